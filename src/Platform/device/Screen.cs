using Vantella.Platform.Render;

namespace Vantella.Platform.Device;

/// <summary>The screen (on the desktop: the window) the program draws into.</summary>
public static class Screen
{
    /// <summary>Dots per inch assumed where the system reports none (the desktop's usual 96).</summary>
    public const float DefaultDpi = 96f;

    /// <summary>Width of the window's drawing area in pixels.</summary>
    public static int width => ScreenViewport.windowWidth;

    /// <summary>Height of the window's drawing area in pixels.</summary>
    public static int height => ScreenViewport.windowHeight;

    /// <summary>Pixel density in dots per inch.</summary>
    public static float dpi { get; internal set; } = DefaultDpi;

    /// <summary>Density relative to 160 dpi, the usual baseline of density-independent units.</summary>
    public static float density => dpi / 160f;
}
