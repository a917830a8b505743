using System.Numerics;
using Vantella.Platform.Engine;

namespace Vantella.Platform.Render;

/// <summary>Something that draws into the world layer each frame (sprite renderers and the like).</summary>
public interface IWorldRenderer
{
    /// <summary>Called once per drawn frame; submit draw calls to the context.</summary>
    void Render(WorldDrawContext context);
}

/// <summary>One sprite to draw: its quad is the sprite's bounds transformed by <see cref="World"/>.</summary>
public readonly record struct SpriteDrawCommand(
    Sprite Sprite, Matrix4x4 World, Color Tint, int SortingLayer, int SortingOrder, bool FlipX, bool FlipY, long Sequence)
{
    /// <summary>The quad's corners in world space: bottom-left, bottom-right, top-right, top-left.</summary>
    public Vector3[] Corners()
    {
        var corners = new Vector3[4];
        Corners(corners);
        return corners;
    }

    /// <summary>The quad's corners in world space, written into <paramref name="into"/> (four places).</summary>
    public void Corners(Span<Vector3> into)
    {
        var b = Sprite.bounds;
        float x0 = FlipX ? b.xMax : b.xMin, x1 = FlipX ? b.xMin : b.xMax;
        float y0 = FlipY ? b.yMax : b.yMin, y1 = FlipY ? b.yMin : b.yMax;
        into[0] = Vector3.Transform(new Vector3(x0, y0, 0), World);
        into[1] = Vector3.Transform(new Vector3(x1, y0, 0), World);
        into[2] = Vector3.Transform(new Vector3(x1, y1, 0), World);
        into[3] = Vector3.Transform(new Vector3(x0, y1, 0), World);
    }

    /// <summary>Depth of the sprite's pivot; farther (greater z) sprites of the same order draw first.</summary>
    public float Depth => World.M43;
}

/// <summary>Collects the world layer's draw calls of one frame and orders them for drawing.</summary>
public sealed class WorldDrawContext
{
    private readonly List<SpriteDrawCommand> _commands = new();
    private long _sequence;

    /// <summary>Draws a sprite with a world matrix, a tint and a sorting order (higher draws on top).</summary>
    public void DrawSprite(Sprite sprite, Matrix4x4 world, Color tint, int sortingOrder, int sortingLayer = 0,
        bool flipX = false, bool flipY = false)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (sprite.texture.isReleased || tint.a <= 0f) return;
        _commands.Add(new SpriteDrawCommand(sprite, world, tint, sortingLayer, sortingOrder, flipX, flipY, _sequence++));
    }

    /// <summary>The draw calls in drawing order: sorting layer, then sorting order, then depth (far first), then submission.</summary>
    public IReadOnlyList<SpriteDrawCommand> commands => _commands;

    /// <summary>Empties the context for the next frame; its storage is kept.</summary>
    internal void Clear()
    {
        _commands.Clear();
        _sequence = 0;
    }

    internal void Sort() => _commands.Sort(static (a, b) =>
    {
        int c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        c = b.Depth.CompareTo(a.Depth);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    });
}
