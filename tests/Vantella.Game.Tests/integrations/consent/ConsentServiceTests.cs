/*
 * Exercises UsercentricsConsentService against a platform component that keeps call counters and
 * shows its consent layer as an object the test can press. A test starts a call, fetches the layer
 * with LayerReal, answers it, and only then waits with Await, because the call stays open until
 * the layer is answered. Nothing moves unless the headless host is stepped, which both helpers do.
 * Services built within one test share the platform and the preferences folder, so a second
 * service plays the part of the next start of the game.
 */
using Vantella.Game.Tests.Framework.Async;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.Sdk.Consent;
using Zentaro.AppTrackingTransparency;
using Zentaro.AppTrackingTransparency.Common;
using Zentaro.Consent;
using Zentaro.Tamboro.Service;
using FixedPlatform = Zentaro.AppTrackingTransparency.Common.Internal.Platform;

namespace Vantella.Game.Tests.Integrations.Consent;

public sealed class ConsentServiceTests : IDisposable
{
    private const string Ads = UsercentricsServiceId.IronSource;
    private const string Analytics = UsercentricsServiceId.GoogleAnalyticsForFirebase;
    /// <summary>
    /// Registered as essential in the constructor, so its entry stays true even after DenyAll or
    /// without tracking authorisation.
    /// </summary>
    private const string Cmp = UsercentricsServiceId.Usercentrics;

    /// <summary>
    /// The GUID gives each test instance its own folder, so stored choices from one test cannot
    /// answer the consent question in another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantella-consent-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();
    private readonly List<(string message, LogType type)> _console = new();
    private readonly Usercentrics _platform;

    public ConsentServiceTests()
    {
        // The folder has to exist and the preferences have to be open on it before a service runs,
        // since choices are stored and read back during the tests.
        Directory.CreateDirectory(_dir);
        Preferences.Open(_dir);
        Application.logMessageReceived += OnLog;
        _platform = new GameObject("Usercentrics").AddComponent<Usercentrics>();
        _platform.settingsId = "test";
        _platform.services = new List<UsercentricsService>
        {
            new() { templateId = Cmp, name = "Consent platform", essential = true },
            new() { templateId = Ads, name = "Ads" },
            new() { templateId = Analytics, name = "Analytics" },
        };
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        // A List cannot take concurrent additions, so the lock puts messages from different
        // threads one after the other.
        lock (_console) _console.Add((message, type));
    }

