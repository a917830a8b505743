/*
 * Sizes and places the rectangles of a canvas sub-tree, where axis 0 is horizontal and 1 vertical.
 * A pass starts at LayoutGroups.Run and goes from parent to child: a rectangle is first fitted to
 * its content, then its layout group places the direct children, then each child is visited. The
 * sizes come from LayoutSizes, which calls back into a nested group's Preferred, so measuring
 * climbs from the leaves while placing descends from the root. No measurement is kept between
 * calls, so a pass works from the current property values. The aspect ratio component stands apart
 * and adjusts its own height in LateUpdate.
 */
using System.Numerics;
using Vantella.Platform.Engine;

namespace Vantella.Platform.UI;

/// <summary>Padding inside a layout group, in canvas units.</summary>
public sealed class RectOffset
{
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int left { get; set; }
    public int right { get; set; }
    public int top { get; set; }
    public int bottom { get; set; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Overrides the sizes a layout group reads from an object; a negative value means "not set".</summary>
public class LayoutElement : Component
{
    /// <summary>
    /// The parent group neither measures nor moves such an object, but the pass still visits it, so
    /// its own fitter and group keep working.
    /// </summary>
    public bool ignoreLayout { get; set; }
    /// <summary>
    /// The minimum sizes are the last fallback when nothing else gives a preferred size, and what a
    /// MinSize fitter reads; a group does not use them as a floor for its children.
    /// </summary>
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    /// <summary>
    /// The flexible sizes are weights, not lengths: they share out the space left over along a row
    /// or column, and on the other axis a value above 0 makes the child fill the group.
    /// </summary>
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
}

/// <summary>Sizes its own rectangle to what its content needs.</summary>
public class ContentSizeFitter : Component
{
    /// <summary>
    /// Unconstrained is the zero value, so a new fitter changes neither axis until a mode is set.
    /// </summary>
    public enum FitMode { Unconstrained, MinSize, PreferredSize }
    public FitMode horizontalFit { get; set; }
    public FitMode verticalFit { get; set; }
}

/// <summary>The base of components that place their children.</summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding { get; set; } = new();
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    /// <summary>
    /// Builds a new list in sibling order on each call, so a caller may reorder it without touching
    /// the hierarchy. Only direct, active children with a RectTransform count.
    /// </summary>
    internal List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        for (int i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) is not RectTransform rt || !rt.gameObject.activeInHierarchy) continue;
            if (rt.GetComponent<LayoutElement>() is { isActiveAndEnabled: true, ignoreLayout: true }) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>
    /// The size the group wants along an axis, its padding included.
    /// </summary>
    internal abstract float Preferred(int axis);
    /// <summary>
    /// Reads the group's current rectangle, so that must have its size before this runs.
    /// </summary>
    internal abstract void Arrange();

    /// <summary>Places a child at a position from the group's top-left corner with a size.</summary>
    internal static void Place(RectTransform child, float x, float yFromTop, float w, float h)
    {
        // With both anchors on one point, sizeDelta is the child's full size, whatever the size of
        // the parent.
        child.anchorMin = new Vector2(0, 1);
        child.anchorMax = new Vector2(0, 1);
        child.sizeDelta = new Vector2(w, h);
        var p = child.pivot;
        // The position is that of the pivot, and y grows upwards. A 100 x 40 child with a centred
        // pivot at x 10, 20 from the top, gets (60, -40).
        child.anchoredPosition = new Vector2(x + w * p.X, -(yFromTop + h * (1 - p.Y)));
    }

    /// <summary>Where content of a size starts along an axis, by the alignment (0 start, 0.5 centre, 1 end).</summary>
    internal float AlignOffset(int axis, float available, float used)
    {
        // Relies on the enum counting three columns per row: value 5 is column 2, row 1, giving 1
        // across and 0.5 down.
        int a = (int)childAlignment;
        float f = axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
        // Negative when the content is larger than the space, so centred content then spills over
        // both sides equally.
        return (available - used) * f;
    }
}

