using SkiaSharp;

namespace Vantella.Platform.Render;

/// <summary>
/// The typeface for text drawn into art made in code: the font shipped inside the UI library, so
/// pictures look the same on a machine without any system fonts.
/// </summary>
public static class ArtTypeface
{
    private const string ResourceName = "Myra.Resources.Inter-Regular.ttf";
    private static SKTypeface? _typeface;
    private static byte[]? _fontData;

    /// <summary>The raw font file.</summary>
    public static byte[] FontData
    {
        get
        {
            if (_fontData != null) return _fontData;
            using var stream = typeof(Myra.MyraEnvironment).Assembly.GetManifestResourceStream(ResourceName)
                ?? throw new InvalidOperationException("The UI library's font resource is missing: " + ResourceName);
            using var ms = new MemoryStream();
            stream.CopyTo(ms);
            _fontData = ms.ToArray();
            return _fontData;
        }
    }

    public static SKTypeface Typeface
    {
        get
        {
            if (_typeface != null) return _typeface;
            using var data = SKData.CreateCopy(FontData);
            _typeface = SKTypeface.FromData(data) ?? throw new InvalidOperationException("The UI library's font cannot be read");
            return _typeface;
        }
    }

    /// <summary>A font of the given size in pixels.</summary>
    public static SKFont Font(float size) => new(Typeface, size);
}
