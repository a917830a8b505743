using System.Numerics;
using Vantella.Platform.Engine;

namespace Vantella.Platform.UI;

/// <summary>The base of everything drawn on a canvas: a colour, a rectangle, and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.white;

    public virtual Color color { get => _color; set => _color = value; }

    /// <summary>Whether the pointer hits this graphic (it then receives the pointer events of its object and parents).</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The canvas this graphic draws on.</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>The tint of the control state (pressed, disabled...) set by a selectable; multiplies <see cref="color"/>.</summary>
    internal Color stateTint { get; set; } = Color.white;

    /// <summary>Extra alpha set by <see cref="CrossFadeAlpha"/>.</summary>
    internal float fadeAlpha { get; set; } = 1f;

    protected override void Awake()
    {
        base.Awake();
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    /// <summary>Sets the extra alpha multiplier (applied at once; the duration is accepted for compatibility).</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => fadeAlpha = Math.Clamp(alpha, 0f, 1f);

    /// <summary>Whether a canvas-space point hits this graphic.</summary>
    public virtual bool Raycast(Vector2 canvasPoint) => rectTransform.ContainsCanvasPoint(canvasPoint);

    /// <summary>The colour it is drawn with: colour x state tint x fade x the canvas groups' alpha.</summary>
    internal Color DrawColor(float groupAlpha)
    {
        var c = _color;
        var t = stateTint;
        return new Color(c.r * t.r, c.g * t.g, c.b * t.b, c.a * t.a * fadeAlpha * groupAlpha);
    }

    /// <summary>Adds this graphic's draw items.</summary>
    internal abstract void Populate(UiDrawList list, Matrix4x4 toCanvas, Color color);
}
