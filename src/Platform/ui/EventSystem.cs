using System.Numerics;
using Vantella.Platform.Engine;

namespace Vantella.Platform.UI;

/// <summary>Finds world objects (sprites with colliders, for instance) under the pointer.</summary>
public interface IPointerRaycaster
{
    /// <summary>Adds every hit at a canvas-space point (see <see cref="Render.WorldCamera.CanvasToWorld"/>).</summary>
    void Raycast(Vector2 canvasPosition, List<RaycastResult> results);
}

/// <summary>
/// Routes pointer input to UI objects. A press, a move or a release is hit-tested against the
/// canvases from the top one down (within a canvas, the graphic drawn last is on top), then against
/// the world raycasters; the events go to the first object up the hierarchy from the hit that
/// handles them. Handlers follow the usual rules: down and up to the pressed object, click when the
/// release lands on the object that was pressed, drags after the pointer moved past
/// <see cref="dragThreshold"/>.
/// </summary>
public sealed class EventSystem
{
    private static EventSystem _current = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly HashSet<int> _pressed = new();
    private readonly List<IPointerRaycaster> _raycasters = new();
    private GameObject? _selected;
    private float _lastClickTime = float.NegativeInfinity;
    private GameObject? _lastClickObject;

    static EventSystem()
    {
        EngineLoop.OnReset += () => _current = new EventSystem();
    }

    public static EventSystem current => _current;

    /// <summary>The pointer id of the mouse.</summary>
    public const int MousePointerId = -1;

    /// <summary>While false, new presses and moves are ignored (releases still end what was started).</summary>
    public bool enabled { get; set; } = true;

    /// <summary>Distance in canvas units the pointer must move before a drag begins.</summary>
    public float dragThreshold { get; set; } = 20f;

    /// <summary>Two clicks within this many seconds count as a double click.</summary>
    public float doubleClickTime { get; set; } = 0.3f;

    public GameObject? currentSelectedGameObject => _selected is { IsAlive: true } ? _selected : null;

    public void SetSelectedGameObject(GameObject? selected) => _selected = selected;

    public void RegisterRaycaster(IPointerRaycaster raycaster)
    {
        if (!_raycasters.Contains(raycaster)) _raycasters.Add(raycaster);
    }

    public void UnregisterRaycaster(IPointerRaycaster raycaster) => _raycasters.Remove(raycaster);

    /// <summary>True when the pointer (the mouse by default) is over a UI graphic.</summary>
    public bool IsPointerOverGameObject(int pointerId = MousePointerId)
    {
        if (!_pointers.TryGetValue(pointerId, out var data)) return false;
        return RaycastUi(data.position).isValid;
    }

    /// <summary>The top-most hit at a canvas-space point: UI first, then the world.</summary>
    public RaycastResult Raycast(Vector2 canvasPosition)
    {
        var ui = RaycastUi(canvasPosition);
        return ui.isValid ? ui : RaycastWorld(canvasPosition);
    }

    /// <summary>Every UI hit at a point, top-most first, then the world hits.</summary>
    public void RaycastAll(Vector2 canvasPosition, List<RaycastResult> results)
    {
        foreach (var canvas in Enumerable.Reverse(Canvas.VisibleLayers()))
        {
            if (!canvas.raycastEnabled) continue;
            var candidates = UiTree.HitCandidates(canvas);
            for (int i = candidates.Count - 1; i >= 0; i--)
                if (Hits(candidates[i], canvasPosition))
                    results.Add(UiResult(candidates[i].Graphic, canvas, canvasPosition));
        }
        results.AddRange(WorldHits(canvasPosition));
    }

    private RaycastResult RaycastUi(Vector2 p)
    {
        foreach (var canvas in Enumerable.Reverse(Canvas.VisibleLayers()))
        {
            if (!canvas.raycastEnabled) continue;
            var candidates = UiTree.HitCandidates(canvas);
            for (int i = candidates.Count - 1; i >= 0; i--)
                if (Hits(candidates[i], p)) return UiResult(candidates[i].Graphic, canvas, p);
        }
        return default;
    }

    private static bool Hits(UiTree.HitCandidate c, Vector2 p) =>
        (c.Clip is not { } clip || clip.Contains(p)) && c.Graphic.Raycast(p);

    private static RaycastResult UiResult(Graphic g, Canvas canvas, Vector2 p) => new()
    {
        gameObject = g.gameObject,
        sortingOrder = canvas.sortingOrder,
        screenPosition = p,
        worldPosition = Render.RenderPipeline.worldCamera.CanvasToWorld(p),
    };

    private List<RaycastResult> WorldHits(Vector2 p)
    {
        var hits = new List<RaycastResult>();
        foreach (var r in _raycasters.ToArray())
        {
            try { r.Raycast(p, hits); }
            catch (Exception e) { Debug.LogException(e); }
        }
        hits.RemoveAll(h => h.gameObject is null || !h.gameObject.activeInHierarchy);
        hits.Sort(static (a, b) =>
        {
            int c = b.sortingLayer.CompareTo(a.sortingLayer);
            if (c != 0) return c;
            c = b.sortingOrder.CompareTo(a.sortingOrder);
            return c != 0 ? c : a.depth.CompareTo(b.depth);
        });
        return hits;
    }

