/*
 * Runs the startup gates from registration to a started crash reporter on a headless engine.
 * Preferences open on a new, empty temporary directory, so no consent is stored and the consent
 * layer has to appear. The data directory variable and the Logger and Crashlytics state belong to
 * the process, so Dispose resets them for later tests.
 */
using Vantella.Game.Tests.Framework.Async;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.Sdk.Consent;
using Vantella.Platform.Sdk.Crash;
using Vantella.Service.CrashReport;
using Vantella.Service.Gates;
using Zentaro.AppTrackingTransparency;
using Zentaro.Consent;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Integrations;

public sealed class StartupGatesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantella-gates-" + Guid.NewGuid().ToString("N"));
    private readonly string? _previousDir = Environment.GetEnvironmentVariable("VANTELLA_DATA_DIR");
    private readonly HeadlessHost _host = new();

    public StartupGatesTests()
    {
        Directory.CreateDirectory(_dir);
        Environment.SetEnvironmentVariable("VANTELLA_DATA_DIR", _dir);
        Preferences.Open(_dir);
    }

    public void Dispose()
    {
        _host.Dispose();
        Preferences.Close();
        Logger.FirebaseInitialized = false;
        Logger.CrashReporterLog = null;
        Crashlytics.ResetForNewRun();
        Environment.SetEnvironmentVariable("VANTELLA_DATA_DIR", _previousDir);
        // A directory that cannot be deleted, for example because a file is still open, does not
        // fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void TheShippedGatesAskForConsentOnAFreshDeviceAndStartTheCrashReporter()
    {
        var keeper = new GameObject("Keeper");
        StartupGates.Register(keeper);

        Assert.True(Services.Get<IATTService>().IsStatusAuthorized());
        var firebase = Services.Get<FirebaseService>();
        // Initialize stays pending until the user answers, so the test steps the engine to the
        // layer, accepts, and steps on until the result is in.
        var consent = Services.Get<IConsentService>().Initialize();
        var platform = keeper.GetComponentInChildren<Usercentrics>()!;
        Assert.True(_host.StepUntilNetwork(() => platform.CurrentLayer != null), "no consent layer");
        Assert.Contains("Template ID: " + UsercentricsServiceId.IronSource, ShowSettings(platform.CurrentLayer!));
        platform.CurrentLayer!.AcceptAll();
        Assert.True(_host.StepUntilNetwork(() => consent.IsCompleted));

        Assert.True(consent.Result[UsercentricsServiceId.IronSource]);
        Assert.True(_host.StepUntilNetwork(() => firebase.IsInitialized));
        Assert.True(Logger.FirebaseInitialized);
    }

    private static IReadOnlyList<string> ShowSettings(ConsentLayerView layer)
    {
        // Switches the same layer to its settings, where the template IDs are listed, and leaves
        // it open for the caller to accept.
        layer.ShowSettingsLayer();
        return layer.Texts;
    }
}
