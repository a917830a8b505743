using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;

namespace Vantella.Platform.UI;

/// <summary>
/// The transform of a UI object: a rectangle placed in its parent's rectangle by anchors (normalised
/// points of the parent rectangle), a pivot (normalised point of its own rectangle), the pivot's
/// offset from the anchors (<see cref="anchoredPosition"/>) and the size beyond the anchors' span
/// (<see cref="sizeDelta"/>). UI coordinates are canvas units on the 1080 x 1920 reference, y up; a
/// rectangle without a UI parent is laid out against the whole reference area.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private Vector3 _lastWritten;

    /// <summary>The whole reference area, the parent rectangle of UI roots (canvas units, origin bottom-left).</summary>
    public static Rect ReferenceArea => new(0, 0, ScreenViewport.ReferenceWidth, ScreenViewport.ReferenceHeight);

    public Vector2 anchorMin { get => _anchorMin; set { Sync(); _anchorMin = value; Place(); } }
    public Vector2 anchorMax { get => _anchorMax; set { Sync(); _anchorMax = value; Place(); } }
    public Vector2 pivot { get => _pivot; set { Sync(); _pivot = value; Place(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { Sync(); _sizeDelta = value; Place(); } }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 anchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); _anchoredPosition = value; Place(); }
    }

    public Vector3 anchoredPosition3D
    {
        get { Sync(); return new Vector3(_anchoredPosition, localPosition.Z); }
        set
        {
            Sync();
            _anchoredPosition = new Vector2(value.X, value.Y);
            var lp = localPosition;
            localPosition = new Vector3(lp.X, lp.Y, value.Z);
            _lastWritten = localPosition;
            Place();
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - (anchoredPosition - sizeDelta * pivot);
            Sync();
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Place();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - (anchoredPosition + sizeDelta * (Vector2.One - pivot));
            Sync();
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Place();
        }
    }

    /// <summary>The rectangle in local coordinates (relative to the pivot).</summary>
    public Rect rect
    {
        get
        {
            var size = CurrentSize();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        Sync();
        int i = (int)axis;
        float span = i == 0 ? parentSize.X * (_anchorMax.X - _anchorMin.X) : parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0) _sizeDelta.X = size - span; else _sizeDelta.Y = size - span;
        Place();
    }

    /// <summary>Anchors the rectangle to one parent edge at an inset, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        Sync();
        bool horizontal = edge is Edge.Left or Edge.Right;
        bool fromEnd = edge is Edge.Right or Edge.Top;
        float anchor = fromEnd ? 1f : 0f;
        var parentSize = ParentRect().size;
        if (horizontal)
        {
            _anchorMin.X = _anchorMax.X = anchor;
            _sizeDelta.X = size;
            float p = fromEnd ? parentSize.X - inset - size * (1 - _pivot.X) : inset + size * _pivot.X;
            _anchoredPosition.X = fromEnd ? p - parentSize.X : p;
        }
        else
        {
            _anchorMin.Y = _anchorMax.Y = anchor;
            _sizeDelta.Y = size;
            float p = fromEnd ? parentSize.Y - inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y;
            _anchoredPosition.Y = fromEnd ? p - parentSize.Y : p;
        }
        Place();
    }

    /// <summary>The four corners in local coordinates: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("Needs an array of four corners", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The four corners in canvas space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = UiSpace.LocalToCanvas(this);
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Whether a canvas-space point falls inside this rectangle as drawn (with rotation and scale).</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint) =>
        UiSpace.TryCanvasToLocal(this, canvasPoint, out var local) && rect.Contains(local);

    // --- layout ---------------------------------------------------------------------------------

    /// <summary>The parent's rectangle in the parent's local coordinates.</summary>
    internal Rect ParentRect() => parent is RectTransform p ? p.rect : ReferenceArea;

    private Vector2 CurrentSize()
    {
        var parentSize = ParentRect().size;
        return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
    }

    private Vector2 AnchorReference()
    {
        var pr = ParentRect();
        var anchor = new Vector2(_anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X, _anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y);
        return pr.position + pr.size * anchor;
    }

    /// <summary>Takes over a local position set from outside (a tween, a world move, re-parenting).</summary>
    internal void Sync()
    {
        var lp = localPosition;
        if (lp.X != _lastWritten.X || lp.Y != _lastWritten.Y)
            _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        _lastWritten = lp;
    }

    /// <summary>Writes the local position from the anchored position and lays out the children again.</summary>
    internal void Place()
    {
        var reference = AnchorReference();
        var lp = localPosition;
        var target = new Vector3(reference + _anchoredPosition, lp.Z);
        if (target != lp) localPosition = target;
        _lastWritten = target;
        for (int i = 0; i < childCount; i++)
            if (GetChild(i) is RectTransform child)
            {
                child.Sync();
                child.Place();
            }
    }

    /// <summary>Brings this rectangle and everything under it up to date.</summary>
    internal void Relayout()
    {
        Sync();
        Place();
    }
}
