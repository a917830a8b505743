using System.Numerics;
using Vantella.Platform.Engine;

namespace Vantella.Platform.Render;

/// <summary>
/// Draws a sprite in the world layer at its object's transform. Higher <see cref="sortingOrder"/> draws
/// on top. With <see cref="cullBackFace"/> the sprite is not drawn while its object is turned away from
/// the viewer (e.g. a card turned 180 degrees about its vertical axis), so a front and a back can share
/// one object.
/// </summary>
public sealed class SpriteRenderer : Component, IWorldRenderer
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public int sortingOrder { get; set; }
    public int sortingLayer { get; set; }
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    public bool cullBackFace { get; set; }

    internal override bool ReceivesFrameCalls => false;

    protected override void OnEnable() => RenderPipeline.RegisterWorldRenderer(this);
    protected override void OnDisable() => RenderPipeline.UnregisterWorldRenderer(this);
    protected override void OnDestroy() => RenderPipeline.UnregisterWorldRenderer(this);

    /// <summary>True while the sprite's front faces the viewer (its quad keeps its winding on screen).</summary>
    public bool isFacingViewer => SpriteGeometry.FacesViewer(transform.localToWorldMatrix);

    /// <summary>True when this renderer would draw in the current frame.</summary>
    public bool isVisible => isActiveAndEnabled && sprite != null && color.a > 0f && !sprite.texture.isReleased &&
                             (!cullBackFace || isFacingViewer);

    /// <summary>The world-space box around the drawn quad (x and y only).</summary>
    public Rect bounds => sprite == null ? new Rect(transform.position.X, transform.position.Y, 0, 0)
        : SpriteGeometry.WorldBounds(sprite.bounds, transform.localToWorldMatrix);

    public void Render(WorldDrawContext context)
    {
        if (!isVisible) return;
        context.DrawSprite(sprite!, transform.localToWorldMatrix, color, sortingOrder, sortingLayer, flipX, flipY);
    }
}

/// <summary>Geometry shared by the sprite renderer and the 2D colliders.</summary>
public static class SpriteGeometry
{
    /// <summary>Whether a quad in the xy plane of <paramref name="world"/> shows its front to a viewer looking along +z.</summary>
    public static bool FacesViewer(Matrix4x4 world)
    {
        var o = Vector3.Transform(Vector3.Zero, world);
        var ex = Vector3.Transform(Vector3.UnitX, world) - o;
        var ey = Vector3.Transform(Vector3.UnitY, world) - o;
        return ex.X * ey.Y - ex.Y * ey.X > 0f;
    }

    public static Rect WorldBounds(Rect local, Matrix4x4 world)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = new Vector2(local.xMin, local.yMin);
        corners[1] = new Vector2(local.xMax, local.yMin);
        corners[2] = new Vector2(local.xMax, local.yMax);
        corners[3] = new Vector2(local.xMin, local.yMax);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            var w = Vector3.Transform(new Vector3(c, 0f), world);
            minX = MathF.Min(minX, w.X); maxX = MathF.Max(maxX, w.X);
            minY = MathF.Min(minY, w.Y); maxY = MathF.Max(maxY, w.Y);
        }
        return Rect.MinMaxRect(minX, minY, maxX, maxY);
    }

    /// <summary>
    /// Where the viewing ray through the world point (x, y) meets the local xy plane of
    /// <paramref name="world"/>; false when the plane is seen edge-on.
    /// </summary>
    public static bool WorldPointToLocal(Vector2 point, Matrix4x4 world, out Vector2 local)
    {
        local = default;
        if (!Matrix4x4.Invert(world, out var inverse)) return false;
        var origin = Vector3.Transform(new Vector3(point, 0f), inverse);
        var dir = Vector3.TransformNormal(Vector3.UnitZ, inverse);
        if (MathF.Abs(dir.Z) < 1e-6f) return false;
        var s = -origin.Z / dir.Z;
        var hit = origin + dir * s;
        local = new Vector2(hit.X, hit.Y);
        return true;
    }
}
