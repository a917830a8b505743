using System.Numerics;

namespace Vantella.Platform.Tween;

/// <summary>Angle helpers for rotation tweens (degrees; z, then x, then y, as the engine's transforms).</summary>
public static class Rotations
{
    public static Quaternion FromEuler(Vector3 degrees) => Vantella.Platform.Engine.Transform.FromEuler(degrees);

    /// <summary>Brings an angle into 0..360.</summary>
    public static float Normalize(float degrees)
    {
        var r = degrees % 360f;
        return r < 0 ? r + 360f : r;
    }

    public static Vector3 Normalize(Vector3 degrees) => new(Normalize(degrees.X), Normalize(degrees.Y), Normalize(degrees.Z));
}
