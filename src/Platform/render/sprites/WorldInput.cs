using System.Numerics;
using Vantella.Platform.Engine;

namespace Vantella.Platform.Render;

/// <summary>A pointer event on a world object.</summary>
public sealed class WorldPointerEvent
{
    public Vector2 worldPosition { get; init; }
    public Vector2 pressWorldPosition { get; init; }
    /// <summary>The collider the pointer went down on (none when it went down elsewhere).</summary>
    public BoxCollider2D? pressCollider { get; init; }
    public bool dragging { get; init; }
}

/// <summary>Receives a tap: pointer down and up on the same collider without a drag.</summary>
public interface IWorldPointerClickHandler { void OnPointerClick(WorldPointerEvent e); }
/// <summary>Receives the end of a drag released over the collider.</summary>
public interface IWorldDropHandler { void OnDrop(WorldPointerEvent e); }
public interface IWorldPointerEnterHandler { void OnPointerEnter(WorldPointerEvent e); }
public interface IWorldPointerExitHandler { void OnPointerExit(WorldPointerEvent e); }

/// <summary>
/// Turns pointer presses, moves and releases (in world coordinates) into click, drop, enter and
/// exit calls on the components of the collider under the pointer. The window host feeds it from the
/// mouse; tests feed it directly.
/// </summary>
public static class WorldInput
{
    /// <summary>Canvas units the pointer must travel before a press becomes a drag.</summary>
    public const float DragThreshold = 10f;

    private static bool _down;
    private static Vector2 _pressWorld;
    private static BoxCollider2D? _pressCollider;
    private static BoxCollider2D? _hover;
    private static bool _dragging;

    static WorldInput()
    {
        EngineLoop.OnReset += Reset;
    }

    /// <summary>When set and true for a world point, the UI above the world takes the pointer there.</summary>
    public static Func<Vector2, bool>? isBlockedByUi { get; set; }

    public static void Reset()
    {
        _down = false;
        _pressCollider = null;
        _hover = null;
        _dragging = false;
    }

    private static BoxCollider2D? Hit(Vector2 world)
    {
        if (isBlockedByUi?.Invoke(world) == true) return null;
        return Physics2D.OverlapPoint(world);
    }

    public static void PointerDown(Vector2 world)
    {
        _down = true;
        _dragging = false;
        _pressWorld = world;
        _pressCollider = Hit(world);
    }

    public static void PointerMove(Vector2 world)
    {
        if (_down && !_dragging)
        {
            var k = RenderPipeline.worldCamera.canvasUnitsPerWorldUnit;
            if (Vector2.Distance(world, _pressWorld) * k >= DragThreshold) _dragging = true;
        }
        var hover = Hit(world);
        if (hover == _hover) return;
        var e = Event(world);
        if (_hover) Dispatch<IWorldPointerExitHandler>(_hover!, h => h.OnPointerExit(e));
        _hover = hover;
        if (hover) Dispatch<IWorldPointerEnterHandler>(hover!, h => h.OnPointerEnter(e));
    }

    public static void PointerUp(Vector2 world)
    {
        if (!_down) return;
        PointerMove(world);
        _down = false;
        var target = Hit(world);
        var e = Event(world);
        var wasDragging = _dragging;
        var pressed = _pressCollider;
        _dragging = false;
        _pressCollider = null;
        if (!target) return;
        if (wasDragging) Dispatch<IWorldDropHandler>(target!, h => h.OnDrop(e));
        else if (target == pressed) Dispatch<IWorldPointerClickHandler>(target!, h => h.OnPointerClick(e));
    }

    /// <summary>A press and release at one point: a tap.</summary>
    public static void Tap(Vector2 world)
    {
        PointerDown(world);
        PointerUp(world);
    }

    private static WorldPointerEvent Event(Vector2 world) => new()
    {
        worldPosition = world,
        pressWorldPosition = _pressWorld,
        pressCollider = _pressCollider,
        dragging = _dragging,
    };

    private static void Dispatch<T>(BoxCollider2D collider, Action<T> call) where T : class
    {
        if (!collider) return;
        foreach (var handler in collider.gameObject.GetComponents<T>())
        {
            try { call(handler); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }
}
