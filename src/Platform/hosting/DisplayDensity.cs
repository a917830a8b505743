/*
 * Calls SDL's native display query through a function pointer looked up at run time, so a missing
 * library or export leads to the caller's fallback instead of an error.
 */
using System.Runtime.InteropServices;

namespace Vantella.Platform.Hosting;

/// <summary>Asks the windowing library for the display's density; the desktop's usual 96 dpi where it cannot tell.</summary>
internal static unsafe class DisplayDensity
{
    public static float Query(float fallback)
    {
        try
        {
            var name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
            if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var library)) return fallback;
            if (!NativeLibrary.TryGetExport(library, "SDL_GetDisplayDPI", out var export)) return fallback;
            var getDpi = (delegate* unmanaged[Cdecl]<int, float*, float*, float*, int>)export;
            float diagonal, horizontal, vertical;
            // Asks about display 0; a nonzero result means failure.
            if (getDpi(0, &diagonal, &horizontal, &vertical) != 0) return fallback;
            // Implausible readings are rejected: 0 gives the fallback, 144 is returned as it is.
            return horizontal is > 20f and < 2000f ? horizontal : fallback;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return fallback;
        }
    }
}
