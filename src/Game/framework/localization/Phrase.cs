using Zentaro.Tamboro.Service;

namespace Zentaro.Localization
{
    /// <summary>A built-in fallback text for one locale.</summary>
    [Serializable]
    public sealed class LocalizationValue
    {
        public Locale locale;
        public string localizedValue = "";

        public LocalizationValue()
        {
        }

        public LocalizationValue(Locale locale, string localizedValue)
        {
            this.locale = locale;
            this.localizedValue = localizedValue;
        }

        public Locale Locale => locale;

        public string LocalizedValue => localizedValue;
    }

    /// <summary>A text key plus built-in fallback texts per locale, used when the service has no text.</summary>
    [Serializable]
    public sealed class Phrase
    {
        public string key = "";
        public LocalizationValue[]? values;

        public Phrase()
        {
        }

        public Phrase(string key, params LocalizationValue[] values)
        {
            this.key = key;
            this.values = values;
        }

        public string Key => key;

        public override string ToString() => ToString(Array.Empty<object?>());

        /// <summary>
        /// The service's text for the key when it is not blank; otherwise the first fallback of the current
        /// locale, formatted with the arguments; otherwise the empty text. A fallback that is not a valid
        /// format for the arguments is returned unformatted, with one error line.
        /// </summary>
        public string ToString(object?[] args)
        {
            var localization = Services.Get<ILocalization>();
            var text = localization.GetLocalizationFor(key, args);
            if (!string.IsNullOrWhiteSpace(text)) return text;
            if (values == null) return string.Empty;
            foreach (var value in values)
            {
                if (value.locale != localization.CurrentLocale) continue;
                try
                {
                    return string.Format(value.localizedValue, args);
                }
                catch (FormatException e)
                {
                    Logger.LogError("[LOCALIZATION] Fallback text of " + key + " is not a valid format: " + e.Message, true);
                    return value.localizedValue;
                }
            }
            return string.Empty;
        }
    }
}
