using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;

namespace Vantella.Platform.UI;

/// <summary>A text label: font size in canvas units, colour, alignment in its rectangle, wrapping and rich text.</summary>
public class Text : Graphic
{
    private string _text = "";

    public string text { get => _text; set => _text = value ?? ""; }
    public int fontSize { get; set; } = 40;
    public FontStyle fontStyle { get; set; } = FontStyle.Normal;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool supportRichText { get; set; } = true;
    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public float lineSpacing { get; set; } = 1f;
    public bool resizeTextForBestFit { get; set; }
    public int resizeTextMinSize { get; set; } = 10;
    public int resizeTextMaxSize { get; set; } = 40;

    /// <summary>Width the text needs on one line per paragraph (no wrapping).</summary>
    public float preferredWidth => TextLayout.Build(_text, supportRichText, fontSize, lineSpacing, float.PositiveInfinity, PixelsPerUnit()).Width;

    /// <summary>Height the text needs when wrapped to the current width (the kept layout's, unless best fit shrinks the text).</summary>
    public float preferredHeight => resizeTextForBestFit
        ? BuildFor(rectTransform.rect, fontSize, PixelsPerUnit()).Height
        : Resolve(rectTransform.rect, PixelsPerUnit()).Height;

    /// <summary>The text as shown, without rich-text tags.</summary>
    public string displayedText => supportRichText ? TextLayout.StripTags(_text) : _text;

    /// <summary>The font size actually used (smaller than <see cref="fontSize"/> when best fit shrank it).</summary>
    public float resolvedFontSize => Resolve(rectTransform.rect, PixelsPerUnit()).FontSize;

    private (string text, int size, float w, float h, bool rich, float spacing, HorizontalWrapMode overflow, bool fit, int min, int max, float ppu) _cachedKey;
    private TextLayout? _cached;

    /// <summary>The laid-out lines for the current rectangle (kept while nothing that shapes them changes).</summary>
    /// <param name="pixelsPerUnit">screen pixels per canvas unit the text is drawn at (0: measured in canvas units)</param>
    internal TextLayout Resolve(Rect r, float pixelsPerUnit = 0f)
    {
        var key = (_text, fontSize, r.width, r.height, supportRichText, lineSpacing, horizontalOverflow, resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize, pixelsPerUnit);
        if (_cached is not null && key == _cachedKey) return _cached;
        _cached = ResolveNow(r, pixelsPerUnit);
        _cachedKey = key;
        return _cached;
    }

    private TextLayout ResolveNow(Rect r, float pixelsPerUnit)
    {
        if (!resizeTextForBestFit) return BuildFor(r, fontSize, pixelsPerUnit);
        TextLayout? last = null;
        for (int size = Math.Max(resizeTextMaxSize, resizeTextMinSize); size >= resizeTextMinSize; size--)
        {
            last = BuildFor(r, size, pixelsPerUnit);
            bool fitsWidth = last.Width <= r.width + 0.5f;
            if (last.Height <= r.height + 0.5f && fitsWidth) return last;
        }
        return last ?? BuildFor(r, fontSize, pixelsPerUnit);
    }

    private TextLayout BuildFor(Rect r, float size, float pixelsPerUnit) =>
        TextLayout.Build(_text, supportRichText, size, lineSpacing,
            horizontalOverflow == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity, pixelsPerUnit);

    /// <summary>
    /// Screen pixels per unit of this text's rectangle, when text is measured as the window draws it (words are
    /// then laid out at the widths they are drawn with); 0 otherwise.
    /// </summary>
    private float PixelsPerUnit() => UiFonts.MeasureAtScreenPixels ? PixelsPerUnit(UiSpace.LocalToCanvas(rectTransform)) : 0f;

    /// <remarks>Rounded to a ten-thousandth, so the drawing pass and the layout pass (whose matrices are multiplied in
    /// different orders) find the same kept layout.</remarks>
    private static float PixelsPerUnit(Matrix4x4 toCanvas) =>
        UiFonts.MeasureAtScreenPixels ? MathF.Round(ScreenViewport.scale * new Vector2(toCanvas.M11, toCanvas.M12).Length() * 10000f) / 10000f : 0f;

    internal override void Populate(UiDrawList list, Matrix4x4 toCanvas, Color color)
    {
        bool bold = fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        foreach (var (p, topLeft) in PlacedPieces(PixelsPerUnit(toCanvas)))
        {
            var c = p.Color is { } tagColor ? new Color(tagColor.r, tagColor.g, tagColor.b, tagColor.a * color.a) : color;
            list.AddText(p.Text, p.Size, c, topLeft, toCanvas, p.Bold || bold);
        }
    }

    /// <summary>
    /// The id of the rich-text link (&lt;link="id"&gt;...&lt;/link&gt;) under a canvas-space point, or null.
    /// </summary>
    public string? FindIntersectingLink(Vector2 canvasPoint)
    {
        if (!UiSpace.TryCanvasToLocal(rectTransform, canvasPoint, out var local)) return null;
        foreach (var (p, topLeft) in PlacedPieces(PixelsPerUnit()))
        {
            if (p.Link is null) continue;
            var box = new Rect(topLeft.X, topLeft.Y - UiFonts.LineHeight(p.Size), p.Width, UiFonts.LineHeight(p.Size));
            if (box.Contains(local)) return p.Link;
        }
        return null;
    }

    // The placed pieces of the last call, refilled in place (the text is placed every frame).
    private readonly List<(TextLayout.Piece piece, Vector2 topLeft)> _placed = new();

    /// <summary>The visible pieces with their top-left corners in local coordinates (valid until the next call).</summary>
    private List<(TextLayout.Piece piece, Vector2 topLeft)> PlacedPieces(float pixelsPerUnit)
    {
        _placed.Clear();
        if (_text.Length == 0) return _placed;
        var r = rectTransform.rect;
        var layout = Resolve(r, pixelsPerUnit);
        int h = (int)alignment % 3, v = (int)alignment / 3;
        float total = layout.Height;
        float top = r.yMax - v switch { 0 => 0f, 1 => (r.height - total) / 2f, _ => r.height - total };
        float y = top;
        foreach (var line in layout.Lines)
        {
            if (verticalOverflow == VerticalWrapMode.Truncate && y - line.Height < r.yMin - 0.5f && line != layout.Lines[0]) break;
            float x = r.xMin + h switch { 0 => 0f, 1 => (r.width - line.Width) / 2f, _ => r.width - line.Width };
            foreach (var p in line.Pieces)
            {
                if (string.IsNullOrWhiteSpace(p.Text)) continue;
                float lift = line.RawHeight - UiFonts.LineHeight(p.Size);
                _placed.Add((p, new Vector2(x + p.X, y - lift)));
            }
            y -= line.Height;
        }
        return _placed;
    }
}
