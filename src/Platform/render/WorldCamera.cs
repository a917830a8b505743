using System.Numerics;
using Vantella.Platform.Engine;

namespace Vantella.Platform.Render;

/// <summary>
/// The orthographic camera of the world layer. It looks at <see cref="position"/> and shows
/// 2 x <see cref="orthographicSize"/> world units from the bottom to the top of the reference area;
/// the default 9.6 makes one world unit 100 canvas units, so a sprite of 100 pixels per unit is drawn
/// at its pixel size on the 1080 x 1920 reference.
/// </summary>
public sealed class WorldCamera
{
    public const float DefaultOrthographicSize = 9.6f;

    public Vector2 position { get; set; }
    public float orthographicSize { get; set; } = DefaultOrthographicSize;
    public Color backgroundColor { get; set; } = Color.black;

    /// <summary>Canvas units per world unit.</summary>
    public float canvasUnitsPerWorldUnit => ScreenViewport.ReferenceHeight / (2f * orthographicSize);

    public Vector2 WorldToCanvas(Vector3 world)
    {
        float k = canvasUnitsPerWorldUnit;
        return new Vector2((world.X - position.X) * k + ScreenViewport.ReferenceWidth / 2f,
                           (world.Y - position.Y) * k + ScreenViewport.ReferenceHeight / 2f);
    }

    public Vector3 CanvasToWorld(Vector2 canvas)
    {
        float k = canvasUnitsPerWorldUnit;
        return new Vector3((canvas.X - ScreenViewport.ReferenceWidth / 2f) / k + position.X,
                           (canvas.Y - ScreenViewport.ReferenceHeight / 2f) / k + position.Y, 0f);
    }

    /// <summary>Window pixel (top-left origin) to a world point on the z = 0 plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 pixel) => CanvasToWorld(ScreenViewport.ScreenToCanvas(pixel));

    public Vector2 WorldToScreenPoint(Vector3 world) => ScreenViewport.CanvasToScreen(WorldToCanvas(world));

    /// <summary>The matrix taking world coordinates to canvas units.</summary>
    public Matrix4x4 worldToCanvasMatrix
    {
        get
        {
            float k = canvasUnitsPerWorldUnit;
            return Matrix4x4.CreateTranslation(-position.X, -position.Y, 0f)
                 * Matrix4x4.CreateScale(k, k, 1f)
                 * Matrix4x4.CreateTranslation(ScreenViewport.ReferenceWidth / 2f, ScreenViewport.ReferenceHeight / 2f, 0f);
        }
    }
}
