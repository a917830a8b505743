using System.Collections.Concurrent;
using System.Numerics;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;

namespace Vantella.Platform.UI;

/// <summary>
/// Pointer and key events as the window reports them, collected between two frames and handed to the
/// event system and the key state at the start of the next frame, in the order they happened. No
/// press is lost however short: a press and a release that fall between the same two frames are one
/// click at the press position. Positions are window pixels (top-left origin); any thread may add.
/// </summary>
public static class InputEvents
{
    private enum Kind { Down, Up, Move, Scroll, KeyDown, KeyUp, ReleaseAll }

    private readonly record struct Event(Kind Kind, Vector2 Pixel, float Amount, KeyCode Key);

    private static readonly ConcurrentQueue<Event> Pending = new();
    private static readonly List<Event> Batch = new();

    static InputEvents()
    {
        // First of the frame, so that a key pressed since the last frame reads as down in this one.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Input).TypeHandle);
        EngineLoop.AddSystem(FrameStage.EarlyUpdate, Deliver, first: true);
        EngineLoop.OnReset += () => Pending.Clear();
    }

    public static void PointerDown(Vector2 pixel) => Pending.Enqueue(new Event(Kind.Down, pixel, 0, default));
    public static void PointerUp(Vector2 pixel) => Pending.Enqueue(new Event(Kind.Up, pixel, 0, default));
    public static void PointerMove(Vector2 pixel) => Pending.Enqueue(new Event(Kind.Move, pixel, 0, default));

    /// <summary>A wheel turn in notches (positive away from the user).</summary>
    public static void Scroll(Vector2 pixel, float notches) => Pending.Enqueue(new Event(Kind.Scroll, pixel, notches, default));

    public static void KeyDown(KeyCode key) => Pending.Enqueue(new Event(Kind.KeyDown, default, 0, key));
    public static void KeyUp(KeyCode key) => Pending.Enqueue(new Event(Kind.KeyUp, default, 0, key));

    /// <summary>The window lost the input focus: what is pressed is released.</summary>
    public static void FocusLost() => Pending.Enqueue(new Event(Kind.ReleaseAll, default, 0, default));

    /// <summary>True while events wait for the next frame.</summary>
    public static bool HasPending => !Pending.IsEmpty;

    /// <summary>Hands the events collected since the last frame on (the frame loop calls it first thing).</summary>
    internal static void Deliver()
    {
        if (Pending.IsEmpty) return;
        Batch.Clear();
        while (Pending.TryDequeue(out var e)) Batch.Add(e);
        Vector2? pressedAt = null;
        for (int i = 0; i < Batch.Count; i++)
        {
            var e = Batch[i];
            switch (e.Kind)
            {
                case Kind.Down:
                    pressedAt = e.Pixel;
                    PointerInput.Down(PointerInput.FromScreen(e.Pixel));
                    break;
                case Kind.Up:
                    // Released before a frame saw the press: one click where the press was.
                    PointerInput.Up(PointerInput.FromScreen(pressedAt ?? e.Pixel));
                    if (pressedAt is { } at && at != e.Pixel) PointerInput.Move(PointerInput.FromScreen(e.Pixel));
                    pressedAt = null;
                    break;
                case Kind.Move:
                    // Moves between a press and its release in the same frame are part of the click; of a
                    // run of moves only the last counts.
                    if (i + 1 < Batch.Count && Batch[i + 1].Kind == Kind.Move) break;
                    if (pressedAt is null || !ReleasedLater(i)) PointerInput.Move(PointerInput.FromScreen(e.Pixel));
                    break;
                case Kind.Scroll:
                    PointerInput.Scroll(PointerInput.FromScreen(e.Pixel), new Vector2(0, e.Amount));
                    break;
                case Kind.KeyDown:
                    Input.PressKey(e.Key);
                    break;
                case Kind.KeyUp:
                    Input.ReleaseKey(e.Key);
                    break;
                case Kind.ReleaseAll:
                    pressedAt = null;
                    EventSystem.current.ReleaseAll();
                    Input.ReleaseAll();
                    break;
            }
        }
        Batch.Clear();
    }

    private static bool ReleasedLater(int index)
    {
        for (int j = index + 1; j < Batch.Count; j++)
        {
            if (Batch[j].Kind == Kind.Up) return true;
            if (Batch[j].Kind is Kind.Down or Kind.ReleaseAll) return false;
        }
        return false;
    }
}
