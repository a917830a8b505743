/*
 * Turns a press or drag along a track into a number held within a range, and shows that number by
 * moving anchors. Pointer events reach UpdateFromPointer, which converts the position to a
 * fraction from 0 to 1 and assigns normalizedValue; that goes through value to Set, where
 * clamping, rounding and notification happen. Changes of range, direction or rectangles end in
 * UpdateVisuals, which derives the anchors from the stored value. Set the range before the value,
 * because a value is cut to the range in force when it is assigned.
 */
using System.Numerics;
using Vantella.Platform.Engine;

namespace Vantella.Platform.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging
/// along the slider. The <see cref="fillRect"/> stretches and the <see cref="handleRect"/> moves to
/// show the value.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private Direction _direction = Direction.LeftToRight;

    public UIEvent<float> onValueChanged { get; } = new();

    /// <summary>
    /// A new limit can move the value without raising onValueChanged. From value 0 in 0..1, setting
    /// the minimum to 10 gives 1, as Set orders the limits to 1..10, and setting the maximum to 20
    /// then gives 10.
    /// </summary>
    public float minValue { get => _min; set { _min = value; Set(_value, false); UpdateVisuals(); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, false); UpdateVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, false); UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Equal limits give 0 instead of a division by zero. Swapped limits still work: min 10,
        // max 0 and value 2 give -8 / -10 = 0.8.
        get => MathF.Abs(_max - _min) < 1e-9f ? 0f : Math.Clamp((value - _min) / (_max - _min), 0f, 1f);
        // With wholeNumbers the stored value can differ from the requested fraction: 0.25 of
        // 10..20 is 12.5, which becomes 12 because MathF.Round takes halves to the even number.
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private bool horizontal => _direction is Direction.LeftToRight or Direction.RightToLeft;
    private bool reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float input, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(input, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        // An unchanged value refreshes the visuals but raises no event, so dragging within one
        // whole number stays silent.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = horizontal ? 0 : 1;
        if (_fillRect is { } fill && fill)
        {
            var aMin = fill.anchorMin; var aMax = fill.anchorMax;
            // Only the component on the slider's axis is replaced. For n = 0.3 the fill spans 0 to
            // 0.3, or 0.7 to 1 when reversed.
            if (reversed) { Set(ref aMin, axis, 1f - n); Set(ref aMax, axis, 1f); }
            else { Set(ref aMin, axis, 0f); Set(ref aMax, axis, n); }
            fill.anchorMin = aMin; fill.anchorMax = aMax;
        }
        if (_handleRect is { } handle && handle)
        {
            float p = reversed ? 1f - n : n;
            var aMin = handle.anchorMin; var aMax = handle.anchorMax;
            Set(ref aMin, axis, p); Set(ref aMax, axis, p);
            handle.anchorMin = aMin; handle.anchorMax = aMax;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsActive() || !IsInteractable() || eventData.button != InputButton.Left) return;
        UpdateFromPointer(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable() || eventData.button != InputButton.Left) return;
        UpdateFromPointer(eventData.position);
    }

    private void UpdateFromPointer(Vector2 canvasPoint)
    {
        // The track is the rectangle the handle (or else the fill) moves in.
        var track = (_handleRect?.parent as RectTransform) ?? (_fillRect?.parent as RectTransform) ?? (transform as RectTransform);
        if (track is null || !UiSpace.TryCanvasToLocal(track, canvasPoint, out var local)) return;
        var r = track.rect;
        // A point 50 units into a track of 200 gives 0.25, or 0.75 once reversed below; the clamp
        // holds points beyond either end at that end's limit.
        float t = horizontal ? (r.width <= 0 ? 0 : (local.X - r.xMin) / r.width) : (r.height <= 0 ? 0 : (local.Y - r.yMin) / r.height);
        t = Math.Clamp(t, 0f, 1f);
        normalizedValue = reversed ? 1f - t : t;
    }
}
