using Vantella.Platform.Localization;
using Zentaro.Tamboro.Service;

namespace Zentaro.Localization
{
    /// <summary>
    /// The localization service: a thin adapter over the localization package, which holds the translations
    /// and the current language. Built on the first lookup, which selects the device's system language.
    /// </summary>
    public class LocalizationService : LazyScriptableService<ILocalization>, ILocalization
    {
        /// <summary>The device's language as its English name; replaced in tests.</summary>
        internal static Func<string> DeviceLanguage = () => Vantella.Platform.Device.SystemInfo.systemLanguageName;

        protected override ILocalization CreateInstance()
        {
            LocalizationManager.SetLanguage(DeviceLanguage());
            return this;
        }

        public Locale CurrentLocale
        {
            get
            {
                var language = LocalizationManager.CurrentLanguage.ToUpperInvariant();
                return language == "ENGLISH" ? Locale.EN : Locale.IT;
            }
        }

        public event Action LocalizationChanged
        {
            add => LocalizationManager.OnLocalizeEvent += value;
            remove => LocalizationManager.OnLocalizeEvent -= value;
        }

        public string GetLocalizationFor(string key, object?[] args)
        {
            var text = LocalizationManager.GetTranslation(key) ?? string.Empty;
            try
            {
                return string.Format(text, args ?? Array.Empty<object?>());
            }
            catch (FormatException)
            {
                return text;
            }
            catch (Exception)
            {
                // A translation that cannot be formatted for another reason still shows as written.
                return text;
            }
        }
    }
}