    private RaycastResult RaycastWorld(Vector2 p)
    {
        var hits = WorldHits(p);
        return hits.Count > 0 ? hits[0] : default;
    }

    // --- pointer processing -----------------------------------------------------------------------

    public PointerEventData GetPointer(int pointerId)
    {
        if (!_pointers.TryGetValue(pointerId, out var data))
            _pointers[pointerId] = data = new PointerEventData { pointerId = pointerId };
        return data;
    }

    public bool IsPressed(int pointerId) => _pressed.Contains(pointerId);

    internal void ProcessDown(int pointerId, Vector2 position, InputButton button = InputButton.Left)
    {
        if (!enabled) return;
        if (_pressed.Contains(pointerId)) ProcessUp(pointerId, position);
        var ed = GetPointer(pointerId);
        ed.Reset();
        ed.button = button;
        ed.delta = position - ed.position;
        ed.position = position;
        ed.pressPosition = position;
        ed.eligibleForClick = true;
        ed.dragging = false;
        ed.useDragThreshold = true;
        var hit = Raycast(position);
        ed.pointerCurrentRaycast = hit;
        ed.pointerPressRaycast = hit;
        var go = hit.gameObject;
        UpdateHover(ed, go);
        TextInput.OnPress(go);

        var pressed = ExecuteHierarchy<IPointerDownHandler>(go, ed, static (h, e) => h.OnPointerDown(e))
                      ?? GetEventHandler<IPointerClickHandler>(go);
        float now = Time.unscaledTime;
        ed.clickCount = pressed is not null && pressed == _lastClickObject && now - _lastClickTime < doubleClickTime ? ed.clickCount + 1 : 1;
        ed.clickTime = now;
        ed.pointerPress = pressed;
        ed.rawPointerPress = go;
        ed.pointerClick = GetEventHandler<IPointerClickHandler>(go);
        ed.pointerDrag = GetEventHandler<IDragHandler>(go);
        if (ed.pointerDrag is not null)
            Execute<IInitializePotentialDragHandler>(ed.pointerDrag, ed, static (h, e) => h.OnInitializePotentialDrag(e));
        _pressed.Add(pointerId);
    }

    internal void ProcessMove(int pointerId, Vector2 position)
    {
        var ed = GetPointer(pointerId);
        if (!enabled && !_pressed.Contains(pointerId)) return;
        ed.Reset();
        ed.delta = position - ed.position;
        ed.position = position;
        var hit = Raycast(position);
        ed.pointerCurrentRaycast = hit;
        UpdateHover(ed, hit.gameObject);
        if (_pressed.Contains(pointerId)) ProcessDrag(ed);
    }

    private void ProcessDrag(PointerEventData ed)
    {
        if (ed.pointerDrag is null) return;
        if (!ed.dragging && (!ed.useDragThreshold || (ed.position - ed.pressPosition).Length() >= dragThreshold))
        {
            Execute<IBeginDragHandler>(ed.pointerDrag, ed, static (h, e) => h.OnBeginDrag(e));
            ed.dragging = true;
        }
        if (!ed.dragging || ed.pointerDrag is null) return;
        if (ed.pointerPress != ed.pointerDrag)
        {
            if (ed.pointerPress is not null) Execute<IPointerUpHandler>(ed.pointerPress, ed, static (h, e) => h.OnPointerUp(e));
            ed.eligibleForClick = false;
            ed.pointerPress = null;
            ed.rawPointerPress = null;
        }
        Execute<IDragHandler>(ed.pointerDrag, ed, static (h, e) => h.OnDrag(e));
    }

    internal void ProcessUp(int pointerId, Vector2 position)
    {
        if (!_pressed.Contains(pointerId)) return;
        var ed = GetPointer(pointerId);
        if (position != ed.position) ProcessMove(pointerId, position);
        ed.Reset();
        _pressed.Remove(pointerId);
        var hit = Raycast(position);
        ed.pointerCurrentRaycast = hit;
        var go = hit.gameObject;

        if (ed.pointerPress is not null) Execute<IPointerUpHandler>(ed.pointerPress, ed, static (h, e) => h.OnPointerUp(e));
        var clickHandler = GetEventHandler<IPointerClickHandler>(go);
        if (ed.eligibleForClick && clickHandler is not null && clickHandler == ed.pointerClick)
        {
            _lastClickObject = ed.pointerPress;
            _lastClickTime = ed.clickTime;
            Execute<IPointerClickHandler>(clickHandler, ed, static (h, e) => h.OnPointerClick(e));
        }
        else if (ed.dragging && ed.pointerDrag is not null)
        {
            ExecuteHierarchy<IDropHandler>(go, ed, static (h, e) => h.OnDrop(e));
        }
        ed.eligibleForClick = false;
        ed.pointerPress = null;
        ed.rawPointerPress = null;
        ed.pointerClick = null;
        if (ed.dragging && ed.pointerDrag is not null)
            Execute<IEndDragHandler>(ed.pointerDrag, ed, static (h, e) => h.OnEndDrag(e));
        ed.dragging = false;
        ed.pointerDrag = null;
        // A finger leaves the screen; the mouse keeps hovering.
        if (pointerId != MousePointerId) UpdateHover(ed, null);
    }

