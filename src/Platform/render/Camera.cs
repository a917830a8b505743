using System.Numerics;
using Vantella.Platform.Engine;

namespace Vantella.Platform.Render;

/// <summary>
/// A scene's camera: the component over the world layer's camera (<see cref="RenderPipeline.worldCamera"/>).
/// Its position, size and background are the world camera's, so every camera component of the running
/// scenes looks through the one world camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The world camera this component shows.</summary>
    public WorldCamera world => RenderPipeline.worldCamera;

    public Vector2 position
    {
        get => world.position;
        set => world.position = value;
    }

    public float orthographicSize
    {
        get => world.orthographicSize;
        set => world.orthographicSize = value;
    }

    public Color backgroundColor
    {
        get => world.backgroundColor;
        set => world.backgroundColor = value;
    }

    public Vector3 ScreenToWorldPoint(Vector2 pixel) => world.ScreenToWorldPoint(pixel);

    public Vector2 WorldToScreenPoint(Vector3 worldPoint) => world.WorldToScreenPoint(worldPoint);
}
