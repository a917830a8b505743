using SkiaSharp;
using Vantella.Platform.Render;

namespace Vantella.Scenes;

/// <summary>The green felt of the card table, painted in code: a radial gradient with a faint weave.</summary>
internal static class FeltTexture
{
    /// <summary>The felt's colour at the centre of the table.</summary>
    public static readonly SKColor Centre = new(0x2E, 0x8B, 0x4A);

    /// <summary>The felt's colour at the far corners.</summary>
    public static readonly SKColor Edge = new(0x0E, 0x3D, 0x20);

    private static Texture2D? _shared;

    /// <summary>
    /// The felt of the full screen, one texture for every scene that lays it (the first scene, Home, the
    /// menu pages). It is painted when shown, and again after the window let it go (under a table).
    /// </summary>
    public static Texture2D Shared => _shared is { isReleased: false } kept ? kept : _shared = Create();

    /// <summary>A felt texture of its own, at a size in pixels.</summary>
    public static Texture2D Create(int width = 540, int height = 960) =>
        Texture2D.Painted(width, height, "Felt", () => Paint(width, height));

    private static SKBitmap Paint(int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            float radius = MathF.Sqrt(width * width + height * height) / 2f;
            using var gradient = SKShader.CreateRadialGradient(
                new SKPoint(width / 2f, height / 2f), radius,
                new[] { Centre, Centre, Edge }, new[] { 0f, 0.25f, 1f }, SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = gradient, IsAntialias = true };
            canvas.DrawRect(0, 0, width, height, paint);

            // A faint diagonal weave so the cloth does not look like plastic.
            using var weave = new SKPaint { Color = new SKColor(0, 0, 0, 10), StrokeWidth = 1, IsAntialias = false };
            for (int d = -height; d < width; d += 4) canvas.DrawLine(d, 0, d + height, height, weave);
        }
        return bitmap;
    }
}
