using System.Numerics;

namespace Vantella.Platform.Render;

/// <summary>
/// A region of a texture drawn as a picture. <see cref="rect"/> is in texture pixels (origin at the
/// top-left of the texture); <see cref="pivot"/> is normalised over the sprite with (0, 0) at its
/// bottom-left and (1, 1) at its top-right; <see cref="pixelsPerUnit"/> says how many texture pixels
/// make one world unit.
/// </summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public string name { get; set; } = "";
    public Texture2D texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice border in pixels (left, bottom, right, top); zero for a plain sprite.</summary>
    public Vector4 border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>The sprite's local bounds in world units around its pivot.</summary>
    public Rect bounds
    {
        get
        {
            var s = size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        Create(texture, rect, pivot, pixelsPerUnit, Vector4.Zero);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 ||
            rect.x + rect.width > texture.width + 0.001f || rect.y + rect.height > texture.height + 0.001f)
            throw new ArgumentException($"Sprite rect {rect} lies outside the {texture.width} x {texture.height} texture", nameof(rect));
        if (!(pixelsPerUnit > 0))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border) { name = texture.name };
    }

    /// <summary>The whole texture, pivot at the centre.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>Texture coordinates (0..1, v down) of the sprite's top-left and bottom-right corners.</summary>
    internal (Vector2 topLeft, Vector2 bottomRight) UV =>
        (new Vector2(rect.x / texture.width, rect.y / texture.height),
         new Vector2((rect.x + rect.width) / texture.width, (rect.y + rect.height) / texture.height));

    public override string ToString() => $"Sprite '{name}' {rect}";
}
