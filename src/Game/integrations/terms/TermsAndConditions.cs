using Vantella.Platform.Device;
using Vantella.Platform.Engine;

namespace Zentaro.TaC
{
    /// <summary>
    /// The terms-and-conditions gate. <see cref="Show"/> asks the legal endpoint whether this device has
    /// accepted the current terms and privacy policy; when not, the terms scene is loaded, otherwise (and
    /// whenever the request fails) the settings' next scene. A failure never blocks the game.
    /// </summary>
    public static partial class TermsAndConditions
    {
        private static Settings? _settings;
        private static TermsAPI.ConsentStatusResponse _consentStatus = TermsAPI.ConsentStatusResponse.Empty;

        static TermsAndConditions()
        {
            // A new run of the engine starts as a fresh process would.
            EngineLoop.OnReset += () =>
            {
                _settings = null;
                _consentStatus = TermsAPI.ConsentStatusResponse.Empty;
            };
        }

        /// <summary>The settings handed to the terms scene; set only when that scene is about to load.</summary>
        public static Settings? settings => _settings;

        /// <summary>The last successful consent-status reply; empty until one arrives.</summary>
        public static TermsAPI.ConsentStatusResponse consentStatus => _consentStatus;

        /// <summary>Starts the flow on <paramref name="host"/> and returns at once. The callback, when given,
        /// receives true when the terms scene is loaded and false when the next scene is.</summary>
        public static void Show(Settings settings, Component host, Action<bool>? callback = null)
        {
            ArgumentNullException.ThrowIfNull(settings);
            var api = new TermsAPI(host);
            var endpoint = settings.DeveloperMode ? settings.devEndpointUrl : settings.liveEndpointUrl;
            var code = settings.GetLanguageCode(DeviceLanguages.Current);
            api.PostConsentStatus(new TermsAPI.PostConsentStatusArgs
            {
                endPoint = endpoint,
                languageCode = code,
                developmentMode = settings.DeveloperMode,
                timeoutSeconds = settings.requestTimeoutSeconds,
            }, (success, reply) =>
            {
                var show = false;
                if (success)
                {
                    _consentStatus = reply;
                    show = !reply.privacyPolicy.accepted || !reply.termsConditions.accepted;
                }
                if (show)
                {
                    _settings = settings;
                    SceneManager.LoadSceneAsync(settings.termsAndConditionsScene, LoadSceneMode.Single);
                    callback?.Invoke(true);
                }
                else
                {
                    SceneManager.LoadSceneAsync(settings.nextScene, LoadSceneMode.Single);
                    callback?.Invoke(false);
                }
            });
        }

        /// <summary>
        /// The flags kept over starts: whether accept was pressed, whether the server confirmed it, and the
        /// addresses of the documents that were accepted (a pending acceptance is re-sent only for those).
        /// </summary>
        public sealed class PersistentSettings
        {
            private readonly string _prefix;

            public PersistentSettings(string? prefix)
            {
                _prefix = prefix ?? string.Empty;
            }

            private string Key(string part) => string.Format("{0}/{1}", _prefix, part);

            public bool Seen
            {
                get => Preferences.GetInt(Key("Seen"), 0) == 1;
                set => Preferences.SetInt(Key("Seen"), value ? 1 : 0);
            }

            public bool Accepted
            {
                get => Preferences.GetInt(Key("Accepted"), 0) == 1;
                set => Preferences.SetInt(Key("Accepted"), value ? 1 : 0);
            }

            /// <summary>The terms address the user last accepted; empty when none was stored.</summary>
            public string AcceptedTermsUrl
            {
                get => Preferences.GetString(Key("AcceptedTermsUrl"), string.Empty);
                set => Preferences.SetString(Key("AcceptedTermsUrl"), value ?? string.Empty);
            }

            /// <summary>The privacy-policy address the user last accepted; empty when none was stored.</summary>
            public string AcceptedPolicyUrl
            {
                get => Preferences.GetString(Key("AcceptedPolicyUrl"), string.Empty);
                set => Preferences.SetString(Key("AcceptedPolicyUrl"), value ?? string.Empty);
            }

            /// <summary>Accept was pressed for these documents and the upload is not confirmed yet.</summary>
            public bool IsPendingFor(string termsUrl, string policyUrl) =>
                Seen && !Accepted && AcceptedTermsUrl == termsUrl && AcceptedPolicyUrl == policyUrl;
        }
    }
}
