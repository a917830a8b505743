using System.Numerics;
using System.Runtime.InteropServices;
using Vantella.Platform.Device;
using Vantella.Platform.UI;

namespace Vantella.Platform.Hosting;

/// <summary>
/// Listens to the windowing library (SDL, which MonoGame's desktop build runs on) as it queues the
/// window's events, so that every mouse press and release and every key stroke reaches
/// <see cref="InputEvents"/> with its position, however short, instead of being sampled once a frame.
/// Also tells when the window is minimised or hidden and shown again, and reads the display's usable
/// area. Where the library cannot be reached, <see cref="Attach"/>
/// returns false and the host falls back to sampling.
/// </summary>
internal static class SdlEvents
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatchFn(EventFilter filter, IntPtr userData);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetUsableBoundsFn(int displayIndex, out SdlRect rect);

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect { public int x, y, w, h; }


    private const uint WindowEvent = 0x200, KeyDownEvent = 0x300, KeyUpEvent = 0x301;
    private const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402, MouseWheel = 0x403;
    private const byte WindowShown = 1, WindowHidden = 2, WindowExposed = 3, WindowMinimized = 7, WindowMaximized = 8, WindowRestored = 9,
        WindowFocusLost = 13;
    private const byte LeftButton = 1;

    private static readonly EventFilter Filter = OnEvent;
    private static IntPtr _library;
    private static bool _attached;

    /// <summary>Raised (on the thread that pumps the window's events) when the window must be drawn again.</summary>
    public static event Action? Exposed;

    /// <summary>Raised (on the thread that pumps the window's events) with true when the window is minimised or
    /// hidden and with false when it is restored, maximised or shown; possibly more than once for one change.</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>
    /// What a window event says of the application's pause: minimised or hidden is the background (true);
    /// restored, maximised or shown is the foreground (false); anything else, the focus too, says nothing.
    /// </summary>
    internal static bool? PauseOf(byte windowEvent) => windowEvent switch
    {
        WindowMinimized or WindowHidden => true,
        WindowRestored or WindowMaximized or WindowShown => false,
        _ => null,
    };

    private static IntPtr Library()
    {
        if (_library != IntPtr.Zero) return _library;
        var names = OperatingSystem.IsWindows() ? new[] { "SDL2.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSDL2-2.0.0.dylib", "libSDL2.dylib" }
            : new[] { "libSDL2-2.0.so.0", "libSDL2.so" };
        var assembly = typeof(Microsoft.Xna.Framework.Game).Assembly;
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out _library))
                return _library;
        return IntPtr.Zero;
    }

    private static T? Function<T>(string name) where T : Delegate
    {
        var lib = Library();
        return lib != IntPtr.Zero && NativeLibrary.TryGetExport(lib, name, out var fn) ? Marshal.GetDelegateForFunctionPointer<T>(fn) : null;
    }

    /// <summary>Starts listening; false when the library is not there.</summary>
    public static bool Attach()
    {
        if (_attached) return true;
        try
        {
            var add = Function<AddEventWatchFn>("SDL_AddEventWatch");
            if (add is null) return false;
            add(Filter, IntPtr.Zero);
            _attached = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    public static void Detach()
    {
        if (!_attached) return;
        try { Function<AddEventWatchFn>("SDL_DelEventWatch")?.Invoke(Filter, IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        _attached = false;
    }

    /// <summary>Height in pixels of the first display's usable area (without task bars and docks); null when unknown.</summary>
    public static int? UsableDisplayHeight()
    {
        try
        {
            var get = Function<GetUsableBoundsFn>("SDL_GetDisplayUsableBounds");
            if (get is null || get(0, out var rect) != 0 || rect.h <= 0) return null;
            return rect.h;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    private static int OnEvent(IntPtr userData, IntPtr e)
    {
        try
        {
            uint type = (uint)Marshal.ReadInt32(e, 0);
            switch (type)
            {
                case MouseButtonDown or MouseButtonUp:
                    if (Marshal.ReadByte(e, 16) != LeftButton) break;
                    var at = new Vector2(Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
                    DesktopInput.LastPointerPixel = at;
                    if (type == MouseButtonDown) InputEvents.PointerDown(at);
                    else InputEvents.PointerUp(at);
                    break;
                case MouseMotion:
                    DesktopInput.LastPointerPixel = new Vector2(Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
                    InputEvents.PointerMove(DesktopInput.LastPointerPixel);
                    break;
                case MouseWheel:
                    int notches = Marshal.ReadInt32(e, 20);
                    if (Marshal.ReadInt32(e, 24) == 1) notches = -notches; // flipped direction
                    if (notches != 0) InputEvents.Scroll(DesktopInput.LastPointerPixel, notches);
                    break;
                case KeyDownEvent or KeyUpEvent:
                    if (Marshal.ReadByte(e, 13) != 0) break; // key repeat
                    if (KeyCodes.FromSdl(Marshal.ReadInt32(e, 20)) is { } key)
                    {
                        if (type == KeyDownEvent) InputEvents.KeyDown(key);
                        else InputEvents.KeyUp(key);
                    }
                    break;
                case WindowEvent:
                    byte what = Marshal.ReadByte(e, 12);
                    if (what == WindowExposed) Exposed?.Invoke();
                    else if (what == WindowFocusLost) InputEvents.FocusLost();
                    else if (PauseOf(what) is { } paused) PauseChanged?.Invoke(paused);
                    break;
            }
        }
        catch (Exception) { /* never let an exception cross into native code */ }
        return 1;
    }

    /// <summary>The windowing library's key codes of the keys the game knows.</summary>
    private static class KeyCodes
    {
        private static readonly Dictionary<int, KeyCode> Map = Build();

        public static KeyCode? FromSdl(int sym) => Map.TryGetValue(sym, out var k) ? k : null;

        private static Dictionary<int, KeyCode> Build()
        {
            const int s = 0x40000000;
            var map = new Dictionary<int, KeyCode>
            {
                [27] = KeyCode.Escape, [8] = KeyCode.Backspace, [9] = KeyCode.Tab, [13] = KeyCode.Return, [32] = KeyCode.Space,
                [127] = KeyCode.Delete, [s | 0x52] = KeyCode.UpArrow, [s | 0x51] = KeyCode.DownArrow, [s | 0x50] = KeyCode.LeftArrow,
                [s | 0x4F] = KeyCode.RightArrow, [s | 0x4A] = KeyCode.Home, [s | 0x4D] = KeyCode.End, [s | 0x4B] = KeyCode.PageUp,
                [s | 0x4E] = KeyCode.PageDown, [s | 0xE1] = KeyCode.LeftShift, [s | 0xE5] = KeyCode.RightShift,
                [s | 0xE0] = KeyCode.LeftControl, [s | 0xE4] = KeyCode.RightControl, [s | 0xE2] = KeyCode.LeftAlt, [s | 0xE6] = KeyCode.RightAlt,
            };
            for (int i = 0; i < 26; i++) map['a' + i] = KeyCode.A + i;
            for (int i = 0; i < 10; i++) map['0' + i] = KeyCode.Alpha0 + i;
            for (int i = 0; i < 12; i++) map[s | (0x3A + i)] = KeyCode.F1 + i;
            return map;
        }
    }
}
