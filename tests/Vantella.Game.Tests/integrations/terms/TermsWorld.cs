/*
 * Carries a terms flow from settings to outcome: Settings builds the input, ShowAndWait starts the
 * flow and steps the engine until it ends, and the remaining members let a test read the popup,
 * the stored flags and the console. The constructor changes shared state (preferences, UI culture,
 * log event, scene registrations) and Dispose undoes what it can, so a test has to dispose its
 * world.
 */
using System.Globalization;
using Vantella.Game.Tests.Framework.Async;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Zentaro.TaC;

namespace Vantella.Game.Tests.Integrations.Terms;

/// <summary>A headless engine with a fresh preferences store, the terms scene and an empty next scene,
/// the shipped popup texts and a device language of the test's choice.</summary>
public sealed class TermsWorld : IDisposable
{
    public const string NextScene = "Next";

    /// <summary>
    /// The new GUID gives each world its own directory, so no flag stored by an earlier test is
    /// found.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantella-terms-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the change.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentUICulture;
    private readonly List<(string message, LogType type)> _console = new();

    public TermsWorld(string culture = "en-GB")
    {
        Directory.CreateDirectory(_dir);
        Preferences.Open(_dir);
        CultureInfo.CurrentUICulture = new CultureInfo(culture);
        Host = new HeadlessHost();
        Application.logMessageReceived += OnLog;
        SceneManager.RegisterScene(NextScene, _ => new GameObject("NextSceneMarker"));
        TermsAndConditionsSceneBuilder.Register();
    }

    public HeadlessHost Host { get; }

    public IReadOnlyList<(string message, LogType type)> Console => _console.ToList();

    private void OnLog(string message, string stackTrace, LogType type)
    {
        lock (_console) _console.Add((message, type));
    }

    public static TermsAndConditions.Settings Settings(string endpoint, int timeoutSeconds = 15)
    {
        var settings = new TermsAndConditions.Settings
        {
            prefsKey = "TaC_Test",
            nextScene = NextScene,
            liveEndpointUrl = endpoint,
            devEndpointUrl = endpoint + "-dev",
            developerMode = TermsAndConditions.ApiDeveloperMode.ForceLive,
            requestTimeoutSeconds = timeoutSeconds,
        };
        // Each language gets its own pair of addresses, so a test can tell from the address which
        // entry was used.
        foreach (var entry in settings.translations!)
        {
            var code = DeviceLanguages.Code(entry.key);
            entry.terms = "https://legal.test/terms/" + code + ".html";
            entry.policy = "https://legal.test/policy/" + code + ".html";
        }
        return settings;
    }

    /// <summary>
    /// The key has to equal prefsKey in Settings, or the flags read here would not be those the
    /// flow writes.
    /// </summary>
    public TermsAndConditions.PersistentSettings Flags => new("TaC_Test");

    public static bool IsLoaded(string scene) => SceneManager.GetSceneByName(scene).isLoaded;

    /// <summary>Runs the flow against the endpoint until one of the two scenes is loaded; gives the callback's value.</summary>
    public bool? ShowAndWait(TermsAndConditions.Settings settings)
    {
        // Null means the callback has not run yet, which keeps it apart from a false result.
        bool? outcome = null;
        var host = new GameObject("Bootstrap").AddComponent<BootstrapHost>();
        TermsAndConditions.Show(settings, host, shown => outcome = shown);
        // The callback alone is not enough: the wait also needs one of the scenes loaded, so
        // callers can inspect it at once.
        Assert.True(Host.StepUntilNetwork(() => outcome != null && (IsLoaded(NextScene) || IsLoaded(TermsAndConditionsSceneBuilder.SceneName))),
            "the terms flow did not end");
        Host.StepFrames(3);
        return outcome;
    }

    public static TermsAndConditionsPopup? Popup => GameObject.Find("TermsAndConditions")?.GetComponent<TermsAndConditionsPopup>();

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        Host.Dispose();
        Preferences.Close();
        CultureInfo.CurrentUICulture = _culture;
        // The store is closed before its directory goes; an IOException here must not fail a test
        // that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public sealed class BootstrapHost : Component
    {
    }
}
