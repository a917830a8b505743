/*
 * Tests the tracking consent flow at several levels: the service, the explanation scene, the
 * promise adapter, the scene's settings and the queue that brings work to the main thread. Tests
 * that register the plain provider see a system where no request is needed, while RegisterPhone
 * puts the scripted platform behind the service and records its events. Scene tests then load the
 * tracking scene, press a popup button and step the host until the next scene is loaded. The
 * authorisation flag, UI culture and log event are shared beyond one test, so the constructor and
 * Dispose set them up and put them back.
 */
using System.Globalization;
using System.Reflection;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.Framework.Async;
using Vantella.Platform.Engine;
using Zentaro.AppTrackingTransparency;
using Zentaro.AppTrackingTransparency.Common;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Integrations.Tracking;

public sealed class TrackingTests : IDisposable
{
    private const string NextScene = "AfterATT";

    private readonly HeadlessHost _host = new();
    private readonly List<(string message, LogType type)> _console = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentUICulture;
    private readonly ScriptedTrackingPlatform _phone = new();
    /// <summary>
    /// Holds "pre" and "post &lt;status&gt;" in the order raised, so one comparison checks both
    /// which events came and their order.
    /// </summary>
    private readonly List<string> _events = new();
    /// <summary>
    /// Stays null until the post event is raised; compared with the thread on which the scripted
    /// request ended.
    /// </summary>
    private int? _postThread;

