using System.Numerics;

namespace Vantella.Platform.Render;

/// <summary>
/// Maps the window onto the portrait reference resolution. Everything on screen is laid out in
/// canvas units on a 1080 x 1920 reference (origin bottom-left, y up), scaled uniformly to fit the
/// window and centred, with bars where the aspect ratios differ.
/// </summary>
public static class ScreenViewport
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;

    /// <summary>Window (back buffer) size in pixels.</summary>
    public static int windowWidth { get; private set; } = DefaultWindowWidth;
    public static int windowHeight { get; private set; } = DefaultWindowHeight;

    /// <summary>Window pixels per canvas unit.</summary>
    public static float scale => MathF.Min(windowWidth / ReferenceWidth, windowHeight / ReferenceHeight);

    /// <summary>The letterboxed area in window pixels (origin top-left, y down).</summary>
    public static Rect pixelRect
    {
        get
        {
            float s = scale;
            float w = ReferenceWidth * s, h = ReferenceHeight * s;
            return new Rect((windowWidth - w) / 2f, (windowHeight - h) / 2f, w, h);
        }
    }

    public static event Action? Resized;

    internal static void SetWindowSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == windowWidth && height == windowHeight) return;
        windowWidth = width;
        windowHeight = height;
        Resized?.Invoke();
    }

    internal static void Reset()
    {
        windowWidth = DefaultWindowWidth;
        windowHeight = DefaultWindowHeight;
    }

    /// <summary>Window pixel (top-left origin) to canvas units (bottom-left origin).</summary>
    public static Vector2 ScreenToCanvas(Vector2 pixel)
    {
        var r = pixelRect;
        float s = scale;
        return new Vector2((pixel.X - r.x) / s, ReferenceHeight - (pixel.Y - r.y) / s);
    }

    /// <summary>Canvas units to window pixels (top-left origin).</summary>
    public static Vector2 CanvasToScreen(Vector2 canvas)
    {
        var r = pixelRect;
        float s = scale;
        return new Vector2(r.x + canvas.X * s, r.y + (ReferenceHeight - canvas.Y) * s);
    }

    /// <summary>True when the canvas point lies on the reference area (not on a bar).</summary>
    public static bool IsOnCanvas(Vector2 canvas) =>
        canvas.X >= 0 && canvas.X < ReferenceWidth && canvas.Y >= 0 && canvas.Y < ReferenceHeight;
}
