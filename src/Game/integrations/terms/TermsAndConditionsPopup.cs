/*
 * Drives the consent screen from opening to the next scene. Start checks the text asset against
 * the settings held by TermsAndConditions, then fixes the language, the texts and the two
 * addresses; the accept path reads those fields, so they must be set first. AcceptButtonClicked
 * stores the addresses with Accepted false, and the CallApi coroutine posts them and sets Accepted
 * only on success. That stored state is what a later Start asks about through IsPendingFor, which
 * is how a failed upload gets its second try.
 */
using System.Collections;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace Zentaro.TaC
{
    /// <summary>
    /// The terms scene's popup: the texts in the device's language, links to the two documents and the
    /// accept button. Accept records the consent at the legal endpoint and goes on to the next scene,
    /// whatever the outcome. An earlier accept of the same documents whose upload did not succeed is sent
    /// again at once, without asking.
    /// </summary>
    public class TermsAndConditionsPopup : Component
    {
        public TermsAndConditionsSettings? settings;
        public Text? title;
        public Text? description;
        public Text? terms;
        public Text? policy;
        public Text? accept;
        public GameObject? content;
        public GameObject? spinner;

        private string urlTerms = string.Empty;
        private string urlPolicy = string.Empty;
        private TermsAndConditions.Settings? currentSettings;
        private TermsAndConditions.PersistentSettings? persistentSettings;
        private DeviceLanguage language = DeviceLanguage.English;
        private bool developerMode;
        /// <summary>
        /// Set by the first accept and not cleared again, so one popup posts at most once; loading
        /// the next scene replaces it.
        /// </summary>
        private bool _sending;

        public string TermsUrl => urlTerms;
        public string PolicyUrl => urlPolicy;
        public DeviceLanguage Language => language;

        protected override void Start()
        {
            content?.SetActive(true);
            spinner?.SetActive(false);

            if (settings == null) throw new InvalidOperationException("Missing Settings");
            // Must precede the language choice: it proves that the default translation belongs to
            // one of the pairs, without which DefaultLanguage would give Unknown.
            settings.ValidateInternal();

            currentSettings = TermsAndConditions.settings
                ?? throw new InvalidOperationException("You need to load this scene with 'TermsAndConditions.Show(settings)'");
            persistentSettings = new TermsAndConditions.PersistentSettings(currentSettings.prefsKey);

            // Compared as sets, so order does not matter: Italian, English, French matches French,
            // Italian, English, but a language present on one side only stops the popup here.
            if (!settings.Languages.ToHashSet().SetEquals(currentSettings.Languages))
            {
                throw new InvalidOperationException(string.Format("Languages don't match. must be exactly [{0}]",
                    string.Join(", ", settings.Languages)));
            }

            // A device language without a pair falls back to the default one: with Italian,
            // English and French pairs and English as default, a German device gets English.
            language = settings.GetLanguage(DeviceLanguages.Current);
            // The entry may be null when the language is not found; the null-conditional reads
            // below then leave the asset's texts and the server's addresses as sources.
            currentSettings.Translations.TryGetValue(language, out var entry);
            // A translation set on the entry replaces the asset's texts as a whole; single texts
            // are not merged.
            var texts = entry?.overrideTranslation ?? settings[language];

            var status = TermsAndConditions.consentStatus;
            urlTerms = PickUrl(status.termsConditions.url, entry?.terms, "terms");
            urlPolicy = PickUrl(status.privacyPolicy.url, entry?.policy, "privacy policy");
            developerMode = currentSettings.DeveloperMode;
            if (Application.isEditor)
                Logger.Log(string.Format("[TaC] Developer mode: {0} ({1})", developerMode, currentSettings.developerMode), true);

            // An empty address is only logged: the popup still opens and can still be accepted.
            CheckNotEmpty(urlTerms, "Terms and Conditions URL");
            CheckNotEmpty(urlPolicy, "Privacy Policy URL");

            if (texts != null)
            {
                if (title != null) title.text = texts.title;
                if (description != null) description.text = texts.description;
                if (terms != null) terms.text = texts.terms;
                if (policy != null) policy.text = texts.policy;
                if (accept != null) accept.text = texts.accept;
            }

            // Kept last because the accept path stores and posts the addresses, language and
            // developer mode worked out above. The call goes through the button's handler, so the
            // same guard and the same stored state apply.
            if (persistentSettings.IsPendingFor(urlTerms, urlPolicy)) AcceptButtonClicked();
        }

        /// <summary>The endpoint's address for a document when it is an absolute http or https address;
        /// otherwise the configured link.</summary>
        private static string PickUrl(string? fromReply, string? configured, string what)
        {
            // No address from the server is an ordinary case and falls back silently; an address
            // that is present but unusable falls back with a warning. The configured link itself
            // is not checked here, only when it is opened.
            if (string.IsNullOrEmpty(fromReply)) return configured ?? string.Empty;
            if (IsWebAddress(fromReply)) return fromReply;
            Logger.LogWarning(string.Format("[TaC] The {0} address from the server is not an http or https address; the configured link is used", what), true);
            return configured ?? string.Empty;
        }

        /// <summary>
        /// Null, empty and relative texts fail the parse, and absolute addresses with another
        /// scheme, such as file or mailto, fail the comparison.
        /// </summary>
        internal static bool IsWebAddress(string? url) =>
            Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host);

        public void AcceptButtonClicked()
        {
            // Ignores a second press during the upload, and a press before Start has created the
            // stored state.
            if (_sending || persistentSettings == null) return;
            _sending = true;
            persistentSettings.Seen = true;
            // Cleared before the request starts, so that an upload cut short, for instance by
            // closing the game, leaves the accept recorded as not delivered. The addresses stored
            // next tie that record to these two documents.
            persistentSettings.Accepted = false;
            persistentSettings.AcceptedTermsUrl = urlTerms;
            persistentSettings.AcceptedPolicyUrl = urlPolicy;
            StartCoroutine(CallApi());
        }

        public void Link1ButtonClicked() => OpenLink(urlTerms);

        public void Link2ButtonClicked() => OpenLink(urlPolicy);

        private static void OpenLink(string url)
        {
            // Checked again here because the address may be the configured link, which PickUrl
            // passes on unchecked.
            if (IsWebAddress(url)) Application.OpenURL(url);
            else Logger.LogWarning("[TaC] Not opening \"" + url + "\": not an http or https address", true);
        }

        private IEnumerator CallApi()
        {
            content?.SetActive(false);
            spinner?.SetActive(true);
            var success = false;
            // Set by the callback as its last step, after success, so the loop that polls it once
            // per frame sees the final result when it ends. The wait has no limit of its own; it
            // relies on the callback being called.
            var finished = false;
            var settingsNow = currentSettings!;
            new TermsAPI(this).PostConsent(new TermsAPI.PostConsentArgs
            {
                endPoint = developerMode ? settingsNow.devEndpointUrl : settingsNow.liveEndpointUrl,
                language = language,
                termsUrl = urlTerms,
                privacyUrl = urlPolicy,
                developmentMode = developerMode,
                timeoutSeconds = settingsNow.requestTimeoutSeconds,
            }, (ok, _) =>
            {
                success = ok;
                finished = true;
            });
            while (!finished) yield return null;
            // Only a successful post marks the accept as delivered; otherwise Accepted keeps the
            // false written by AcceptButtonClicked.
            if (success) persistentSettings!.Accepted = true;
            SceneManager.LoadSceneAsync(settingsNow.nextScene, LoadSceneMode.Single);
        }

        /// <summary>Where the maker's legal documents are stored (the developer defaults link there).</summary>
        public const string LegalStorageUrl = "https://legal.vantella.example";

        /// <summary>Developer builds only (TAC_DEVELOPER_MODE), inside the development editor: fills
        /// <paramref name="settings"/> with defaults that let the terms scene be tried on its own.</summary>
        [System.Diagnostics.Conditional("TAC_DEVELOPER_MODE")]
        public void FillDefaultRuntimeSettings(TermsAndConditions.Settings settings, IEnumerable<DeviceLanguage> languages)
        {
            if (!Application.isEditor) return;
            settings.termsAndConditionsScene = gameObject.scene.name;
            settings.nextScene = "NextScene";
            // A new key on each call, so trial runs do not pick up the consent stored by an
            // earlier one.
            settings.prefsKey = string.Format("TaC_{0}", Guid.NewGuid());
            // Takes the part after the last dot: "com.studio.cards" gives "cards". Without a dot
            // LastIndexOf returns -1, the range starts at 0 and the whole identifier is used.
            var game = Application.identifier[(Application.identifier.LastIndexOf('.') + 1)..];
            var entries = new Dictionary<DeviceLanguage, TermsAndConditions.Settings.Language>();
            foreach (var language in languages)
            {
                var code = language.ToString()[..2].ToLowerInvariant();
                TermsAndConditions.Add(entries, language,
                    (LegalStorageUrl + string.Format("/terms-conditions/latest/{0}.html", code)).ToLowerInvariant(),
                    (LegalStorageUrl + string.Format("/privacy-policy/{1}/latest/{0}.html", code, game)).ToLowerInvariant());
            }
            settings.translations = entries.Values.ToList();
            settings.ForgetTranslations();
        }

        private static void CheckNotEmpty(string text, string what)
        {
            if (string.IsNullOrEmpty(text)) Logger.LogError(string.Format("Missing {0}", what), true);
        }
    }
}
