using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;

namespace Vantella.Platform.UI;

/// <summary>Conversions between pointer positions (canvas units) and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>The point in the rectangle's local coordinates (relative to its pivot); false when it is seen edge-on.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint) =>
        UiSpace.TryCanvasToLocal(rect, screenPoint, out localPoint);

    /// <summary>The point on the rectangle's plane in canvas space (the UI's world space).</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (!UiSpace.TryCanvasToLocal(rect, screenPoint, out var local)) return false;
        worldPoint = Vector3.Transform(new Vector3(local, 0), UiSpace.LocalToCanvas(rect));
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect.ContainsCanvasPoint(screenPoint);

    /// <summary>A UI point (canvas space) as a point of the world layer.</summary>
    public static Vector3 CanvasToWorldLayer(Vector2 canvasPoint) => RenderPipeline.worldCamera.CanvasToWorld(canvasPoint);

    /// <summary>A world-layer point as a canvas-space point (to place UI over a sprite).</summary>
    public static Vector2 WorldLayerToCanvas(Vector3 worldPoint) => RenderPipeline.worldCamera.WorldToCanvas(worldPoint);

    /// <summary>The bounds of a rectangle (with its children when asked) in the local space of another.</summary>
    public static Rect CalculateRelativeRectTransformBounds(Transform root, Transform child)
    {
        var corners = new Vector3[4];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool any = false;
        foreach (var rt in child.GetComponentsInChildren<RectTransform>())
        {
            rt.GetWorldCorners(corners);
            foreach (var c in corners)
            {
                if (!UiSpace.TryCanvasToLocal(root, new Vector2(c.X, c.Y), out var l)) continue;
                any = true;
                x0 = MathF.Min(x0, l.X); y0 = MathF.Min(y0, l.Y); x1 = MathF.Max(x1, l.X); y1 = MathF.Max(y1, l.Y);
            }
        }
        return any ? Rect.MinMaxRect(x0, y0, x1, y1) : default;
    }
}
