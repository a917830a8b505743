using Vantella.Platform.Engine;
using Zentaro.AppTrackingTransparency.Adapter;
using Zentaro.Foundation.Async;
using Zentaro.TaC;

namespace Zentaro.AppTrackingTransparency
{
    /// <summary>
    /// The tracking-permission start-up flow. Where the system requires a request it first explains it
    /// in the device's language; if the user agrees, the system prompt follows. In every case the flow
    /// then loads its next scene. The request may end on another thread, so hiding the popup and loading
    /// the scene are queued for the main thread.
    /// </summary>
    public static class ATT
    {
        public enum Mode
        {
            Normal = 0,
            ForceRequest = 1,
        }

        [Serializable]
        public class Language
        {
            public DeviceLanguage key;
            public ATTTranslation? translation;
        }

        [Serializable]
        public class Settings
        {
            [Scene]
            public string nextScene = string.Empty;
            public List<Language> translations = new();
            [TypeRestriction(typeof(IATTManager))]
            public IATTManager? manager;
            public ATTExplainPopup? explainPopup;
            public Mode developerMode = Mode.Normal;
            internal ATTMainThreadHelper? mainThread;

            /// <summary>The translation for the language; else the first one; none without translations.</summary>
            public ATTTranslation? GetTranslation(DeviceLanguage language)
            {
                var match = translations.FirstOrDefault(t => t.key == language);
                if (match != null) return match.translation;
                return translations.Count > 0 ? translations[0].translation : null;
            }
        }

        private static Settings? _settings;

        static ATT()
        {
            EngineLoop.OnReset += () => _settings = null;
        }

        /// <summary>Starts the flow; true when a request is required (the explanation is shown).</summary>
        public static bool Show(Settings settings)
        {
            _settings = settings ?? throw new ArgumentNullException(nameof(settings));
            settings.mainThread = new GameObject("ATTMainThreadHelper").AddComponent<ATTMainThreadHelper>();
            var manager = settings.manager ?? throw new InvalidOperationException("ATT: no request manager set");
            var required = manager.RequireConsent();
            Debug.Log("ATT accepted " + (required ? "False" : "True"));
            if (required)
            {
                var translation = settings.GetTranslation(DeviceLanguages.Current);
                if (settings.explainPopup != null) settings.explainPopup.Show(translation, OnExplained);
                else OnExplained(true);
            }
            else
            {
                Continue();
            }
            return required;
        }

        private static void OnExplained(bool proceed)
        {
            var settings = _settings!;
            if (!proceed)
            {
                Continue();
                return;
            }
            var manager = settings.manager!;
#pragma warning disable CS0618 // the start-up flow keeps its adapter's notifications
            manager.OnPreNativeConsent();
            var request = manager.RequestConsent();
            request
                .Then(consent => manager.OnPostNativeConsent(consent))
#pragma warning restore CS0618
                .Catch(e => Debug.LogException(e))
                .Finally(() =>
                {
                    var helper = settings.mainThread!;
                    helper.QueueEvent(() => settings.explainPopup?.Hide());
                    helper.QueueEvent(Continue);
                });
        }

        /// <summary>Loads the next scene of the flow, replacing the current scenes.</summary>
        public static void Continue()
        {
            if (_settings == null) return;
            SceneManager.LoadSceneAsync(_settings.nextScene, LoadSceneMode.Single);
        }
    }
}