    public void Dispose()
    {
        // The log handler goes first so that teardown adds no more lines, and the preferences are
        // closed before their folder is deleted. An IOException from the deletion is ignored,
        // which may leave the folder behind but does not fail the test.
        Application.logMessageReceived -= OnLog;
        _host.Dispose();
        Preferences.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static IATTService Tracking(AuthorizationStatus status) => new ATTService(new FixedPlatform(false, "", status));

    /// <summary>
    /// Each call gives a new service over the same platform, with the tracking status fixed by the
    /// argument; the default is the status that lets the layer appear.
    /// </summary>
    private UsercentricsConsentService Service(AuthorizationStatus status = AuthorizationStatus.Authorized) => new(_platform, Tracking(status));

    /// <summary>
    /// Steps the host until the task ends, then unwraps it with GetResult, which rethrows the
    /// task's own exception instead of an AggregateException. The Assert.Throws checks for
    /// InvalidOperationException depend on that.
    /// </summary>
    private T Await<T>(Task<T> task)
    {
        Assert.True(_host.StepUntilNetwork(() => task.IsCompleted), "the task did not complete");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Call this after starting a consent call and before awaiting it; if no layer appears while
    /// the host is stepped, the test fails here with its own message.
    /// </summary>
    private ConsentLayerView LayerReal()
    {
        Assert.True(_host.StepUntilNetwork(() => _platform.CurrentLayer != null), "no consent layer was shown");
        return _platform.CurrentLayer!;
    }

    [Fact]
    public void BeforeInitialisationTheMapIsEmptyAndTheSameObject()
    {
        var service = Service();
        var first = service.Consents;
        Assert.Empty(first);
        Assert.Same(first, service.Consents);
        // Building a service and reading its map must not start the platform; only a later call
        // does.
        Assert.Equal(0, _platform.InitializeCalls);
    }

    [Fact]
    public void AFreshDeviceIsAskedAndTheChoiceIsKeptAnnouncedAndStored()
    {
        var service = Service();
        var announced = new List<IReadOnlyDictionary<string, bool>>();
        service.OnConsentChanged += announced.Add;

        var task = service.Initialize();
        var layer = LayerReal();
        Assert.False(layer.IsSettingsLayer);
        Assert.Contains(ConsentLayerView.FirstLayerTitle, layer.Texts);
        layer.AcceptAll();
        var map = Await(task);

        Assert.Equal(new Dictionary<string, bool> { [Cmp] = true, [Ads] = true, [Analytics] = true }, map);
        Assert.Same(map, service.Consents);
        // Single also proves that one choice leads to exactly one announcement, carrying the same
        // map object that the task returned.
        Assert.Same(map, Assert.Single(announced));

        // a new service (the next start) gets the stored choices without a layer, and still announces them
        var next = Service();
        var nextAnnounced = 0;
        next.OnConsentChanged += _ => nextAnnounced++;
        var stored = Await(next.Initialize());
        Assert.Equal(map, stored);
        // The counter belongs to the shared platform, so 1 is the layer shown to the first service
        // and the second added none.
        Assert.Equal(1, _platform.FirstLayerShows);
        Assert.Equal(1, nextAnnounced);
    }

    [Theory]
    [InlineData(AuthorizationStatus.Denied)]
    [InlineData(AuthorizationStatus.NotDetermined)]
    [InlineData(AuthorizationStatus.Restricted)]
    public void WithoutTrackingAuthorisationNoLayerIsShownAndThePopupFails(AuthorizationStatus status)
    {
        var service = Service(status);

        var map = Await(service.Initialize());
        // Nobody was asked, so the optional services are false while the essential one is still
        // true.
        Assert.Equal(new Dictionary<string, bool> { [Cmp] = true, [Ads] = false, [Analytics] = false }, map);
        Assert.Equal(0, _platform.FirstLayerShows);

        // The call itself returns normally and the refusal sits in the task, so the exception only
        // appears once Await unwraps it.
        var popup = service.ShowConsentPopup();
        var error = Assert.Throws<InvalidOperationException>(() => Await(popup));
        Assert.Equal("[Usercentric] ATT has not been accepted", error.Message);
        Assert.Null(_platform.CurrentLayer);
    }

    [Fact]
    public void ASecondInitialiseDoesNotStartThePlatformAgain()
    {
        // Denied keeps the layer away, so both calls can finish without an answer from the test.
        var service = Service(AuthorizationStatus.Denied);
        Await(service.Initialize());
        Await(service.Initialize());
        Assert.Equal(1, _platform.InitializeCalls);
    }

    [Fact]
    public void AStartUpErrorIsLoggedAnsweredWithTheLastMapAndTriedAgainLater()
    {
        // Must be set before the first call, because the platform is started by the call and not
        // by the constructor.
        _platform.simulatedInitializationError = "settings not found";
        var service = Service();
        var announced = 0;
        service.OnConsentChanged += _ => announced++;

        var map = Await(service.Initialize());

        Assert.Empty(map);
        Assert.Same(service.Consents, map);
        // A failed start-up leaves the map as it was, so there is no change to announce.
        Assert.Equal(0, announced);
        Assert.Contains(_console, l => l.type == LogType.Error && l.message.Contains("[CONSENT]") && l.message.Contains("settings not found"));
        // the popup and the TCF string fail with the platform's own error, and each try starts it again
        var popup = service.ShowConsentPopup();
        Assert.Equal("settings not found", Assert.Throws<InvalidOperationException>(() => Await(popup)).Message);
        var tcString = service.GetTcString();
        Assert.Equal("settings not found", Assert.Throws<InvalidOperationException>(() => Await(tcString)).Message);
        Assert.Null(_platform.CurrentLayer);

        // the platform works again: the next call initialises it and asks
        _platform.simulatedInitializationError = null;
        var task = service.Initialize();
        LayerReal().DenyAll();
        Assert.Equal(new Dictionary<string, bool> { [Cmp] = true, [Ads] = false, [Analytics] = false }, Await(task));
        // The four starts are the failed Initialize, the popup, the TC string and the Initialize
        // that succeeds; a failure is therefore not remembered as a finished start.
        Assert.Equal(4, _platform.InitializeCalls);
    }

    [Fact]
    public void ThePopupAlwaysShowsTheLayerAndTheSettingsLayerSavesPerService()
    {
        // This start finishes without a layer, yet the authorised service after it is still asked:
        // the values given without authorisation do not count as a stored choice.
        var service = Service(AuthorizationStatus.Denied);
        Await(service.Initialize());
        var authorised = Service();
        Await(StoredAll(authorised));

        // AcceptAll has already stored an answer, which would let Initialize pass without a layer;
        // the popup has to show one regardless.
        var task = authorised.ShowConsentPopup();
        var layer = LayerReal();
        layer.ShowSettingsLayer();
        Assert.True(layer.IsSettingsLayer);
        Assert.Contains("Template ID: " + Ads, layer.Texts);
        Assert.Contains("Template ID: " + Analytics, layer.Texts);
        // All services are on after AcceptAll, so one toggle turns Ads off, and Analytics, left
        // untouched, stays true.
        layer.Toggle(Ads);
        layer.Toggle(Cmp); // essential: stays on
        layer.Save();

        var map = Await(task);
        Assert.Equal(new Dictionary<string, bool> { [Cmp] = true, [Ads] = false, [Analytics] = true }, map);
        Assert.Same(map, authorised.Consents);
    }

    /// <summary>
    /// Answers the first layer with AcceptAll and returns the task still to be awaited. It needs an
    /// authorised service and no stored choice, otherwise LayerReal finds no layer and fails.
    /// </summary>
    private Task<IReadOnlyDictionary<string, bool>> StoredAll(UsercentricsConsentService service)
    {
        var task = service.Initialize();
        LayerReal().AcceptAll();
        return task;
    }

    [Fact]
    public void TheTcStringComesAfterTheConsentFlow()
    {
        var service = Service();
        var task = service.GetTcString();
        // The layer has not been answered yet, so a completed task here would mean a string built
        // without a choice.
        Assert.False(task.IsCompleted);
        LayerReal().AcceptAll();

        var tc = Await(task);

        Assert.StartsWith("C", tc); // version 2 in the first six bits
        Assert.Matches("^[A-Za-z0-9_-]+$", tc);
        Assert.True(service.Consents[Ads]);
    }

    [Fact]
    public void ResetForgetsTheStoredChoices()
    {
        Await(StoredAll(Service()));
        // The reset goes through a service that was never initialised, so it has to reach the
        // stored choices and not just a map in memory.
        Service().ResetConsent();

        var task = Service().Initialize();
        // If the choices had survived, no layer would appear and LayerReal would fail before the
        // final check.
        LayerReal().DenyAll();
        Assert.False(Await(task)[Ads]);
    }

    [Fact]
    public void TheProviderBuildsOneServiceOverTheRegisteredTrackingService()
    {
        // The provider takes its tracking service from the registry, so this registration has to
        // come before the first Get.
        Services.Register(new ATTServiceProvider());
        var provider = new GameObject("Consent").AddComponent<UsercentricsConsentProvider>();
        provider.usercentrics = _platform;

        Assert.False(provider.Exists());
        var built = provider.Get();
        Assert.Same(built, provider.Get());
        Assert.True(provider.Exists());
        // TearDown drops the built service, so the next Get has to build another instead of
        // returning the old one.
        provider.TearDown();
        Assert.NotSame(built, provider.Get());

        var missing = new GameObject("NoPlatform").AddComponent<UsercentricsConsentProvider>();
        Assert.Equal("usercentrics", Assert.Throws<ArgumentNullException>(() => missing.Get()).ParamName);
    }
}