/// <summary>Lays its children out in one row or one column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }
    /// <summary>
    /// When on, the group sets the child's size from its preferred size; when off, the child keeps
    /// its current size and is only moved. Force expand has an effect only on an axis that is
    /// controlled.
    /// </summary>
    public bool childControlWidth { get; set; } = true;
    public bool childControlHeight { get; set; } = true;
    public bool childForceExpandWidth { get; set; } = true;
    public bool childForceExpandHeight { get; set; } = true;
    public bool childScaleWidth { get; set; }
    public bool childScaleHeight { get; set; }
    public bool reverseArrangement { get; set; }

    protected abstract int mainAxis { get; }

    internal override float Preferred(int axis)
    {
        var children = LayoutChildren();
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        if (axis == mainAxis)
        {
            float sum = 0;
            foreach (var c in children) sum += control ? LayoutSizes.Preferred(c, axis) : LayoutSizes.Current(c, axis);
            // The Max keeps an empty group from subtracting a spacing. Three children of 50 with
            // spacing 10 and padding of 10 in total give 150 + 20 + 10 = 180.
            return sum + spacing * Math.Max(0, children.Count - 1) + pad;
        }
        float max = 0;
        foreach (var c in children) max = MathF.Max(max, control ? LayoutSizes.Preferred(c, axis) : LayoutSizes.Current(c, axis));
        return max + pad;
    }

    internal override void Arrange()
    {
        var children = LayoutChildren();
        if (reverseArrangement) children.Reverse();
        var r = rectTransform.rect;
        int main = mainAxis, cross = 1 - mainAxis;
        float innerMain = (main == 0 ? r.width - padding.horizontal : r.height - padding.vertical);
        float innerCross = (cross == 0 ? r.width - padding.horizontal : r.height - padding.vertical);
        bool controlMain = main == 0 ? childControlWidth : childControlHeight;
        bool controlCross = cross == 0 ? childControlWidth : childControlHeight;
        bool expandMain = main == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool expandCross = cross == 0 ? childForceExpandWidth : childForceExpandHeight;

        var sizes = children.Select(c => controlMain ? LayoutSizes.Preferred(c, main) : LayoutSizes.Current(c, main)).ToArray();
        float used = sizes.Sum() + spacing * Math.Max(0, children.Count - 1);
        // May be negative; children are then not shrunk but run past the padding.
        float extra = innerMain - used;
        if (controlMain && extra > 0 && children.Count > 0)
        {
            var flex = children.Select(c => LayoutSizes.Flexible(c, main, expandMain)).ToArray();
            float totalFlex = flex.Sum();
            if (totalFlex > 0)
            {
                // With 300 inside, sizes 50 and 100 and spacing 10, 140 is left; weights 1 and 3
                // add 35 and 105, giving 85 and 205, which fill the 300 with the spacing.
                for (int i = 0; i < sizes.Length; i++) sizes[i] += extra * flex[i] / totalFlex;
                // The space is now full, so the alignment offset along this axis becomes 0.
                used = innerMain;
            }
        }
        float pos = AlignOffset(main, innerMain, used) + (main == 0 ? padding.left : padding.top);
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // A controlled child fills the cross axis if it is expanded or flexible; otherwise it
            // takes its preferred size, cut to the space inside the padding.
            float crossSize = controlCross
                ? (expandCross || LayoutSizes.Flexible(c, cross, false) > 0 ? innerCross : MathF.Min(innerCross, LayoutSizes.Preferred(c, cross)))
                : LayoutSizes.Current(c, cross);
            float crossPos = AlignOffset(cross, innerCross, crossSize) + (cross == 0 ? padding.left : padding.top);
            if (main == 0) Place(c, pos, crossPos, sizes[i], crossSize);
            else Place(c, crossPos, pos, crossSize, sizes[i]);
            pos += sizes[i] + spacing;
        }
    }
}

public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int mainAxis => 0;
}

public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int mainAxis => 1;
}

