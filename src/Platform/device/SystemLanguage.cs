/*
 * Turns a .NET culture into one value of a fixed, numbered language list. SystemInfo passes in the
 * current UI culture and also reports the resulting member's name as text. FromCulture settles the
 * invariant culture first, then Chinese by its full culture name, and looks up the remaining
 * languages by ISO code in a read-only table. It keeps no changing state, so calls do not depend
 * on each other.
 */
using System.Globalization;

namespace Vantella.Platform.Device;

/// <summary>The system's language by its English name, numbered as mobile engines number them.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// SystemInfo.systemLanguageName returns these member names through ToString, so renaming one
    /// changes that text.
    /// </summary>
    Afrikaans = 0, Arabic = 1, Basque = 2, Belarusian = 3, Bulgarian = 4, Catalan = 5, Chinese = 6, Czech = 7,
    Danish = 8, Dutch = 9, English = 10, Estonian = 11, Faroese = 12, Finnish = 13, French = 14, German = 15,
    Greek = 16, Hebrew = 17, Hungarian = 18, Icelandic = 19, Indonesian = 20, Italian = 21, Japanese = 22,
    Korean = 23, Latvian = 24, Lithuanian = 25, Norwegian = 26, Polish = 27, Portuguese = 28, Romanian = 29,
    Russian = 30, SerboCroatian = 31, Slovak = 32, Slovenian = 33, Spanish = 34, Swedish = 35, Thai = 36,
    Turkish = 37, Ukrainian = 38, Vietnamese = 39, ChineseSimplified = 40, ChineseTraditional = 41, Hindi = 42,
    Unknown = 43,
}

/// <summary>Maps a culture to its <see cref="SystemLanguage"/>.</summary>
public static class SystemLanguages
{
    /// <summary>
    /// Several codes may share a value: no, nb and nn all give Norwegian; hr, sr and bs give
    /// SerboCroatian. Chinese has no entry because FromCulture returns before the lookup.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian, ["no"] = SystemLanguage.Norwegian, ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian, ["hr"] = SystemLanguage.SerboCroatian,
        ["sr"] = SystemLanguage.SerboCroatian, ["bs"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese, ["hi"] = SystemLanguage.Hindi,
    };

    /// <summary>
    /// The language of a culture. Chinese is split by script; the invariant culture (the "C" or POSIX
    /// locale of a bare machine) counts as English; a language outside the list is Unknown.
    /// </summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        // Must come before the lookup: the invariant culture has an empty name and its ISO code is
        // not in the table, so it would end as Unknown.
        if (culture.Equals(CultureInfo.InvariantCulture) || culture.Name.Length == 0) return SystemLanguage.English;
        var iso = culture.TwoLetterISOLanguageName;
        if (iso == "zh")
        {
            // The two-letter code is zh for every Chinese culture, so only the full name tells the
            // scripts apart.
            var name = culture.Name;
            // A name without a script tag is judged by its region: zh-TW has no Hant but ends in
            // -TW, so it is Traditional.
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase) ||
                name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseTraditional;
            if (name.Contains("Hans", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-CN", StringComparison.OrdinalIgnoreCase) ||
                name.EndsWith("-SG", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseSimplified;
            // Reached when neither script nor a listed region is named, as with plain zh.
            return SystemLanguage.Chinese;
        }
        // Region plays no part here: pt-BR and pt-PT both look up pt and give Portuguese.
        return ByIsoCode.TryGetValue(iso, out var language) ? language : SystemLanguage.Unknown;
    }
}
