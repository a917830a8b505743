using System.Numerics;
using Vantella.Platform.Engine;

namespace Vantella.Platform.Render;

/// <summary>A box-shaped hit area in its object's local xy plane; takes pointer input while enabled.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 size { get; set; } = Vector2.One;
    public Vector2 offset { get; set; }

    internal override bool ReceivesFrameCalls => false;

    protected override void OnEnable() => Physics2D.Register(this);
    protected override void OnDisable() => Physics2D.Unregister(this);
    protected override void OnDestroy() => Physics2D.Unregister(this);

    /// <summary>True when the viewing ray through the world point crosses the box.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        if (!isActiveAndEnabled) return false;
        if (!SpriteGeometry.WorldPointToLocal(worldPoint, transform.localToWorldMatrix, out var local)) return false;
        var half = size / 2f;
        return local.X >= offset.X - half.X && local.X <= offset.X + half.X &&
               local.Y >= offset.Y - half.Y && local.Y <= offset.Y + half.Y;
    }

    /// <summary>The highest sorting order among the sprite renderers of this object and its children (drawn on top wins hits).</summary>
    internal int HitOrder()
    {
        var best = int.MinValue;
        foreach (var r in gameObject.GetComponentsInChildren<SpriteRenderer>())
            if (r.isVisible && r.sortingOrder > best) best = r.sortingOrder;
        return best;
    }
}

/// <summary>Hit tests against the enabled 2D colliders.</summary>
public static class Physics2D
{
    private static readonly List<BoxCollider2D> Colliders = new();

    static Physics2D()
    {
        EngineLoop.OnReset += Colliders.Clear;
    }

    internal static void Register(BoxCollider2D c) { if (!Colliders.Contains(c)) Colliders.Add(c); }
    internal static void Unregister(BoxCollider2D c) => Colliders.Remove(c);

    /// <summary>Every collider under the point, the one drawn on top first (sorting order, then nearest depth).</summary>
    public static List<BoxCollider2D> OverlapPointAll(Vector2 worldPoint)
    {
        var hits = new List<(BoxCollider2D c, int order, float z, int index)>();
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.OverlapPoint(worldPoint)) hits.Add((c, c.HitOrder(), c.transform.position.Z, i));
        }
        hits.Sort(static (a, b) =>
        {
            var r = b.order.CompareTo(a.order);
            if (r != 0) return r;
            r = a.z.CompareTo(b.z);
            return r != 0 ? r : b.index.CompareTo(a.index);
        });
        return hits.ConvertAll(h => h.c);
    }

    /// <summary>The top collider under the point, or none.</summary>
    public static BoxCollider2D? OverlapPoint(Vector2 worldPoint)
    {
        var all = OverlapPointAll(worldPoint);
        return all.Count > 0 ? all[0] : null;
    }
}
