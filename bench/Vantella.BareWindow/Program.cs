/*
 * Gives baseline figures for startup, memory and idle CPU from a window that does almost nothing.
 * Main reads the options and runs BareGame, whose Update and Draw form a small state machine: draw
 * once, rest, sample memory and CPU time, wait, sample CPU time again and exit. The fields
 * _changed, _drawn and _cpuAtRest hold the current stage. Times are counted from the start of the
 * process, so the runtime's own startup is included.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Vantella.BareWindow;

/// <summary>
/// One 540 x 960 window of the game's stack (MonoGame DesktopGL, the same runtime and native settings),
/// cleared, with one sprite, drawn only when it changes. It prints, as "figure NAME VALUE" lines: the
/// seconds from process start to its first frame drawn, the resident memory at rest (after
/// <c>--rest</c> seconds) and the CPU use while it waits (the <c>--seconds</c> after that), then quits.
/// Usage: Vantella.BareWindow [--rest S] [--seconds S]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        double rest = 20, seconds = 10;
        // Arguments are read as option and value pairs, so a last argument without a partner is
        // not looked at.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--rest": rest = value; break;
                case "--seconds": seconds = value; break;
                default:
                    Console.Error.WriteLine($"Unknown option {args[i]}; usage: Vantella.BareWindow [--rest S] [--seconds S]");
                    return 2;
            }
        }
        Vantella.Platform.Hosting.NativeHeap.Prepare();
        using var window = new BareGame(rest, seconds);
        window.Run();
        return 0;
    }
}

internal sealed class BareGame : Game
{
    private readonly double _rest, _seconds;
    /// <summary>
    /// Converted to UTC because SinceStart subtracts it from UtcNow; a local time would shift the
    /// figures by the zone's offset.
    /// </summary>
    private readonly DateTime _started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private SpriteBatch? _batch;
    private Texture2D? _sprite;
    private bool _changed = true, _drawn;
    /// <summary>
    /// Zero also means that the resting sample has not been taken yet, which is how Update tells
    /// its two stages apart.
    /// </summary>
    private TimeSpan _cpuAtRest;

    public BareGame(double rest, double seconds)
    {
        (_rest, _seconds) = (rest, seconds);
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        Window.Title = "Bare window";
    }

    private double SinceStart => (DateTime.UtcNow - _started).TotalSeconds;

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _sprite = new Texture2D(GraphicsDevice, 64, 64);
        var pixels = new Color[64 * 64];
        Array.Fill(pixels, Color.Goldenrod);
        _sprite.SetData(pixels);
    }

    protected override void Update(GameTime gameTime)
    {
        var now = SinceStart;
        // With the defaults, the first update at or after 20 s takes the resting sample and the
        // first at or after 30 s prints the CPU figure and quits. Neither happens before a frame
        // has been drawn.
        if (_drawn && _cpuAtRest == TimeSpan.Zero && now >= _rest)
        {
            _cpuAtRest = Process.GetCurrentProcess().TotalProcessorTime;
            Figure("rest-rss-mb", ResidentMb());
        }
        else if (_cpuAtRest != TimeSpan.Zero && now >= _rest + _seconds)
        {
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - _cpuAtRest;
            // Processor time is summed over all cores, so 0.05 s used in a 10 s wait prints 0.5,
            // and several busy threads could pass 100.
            Figure("waiting-cpu-percent", cpu.TotalSeconds / (now - _rest) * 100);
            Exit();
        }
        // SuppressDraw skips only the next draw, so it has to be called again on each update while
        // nothing has changed.
        if (!_changed) SuppressDraw();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.DarkGreen);
        _batch!.Begin();
        // Centres the 64-pixel sprite in the 540 x 960 window: (540 - 64) / 2 = 238 and (960 - 64)
        // / 2 = 448.
        _batch.Draw(_sprite, new Vector2(238, 448), Color.White);
        _batch.End();
        base.Draw(gameTime);
        // Nothing sets this back to true, so later updates suppress drawing and the CPU figure
        // covers an idle window.
        _changed = false;
        if (!_drawn) Figure("first-frame-s", SinceStart);
        _drawn = true;
    }

    private static void Figure(string name, double value) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure {name} {value:0.###}"));

    /// <summary>
    /// The kernel gives the value in kB after padding spaces, so "VmRSS:   51200 kB" yields 51200
    /// as the second piece and 50 as the result. Without such a line the result is 0.
    /// </summary>
    private static double ResidentMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _sprite?.Dispose();
            _batch?.Dispose();
        }
        base.Dispose(disposing);
    }
}