/// <summary>Lays its children out in a grid of equal cells, row by row from the top-left.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    public Constraint constraint { get; set; }
    public int constraintCount { get; set; } = 2;

    private (int cols, int rows) Grid(int count, float width)
    {
        // Returns early because the row count below divides by the columns, which the cap would
        // make 0.
        if (count == 0) return (0, 0);
        // One spacing is added to the width because the last column has none after it: 320 wide
        // with cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps rounding from
        // losing a column that just fits.
        int cols = constraint switch
        {
            Constraint.FixedColumnCount => Math.Max(1, constraintCount),
            Constraint.FixedRowCount => (int)Math.Ceiling(count / (double)Math.Max(1, constraintCount)),
            _ => Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X))),
        };
        cols = Math.Min(cols, count);
        // Follows from the columns even with a fixed row count, so it can be lower than asked: 4
        // children at 3 rows make 2 columns and 2 rows.
        int rows = (int)Math.Ceiling(count / (double)cols);
        return (cols, rows);
    }

    internal override float Preferred(int axis)
    {
        int n = LayoutChildren().Count;
        // The height depends on the current width, so the width has to be settled first.
        var (cols, rows) = Grid(n, axis == 0 ? float.MaxValue : rectTransform.rect.width);
        // A flexible grid has no width to wrap at yet, so it asks for a nearly square shape: 5
        // children give 3 columns.
        if (constraint == Constraint.Flexible && axis == 0) cols = Math.Min(n, (int)MathF.Ceiling(MathF.Sqrt(n)));
        return axis == 0
            ? padding.horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X
            : padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }

    internal override void Arrange()
    {
        var children = LayoutChildren();
        var r = rectTransform.rect;
        var (cols, rows) = Grid(children.Count, r.width);
        float usedW = cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X;
        float usedH = rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        float x0 = padding.left + AlignOffset(0, r.width - padding.horizontal, usedW);
        float y0 = padding.top + AlignOffset(1, r.height - padding.vertical, usedH);
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % cols, row = i / cols;
            Place(children[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}

/// <summary>The sizes layout reads from an object.</summary>
internal static class LayoutSizes
{
    public static float Current(RectTransform rt, int axis) => axis == 0 ? rt.rect.width : rt.rect.height;

    /// <summary>
    /// The first source that applies wins: an explicit preferred size, a nested group, text, a
    /// sprite's pixel size, then the minimum size. Without any of them the result is 0.
    /// </summary>
    public static float Preferred(RectTransform rt, int axis)
    {
        if (rt.GetComponent<LayoutElement>() is { isActiveAndEnabled: true } e)
        {
            float v = axis == 0 ? e.preferredWidth : e.preferredHeight;
            if (v >= 0) return v;
        }
        if (rt.GetComponent<LayoutGroup>() is { isActiveAndEnabled: true } g) return g.Preferred(axis);
        if (rt.GetComponent<Text>() is { isActiveAndEnabled: true } t) return axis == 0 ? t.preferredWidth : t.preferredHeight;
        if (rt.GetComponent<Image>() is { isActiveAndEnabled: true, activeSprite: { } s }) return axis == 0 ? s.rect.width : s.rect.height;
        if (rt.GetComponent<LayoutElement>() is { isActiveAndEnabled: true } m)
        {
            float v = axis == 0 ? m.minWidth : m.minHeight;
            if (v >= 0) return v;
        }
        return 0;
    }

    public static float Flexible(RectTransform rt, int axis, bool forceExpand)
    {
        if (rt.GetComponent<LayoutElement>() is { isActiveAndEnabled: true } e)
        {
            float v = axis == 0 ? e.flexibleWidth : e.flexibleHeight;
            // Force expand raises a weight below 1 to 1 but leaves larger ones, so 0 becomes 1 and
            // 3 stays 3.
            if (v >= 0) return forceExpand ? MathF.Max(1, v) : v;
        }
        return forceExpand ? 1 : 0;
    }
}

/// <summary>Lays out one sub-tree at once instead of waiting for the next frame.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        LayoutGroups.Run(layoutRoot);
        layoutRoot.Relayout();
    }

    /// <summary>
    /// Nothing is queued: each call runs a full pass over the sub-tree, and null throws.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => ForceRebuildLayoutImmediate(rect);
}

/// <summary>Runs the layout components of a canvas before its rectangles are placed.</summary>
internal static class LayoutGroups
{
    public static void Run(RectTransform root)
    {
        Visit(root);
    }

    private static void Visit(RectTransform rt)
    {
        // An inactive object ends the descent, so nothing below it is laid out.
        if (!rt.gameObject.activeInHierarchy) return;
        // Fitting comes before Arrange, which reads the rectangle, and width before height, since
        // a grid's height depends on its width. A fitter on a group's child runs after the group
        // has placed that child, so the fitter's size is the one that stays.
        if (rt.GetComponent<ContentSizeFitter>() is { isActiveAndEnabled: true } fitter)
        {
            if (fitter.horizontalFit != ContentSizeFitter.FitMode.Unconstrained)
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, Fit(rt, 0, fitter.horizontalFit));
            if (fitter.verticalFit != ContentSizeFitter.FitMode.Unconstrained)
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, Fit(rt, 1, fitter.verticalFit));
        }
        if (rt.GetComponent<LayoutGroup>() is { isActiveAndEnabled: true } group) group.Arrange();
        for (int i = 0; i < rt.childCount; i++)
            if (rt.GetChild(i) is RectTransform child) Visit(child);
    }

    private static float Fit(RectTransform rt, int axis, ContentSizeFitter.FitMode mode)
    {
        // An unset minimum of -1 becomes 0 here; without an enabled LayoutElement, MinSize gives
        // the preferred size instead.
        if (mode == ContentSizeFitter.FitMode.MinSize && rt.GetComponent<LayoutElement>() is { isActiveAndEnabled: true } e)
            return MathF.Max(0, axis == 0 ? e.minWidth : e.minHeight);
        return LayoutSizes.Preferred(rt, axis);
    }
}

/// <summary>Keeps its rectangle's height at its width divided by the aspect ratio while enabled.</summary>
public class AspectRatioFitter : Component
{
    public float aspectRatio { get; set; } = 1f;

    protected override void LateUpdate()
    {
        if (transform is not RectTransform rt || aspectRatio <= 0f) return;
        var height = rt.rect.width / aspectRatio;
        // The tolerance avoids setting the size again each frame over rounding differences.
        if (MathF.Abs(rt.rect.height - height) > 0.01f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
    }
}
