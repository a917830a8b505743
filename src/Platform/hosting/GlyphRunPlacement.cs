using System.Numerics;
using Vantella.Platform.UI;

namespace Vantella.Platform.Hosting;

/// <summary>
/// Where and at what size a run of text (one word of a laid-out line) is drawn in the window. The glyph atlas
/// holds each glyph at whole pixel sizes and is sampled texel for pixel: a glyph drawn at a fractional scale
/// loses or doubles a column of its pixels, and a thin stem then reads as a stray mark inside the word
/// ("acc:ept", "se:ttings"). So the run is drawn unscaled, at the whole font size nearest its size on screen,
/// from a whole pixel. Glyph advances are whole pixels at every font size, so a word set at that size is a pixel
/// or two wider or narrower than its size in canvas units makes it: the window's text is laid out at the widths
/// it is drawn with (<see cref="UiFonts.MeasureAtScreenPixels"/>), and a run laid out otherwise (before a resize
/// reaches its layout) is centred on its measured place, the difference shared by the spaces on either side.
/// </summary>
internal readonly record struct GlyphRunPlacement(int FontPixels, Vector2 Origin, float Rotation)
{
    /// <summary>The placement of a run whose top-left corner and unit x axis are given in window pixels.</summary>
    /// <param name="origin">the run's top-left corner in window pixels</param>
    /// <param name="along">one canvas unit along the run's baseline, in window pixels</param>
    /// <param name="fontSize">the font size in canvas units</param>
    /// <param name="text">the run, measured as the layout measured it and as it is drawn</param>
    /// <returns>none when the text would be smaller than a pixel</returns>
    public static GlyphRunPlacement? For(Vector2 origin, Vector2 along, float fontSize, string text)
    {
        var pixelsPerUnit = along.Length();
        if (pixelsPerUnit <= 0) return null;
        var pixelSize = fontSize * pixelsPerUnit;
        if (pixelSize < 1f) return null;
        var fontPixels = (int)MathF.Max(1f, MathF.Round(pixelSize));
        var laidOut = UiFonts.MeasureWidth(text, fontSize, UiFonts.MeasureAtScreenPixels ? pixelsPerUnit : 0f);
        var difference = laidOut * pixelsPerUnit - UiFonts.MeasureWidth(text, fontPixels);
        var start = origin + along / pixelsPerUnit * (difference / 2f);
        return new GlyphRunPlacement(fontPixels, Whole(start), MathF.Atan2(along.Y, along.X));
    }

    /// <summary>The same run moved by a vector in pixels (rounded to whole pixels), for the second pass of bold text.</summary>
    public GlyphRunPlacement Shifted(Vector2 by) => this with { Origin = Whole(Origin + by) };

    private static Vector2 Whole(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}
