/*
 * Keeps an unrounded position in _value and shows it by moving the handle's anchors within its
 * parent. Presses and drags go through MoveTo, which turns the pointer into a value; the setter
 * then passes it to Set, which clamps, redraws and notifies. Readers, listeners and the handle get
 * the position rounded to steps.
 */
using System.Numerics;
using Vantella.Platform.Engine;

namespace Vantella.Platform.UI;

/// <summary>
/// A scroll bar: a handle of relative <see cref="size"/> that moves along the bar; <see cref="value"/>
/// runs from 0 to 1 in the bar's <see cref="direction"/>. Dragging the handle or pressing the bar moves it.
/// </summary>
public class Scrollbar : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _value;
    private float _size = 0.2f;
    private RectTransform? _handleRect;
    private Direction _direction = Direction.LeftToRight;

    public UIEvent<float> onValueChanged { get; } = new();

    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>The handle's length as a share of the bar (0..1).</summary>
    public float size { get => _size; set { _size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }

    /// <summary>Number of distinct positions; 0 or 1 for a continuous bar.</summary>
    public int numberOfSteps { get; set; }

    public float value
    {
        get
        {
            float v = _value;
            // With 5 steps, a stored 0.3 becomes round(1.2) / 4 = 0.25. One step or fewer is
            // skipped, as it would divide by zero or less.
            if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private bool horizontal => _direction is Direction.LeftToRight or Direction.RightToLeft;
    private bool reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float input, bool notify)
    {
        float v = Math.Clamp(input, 0f, 1f);
        // Compares the unrounded values, so a small drag within one step still notifies, with the
        // same rounded value as before.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        if (_handleRect is not { } handle || !handle) return;
        // The handle's start can travel only over the part it does not cover: value 0.25 and size
        // 0.2 give anchors 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        float start = value * (1f - _size);
        if (reversed) start = 1f - _size - start;
        var aMin = handle.anchorMin;
        var aMax = handle.anchorMax;
        if (horizontal) { aMin.X = start; aMax.X = start + _size; }
        else { aMin.Y = start; aMax.Y = start + _size; }
        handle.anchorMin = aMin;
        handle.anchorMax = aMax;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsActive() || !IsInteractable() || eventData.button != InputButton.Left) return;
        MoveTo(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable() || eventData.button != InputButton.Left) return;
        MoveTo(eventData.position);
    }

    /// <summary>Centres the handle on the pointer along the bar.</summary>
    private void MoveTo(Vector2 canvasPoint)
    {
        // The handle's anchors are shares of its parent, so the pointer is measured against that
        // same rectangle.
        var track = (_handleRect?.parent as RectTransform) ?? (RectTransform)transform;
        if (!UiSpace.TryCanvasToLocal(track, canvasPoint, out var local)) return;
        var r = track.rect;
        float t = horizontal ? (r.width <= 0 ? 0 : (local.X - r.xMin) / r.width) : (r.height <= 0 ? 0 : (local.Y - r.yMin) / r.height);
        if (reversed) t = 1f - t;
        float free = 1f - _size;
        // Undoes the mapping in UpdateVisuals for the handle's centre: at size 0.2, a pointer at
        // 0.3 gives 0.2 / 0.8 = 0.25. Pointers nearer an end than half a handle fall outside 0 to
        // 1 and are clamped in Set; a handle filling the bar yields 0.
        value = free <= 0 ? 0 : (t - _size / 2f) / free;
    }
}