    public TrackingTests()
    {
        Application.logMessageReceived += OnLog;
        SceneManager.RegisterScene(NextScene, _ => new GameObject("NextMarker"));
        ATTSceneBuilder.Register(NextScene);
        // Cleared before the test as well, so a true value found afterwards can only have been set
        // during it.
        GlobalData.ATTStatus = false;
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        lock (_console) _console.Add((message, type));
    }

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        CultureInfo.CurrentUICulture = _culture;
        GlobalData.ATTStatus = false;
        _host.Dispose();
    }

    /// <summary>
    /// Has to run before the tracking scene is loaded, since the flow asks the registered service
    /// whether a request is needed. The platform is chosen before the provider is registered and
    /// the service fetched.
    /// </summary>
    private IATTService RegisterPhone()
    {
        var provider = new ATTServiceProvider();
        provider.UsePlatform(() => _phone);
        Services.Register(provider);
        var service = Services.Get<IATTService>();
        service.OnPreAuthorization += () => _events.Add("pre");
        service.OnPostAuthorization += status =>
        {
            _postThread = Environment.CurrentManagedThreadId;
            // This handler runs on the worker thread that ended the request, not on the thread
            // stepping the frames, hence the lock.
            lock (_events) _events.Add("post " + status);
        };
        return service;
    }

    private static bool Loaded(string scene) => SceneManager.GetSceneByName(scene).isLoaded;

    /// <summary>
    /// Loads the tracking scene and steps until its popup is active. Needs RegisterPhone first:
    /// without a required request the flow goes straight on to the next scene.
    /// </summary>
    private ATTExplainPopup StartFlowOnPhone()
    {
        SceneManager.LoadSceneAsync(ATTSceneBuilder.SceneName, LoadSceneMode.Single);
        // While the object, component or popup is missing the chain gives null, and comparing with
        // true turns that into "not yet".
        Assert.True(_host.RunUntil(() => GameObject.Find("ATT")?.GetComponent<ATTExplainPopup>()?.popup?.activeSelf == true, maxSeconds: 2),
            "the explanation popup did not show");
        return GameObject.Find("ATT")!.GetComponent<ATTExplainPopup>()!;
    }

    /// <summary>
    /// A provider without a chosen platform answers for the desktop. The request gives back an
    /// already completed task and raises neither event, so a caller can read the result without
    /// stepping frames.
    /// </summary>
    [Fact]
    public void TheDesktopNeedsNoRequestAndCountsAsAuthorised()
    {
        Services.Register(new ATTServiceProvider());
        var service = Services.Get<IATTService>();
        var raised = 0;
        service.OnPreAuthorization += () => raised++;
        service.OnPostAuthorization += _ => raised++;

        Assert.False(service.IsAuthorizationRequired);
        Assert.Equal(string.Empty, service.CurrentIdentifier);
        Assert.True(service.IsStatusAuthorized());
        var status = service.TryRequestAuthorization();
        Assert.True(status.IsCompletedSuccessfully);
        Assert.Equal(AuthorizationStatus.Authorized, status.Result);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void WithoutARequestTheFlowGoesStraightToTheNextScene()
    {
        Services.Register(new ATTServiceProvider());
        SceneManager.LoadSceneAsync(ATTSceneBuilder.SceneName, LoadSceneMode.Single);

        Assert.True(_host.RunUntil(() => Loaded(NextScene), maxSeconds: 2));
        // The two lines agree with the service's answers: authorised is true and required is false
        // here, and both are the other way round on the phone.
        Assert.Contains(_console, l => l.message == "ATT accepted True");
        Assert.Contains(_console, l => l.message == "False");
        // The next scene has replaced the tracking scene rather than being loaded beside it.
        Assert.False(Loaded(ATTSceneBuilder.SceneName));
    }

    [Fact]
    public void LaterGoesOnWithoutAskingTheSystem()
    {
        CultureInfo.CurrentUICulture = new CultureInfo("de-DE"); // no German texts: the first entry's
        RegisterPhone();
        var popup = StartFlowOnPhone();
        Assert.Contains(_console, l => l.message == "ATT accepted False");
        Assert.Contains(_console, l => l.message == "True");
        Assert.Equal("Vantella is free thanks to ads.", popup.textDescription1a!.text);
        Assert.Equal("Later", popup.textLater!.text);

        popup.buttonLater!.onClick.Invoke();
        Assert.True(_host.RunUntil(() => Loaded(NextScene), maxSeconds: 2));

        // Neither the platform nor the service events were touched, so the user can still be asked
        // another time.
        Assert.Equal(0, _phone.Requests);
        Assert.Empty(_events);
    }

    /// <summary>
    /// Follows the OK button to the end: the pre event, the system request, the post event with the
    /// answer, the stored flag and the next scene. The flag starts false, so the Authorized case
    /// proves it is written and the Denied case that a refusal leaves it false.
    /// </summary>
    [Theory]
    [InlineData(AuthorizationStatus.Authorized, true)]
    [InlineData(AuthorizationStatus.Denied, false)]
    public void OkAsksTheSystemAndRecordsTheAnswer(AuthorizationStatus answer, bool authorised)
    {
        CultureInfo.CurrentUICulture = new CultureInfo("it-IT");
        _phone.Answer = answer;
        var service = RegisterPhone();
        var popup = StartFlowOnPhone();
        Assert.Equal("Continua", popup.textAccept!.text);

        popup.buttonOk!.onClick.Invoke();
        // The answer arrives from a worker thread after a real delay of 20 ms, so frames are
        // stepped until the flow has picked it up.
        Assert.True(_host.StepUntilNetwork(() => Loaded(NextScene)), "the next scene was not loaded");

        Assert.Equal(new[] { "pre", "post " + answer }, _events);
        Assert.Equal(authorised, GlobalData.ATTStatus);
        Assert.Equal(authorised, service.IsStatusAuthorized());
        Assert.Equal(_phone.CompletedOnThread, _postThread); // the post event runs where the request ended
    }

    [Theory]
    [InlineData(AuthorizationStatus.Authorized, true)]
    [InlineData(AuthorizationStatus.Denied, false)]
    public void TheAdapterFulfilsWithWhetherTrackingIsAuthorised(AuthorizationStatus answer, bool authorised)
    {
        _phone.Answer = answer;
        RegisterPhone();
        var adapter = new Zentaro.AppTrackingTransparency.Adapter.ATTAdapter();
        Assert.True(adapter.RequireConsent());
        // Null until the promise is fulfilled, so a refusal (false) is not mistaken for a missing
        // answer.
        bool? consent = null;
        adapter.RequestConsent().Then(c => { consent = c; });

        // No frame is stepped while waiting, so the promise has to be fulfilled without the
        // engine's loop.
        Assert.True(SpinWait.SpinUntil(() => consent != null, TimeSpan.FromSeconds(10)));
        Assert.Equal(authorised, consent);
        // The test thread was busy spinning, so the request must have ended on another one.
        Assert.NotEqual(Environment.CurrentManagedThreadId, _phone.CompletedOnThread);
    }

    /// <summary>
    /// The platform throws after its delay. The exception reaches the console, the post event is
    /// not raised and the flag stays false, yet the user is not left stuck on the popup.
    /// </summary>
    [Fact]
    public void AFailedRequestIsLoggedAndTheFlowStillGoesOn()
    {
        _phone.Failure = new InvalidOperationException("prompt unavailable");
        RegisterPhone();
        var popup = StartFlowOnPhone();

        popup.buttonOk!.onClick.Invoke();
        Assert.True(_host.StepUntilNetwork(() => Loaded(NextScene)), "the next scene was not loaded");

        Assert.Contains(_console, l => l.type == LogType.Exception && l.message.Contains("prompt unavailable"));
        Assert.Equal(new[] { "pre" }, _events);
        Assert.False(GlobalData.ATTStatus);
    }

    /// <summary>
    /// Checks by reflection that each settings field marked as a scene or with a type restriction
    /// holds a fitting value in the game's own scene. A newly marked field has to be added to the
    /// expected names below.
    /// </summary>
    [Fact]
    public void TheGamesTrackingSceneHoldsWhatItsSettingsFieldsAreMarkedFor()
    {
        // the game's own wiring of the scenes, with the tracking scene going on to the loading scene
        Vantella.Scenes.GameStartup.RegisterScenes();
        // Taken inside the load event, so the test does not depend on the tracking scene still
        // being there once the flow moves on.
        ATT.Settings? settings = null;
        void OnLoaded(Scene scene, LoadSceneMode mode)
        {
            if (scene.name == ATTSceneBuilder.SceneName) settings = GameObject.Find("ATT")!.GetComponent<ATTBootstrap>()!.settings;
        }
        SceneManager.sceneLoaded += OnLoaded;
        try
        {
            SceneManager.LoadSceneAsync(ATTSceneBuilder.SceneName, LoadSceneMode.Single);
            Assert.True(_host.RunUntil(() => settings != null, maxSeconds: 2), "the tracking scene did not load");
        }
        finally
        {
            // The event is static, so a handler left behind would go on running in later tests,
            // even after a failed assertion here.
            SceneManager.sceneLoaded -= OnLoaded;
        }

        var marked = typeof(ATT.Settings).GetFields()
            .Select(f => (field: f, scene: f.GetCustomAttribute<SceneAttribute>(), restriction: f.GetCustomAttribute<TypeRestrictionAttribute>()))
            .Where(m => m.scene != null || m.restriction != null)
            .ToList();
        Assert.Equal(new[] { "nextScene", "manager" }, marked.Select(m => m.field.Name));
        foreach (var (field, scene, restriction) in marked)
        {
            var value = field.GetValue(settings);
            // a scene name names a scene the game can load; a restricted object is of its type
            if (scene != null) Assert.True(value is string name && SceneManager.IsRegistered(name), field.Name + " = " + value);
            if (restriction != null) Assert.IsAssignableFrom(restriction.Type, value);
        }
        // Being registered is not enough: the tracking scene must lead to this particular scene.
        Assert.Equal(MainController.SceneName, settings!.nextScene);
        // a restriction must name its type
        Assert.Equal("tp", Assert.Throws<ArgumentNullException>(() => new TypeRestrictionAttribute(null!)).ParamName);
    }

    /// <summary>
    /// Actions queued from a worker wait for the next step and then run on the main thread in the
    /// order queued.
    /// </summary>
    [Fact]
    public void QueuedActionsRunInOrderOnTheNextFrameStep()
    {
        var helper = new GameObject("Helper").AddComponent<ATTMainThreadHelper>();
        var ran = new List<string>();
        _host.Step();
        var worker = Task.Run(() =>
        {
            helper.QueueEvent(() => ran.Add("first " + (EngineLoop.IsMainThread ? "main" : "worker")));
            helper.QueueEvent(() =>
            {
                ran.Add("second");
                // Queued by an action that is itself being run, so it is left for the following
                // step: the first step after queueing gives two entries, and this one appears with
                // the second.
                helper.QueueEvent(() => ran.Add("queued while running"));
            });
        });
        // Waits without stepping the host, so the empty list below shows that queueing alone runs
        // nothing.
        Assert.True(SpinWait.SpinUntil(() => worker.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.Empty(ran);

        _host.Step();
        Assert.Equal(new[] { "first main", "second" }, ran);
        _host.Step();
        Assert.Equal("queued while running", ran[^1]);
    }
}
