using Vantella.Platform.Engine;

namespace Vantella.Platform.UI;

/// <summary>The tints a control's target graphic takes in each state.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color(1f, 1f, 1f, 1f),
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// The base of controls (buttons, toggles, sliders): an <see cref="interactable"/> flag combined with
/// the canvas groups above it, and a colour tint of its <see cref="targetGraphic"/> for the normal,
/// highlighted, pressed and disabled states.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition { None, ColorTint }

    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private bool _pressed;
    private bool _hovered;

    public bool interactable
    {
        get => _interactable;
        set { _interactable = value; UpdateTint(); }
    }

    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic is not null && _targetGraphic != value) _targetGraphic.stateTint = Color.white;
            _targetGraphic = value;
            UpdateTint();
        }
    }

    /// <summary>The target graphic cast to an image (null when it is not one).</summary>
    public Image? image { get => _targetGraphic as Image; set => targetGraphic = value; }

    public Transition transition { get; set; } = Transition.ColorTint;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    protected bool isPointerDown => _pressed;
    protected bool isPointerInside => _hovered;

    protected override void Awake()
    {
        base.Awake();
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateTint();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _pressed = false;
        _hovered = false;
        if (_targetGraphic is { } g && g) g.stateTint = Color.white;
    }

    protected override void Update()
    {
        base.Update();
        UpdateTint();
    }

    /// <summary>True when the control and every canvas group above it allow interaction.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.Effective(transform).interactable;

    /// <summary>Whether the control is active and enabled.</summary>
    public bool IsActive() => isActiveAndEnabled;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        _pressed = true;
        UpdateTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        UpdateTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        UpdateTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        UpdateTint();
    }

    internal void UpdateTint()
    {
        if (_targetGraphic is not { } g || !g) return;
        if (transition != Transition.ColorTint) { g.stateTint = Color.white; return; }
        var cb = colors;
        Color c = !IsInteractable() ? cb.disabledColor
            : _pressed && _hovered ? cb.pressedColor
            : _hovered ? cb.highlightedColor
            : cb.normalColor;
        float k = cb.colorMultiplier <= 0 ? 1f : cb.colorMultiplier;
        g.stateTint = new Color(Math.Min(1f, c.r * k), Math.Min(1f, c.g * k), Math.Min(1f, c.b * k), Math.Min(1f, c.a * k));
    }
}

/// <summary>A push button: clicking it (press and release on it) while it is interactable runs <see cref="onClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        Press();
    }

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}
