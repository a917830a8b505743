namespace Zentaro.Localization
{
    public enum Locale
    {
        EN = 0,
        IT = 1,
        FR = 2,
        DE = 3,
    }

    /// <summary>Localized texts by key in the current language.</summary>
    public interface ILocalization
    {
        /// <summary>The translation of the key in the current language, formatted with the arguments; the
        /// empty text when the key has no translation.</summary>
        string GetLocalizationFor(string key, object?[] args);

        Locale CurrentLocale { get; }

        /// <summary>Raised when the current language changes.</summary>
        event Action LocalizationChanged;
    }
}
