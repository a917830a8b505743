using FontStashSharp;

namespace Vantella.Platform.UI;

/// <summary>
/// The one typeface of the program: the font that ships inside the UI library (no system font is
/// used, since a bare machine may have none). Text is measured with it headless and drawn with it in
/// the window.
/// </summary>
public static class UiFonts
{
    private const string ResourceName = "Myra.Resources.Inter-Regular.ttf";
    private static byte[]? _data;
    private static FontSystem? _system;
    private static readonly object Gate = new();

    /// <summary>The side of a glyph atlas page, in pixels.</summary>
    internal const int AtlasSize = 512;

    // The glyph atlas lives on one graphics device: a new run (a new window host) starts a new one.
    static UiFonts()
    {
        Engine.EngineLoop.OnReset += () => { lock (Gate) _system = null; };
    }

    /// <summary>The font file's bytes (for art drawn in code with SkiaSharp).</summary>
    public static byte[] DefaultFontData
    {
        get
        {
            lock (Gate)
            {
                if (_data is null)
                {
                    using var stream = typeof(Myra.MyraEnvironment).Assembly.GetManifestResourceStream(ResourceName)
                        ?? throw new InvalidOperationException($"The UI library's font resource {ResourceName} is missing");
                    using var copy = new MemoryStream();
                    stream.CopyTo(copy);
                    _data = copy.ToArray();
                }
                return _data;
            }
        }
    }

    internal static FontSystem System
    {
        get
        {
            lock (Gate)
            {
                if (_system is null)
                {
                    // Glyph pages of 512 x 512: the text of a screen fits on one or two, where a
                    // 1024 x 1024 page would hold 4 MB of mostly empty texture.
                    var system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = AtlasSize, TextureHeight = AtlasSize });
                    system.AddFont(DefaultFontData);
                    _system = system;
                }
                return _system;
            }
        }
    }

    /// <summary>The font at a size in pixels (rounded to whole pixels, at least 1).</summary>
    internal static SpriteFontBase Get(float size) => System.GetFont(MathF.Max(1f, MathF.Round(size)));

    /// <summary>
    /// Whether text is measured as the window draws it: at the whole pixel size it has on screen (see
    /// <see cref="MeasureWidth(string, float, float)"/>). Set by the window host while it runs; without a
    /// window, text is measured in canvas units.
    /// </summary>
    public static bool MeasureAtScreenPixels { get; internal set; }

    /// <summary>Width of a single-line text at a size.</summary>
    public static float MeasureWidth(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        var font = Get(size);
        float scale = size / MathF.Max(1f, MathF.Round(size));
        return font.MeasureString(text).X * scale;
    }

    /// <summary>
    /// Width of a single-line text at a size, in canvas units, as it is drawn at <paramref name="pixelsPerUnit"/>
    /// screen pixels per canvas unit: set at the whole font size nearest its size on screen, whose glyph advances
    /// are whole pixels (so not simply proportional to the size). 0 pixels per unit measures in canvas units.
    /// </summary>
    public static float MeasureWidth(string text, float size, float pixelsPerUnit)
    {
        if (pixelsPerUnit <= 0f) return MeasureWidth(text, size);
        if (string.IsNullOrEmpty(text)) return 0f;
        return Get(size * pixelsPerUnit).MeasureString(text).X / pixelsPerUnit;
    }

    /// <summary>Height of one line at a size.</summary>
    public static float LineHeight(float size)
    {
        var font = Get(size);
        float scale = size / MathF.Max(1f, MathF.Round(size));
        return font.LineHeight * scale;
    }

    /// <summary>Advance of a space at a size, measured as <see cref="MeasureWidth(string, float, float)"/> measures.</summary>
    internal static float SpaceWidth(float size, float pixelsPerUnit = 0f) =>
        MeasureWidth("x x", size, pixelsPerUnit) - MeasureWidth("xx", size, pixelsPerUnit);
}
