using System.Numerics;
using Vantella.Platform.Engine;

namespace Vantella.Platform.UI;

/// <summary>
/// Canvas space: the space UI objects are drawn in, canvas units on the reference area (origin
/// bottom-left, y up). A canvas placed at the root of its scene makes world space and canvas space the
/// same; an ancestor outside the UI (a plain transform above the canvas) does not move the UI.
/// </summary>
internal static class UiSpace
{
    /// <summary>The matrix taking the object's local coordinates to canvas space.</summary>
    public static Matrix4x4 LocalToCanvas(Transform t)
    {
        var m = Matrix4x4.Identity;
        for (Transform? cur = t; cur is not null; cur = cur.parent)
        {
            m *= LocalMatrix(cur);
            if (cur.parent is not RectTransform) break;
        }
        return m;
    }

    public static Matrix4x4 LocalMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);

    /// <summary>
    /// Inverts the matrix's action on the z = 0 plane as seen from the front (the projection onto
    /// the screen). False when the object is seen edge-on or has zero scale.
    /// </summary>
    public static bool TryCanvasToLocal(Transform t, Vector2 canvasPoint, out Vector2 local) =>
        TryInvertPlanar(LocalToCanvas(t), canvasPoint, out local);

    public static bool TryInvertPlanar(Matrix4x4 m, Vector2 p, out Vector2 local)
    {
        // x' = a x + c y + tx ; y' = b x + d y + ty (row-vector convention)
        float a = m.M11, b = m.M12, c = m.M21, d = m.M22;
        float det = a * d - b * c;
        if (MathF.Abs(det) < 1e-6f)
        {
            local = default;
            return false;
        }
        float px = p.X - m.M41, py = p.Y - m.M42;
        local = new Vector2((d * px - c * py) / det, (-b * px + a * py) / det);
        return true;
    }

    public static Vector2 ToCanvas(Matrix4x4 m, Vector2 local)
    {
        var v = Vector3.Transform(new Vector3(local, 0), m);
        return new Vector2(v.X, v.Y);
    }
}
