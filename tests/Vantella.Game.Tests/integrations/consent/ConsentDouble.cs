/*
 * Answers consent calls from public fields that a test sets beforehand and reads afterwards:
 * start-up and popup both run through Initialize, which counts the call and then returns a task
 * holding Failure or Map.
 */
using Zentaro.Consent;

namespace Vantella.Game.Tests.Integrations.Consent;

/// <summary>A consent service that gives the map it is set up with, or fails its start-up.</summary>
public sealed class ConsentDouble : IConsentService
{
    public Dictionary<string, bool> Map = new();
    public Exception? Failure;
    public int Initializations;

    public IReadOnlyDictionary<string, bool> Consents => Map;
#pragma warning disable CS0067 // no test listens to it
    public event Action<IReadOnlyDictionary<string, bool>>? OnConsentChanged;
#pragma warning restore CS0067

    public Task<IReadOnlyDictionary<string, bool>> Initialize()
    {
        Initializations++;
        return Failure != null ? Task.FromException<IReadOnlyDictionary<string, bool>>(Failure) : Task.FromResult<IReadOnlyDictionary<string, bool>>(Map);
    }

    public Task<IReadOnlyDictionary<string, bool>> ShowConsentPopup() => Initialize();
    public Task<string> GetTcString() => Task.FromResult("");
    /// <summary>
    /// Empties the same dictionary that Consents and earlier results handed out, so a map a test
    /// still holds becomes empty too.
    /// </summary>
    public void ResetConsent() => Map.Clear();
}
