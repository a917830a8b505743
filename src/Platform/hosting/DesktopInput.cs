/*
 * Feeds the engine's pointer, key and text input from the desktop window, in one of two modes
 * chosen by Attach. With window events on, Poll only forwards typed text; otherwise it also
 * samples mouse and keyboard and compares them with the previous sample to find presses and
 * releases. Typed characters take the same route in both modes: OnTextInput queues them and the
 * next Poll drains them.
 */
using Microsoft.Xna.Framework.Input;
using Vantella.Platform.Device;
using Vantella.Platform.UI;

namespace Vantella.Platform.Hosting;

/// <summary>
/// Turns the window's mouse and keyboard into pointer events and key states. Presses, releases and
/// key strokes come as events from the windowing library (<see cref="SdlEvents"/>); where that
/// cannot be had, the mouse and the keyboard are sampled once per frame.
/// </summary>
internal static class DesktopInput
{
    private static bool _events;

    /// <summary>Where the pointer was last seen, in window pixels.</summary>
    internal static System.Numerics.Vector2 LastPointerPixel { get; set; }

    /// <summary>Listens to the window's events when the windowing library allows it.</summary>
    internal static void Attach() => _events = SdlEvents.Attach();

    /// <summary>
    /// Clearing the flag makes later polls fall back to sampling.
    /// </summary>
    internal static void Detach()
    {
        if (_events) SdlEvents.Detach();
        _events = false;
    }

    private static MouseState _lastMouse;
    private static KeyboardState _lastKeys;
    private static bool _wasActive = true;
    /// <summary>
    /// Also serves as the lock for adding, draining and clearing.
    /// </summary>
    private static readonly Queue<char> TypedChars = new();

    private static readonly (Keys key, KeyCode code)[] KeyMap = BuildKeyMap();

    /// <summary>Characters typed since the last frame (for text fields).</summary>
    internal static IReadOnlyCollection<char> PendingText => TypedChars;

    internal static void OnTextInput(char c)
    {
        lock (TypedChars) TypedChars.Enqueue(c);
    }

    /// <summary>Takes the characters typed since the last call.</summary>
    internal static string TakeText()
    {
        lock (TypedChars)
        {
            // Copying and clearing under one lock keeps a character that arrives in between from
            // being lost.
            var s = new string(TypedChars.ToArray());
            TypedChars.Clear();
            return s;
        }
    }

    public static void Poll(WindowHost host)
    {
        // Drained before the focus check, so when sampling, text queued while the window is
        // inactive is dropped rather than typed later.
        var typedNow = TakeText();
        if (_events)
        {
            if (typedNow.Length > 0) TextInput.Type(typedNow);
            // Sampling as well would report presses twice.
            return;
        }
        if (!host.IsActive)
        {
            // Runs once per loss of focus. Releases that happen in another window are not sampled
            // here, so everything is let go now and nothing stays held.
            if (_wasActive)
            {
                EventSystem.current.ReleaseAll();
                foreach (var (_, code) in KeyMap) Input.ReleaseKey(code);
            }
            _wasActive = false;
            return;
        }
        _wasActive = true;
        PollMouse(host);
        PollKeyboard();
        if (typedNow.Length > 0) TextInput.Type(typedNow);
    }

    private static void PollMouse(WindowHost host)
    {
        var mouse = Mouse.GetState(host.Window);
        var pos = PointerInput.FromScreen(new System.Numerics.Vector2(mouse.X, mouse.Y));
        bool down = mouse.LeftButton == ButtonState.Pressed;
        bool wasDown = _lastMouse.LeftButton == ButtonState.Pressed;
        bool moved = mouse.X != _lastMouse.X || mouse.Y != _lastMouse.Y;
        // Down carries the position itself, so a press needs no separate move. On release a move
        // comes first, so a drag reaches its last position before Up.
        if (down && !wasDown) PointerInput.Down(pos);
        else if (moved) PointerInput.Move(pos);
        if (!down && wasDown) PointerInput.Up(pos);
        // The wheel value is a running total with 120 per notch: going from 240 to 120 scrolls by
        // -1.
        int wheel = mouse.ScrollWheelValue - _lastMouse.ScrollWheelValue;
        if (wheel != 0) PointerInput.Scroll(pos, new System.Numerics.Vector2(0, wheel / 120f));
        _lastMouse = mouse;
    }

    private static void PollKeyboard()
    {
        var keys = Keyboard.GetState();
        foreach (var (key, code) in KeyMap)
        {
            // Only changes are passed on, so a held key gives one press.
            bool now = keys.IsKeyDown(key), before = _lastKeys.IsKeyDown(key);
            if (now && !before) Input.PressKey(code);
            else if (!now && before) Input.ReleaseKey(code);
        }
        _lastKeys = keys;
    }

    private static (Keys, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(Keys, KeyCode)>
        {
            (Keys.Escape, KeyCode.Escape), (Keys.Back, KeyCode.Backspace), (Keys.Tab, KeyCode.Tab), (Keys.Enter, KeyCode.Return),
            (Keys.Space, KeyCode.Space), (Keys.Delete, KeyCode.Delete), (Keys.Up, KeyCode.UpArrow), (Keys.Down, KeyCode.DownArrow),
            (Keys.Left, KeyCode.LeftArrow), (Keys.Right, KeyCode.RightArrow), (Keys.Home, KeyCode.Home), (Keys.End, KeyCode.End),
            (Keys.PageUp, KeyCode.PageUp), (Keys.PageDown, KeyCode.PageDown),
            (Keys.LeftShift, KeyCode.LeftShift), (Keys.RightShift, KeyCode.RightShift),
            (Keys.LeftControl, KeyCode.LeftControl), (Keys.RightControl, KeyCode.RightControl),
            (Keys.LeftAlt, KeyCode.LeftAlt), (Keys.RightAlt, KeyCode.RightAlt),
        };
        // These loops rely on both enums numbering letters, digits and function keys
        // consecutively: A + 2 is C in each.
        for (int i = 0; i < 26; i++) map.Add((Keys.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) map.Add((Keys.D0 + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) map.Add((Keys.F1 + i, KeyCode.F1 + i));
        return map.ToArray();
    }

    /// <summary>
    /// Forgets samples and queued text but leaves the event mode as Attach set it.
    /// </summary>
    internal static void Reset()
    {
        _lastMouse = default;
        _lastKeys = default;
        _wasActive = true;
        lock (TypedChars) TypedChars.Clear();
    }
}
