using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;

namespace Vantella.Platform.UI;

/// <summary>Clips the drawing and the pointer hits of everything under it to its rectangle.</summary>
public class RectMask2D : Component
{
    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();
}

/// <summary>Clips everything under it to its rectangle; its own graphic is drawn only with <see cref="showMaskGraphic"/>.</summary>
public class Mask : Component
{
    public bool showMaskGraphic { get; set; } = true;
    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();
}

/// <summary>Walks a canvas's objects in drawing order (parents before children, siblings in order).</summary>
internal static class UiTree
{
    internal readonly record struct HitCandidate(Graphic Graphic, Rect? Clip);

    /// <summary>Brings the canvas's layout up to date (layout groups, then rectangles).</summary>
    public static void Refresh(Canvas canvas)
    {
        if (canvas.transform is not RectTransform root) return;
        LayoutGroups.Run(root);
        root.Relayout();
    }

    /// <summary>
    /// The canvas's draw list for this frame. The list is the canvas's own: the next call empties and
    /// rebuilds it, so a frame's lists cost no new storage.
    /// </summary>
    public static UiDrawList BuildDrawList(Canvas canvas)
    {
        Refresh(canvas);
        var list = canvas.DrawList;
        list.Clear();
        Visit(canvas.transform, list, 1f, true);
        return list;
    }

    private static void Visit(Transform t, UiDrawList list, float parentAlpha, bool isRoot)
    {
        // The walk goes down from an active canvas, every frame: below it an object shows when it is active itself
        // and a component works when it is enabled (asking each for its whole chain of parents again would walk
        // that chain once a level).
        var go = t.gameObject;
        if (isRoot ? !go.activeInHierarchy : go.destroyed || !go.activeSelf) return;
        if (!isRoot && t.GetComponent<Canvas>() is { } nested && On(nested) && nested.overrideSorting) return;
        float alpha = parentAlpha;
        foreach (var g in go.Components<CanvasGroup>())
        {
            if (!On(g)) continue;
            alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
        }
        if (alpha <= 0.0005f) return;

        var previousClip = list.Clip;
        var mask = t.GetComponent<Mask>() is { } m0 && On(m0) ? m0 : null;
        bool masking = mask is not null || t.GetComponent<RectMask2D>() is { } rectMask && On(rectMask);
        var m = UiSpace.LocalToCanvas(t);
        foreach (var g in go.Components<Graphic>())
        {
            if (!On(g)) continue;
            if (mask is { showMaskGraphic: false }) continue;
            try
            {
                var color = g.DrawColor(alpha);
                foreach (var effect in go.Components<Shadow>())
                    if (On(effect)) AddEffect(list, g, m, color, effect);
                g.Populate(list, m, color);
            }
            catch (Exception e)
            {
                // One broken graphic must not blank the whole screen.
                Debug.LogException(e);
            }
        }
        if (masking && t is RectTransform rt) list.Clip = Intersect(previousClip, CanvasBounds(rt, m));
        for (int i = 0; i < t.childCount; i++) Visit(t.GetChild(i), list, alpha, false);
        list.Clip = previousClip;
    }

    /// <summary>Whether a component of an object already known to be active in its hierarchy works.</summary>
    private static bool On(Component c) => !c.destroyed && c.enabled;

    // The graphic drawn once more for an effect goes through this list first (main thread only).
    private static readonly UiDrawList EffectScratch = new();

    private static void AddEffect(UiDrawList list, Graphic g, Matrix4x4 m, Color color, Shadow effect)
    {
        var e = effect.effectColor;
        var tint = new Color(e.r, e.g, e.b, e.a * (effect.useGraphicAlpha ? color.a : 1f));
        var copy = EffectScratch;
        copy.Clear();
        copy.Clip = list.Clip;
        g.Populate(copy, m, tint);
        foreach (var offset in effect.Offsets())
            foreach (var item in copy.Items)
            {
                if (item.Kind == UiItemKind.Quad)
                {
                    var q = item.Quad;
                    list.Items.Add(new UiItem(q with
                    {
                        Color = TintOf(q.Color, tint),
                        BottomLeft = q.BottomLeft + offset, TopLeft = q.TopLeft + offset,
                        TopRight = q.TopRight + offset, BottomRight = q.BottomRight + offset,
                    }));
                }
                else
                {
                    var r = item.Text;
                    list.Items.Add(new UiItem(r with { Color = new Color(tint.r, tint.g, tint.b, r.Color.a), Origin = r.Origin + offset }));
                }
            }
    }

    // A sprite's shadow keeps the sprite's shape: the copy is drawn in the effect colour.
    private static Color TintOf(Color drawn, Color tint) => new(tint.r, tint.g, tint.b, drawn.a);

    /// <summary>The graphics that can catch the pointer, in drawing order (the last is on top).</summary>
    public static List<HitCandidate> HitCandidates(Canvas canvas)
    {
        Refresh(canvas);
        var result = new List<HitCandidate>();
        CollectHits(canvas.transform, result, null, true, true);
        return result;
    }

    private static void CollectHits(Transform t, List<HitCandidate> result, Rect? clip, bool blocks, bool isRoot)
    {
        if (!t.gameObject.activeInHierarchy) return;
        if (!isRoot && t.GetComponent<Canvas>() is { } nested && nested.isActiveAndEnabled && nested.overrideSorting) return;
        foreach (var g in t.gameObject.Components<CanvasGroup>())
        {
            if (!g.isActiveAndEnabled) continue;
            blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
        }
        if (blocks)
            foreach (var g in t.gameObject.Components<Graphic>())
                if (g.isActiveAndEnabled && g.raycastTarget) result.Add(new HitCandidate(g, clip));
        bool masking = t.GetComponent<Mask>() is { isActiveAndEnabled: true } || t.GetComponent<RectMask2D>() is { isActiveAndEnabled: true };
        if (masking && t is RectTransform rt) clip = Intersect(clip, CanvasBounds(rt, UiSpace.LocalToCanvas(t)));
        for (int i = 0; i < t.childCount; i++) CollectHits(t.GetChild(i), result, clip, blocks, false);
    }

    internal static Rect CanvasBounds(RectTransform rt, Matrix4x4 m)
    {
        var r = rt.rect;
        var a = UiSpace.ToCanvas(m, new Vector2(r.xMin, r.yMin));
        var b = UiSpace.ToCanvas(m, new Vector2(r.xMax, r.yMax));
        var c = UiSpace.ToCanvas(m, new Vector2(r.xMin, r.yMax));
        var d = UiSpace.ToCanvas(m, new Vector2(r.xMax, r.yMin));
        return Rect.MinMaxRect(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                               MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    private static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not { } r) return b;
        float x0 = MathF.Max(r.xMin, b.xMin), y0 = MathF.Max(r.yMin, b.yMin);
        float x1 = MathF.Min(r.xMax, b.xMax), y1 = MathF.Min(r.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
