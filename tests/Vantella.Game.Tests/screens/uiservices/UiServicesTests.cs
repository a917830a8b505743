/*
 * Tests the sound, toast, spinner and countdown components and the click sound one at a time, each
 * built by hand on bare game objects instead of loaded from a scene. The helpers whose names begin
 * with New fill in a component's fields while its object is inactive and then activate it. A test
 * calls the component, moves time on with the host's steps where the result needs it, and reads
 * the engine objects or its own counters.
 */
using System.Numerics;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.Framework.Logging;
using Vantella.Game.Tests.Match.Table;
using Vantella.Game.Tests.PlayerData.LocalData;
using Vantella.Platform.Audio;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Screens.UIServices;
using Vantella.Service.LocalData;
using Vantella.Service.UserData;
using Zentaro.Analytics.Events;
using Zentaro.Localization;
using Zentaro.Tamboro.Service;


namespace Vantella.Game.Tests.Screens.UIServices;

/// <summary>
/// xUnit makes a new instance for each test case, so the host, the local data and the console
/// capture start fresh. The service registry is static and has to be emptied by hand, before and
/// after.
/// </summary>
public sealed class UiServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeLocalData _local = new();
    private readonly ConsoleLines _console = new();

    public UiServicesTests()
    {
        Services.RemoveAll(false);
        Services.RegisterInstance<ILocalDataService>(_local);
        Services.RegisterInstance<ILocalization>(new KeyLocalization());
    }

    /// <summary>
    /// The host goes last, so the services leave the registry while their engine objects still
    /// exist.
    /// </summary>
    public void Dispose()
    {
        _console.Dispose();
        Services.RemoveAll(false);
        _host.Dispose();
    }

    /// <summary>
    /// Silent mono samples at 22050 a second, so 0.5 s gives 11025 of them. The tests depend on the
    /// length, not on the content.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.Create("c", new float[(int)(seconds * 22050)], 1, 22050);

    private SoundService NewSoundService(params SoundPair[] pairs)
    {
        var go = new GameObject("Sound");
        // Kept inactive until the sources and sounds are set, so that code run on activation finds
        // them filled in.
        go.SetActive(false);
        var s = go.AddComponent<SoundService>();
        s.sourceA = go.AddComponent<AudioSource>();
        s.sourceB = go.AddComponent<AudioSource>();
        s.sourceC = go.AddComponent<AudioSource>();
        s.sourceD = go.AddComponent<AudioSource>();
        s.loopSource = go.AddComponent<AudioSource>();
        s.sounds = pairs.ToList();
        go.SetActive(true);
        return s;
    }

    [Fact]
    public void FourOneShotsSoundTogetherAndTheFifthIsDropped()
    {
        var s = NewSoundService(new SoundPair { soundId = SoundId.ButtonClick, audioClip = Clip(0.5f), pitchVariance = 0.1f });
        // The five calls come without a step between them, so no source has become free when the
        // fifth arrives.
        for (var i = 0; i < 5; i++) s.PlaySound(SoundId.ButtonClick);
        var sources = new[] { s.sourceA!, s.sourceB!, s.sourceC!, s.sourceD! };
        Assert.All(sources, src => Assert.True(src.isPlaying));
        Assert.All(sources, src => Assert.InRange(src.pitch, 0.9f, 1.1f));
        // The pitch changes how long a clip lasts: at the lowest, 0.9, the 0.5 s clip takes about
        // 0.56 s, so after 0.6 s all four sources must be free.
        _host.StepSeconds(0.6f);
        Assert.All(sources, src => Assert.False(src.isPlaying));
        s.PlaySound(SoundId.ButtonClick);
        Assert.Equal(1, sources.Count(src => src.isPlaying));
    }

    [Fact]
    public void LoopingSoundPlaysOnlyWhileItsCountdownRuns()
    {
        var s = NewSoundService(new SoundPair { soundId = SoundId.Achievement, audioClip = Clip(0.3f), loop = true });
        s.PlaySound(SoundId.Achievement);
        Assert.True(s.loopSource!.isPlaying);
        // PlaySound sets no countdown, so the loop stops on the next frame. PlaySoundWithDuration
        // sets 2 s, hence the sound at 1.9 s and the silence at 2.1 s.
        _host.Step();
        Assert.False(s.loopSource.isPlaying);
        s.PlaySoundWithDuration(SoundId.Achievement, 2f);
        _host.StepSeconds(1.9f);
        Assert.True(s.loopSource.isPlaying);
        _host.StepSeconds(0.2f);
        Assert.False(s.loopSource.isPlaying);
    }

    [Fact]
    public void UnknownSoundIsLoggedAndSwitchedOffSourcesPlayNothing()
    {
        var s = NewSoundService(new SoundPair { soundId = SoundId.Deal, audioClip = Clip(0.5f) });
        // Only Deal has a clip here, so TakeWin must leave the source silent and must not throw.
        s.PlaySound(SoundId.TakeWin);
        Assert.False(s.sourceA!.isPlaying);
        s.Toggle(false);
        // Deal does have a clip, so only the switch can keep the source silent this time.
        s.PlaySound(SoundId.Deal);
        Assert.False(s.sourceA!.isPlaying);
    }

    private ToastService NewToastService()
    {
        var canvas = new GameObject("Toasts");
        canvas.SetActive(false);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var service = canvas.AddComponent<ToastService>();
        var template = new GameObject("Template", canvas.transform);
        template.AddComponent<RectTransform>();
        // The template stays inactive, which is how the tests tell it from shown toasts when they
        // filter on activeSelf.
        template.SetActive(false);
        var ui = template.AddComponent<ToastUI>();
        ui.canvasGroup = template.AddComponent<CanvasGroup>();
        ui.text = new GameObject("Text", template.transform).AddComponent<Text>();
        service.toastTemplate = ui;
        service.timeEnter = 0.3f;
        service.timeExit = 0.3f;
        canvas.SetActive(true);
        // Set after the activation, so it is in place for the first Show but not for code that
        // runs on activation.
        service.defaultPosition = new GameObject("Default", canvas.transform).transform;
        service.defaultPosition.position = new Vector3(540, 300, 0);
        return service;
    }

    [Fact]
    public void ToastIsFullSizeFromItsEntryToItsDurationAndGoneAfterItsExit()
    {
        var service = NewToastService();
        service.Show("toast_user_reported", 2f);
        _host.Step(0.001f);
        var toast = service.GetComponentsInChildren<ToastUI>().Single(t => t.gameObject.activeSelf);
        Assert.Equal("toast_user_reported", toast.text!.text);
        Assert.True(Vector3.Distance(new Vector3(540, 300, 0), toast.transform.position) < 0.01f, $"toast at {toast.transform.position}");
        // The steps add up to 0.321 s (past the 0.3 s entry), 1.971 s (just before the 2 s
        // duration ends), 2.121 s (inside the 0.3 s exit, so partly faded) and 2.321 s (past the
        // exit, so destroyed).
        _host.StepSeconds(0.32f, 0.01f);
        Assert.Equal(1f, toast.transform.localScale.X, 2);
        _host.StepSeconds(1.65f, 0.01f);
        Assert.Equal(1f, toast.transform.localScale.X, 2);
        Assert.Equal(1f, toast.canvasGroup!.alpha, 2);
        _host.StepSeconds(0.15f, 0.01f);
        Assert.True(toast.canvasGroup.alpha < 1f && toast.canvasGroup.alpha > 0f);
        _host.StepSeconds(0.2f, 0.01f);
        // An engine object converts to false once it is destroyed, although the C# reference is
        // not null.
        Assert.False(toast);
    }

    [Fact]
    public void AToastShowsAtItsPointOrAtTheDefaultOneWhenThePointIsGone()
    {
        var service = NewToastService();
        var point = new GameObject("Point", service.transform).transform;
        // The z of 40 is there to be dropped: the toast takes x and y from its point but is
        // expected at z = 0.
        point.position = new Vector3(200, 900, 40);
        service.Show("toast_favourite_added", 2f, point);
        var gone = new GameObject("Gone", service.transform).transform;
        // The variable still holds a reference after the destroy, so the service has to recognise
        // a destroyed point and not just a null one.
        EngineObject.DestroyImmediate(gone.gameObject);
        service.Show("toast_favourite_removed", 2f, gone);
        _host.Step(0.001f);
        var toasts = service.GetComponentsInChildren<ToastUI>().Where(t => t.gameObject.activeSelf).ToList();
        var at = toasts.Single(t => t.text!.text == "toast_favourite_added").transform.position;
        Assert.True(Vector3.Distance(new Vector3(200, 900, 0), at) < 0.01f, $"toast at {at}");
        at = toasts.Single(t => t.text!.text == "toast_favourite_removed").transform.position;
        Assert.True(Vector3.Distance(new Vector3(540, 300, 0), at) < 0.01f, $"toast at {at}");
    }

    private SpinnerService NewSpinner()
    {
        var go = new GameObject("Spinner");
        go.SetActive(false);
        var s = go.AddComponent<SpinnerService>();
        s.rootCanvas = new GameObject("Overlay", go.transform);
        // The button is a child of the overlay, so switching rootCanvas off hides it as well.
        var button = new GameObject("Delete", s.rootCanvas.transform);
        button.AddComponent<RectTransform>();
        s.deleteButton = button.AddComponent<Button>();
        go.SetActive(true);
        return s;
    }

    [Fact]
    public void SpinnerHidesWhenItsTaskEndsAndDeleteDoesNotStopTheTask()
    {
        var s = NewSpinner();
        var tcs = new TaskCompletionSource();
        var completed = 0;
        var deleted = 0;
        s.Show(tcs.Task, () => completed++, () => deleted++);
        _host.Step();
        Assert.True(s.IsShown);
        // Takes the overlay down and runs the delete action while the task is still pending. The
        // completion action runs later, once SetResult ends the task.
        s.deleteButton!.onClick.Invoke();
        Assert.False(s.IsShown);
        Assert.Equal(1, deleted);
        tcs.SetResult();
        _host.StepFrames(3);
        Assert.Equal(1, completed);
        Assert.False(s.IsShown);
    }

    [Fact]
    public void AFailedSpinnerTaskTakesTheOverlayDownAndSkipsCompletion()
    {
        var s = NewSpinner();
        var tcs = new TaskCompletionSource();
        var completed = 0;
        s.Show(tcs.Task, () => completed++);
        _host.Step();
        Assert.True(s.IsShown);
        tcs.SetException(new InvalidOperationException("boom"));
        // The frames let the code waiting on the task see the failure. The overlay goes however
        // the task ends, but the completion action is for success only.
        _host.StepFrames(3);
        Assert.False(s.IsShown);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void CountdownShowsWhatIsLeftAndRunsItsActionOnce()
    {
        var go = new GameObject("Timer");
        go.SetActive(false);
        var timer = go.AddComponent<TimerController>();
        var sliderObject = new GameObject("Slider", go.transform);
        sliderObject.AddComponent<RectTransform>();
        timer.slider = sliderObject.AddComponent<Slider>();
        go.SetActive(true);
        var ran = 0;
        timer.SetTimer(90f, () => ran++);
        Assert.Equal(90f, timer.slider.value, 2);
        _host.StepSeconds(30f);
        Assert.InRange(timer.slider.value, 59.9f, 60.1f);
        var replaced = 0;
        // Replaces a countdown that still has about 60 s left. The new one must start from its own
        // 30 s: nothing has run at 29.5 s, and the action has run once at 30.5 s.
        timer.SetTimer(30f, () => replaced++);
        _host.StepSeconds(29.5f);
        Assert.Equal(0, replaced);
        _host.StepSeconds(1f);
        Assert.Equal(1, replaced);
        Assert.Equal(0f, timer.slider.value, 2);
        // By now 130.5 s have passed since the replacement, more than the first countdown had
        // left, so ran == 0 shows that it was dropped.
        _host.StepSeconds(100f);
        Assert.Equal(1, replaced);
        Assert.Equal(0, ran);

        timer.SetTimer(5f, () => ran++);
        timer.StopTimer();
        // Steps well past the 5 s at which the action would have been due.
        _host.StepSeconds(10f);
        Assert.Equal(0, ran);
        Assert.False(timer.slider.gameObject.activeSelf);
    }

    [Fact]
    public void ARunningCountdownMovesItsSliderTwiceASecond()
    {
        var go = new GameObject("Timer");
        var timer = go.AddComponent<TimerController>();
        var sliderObject = new GameObject("Slider", go.transform);
        sliderObject.AddComponent<RectTransform>();
        timer.slider = sliderObject.AddComponent<Slider>();
        timer.SetTimer(30f, () => { });
        // a second and a half of frames at 60 a second: the slider takes four values, each the time left rounded up
        var shown = new List<float>();
        // 90 frames of 1/60 s make 1.5 s. Only changes are noted, so a slider moved on each frame
        // would leave about ninety values here instead of four.
        for (var frame = 0; frame < 90; frame++)
        {
            _host.Step(1 / 60f);
            if (shown.Count == 0 || shown[^1] != timer.slider.value) shown.Add(timer.slider.value);
        }
        Assert.Equal(new[] { 30f, 29.5f, 29f, 28.5f }, shown);
    }

    /// <summary>
    /// null stands for a device with nothing stored, where the click must sound just as with the
    /// setting on.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ClickSoundFollowsTheSoundEffectsSetting(bool? setting, int expected)
    {
        if (setting != null) _local.SetBool(Const.SOUND_EFFECTS_PREF, setting.Value);
        var sounds = new SoundDouble();
        Services.RegisterInstance<ISoundService>(sounds);
        var go = new GameObject("Button");
        // Inactive until the button and the sound id are set, so the component does not start
        // without them.
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        var button = go.AddComponent<Button>();
        var click = go.AddComponent<PlaySoundOnClick>();
        click.button = button;
        click.soundId = SoundId.ButtonClick;
        go.SetActive(true);
        button.onClick.Invoke();
        Assert.Equal(expected, sounds.Played.Count(p => p.id == SoundId.ButtonClick));
    }
}
