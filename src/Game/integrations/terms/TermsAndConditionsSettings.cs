using System.Text.Json.Serialization;
using Vantella.Platform.Engine;

namespace Zentaro.TaC
{
    /// <summary>The texts of the terms popup: one translation per language and the default one.</summary>
    public class TermsAndConditionsSettings : ConfigAsset
    {
        public TranslationPair[] translations =
        {
            new() { language = DeviceLanguage.Italian },
            new() { language = DeviceLanguage.English },
            new() { language = DeviceLanguage.French },
        };

        public TermsAndConditionsTranslation? defaultTranslation;

        /// <summary>In the configuration file: the language whose translation is the default one.</summary>
        public DeviceLanguage? defaultTranslationLanguage;

        [Serializable]
        public class TranslationPair
        {
            public DeviceLanguage language;
            public TermsAndConditionsTranslation? translation;
        }

        protected override void OnLoaded()
        {
            if (defaultTranslation != null || defaultTranslationLanguage is not { } language) return;
            defaultTranslation = translations?.FirstOrDefault(p => p.language == language)?.translation;
        }

        /// <summary>The translation of the first pair with that language, else the default translation.</summary>
        public TermsAndConditionsTranslation? this[DeviceLanguage language] =>
            Pairs.FirstOrDefault(p => p.language == language)?.translation ?? defaultTranslation;

        /// <summary>The language of the first pair that holds the default translation.</summary>
        [JsonIgnore]
        public DeviceLanguage DefaultLanguage =>
            Pairs.FirstOrDefault(p => p.translation != null && ReferenceEquals(p.translation, defaultTranslation))?.language
            ?? DeviceLanguage.Unknown;

        /// <summary>The pairs' languages in pair order.</summary>
        [JsonIgnore]
        public IReadOnlyList<DeviceLanguage> Languages => Pairs.Select(p => p.language).Distinct().ToList();

        public DeviceLanguage GetLanguage(DeviceLanguage language) =>
            Pairs.Any(p => p.language == language) ? language : DefaultLanguage;

        private IEnumerable<TranslationPair> Pairs => translations ?? Array.Empty<TranslationPair>();

        /// <summary>Fails with the first fault of the texts: a missing or unknown default, a language twice, a
        /// language without texts.</summary>
        public void ValidateInternal()
        {
            if (defaultTranslation == null) throw new InvalidOperationException("Default Translation not set");
            if (!Pairs.Any(p => ReferenceEquals(p.translation, defaultTranslation)))
                throw new InvalidOperationException("Invalid Default Translation. must be one of the defined languages");
            try
            {
                var seen = new Dictionary<DeviceLanguage, TranslationPair>();
                foreach (var pair in Pairs) seen.Add(pair.language, pair);
            }
            catch (ArgumentException e)
            {
                throw new InvalidOperationException("Duplicate Language in translation", e);
            }
            foreach (var pair in Pairs)
            {
                if (pair.translation == null) throw new InvalidOperationException(string.Format("Missing translation for language {0}", pair.language));
            }
        }
    }
}
