using System.Numerics;
using Vantella.Platform.Engine;

namespace Vantella.Platform.UI;

/// <summary>Draws a copy of the object's graphic behind it, shifted by <see cref="effectDistance"/> (canvas units).</summary>
public class Shadow : Component
{
    public Color effectColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    public Vector2 effectDistance { get; set; } = new(1f, -1f);

    /// <summary>When true the copy keeps the graphic's own alpha in addition to the effect colour's.</summary>
    public bool useGraphicAlpha { get; set; } = true;

    internal virtual IEnumerable<Vector2> Offsets()
    {
        yield return effectDistance;
    }
}

/// <summary>Draws copies of the object's graphic on four sides of it, as an outline.</summary>
public class Outline : Shadow
{
    internal override IEnumerable<Vector2> Offsets()
    {
        var d = effectDistance;
        yield return new Vector2(d.X, d.Y);
        yield return new Vector2(-d.X, d.Y);
        yield return new Vector2(d.X, -d.Y);
        yield return new Vector2(-d.X, -d.Y);
    }
}
