using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;

namespace Vantella.Platform.UI;

/// <summary>One textured (or plain) quad of a canvas, corners in canvas space.</summary>
internal readonly record struct UiQuad(
    Render.Texture2D? Texture, Vector2 Uv0, Vector2 Uv1, Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight,
    Color Color, Rect? Clip);

/// <summary>One run of text in one colour and size; <see cref="Origin"/> is the run's top-left corner.</summary>
internal readonly record struct UiTextRun(string Text, float FontSize, Color Color, Vector2 Origin, Vector2 AxisX, Vector2 AxisY, Rect? Clip, bool Bold = false);

internal enum UiItemKind : byte { Quad, Text }

/// <summary>One entry of a draw list: a quad or a text run, held by value (a frame's list allocates no object per entry).</summary>
internal readonly struct UiItem
{
    public UiItem(in UiQuad quad)
    {
        Kind = UiItemKind.Quad;
        Quad = quad;
        Text = default;
    }

    public UiItem(in UiTextRun text)
    {
        Kind = UiItemKind.Text;
        Quad = default;
        Text = text;
    }

    public UiItemKind Kind { get; }
    public UiQuad Quad { get; }
    public UiTextRun Text { get; }
    public Rect? Clip => Kind == UiItemKind.Quad ? Quad.Clip : Text.Clip;
}

/// <summary>What a canvas draws this frame, bottom to top (built without a GPU; the window host draws it).</summary>
internal sealed class UiDrawList
{
    public readonly List<UiItem> Items = new();
    public Rect? Clip;

    /// <summary>Empties the list for the next frame; its storage is kept.</summary>
    public void Clear()
    {
        Items.Clear();
        Clip = null;
    }

    public IEnumerable<UiQuad> Quads => Items.Where(i => i.Kind == UiItemKind.Quad).Select(i => i.Quad);
    public IEnumerable<UiTextRun> Texts => Items.Where(i => i.Kind == UiItemKind.Text).Select(i => i.Text);

    public void AddQuad(Render.Texture2D? texture, Vector2 uvTopLeft, Vector2 uvBottomRight, Rect local, Matrix4x4 m, Color color)
    {
        if (color.a <= 0f || local.width == 0 || local.height == 0) return;
        Items.Add(new UiItem(new UiQuad(texture, uvTopLeft, uvBottomRight,
            UiSpace.ToCanvas(m, new Vector2(local.xMin, local.yMin)),
            UiSpace.ToCanvas(m, new Vector2(local.xMin, local.yMax)),
            UiSpace.ToCanvas(m, new Vector2(local.xMax, local.yMax)),
            UiSpace.ToCanvas(m, new Vector2(local.xMax, local.yMin)),
            color, Clip)));
    }

    /// <summary>Adds a text run placed at a local top-left point.</summary>
    public void AddText(string text, float fontSize, Color color, Vector2 localTopLeft, Matrix4x4 m, bool bold = false)
    {
        if (color.a <= 0f || text.Length == 0) return;
        var origin = UiSpace.ToCanvas(m, localTopLeft);
        var ax = UiSpace.ToCanvas(m, localTopLeft + Vector2.UnitX) - origin;
        var ay = UiSpace.ToCanvas(m, localTopLeft - Vector2.UnitY) - origin;
        Items.Add(new UiItem(new UiTextRun(text, fontSize, color, origin, ax, ay, Clip, bold)));
    }
}