    internal void ProcessScroll(int pointerId, Vector2 position, Vector2 scrollDelta)
    {
        if (!enabled) return;
        var ed = GetPointer(pointerId);
        ed.Reset();
        ed.position = position;
        ed.scrollDelta = scrollDelta;
        var go = Raycast(position).gameObject;
        ExecuteHierarchy<IScrollHandler>(go, ed, static (h, e) => h.OnScroll(e));
        ed.scrollDelta = Vector2.Zero;
    }

    /// <summary>Lets go of every pointer (a window losing focus) as if released where it was.</summary>
    internal void ReleaseAll()
    {
        foreach (var id in _pressed.ToArray()) ProcessUp(id, GetPointer(id).position);
    }

    private void UpdateHover(PointerEventData ed, GameObject? target)
    {
        var old = ed.pointerEnter;
        if (old == target && (old is null || old.IsAlive)) return;
        // Exit the objects no longer under the pointer, enter the new ones (up to the common ancestor).
        var oldChain = Chain(old);
        var newChain = Chain(target);
        var common = oldChain.FirstOrDefault(newChain.Contains);
        foreach (var t in oldChain)
        {
            if (t == common) break;
            Execute<IPointerExitHandler>(t.gameObject, ed, static (h, e) => h.OnPointerExit(e));
        }
        ed.pointerEnter = target;
        foreach (var t in newChain)
        {
            if (t == common) break;
            Execute<IPointerEnterHandler>(t.gameObject, ed, static (h, e) => h.OnPointerEnter(e));
        }
    }

    private static List<Transform> Chain(GameObject? go)
    {
        var list = new List<Transform>();
        if (go is null || !go.IsAlive) return list;
        for (Transform? t = go.transform; t is not null; t = t.parent) list.Add(t);
        return list;
    }

    // --- event execution --------------------------------------------------------------------------

    /// <summary>Sends an event to the handlers on one object; true when any handled it.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (target is null || !target.IsAlive) return false;
        bool handled = false;
        foreach (var handler in target.GetComponents<T>())
        {
            if (handler is Component c && !c.isActiveAndEnabled) continue;
            handled = true;
            try { call(handler, data); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return handled;
    }

    /// <summary>Sends an event to the first object from the target up that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var handlerObject = GetEventHandler<T>(target);
        if (handlerObject is not null) Execute(handlerObject, data, call);
        return handlerObject;
    }

    /// <summary>The first object from the target up with an active handler of the kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? target) where T : class, IEventSystemHandler
    {
        if (target is null || !target.IsAlive) return null;
        for (Transform? t = target.transform; t is not null; t = t.parent)
            foreach (var handler in t.gameObject.GetComponents<T>())
                if (handler is not Component c || c.isActiveAndEnabled) return t.gameObject;
        return null;
    }
}

/// <summary>
/// Pointer input for hosts and tests, in canvas units (1080 x 1920 reference, origin bottom-left).
/// Each call is handled at once, as the window host does between two frames.
/// </summary>
public static class PointerInput
{
    public static void Down(Vector2 canvasPosition, int pointerId = EventSystem.MousePointerId) =>
        EventSystem.current.ProcessDown(pointerId, canvasPosition);

    public static void Move(Vector2 canvasPosition, int pointerId = EventSystem.MousePointerId) =>
        EventSystem.current.ProcessMove(pointerId, canvasPosition);

    public static void Up(Vector2 canvasPosition, int pointerId = EventSystem.MousePointerId) =>
        EventSystem.current.ProcessUp(pointerId, canvasPosition);

    public static void Scroll(Vector2 canvasPosition, Vector2 delta, int pointerId = EventSystem.MousePointerId) =>
        EventSystem.current.ProcessScroll(pointerId, canvasPosition, delta);

    /// <summary>A press and release at one point.</summary>
    public static void Click(Vector2 canvasPosition, int pointerId = EventSystem.MousePointerId)
    {
        Down(canvasPosition, pointerId);
        Up(canvasPosition, pointerId);
    }

    /// <summary>A press at one point, moves in steps to another, and a release there.</summary>
    public static void Drag(Vector2 from, Vector2 to, int steps = 8, int pointerId = EventSystem.MousePointerId)
    {
        Down(from, pointerId);
        for (int i = 1; i <= Math.Max(1, steps); i++) Move(Vector2.Lerp(from, to, i / (float)Math.Max(1, steps)), pointerId);
        Up(to, pointerId);
    }

    /// <summary>Window pixels (top-left origin) to canvas units.</summary>
    public static Vector2 FromScreen(Vector2 pixel) => Render.ScreenViewport.ScreenToCanvas(pixel);

    /// <summary>The centre of a UI object's rectangle in canvas units (handy for tests).</summary>
    public static Vector2 CenterOf(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }
}
