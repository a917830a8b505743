/*
 * Names the device languages and turns them into the codes sent to the legal endpoint. The numbers
 * of the enum matter twice: the platform's own language value is cast straight to it, and the code
 * table is indexed by it. Renumbering or reordering entries would therefore silently yield another
 * language.
 */
namespace Zentaro.TaC
{
    /// <summary>The device's language as the platform reports it. Written by name in configuration files.</summary>
    [System.Text.Json.Serialization.JsonConverter(typeof(System.Text.Json.Serialization.JsonStringEnumConverter<DeviceLanguage>))]
    public enum DeviceLanguage
    {
        Afrikaans = 0, Arabic = 1, Basque = 2, Belarusian = 3, Bulgarian = 4, Catalan = 5, Chinese = 6, Czech = 7,
        Danish = 8, Dutch = 9, English = 10, Estonian = 11, Faroese = 12, Finnish = 13, French = 14, German = 15,
        Greek = 16, Hebrew = 17, Hungarian = 18, Icelandic = 19, Indonesian = 20, Italian = 21, Japanese = 22,
        Korean = 23, Latvian = 24, Lithuanian = 25, Norwegian = 26, Polish = 27, Portuguese = 28, Romanian = 29,
        Russian = 30, SerboCroatian = 31, Slovak = 32, Slovenian = 33, Spanish = 34, Swedish = 35, Thai = 36,
        Turkish = 37, Ukrainian = 38, Vietnamese = 39, ChineseSimplified = 40, ChineseTraditional = 41, Hindi = 42,
        Unknown = 43,
    }

    public static class DeviceLanguages
    {
        /// <summary>
        /// Position equals the enum number, from Afrikaans at 0 to ChineseTraditional at 41. Hindi
        /// (42) and Unknown (43) lie past the end and have no entry.
        /// </summary>
        private static readonly string[] Codes =
        {
            "af", "ar", "eu", "be", "bg", "ca", "zh", "cs", "da", "nl", "en", "et", "fo", "fi", "fr", "de", "el", "he",
            "hu", "is", "id", "it", "ja", "ko", "lv", "lt", "no", "pl", "pt", "ro", "ru", "hr", "sk", "sl", "es", "sv",
            "th", "tr", "uk", "vi", "zh-CHS", "zh-CHT",
        };

        /// <summary>The code the legal endpoint expects; languages without one give their name.</summary>
        public static string Code(DeviceLanguage language)
        {
            var index = (int)language;
            // German is 15 and gives "de"; Hindi is 42, equal to the table's length, and gives
            // "Hindi". A number outside the enum gives its digits, so a cast platform value never
            // throws here.
            return index >= 0 && index < Codes.Length ? Codes[index] : language.ToString();
        }

        /// <summary>The language the device reports now.</summary>
        public static DeviceLanguage Current => (DeviceLanguage)(int)Vantella.Platform.Device.SystemInfo.systemLanguage;
    }
}
