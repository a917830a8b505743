/*
 * Drags, wheel steps and per-frame motion end in SetContentPosition, which applies the axis locks
 * and raises the change event. Bounds measures the content in the view's local space, and Offset
 * turns that into the correction that brings it back to the view's edges. OnBeginDrag stores the
 * start points OnDrag works from; meanwhile LateUpdate samples the drag's speed, and once
 * OnEndDrag clears the flag it uses that speed for the glide, or springs the content back.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;

namespace Vantella.Platform.UI;

/// <summary>
/// A scroll view: dragging (or the mouse wheel) moves <see cref="content"/> inside
/// <see cref="viewport"/>; after a release the content keeps moving with inertia and, when elastic,
/// springs back inside the view. Normalised positions run from 0 (left / bottom) to 1 (right / top).
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Carried between frames by SmoothDamp, and kept apart from _velocity, which is zeroed on an
    /// axis that is springing back.
    /// </summary>
    private Vector2 _springVelocity;

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    public float decelerationRate { get; set; } = 0.135f;
    public float scrollSensitivity { get; set; } = 40f;

    public UIEvent<Vector2> onValueChanged { get; } = new();

    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => _dragging;

    private RectTransform viewRect => viewport ?? (RectTransform)transform;

    public void StopMovement()
    {
        _velocity = Vector2.Zero;
        _springVelocity = Vector2.Zero;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public float horizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    private float Normalized(int axis)
    {
        if (!Bounds(out var view, out var c)) return 0;
        float cMin = axis == 0 ? c.xMin : c.yMin, vMin = axis == 0 ? view.xMin : view.yMin;
        float cSize = axis == 0 ? c.width : c.height, vSize = axis == 0 ? view.width : view.height;
        // Content no larger than the view has no scroll range to divide by, so the result is just
        // 0 or 1; the 0.001 absorbs rounding.
        if (cSize <= vSize + 0.001f) return vMin > cMin ? 1 : 0;
        // Content 1000 wide in a view from 0 to 400, with its left edge at -300, gives 300 / 600 =
        // 0.5.
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (content is null || !Bounds(out var view, out var c)) return;
        float cMin = axis == 0 ? c.xMin : c.yMin, vMin = axis == 0 ? view.xMin : view.yMin;
        float cSize = axis == 0 ? c.width : c.height, vSize = axis == 0 ? view.width : view.height;
        // Inverse of Normalized. The value is not clamped, so 1.2 places the content beyond the
        // view's edge.
        float targetMin = vMin - value * (cSize - vSize);
        var p = content.anchoredPosition;
        if (axis == 0) p.X += targetMin - cMin; else p.Y += targetMin - cMin;
        SetContentPosition(p);
        // Keeps a jump made from code during a drag from being read as drag speed by the next
        // LateUpdate.
        _previousPosition = p;
    }

    /// <summary>The view's rectangle and the content's bounds, both in the view's local coordinates.</summary>
    private bool Bounds(out Rect view, out Rect contentBounds)
    {
        view = viewRect.rect;
        contentBounds = default;
        if (content is null) return false;
        var corners = new Vector3[4];
        // The corners go through canvas space into the view's, so rotated or scaled content yields
        // the upright box that encloses it.
        content.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var corner in corners)
        {
            if (!UiSpace.TryCanvasToLocal(viewRect, new Vector2(corner.X, corner.Y), out var l)) return false;
            x0 = MathF.Min(x0, l.X); y0 = MathF.Min(y0, l.Y); x1 = MathF.Max(x1, l.X); y1 = MathF.Max(y1, l.Y);
        }
        contentBounds = Rect.MinMaxRect(x0, y0, x1, y1);
        return true;
    }

    /// <summary>How far the content (moved by delta) must move back to sit inside the view.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || !Bounds(out var view, out var c)) return Vector2.Zero;
        var offset = Vector2.Zero;
        if (horizontal)
        {
            // For a view from 0 to 400 and content that would span -700 to -100, the right edge
            // falls short by 500, so the offset is +500.
            float min = c.xMin + delta.X, max = c.xMax + delta.X;
            if (c.width < view.width) max = min + view.width; // small content stays at the left
            if (min > view.xMin) offset.X = view.xMin - min;
            else if (max < view.xMax) offset.X = view.xMax - max;
        }
        if (vertical)
        {
            float min = c.yMin + delta.Y, max = c.yMax + delta.Y;
            if (c.height < view.height) min = max - view.height; // small content stays at the top
            if (max < view.yMax) offset.Y = view.yMax - max;
            else if (min > view.yMin) offset.Y = view.yMin - min;
        }
        return offset;
    }

    /// <summary>
    /// Maps an overshoot to a shorter distance with the same sign, which grows ever more slowly and
    /// stays below the view size.
    /// </summary>
    private static float Rubber(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    private void SetContentPosition(Vector2 position)
    {
        if (content is null) return;
        var current = content.anchoredPosition;
        // A locked axis keeps its present position whatever the caller computed.
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position == current) return;
        content.anchoredPosition = position;
        onValueChanged.Invoke(normalizedPosition);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !isActiveAndEnabled || content is null) return;
        // Measured from the press, so the content stays under the finger once the drag begins.
        if (!UiSpace.TryCanvasToLocal(viewRect, eventData.pressPosition, out _pointerStart)) return;
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content is null || !isActiveAndEnabled) return;
        if (!UiSpace.TryCanvasToLocal(viewRect, eventData.position, out var local)) return;
        // Worked out from the drag's start instead of added up per event, so the rubber shortening
        // does not accumulate.
        var position = _contentStart + (local - _pointerStart);
        var offset = Offset(position - content.anchoredPosition);
        // This puts the content at the edge. The offset points back into the view, so subtracting
        // its Rubber value lets the content hang out again by less: pulled 100 past the edge of a
        // 1000 unit view, it shows about 52.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var view = viewRect.rect;
            if (offset.X != 0) position.X -= Rubber(offset.X, view.width);
            if (offset.Y != 0) position.Y -= Rubber(offset.Y, view.height);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null) return;
        var delta = eventData.scrollDelta;
        // A view that scrolls along one axis takes the stronger wheel direction, so a vertical
        // wheel also drives a horizontal view. The copy comes before the sign flip, so that view
        // gets the unflipped value.
        if (vertical && !horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
        if (horizontal && !vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
        // With y up, the content must go down to reveal what lies above: a delta of 1 at
        // sensitivity 40 lowers it 40 units.
        delta.Y = -delta.Y;
        var position = content.anchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped) position += Offset(position - content.anchoredPosition);
        SetContentPosition(position);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (content is null) return;
        // Unscaled time keeps the motion running when the time scale is zero; the check below also
        // guards the division by dt.
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0) return;
        var offset = Offset(Vector2.Zero);
        var position = content.anchoredPosition;
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                float sv = axis == 0 ? _springVelocity.X : _springVelocity.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    // Within half a unit the content snaps to the edge, which ends a spring that
                    // would otherwise only creep closer.
                    if (MathF.Abs(off) < 0.5f) { p += off; sv = 0; }
                    else p = SmoothDamp(p, p + off, ref sv, elasticity, dt);
                    v = 0;
                }
                else if (inertia)
                {
                    // The rate is the share of speed left after one second, whatever the frame
                    // rate: at 0.135, 1000 units per second falls to 135. Below 1 the speed is cut
                    // to zero so the motion ends.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; _springVelocity.X = sv; }
                else { position.Y = p; _velocity.Y = v; _springVelocity.Y = sv; }
            }
            if (movementType == MovementType.Clamped) position += Offset(position - content.anchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && inertia)
        {
            var fresh = (content.anchoredPosition - _previousPosition) / dt;
            // Blending evens out jitter: at 60 frames per second the new speed weighs 1/6, and
            // from a frame time of 0.1 s it replaces the old one. Holding the pointer still before
            // release drains the speed, so no glide follows.
            _velocity = Vector2.Lerp(_velocity, fresh, MathF.Min(1, dt * 10));
        }
        _previousPosition = content.anchoredPosition;
    }

    /// <summary>
    /// One step of a critically damped spring; the caller must pass the same velocity back next
    /// time. The polynomial approximates e^-x and keeps long frames stable. From rest 100 units
    /// away, with smoothTime 0.1 and dt 0.016, about 95.9 units remain.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}
