using Vantella.Platform.Engine;

namespace com.zentaro.qafennic
{
    /// <summary>The MIME table of the configuration folder (MimeTypes.json): extension (lower case, no dot) to MIME type, in the file's order.</summary>
    public sealed class MimeTypes : ConfigAsset
    {
        public const string AssetName = "MimeTypes";

        public Dictionary<string, string> types = new(StringComparer.Ordinal);
    }

    /// <summary>File extensions and MIME types.</summary>
    public static class MimeTypesHandler
    {
        // Read from the configuration folder on first use, once for the run.
        private static readonly Lazy<Dictionary<string, string>> Table = new(() => ConfigAssets.Load<MimeTypes>(MimeTypes.AssetName).types);

        private static Dictionary<string, string> Types => Table.Value;

        private static readonly Dictionary<string, string> PreferredExtension = new(StringComparer.Ordinal)
        {
            ["image/jpeg"] = "jpg", ["video/mpeg"] = "mpg", ["text/plain"] = "txt", ["text/html"] = "html", ["image/tiff"] = "tif",
        };

        /// <summary>The MIME type of an extension (with or without its dot, any case); "application/octet-stream" when unknown.</summary>
        public static string GetContentType(string extension)
        {
            var key = (extension ?? string.Empty);
            if (key.StartsWith('.')) key = key[1..];
            return Types.TryGetValue(key.ToLowerInvariant(), out var type) ? type : "application/octet-stream";
        }

        /// <summary>The extension (with its dot) that matches a MIME type, or <paramref name="fallback"/>.</summary>
        public static string ExtensionFor(string mimeType, string fallback)
        {
            if (PreferredExtension.TryGetValue(mimeType, out var preferred)) return "." + preferred;
            foreach (var (extension, type) in Types)
            {
                if (type == mimeType) return "." + extension;
            }
            return fallback;
        }
    }
}
