using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.Platform.UI;

namespace com.zentaro.qafennic.ui
{
    /// <summary>A piece of UI that is built anew on each use (the tool, a toast, the loading overlay).</summary>
    public sealed class UITemplate
    {
        private readonly Func<GameObject> _build;

        public UITemplate(Func<GameObject> build)
        {
            _build = build ?? throw new ArgumentNullException(nameof(build));
        }

        public GameObject Instantiate() => _build();
    }

    /// <summary>Short messages that fade in and out; each call shows its own toast.</summary>
    public static class ToastSender
    {
        public const string FadeIn = "ToastFadeIn";
        public const string FadeOut = "ToastFadeOut";

        public static UITemplate? toastTemplate;

        /// <summary>Raised with each message shown (also without a template).</summary>
        public static event Action<string>? Sent;

        public static void LoadToastTemplate(UITemplate? template) => toastTemplate = template;

        public static void SendToast(string message, float durationTime)
        {
            Sent?.Invoke(message);
            Logger.Log("[QA TOOL] Toast: " + message, true);
            var template = toastTemplate;
            if (template == null) return;
            Show(template, message, durationTime).Forget();
        }

        private static readonly List<GameObject> Live = new();

        /// <summary>How far a toast shown while others are on screen sits above the one before it.</summary>
        public const float StackStep = 150f;

        private static async Task Show(UITemplate template, string message, float durationTime)
        {
            var toast = template.Instantiate();
            // toasts shown at the same time stack upwards instead of covering each other
            Live.RemoveAll(t => !t);
            var body = toast.transform.childCount > 0 ? toast.transform.GetChild(0) as RectTransform : null;
            if (body != null) body.anchoredPosition += new System.Numerics.Vector2(0, StackStep * Live.Count);
            Live.Add(toast);
            var label = toast.GetComponentInChildren<Text>(true);
            if (label != null) label.text = message;
            var animation = toast.GetComponentInChildren<Animation>(true);
            toast.SetActive(true);
            animation?.Play(FadeIn);
            await FrameTask.Delay(durationTime);
            if (!toast) return;
            animation?.Play(FadeOut);
            await FrameTask.Delay(animation?.clip?.length ?? 0.3f);
            Live.Remove(toast);
            if (toast) EngineObject.Destroy(toast);
        }
    }

    /// <summary>The overlay shown while a request or a pick is running.</summary>
    public class LoadingScreen : Component
    {
        public static LoadingScreen? Instance { get; set; }

        public LoadingScreenUI? loadingScreenPopUp;

        protected override void Awake()
        {
            if (Instance != null && Instance && Instance != this)
            {
                Destroy(gameObject);
                return;
            }
            Instance = this;
        }

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        public void OpenLoadingScreen(string message)
        {
            if (loadingScreenPopUp == null) return;
            loadingScreenPopUp.SetMessage(message);
            loadingScreenPopUp.gameObject.SetActive(true);
        }

        public void CloseLoadingScreen()
        {
            loadingScreenPopUp?.gameObject.SetActive(false);
        }

        public bool IsOpen => loadingScreenPopUp != null && loadingScreenPopUp.gameObject.activeSelf;
    }

    public class LoadingScreenUI : Component
    {
        public Text? loadingScreenMessage;

        public void SetMessage(string message)
        {
            if (loadingScreenMessage != null) loadingScreenMessage.text = message;
        }
    }
}
