using System.Text.Json.Serialization;

namespace Zentaro.TaC
{
    public static partial class TermsAndConditions
    {
        /// <summary>Which endpoint the requests go to.</summary>
        public enum ApiDeveloperMode
        {
            FromDebugBuild = 0,
            ForceDev = 1,
            ForceLive = 2,
        }

        /// <summary>The run-time settings of the flow, owned by the calling bootstrap.</summary>
        [Serializable]
        public class Settings
        {
            /// <summary>Key prefix of the two stored flags.</summary>
            public string prefsKey = string.Empty;

            [SceneReference]
            public string termsAndConditionsScene = "TermsAndConditions";

            /// <summary>The scene that follows the flow.</summary>
            [SceneReference]
            public string nextScene = string.Empty;

            public List<Language>? translations = new()
            {
                new Language { key = DeviceLanguage.Italian },
                new Language { key = DeviceLanguage.English },
                new Language { key = DeviceLanguage.French },
            };

            private Dictionary<DeviceLanguage, Language>? c_Translations;

            /// <summary>Base address of the live legal endpoint, without a trailing slash.</summary>
            public string liveEndpointUrl = string.Empty;

            /// <summary>Base address of the development legal endpoint, without a trailing slash.</summary>
            public string devEndpointUrl = string.Empty;

            public ApiDeveloperMode developerMode = ApiDeveloperMode.FromDebugBuild;

            /// <summary>Seconds a request to the legal endpoint may take before it counts as a network error.</summary>
            public int requestTimeoutSeconds = TermsAPI.DefaultTimeoutSeconds;

            /// <summary>Whether the development endpoint is used. Setting it forces one endpoint.</summary>
            [JsonIgnore]
            public bool DeveloperMode
            {
                get => developerMode switch
                {
                    ApiDeveloperMode.ForceDev => true,
                    ApiDeveloperMode.ForceLive => false,
                    _ => Vantella.Platform.Engine.Application.isDebugBuild,
                };
                set => developerMode = value ? ApiDeveloperMode.ForceDev : ApiDeveloperMode.ForceLive;
            }

            /// <summary>The translations by language, built from the list on first use.</summary>
            [JsonIgnore]
            public Dictionary<DeviceLanguage, Language> Translations
            {
                get
                {
                    if (c_Translations != null) return c_Translations;
                    var built = new Dictionary<DeviceLanguage, Language>();
                    foreach (var entry in translations ?? new List<Language>()) built.Add(entry.key, entry);
                    c_Translations = built;
                    return built;
                }
            }

            /// <summary>The key of the first translation entry.</summary>
            [JsonIgnore]
            public DeviceLanguage DefaultLanguage =>
                translations != null && translations.Count > 0 ? translations[0].key : DeviceLanguage.Unknown;

            [JsonIgnore]
            public ISet<DeviceLanguage> Languages => new HashSet<DeviceLanguage>(Translations.Keys);

            public DeviceLanguage GetLanguage(DeviceLanguage language) =>
                Translations.ContainsKey(language) ? language : DefaultLanguage;

            public string GetLanguageCode(DeviceLanguage language) => DeviceLanguages.Code(GetLanguage(language));

            /// <summary>Leaves the translations to be rebuilt from the list on the next use.</summary>
            internal void ForgetTranslations() => c_Translations = null;

            /// <summary>One language's links and optional texts.</summary>
            [Serializable]
            public class Language
            {
                public DeviceLanguage key;
                public string terms = string.Empty;
                public string policy = string.Empty;
                public TermsAndConditionsTranslation? overrideTranslation;
            }
        }

        /// <summary>Adds a language under <paramref name="key"/>, or updates the one there.</summary>
        public static void Add(Dictionary<DeviceLanguage, Settings.Language> dictionary, DeviceLanguage key, string terms,
            string policy, TermsAndConditionsTranslation? overrideTranslation = null)
        {
            if (!dictionary.TryGetValue(key, out var entry))
            {
                entry = new Settings.Language { key = key };
                dictionary[key] = entry;
            }
            entry.terms = terms;
            entry.policy = policy;
            entry.overrideTranslation = overrideTranslation;
        }
    }
}
