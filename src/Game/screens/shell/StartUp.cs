using Vantella.Platform.Sdk.Ads;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;
using Vantella.Service.Ads;
using Vantella.Service.CrashReport;
using Vantella.Service.UserData;
using Zentaro.Analytics;
using Zentaro.Analytics.Events;
using Zentaro.Consent;
using Zentaro.TaC;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Core.UI
{
    /// <summary>The bootstrap scene's component: fixes the frame rate and hands over to the terms flow, or
    /// shows the no-connection popup when the device has no network.</summary>
    public class VantellaBootStrap : Component
    {
        public TermsAndConditions.Settings settings = new();
        public ConnectionPopupController? connectionPopup;

        /// <summary>
        /// Set-up that waits until the scene's first frame is on screen (the start-up's services, the settings
        /// and the popup above): it runs in the next frame, before the terms flow.
        /// </summary>
        public Action<VantellaBootStrap>? prepare;

        protected override void Start()
        {
            Application.targetFrameRate = 60;
            if (prepare is null) Begin();
            else AfterTheFirstFrame().Forget();
        }

        private async Task AfterTheFirstFrame()
        {
            await FrameTask.NextFrame();
            if (!this) return;
            prepare!(this);
            Begin();
        }

        private void Begin()
        {
            if (NetworkStatus.internetReachability != NetworkReachability.NotReachable)
                TermsAndConditions.Show(settings, this);
            else
                connectionPopup?.gameObject.SetActive(true);
            GlobalData.UpdateTimer("Finish Bootstrap");
        }
    }

    /// <summary>The no-connection popup: its only button quits.</summary>
    public class ConnectionPopupController : Component
    {
        public void Quit() => Application.Quit();
    }

    /// <summary>
    /// The loading scene "Main": a progress bar while consent and the player's data start, then the
    /// start-up records, the preload of the navigator's scenes, the fade-out, "Home", and the scene unloads
    /// itself.
    /// </summary>
    public class MainController : Component
    {
        public const string SceneName = "Main";
        /// <summary>The ad network's service template id in the consent platform.</summary>
        public const string AdNetworkTemplateId = "9dchbL797";
        public const float ProgressTweenTime = 0.2f;
        public const float FadeTime = 0.2f;

        /// <summary>The ad network's consent flag; the ad SDK sets it before any ad loads.</summary>
        public static Action<bool> SetAdNetworkConsent = consent => IronSource.Agent.setConsent(consent);

        private TaskCompletionSource _openAppOperation = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Slider? loadingSlider;
        public CanvasGroup? canvasGroup;
        private IProgress<float>? _loadingProgress;

        // Resolved as the scene starts (the start-up has registered every service before it loads this scene).
        // Needed: the navigator and the player's data. Optional (none where the build or the test has none): the
        // analytics, the consent platform and the crash reporter.
        private INavigator _navigator = null!;
        private IUserDataService _userData = null!;
        private IAnalyticsSender? _analytics;
        private IConsentService? _consent;
        private FirebaseService? _crashReporter;

        private void ResolveServices()
        {
            _navigator = Services.Get<INavigator>();
            _userData = Services.Get<IUserDataService>();
            _analytics = Services.GetIfRegistered<IAnalyticsSender>();
            _consent = Services.GetIfRegistered<IConsentService>();
            _crashReporter = Services.GetIfRegistered<FirebaseService>();
        }

        /// <summary>Every value reported to the bar, in order (for the start-up's own checks).</summary>
        public List<float> Reported { get; } = new();

        /// <summary>The whole start-up, from the bar to "Home"; completes after the timings are sent.</summary>
        public Task? Sequence { get; private set; }

        protected override void Start()
        {
            ResolveServices();
            _loadingProgress = new SynchronousProgress(OnProgress);
            GlobalData.UpdateTimer("Start Open App Loading");
            _openAppOperation = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            LoadingOperation().Forget();
            Sequence = Run();
        }

        private async Task Run()
        {
            await _openAppOperation.Task;
            await LoadNextScene();
        }

        private void OnProgress(float percent)
        {
            Reported.Add(percent);
            var slider = loadingSlider;
            if (slider == null) return;
            Tweens.To(() => slider.value, v => { if (slider) slider.value = v; }, percent / 100f, ProgressTweenTime);
        }

        private async Task LoadingOperation()
        {
            var progress = _loadingProgress!;
            progress.Report(5f);
            IReadOnlyDictionary<string, bool> consents = new Dictionary<string, bool>();
            try
            {
                var consent = _consent;
                if (consent != null) consents = await consent.Initialize();
            }
            catch (Exception e)
            {
                // the loading screen goes on without the consent map rather than waiting for ever
                Logger.LogError("[STARTUP] Consent start-up failed; going on without it: " + e.Message, true);
            }
            progress.Report(12.5f);
            if (consents.TryGetValue(AdNetworkTemplateId, out var granted))
            {
                SetAdNetworkConsent(granted);
                progress.Report(20f);
            }
            try
            {
                await _userData.Init(progress);
            }
            catch (Exception e)
            {
                Logger.LogError("[STARTUP] Player data start-up failed; going on with the player as it stands: " + e.Message, true);
            }
            _openAppOperation.TrySetResult();
        }

        private async Task LoadNextScene()
        {
            GlobalData.UpdateTimer("Finish Open App Loading");
            var user = _userData;
            _crashReporter?.SetUserIdAndKeys(user.User.ID, new Dictionary<string, string> { ["username"] = user.GetDisplayName() });
            user.SaveCachedUser();
            _analytics?.SendEvent(GlobalOpenapp.GetWith(null));
            var navigator = _navigator;
            await navigator.PreloadScenes();
            if (canvasGroup != null) await canvasGroup.DoFade(0f, FadeTime).AsTask();
            await navigator.OpenAsync(SceneConst.HOME, new HomeCtx(true, InterstitialCase.AppLaunch, true));
            await SceneManager.UnloadSceneAsync(SceneName);
            GlobalData.UpdateTimer("Enter Home");
            _analytics?.SendEvent(LogIssue.GetWith(Const.ToStringExt(GlobalData.OpenAppTimers), "OpenApp Timings"));
        }

        /// <summary>A reporter that runs its handler inside the report, on the caller's thread.</summary>
        private sealed class SynchronousProgress : IProgress<float>
        {
            private readonly Action<float> _handler;
            public SynchronousProgress(Action<float> handler) => _handler = handler;
            public void Report(float value) => _handler(value);
        }
    }
}
