using Vantella.Platform.Engine;
using Vantella.Platform.Render;

namespace Vantella.Platform.UI;

/// <summary>
/// The root of a UI: drawn over the world layer; canvases draw in ascending <see cref="sortingOrder"/>
/// (higher on top) and receive pointer input from the top one down. A canvas inside another canvas is
/// part of it unless it sets <see cref="overrideSorting"/>, which makes it a layer of its own.
/// </summary>
public class Canvas : Component, IScreenLayer
{
    private int _sortingOrder;
    private bool _overrideSorting;
    private bool _registered;

    /// <summary>What the canvas draws in the current frame, rebuilt in place every frame (see <see cref="UiTree.BuildDrawList"/>).</summary>
    internal UiDrawList DrawList { get; } = new();

    public int sortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    public bool overrideSorting
    {
        get => _overrideSorting;
        set { _overrideSorting = value; UpdateRegistration(); }
    }

    /// <summary>The camera the canvas is rendered for (its layer is drawn in canvas units over that camera's world).</summary>
    public Camera? worldCamera { get; set; }

    /// <summary>Whether pointer input reaches this canvas's graphics.</summary>
    public bool raycastEnabled { get; set; } = true;

    /// <summary>True for a canvas that is a layer of its own (a root, or a nested canvas with its own sorting).</summary>
    public bool isRootCanvas => _overrideSorting || ParentCanvas() is null;

    /// <summary>The canvas this one draws into (itself when it is a layer).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (!c.isRootCanvas && c.ParentCanvas() is { } p) c = p;
            return c;
        }
    }

    /// <summary>Canvas units per window pixel is the inverse of this.</summary>
    public float scaleFactor => ScreenViewport.scale;

    public RectTransform? rectTransform => transform as RectTransform;

    int IScreenLayer.sortOrder => _sortingOrder;
    bool IScreenLayer.isVisible => isActiveAndEnabled && isRootCanvas;

    protected override void Awake()
    {
        base.Awake();
        var rt = transform as RectTransform ?? gameObject.AddComponent<RectTransform>();
        if (ParentCanvas() is null)
        {
            // A root canvas covers the whole reference area.
            rt.anchorMin = System.Numerics.Vector2.Zero;
            rt.anchorMax = System.Numerics.Vector2.One;
            rt.pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            rt.sizeDelta = System.Numerics.Vector2.Zero;
            rt.anchoredPosition = System.Numerics.Vector2.Zero;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateRegistration();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UpdateRegistration();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        RenderPipeline.UnregisterScreenLayer(this);
        _registered = false;
    }

    internal void UpdateRegistration()
    {
        if (!_registered)
        {
            RenderPipeline.RegisterScreenLayer(this);
            _registered = true;
        }
    }

    internal Canvas? ParentCanvas()
    {
        var p = transform.parent;
        return p is null ? null : p.GetComponentInParent<Canvas>();
    }

    /// <summary>Brings the layout of every canvas up to date now (layout groups, fitters, rectangles).</summary>
    public static void ForceUpdateCanvases()
    {
        foreach (var layer in RenderPipeline.CollectScreenLayers())
            if (layer is Canvas c && c) UiTree.Refresh(c);
    }

    /// <summary>Visible root canvases from bottom to top.</summary>
    internal static List<Canvas> VisibleLayers()
    {
        var result = new List<Canvas>();
        foreach (var layer in RenderPipeline.CollectScreenLayers())
            if (layer is Canvas c && c) result.Add(c);
        return result;
    }
}

/// <summary>
/// Fades and blocks a whole UI sub-tree: its <see cref="alpha"/> multiplies the alpha of everything
/// under it; <see cref="interactable"/> false disables the controls under it; <see cref="blocksRaycasts"/>
/// false lets pointer input pass through the sub-tree.
/// </summary>
public class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>When true, groups above this one are not taken into account.</summary>
    public bool ignoreParentGroups { get; set; }

    /// <summary>The combined effect of every group on an object and its ancestors.</summary>
    internal static (float alpha, bool interactable, bool blocksRaycasts) Effective(Transform t)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (Transform? cur = t; cur is not null; cur = cur.parent)
        {
            bool stop = false;
            foreach (var g in cur.gameObject.Components<CanvasGroup>())
            {
                if (!g.isActiveAndEnabled) continue;
                alpha *= g._alpha;
                interactable &= g.interactable;
                blocks &= g.blocksRaycasts;
                stop |= g.ignoreParentGroups;
            }
            if (stop) break;
        }
        return (alpha, interactable, blocks);
    }
}
