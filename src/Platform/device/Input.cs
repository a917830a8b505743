using Vantella.Platform.Engine;

namespace Vantella.Platform.Device;

/// <summary>
/// Keyboard state as the frame sees it. A key pressed between two frames reads as "down" during the
/// whole next frame (every <c>Update</c> of that frame sees it), as "held" until it is released, and
/// as "up" during the frame after its release. The window host feeds it from the keyboard; tests
/// press keys with <see cref="PressKey"/>.
/// </summary>
public static class Input
{
    private static readonly HashSet<KeyCode> Held = new();
    private static readonly HashSet<KeyCode> PendingDown = new();
    private static readonly HashSet<KeyCode> PendingUp = new();
    private static readonly HashSet<KeyCode> DownThisFrame = new();
    private static readonly HashSet<KeyCode> UpThisFrame = new();
    private static readonly object Gate = new();

    static Input()
    {
        EngineLoop.AddSystem(FrameStage.EarlyUpdate, BeginFrame);
        EngineLoop.OnReset += Reset;
    }

    public static bool GetKeyDown(KeyCode key) { lock (Gate) return DownThisFrame.Contains(key); }
    public static bool GetKeyUp(KeyCode key) { lock (Gate) return UpThisFrame.Contains(key); }
    public static bool GetKey(KeyCode key) { lock (Gate) return Held.Contains(key) || DownThisFrame.Contains(key); }

    /// <summary>The back key (Escape on the desktop) went down in this frame.</summary>
    public static bool backKeyDown => GetKeyDown(KeyCode.Escape);

    /// <summary>
    /// The key's press is used up: for the rest of this frame it no longer reads as down, so what runs
    /// later in the frame (the screens' back key) does not act on it again.
    /// </summary>
    public static void UseKeyDown(KeyCode key) { lock (Gate) DownThisFrame.Remove(key); }

    /// <summary>True while any key is held.</summary>
    public static bool anyKey { get { lock (Gate) return Held.Count > 0 || DownThisFrame.Count > 0; } }

    /// <summary>Presses a key: it reads as down in the next frame and as held until <see cref="ReleaseKey"/>.</summary>
    public static void PressKey(KeyCode key)
    {
        lock (Gate)
        {
            if (Held.Add(key)) PendingDown.Add(key);
        }
    }

    public static void ReleaseKey(KeyCode key)
    {
        lock (Gate)
        {
            if (Held.Remove(key)) PendingUp.Add(key);
        }
    }

    /// <summary>Releases every held key (the window lost the input focus).</summary>
    public static void ReleaseAll()
    {
        lock (Gate)
        {
            foreach (var k in Held) PendingUp.Add(k);
            Held.Clear();
        }
    }

    /// <summary>A press and release: down in the next frame, up in the one after.</summary>
    public static void TapKey(KeyCode key)
    {
        lock (Gate)
        {
            PendingDown.Add(key);
            Held.Remove(key);
            PendingUp.Add(key);
        }
    }

    /// <summary>Start of a frame: the pending transitions become this frame's.</summary>
    internal static void BeginFrame()
    {
        lock (Gate)
        {
            DownThisFrame.Clear();
            UpThisFrame.Clear();
            foreach (var k in PendingDown) DownThisFrame.Add(k);
            PendingDown.Clear();
            // A key tapped (pressed and released before this frame) is down now and up next frame.
            foreach (var k in PendingUp.ToArray())
            {
                if (DownThisFrame.Contains(k)) continue;
                UpThisFrame.Add(k);
                PendingUp.Remove(k);
            }
        }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            Held.Clear();
            PendingDown.Clear();
            PendingUp.Clear();
            DownThisFrame.Clear();
            UpThisFrame.Clear();
        }
    }
}
