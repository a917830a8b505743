using System.Diagnostics;
using System.Numerics;

namespace Vantella.Game.Tests.Window;

/// <summary>A picture of the whole X screen, or of one window cut out of it: its pixels (RGB, top row first) and size.</summary>
internal sealed record ScreenFrame(byte[] Rgb, int Width, int Height)
{
    public (int r, int g, int b) At(int x, int y)
    {
        var i = (y * Width + x) * 3;
        return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
    }

    /// <summary>The part of the picture from (x, y) of that size, clipped to the picture.</summary>
    public ScreenFrame Crop(int x, int y, int width, int height)
    {
        width = Math.Min(width, Width - x);
        height = Math.Min(height, Height - y);
        var rgb = new byte[width * height * 3];
        for (var row = 0; row < height; row++)
            Buffer.BlockCopy(Rgb, ((y + row) * Width + x) * 3, rgb, row * width * 3, width * 3);
        return new ScreenFrame(rgb, width, height);
    }

    /// <summary>Writes the picture as a PNG.</summary>
    public void Save(string path)
    {
        var rgba = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
        {
            rgba[i * 4] = Rgb[i * 3];
            rgba[i * 4 + 1] = Rgb[i * 3 + 1];
            rgba[i * 4 + 2] = Rgb[i * 3 + 2];
            rgba[i * 4 + 3] = 255;
        }
        var texture = new Vantella.Platform.Render.Texture2D(Width, Height);
        texture.LoadRawTextureData(rgba);
        File.WriteAllBytes(path, texture.EncodeToPNG());
    }

    /// <summary>The whole screen of an X display, read with xwd (its 24- or 32-bit ZPixmap of the root window).</summary>
    public static ScreenFrame CaptureRoot(string display)
    {
        var start = new ProcessStartInfo("xwd") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-root", "-silent" }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        using var buffer = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(buffer);
        p.WaitForExit();
        var data = buffer.ToArray();
        uint U(int at) => (uint)(data[at] << 24 | data[at + 1] << 16 | data[at + 2] << 8 | data[at + 3]);
        int headerSize = (int)U(0), width = (int)U(16), height = (int)U(20), bitsPerPixel = (int)U(44), bytesPerLine = (int)U(48), colours = (int)U(76);
        var byteOrder = U(28);
        if (bitsPerPixel != 32 && bitsPerPixel != 24) throw new InvalidOperationException("xwd gave " + bitsPerPixel + " bits per pixel");
        var size = bitsPerPixel / 8;
        var pixels = headerSize + colours * 12;
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var at = pixels + y * bytesPerLine + x * size;
                var o = (y * width + x) * 3;
                if (byteOrder == 0) { rgb[o] = data[at + 2]; rgb[o + 1] = data[at + 1]; rgb[o + 2] = data[at]; }
                else { var b = size - 3; rgb[o] = data[at + b]; rgb[o + 1] = data[at + b + 1]; rgb[o + 2] = data[at + b + 2]; }
            }
        return new ScreenFrame(rgb, width, height);
    }
}

/// <summary>
/// The window of a game on an X display, driven as a player's mouse and keyboard would through xdotool:
/// found by its process (or as the newest game window), placed, clicked at points of the game's 1080 x 1920
/// canvas, typed into, captured.
/// </summary>
internal sealed class GameWindow
{
    private readonly string _display;
    private readonly int? _pid;

    /// <param name="pid">the game's process; without it the newest window named as the game's is taken</param>
    public GameWindow(string display, int? pid = null)
    {
        _display = display;
        _pid = pid;
    }

    public string Id { get; private set; } = "";
    public int X { get; private set; }
    public int Y { get; private set; }
    public int W { get; private set; }
    public int H { get; private set; }

    /// <summary>Waits for the process's window in its portrait size (it is made at a default size first).</summary>
    public bool Find(TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            var search = _pid is { } pid ? Run("search", "--all", "--pid", pid.ToString(), "--name", "^Vantella$") : Run("search", "--name", "^Vantella$");
            var ids = search.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (ids.Length > 0)
            {
                Id = ids[^1].Trim();
                // the window is made at a default size first and then given the game's portrait size; a
                // window found while it is being made may not answer for its geometry yet
                if (TryMeasure() && H > W) return true;
            }
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>Takes the window off the screen (as hiding or minimising it does) and waits until it is gone.</summary>
    public void Hide() => Run("windowunmap", "--sync", Id);

    /// <summary>Puts the window back on the screen and waits until it is there.</summary>
    public void Show() => Run("windowmap", "--sync", Id);

    /// <summary>Gives the keyboard to another window of the display.</summary>
    public void FocusOther(string windowId) => Run("windowfocus", "--sync", windowId);

    /// <summary>Moves the window's top-left corner to a point of the screen.</summary>
    public void MoveTo(int x, int y)
    {
        Run("windowmove", "--sync", Id, x.ToString(), y.ToString());
        Measure();
    }

    public void Measure()
    {
        if (!TryMeasure()) throw new InvalidOperationException("the window " + Id + " gave no geometry");
    }

    private bool TryMeasure()
    {
        var lines = Run("getwindowgeometry", "--shell", Id).Split('\n');
        int? Value(string key) =>
            lines.FirstOrDefault(l => l.StartsWith(key + "=")) is { } line && int.TryParse(line[(key.Length + 1)..], out var v) ? v : null;
        if (Value("X") is not { } x || Value("Y") is not { } y || Value("WIDTH") is not { } w || Value("HEIGHT") is not { } h) return false;
        (X, Y, W, H) = (x, y, w, h);
        return true;
    }

    /// <summary>The window's pixel of a point of the 1080 x 1920 canvas (origin bottom-left).</summary>
    public (int x, int y) Pixel(Vector2 canvas)
    {
        var scale = MathF.Min(W / 1080f, H / 1920f);
        var left = (W - 1080f * scale) / 2f;
        var top = (H - 1920f * scale) / 2f;
        return ((int)(left + canvas.X * scale), (int)(top + (1920f - canvas.Y) * scale));
    }

    /// <summary>The window's picture as it is now on the screen.</summary>
    public ScreenFrame Capture()
    {
        Measure();
        return Cut(ScreenFrame.CaptureRoot(_display));
    }

    /// <summary>The window's part of a picture of the whole screen.</summary>
    public ScreenFrame Cut(ScreenFrame screen) => screen.Crop(X, Y, W, H);

    /// <summary>The colour at a point of the canvas, in this window's part of a picture of the screen.</summary>
    public (int r, int g, int b) At(ScreenFrame screen, Vector2 canvas)
    {
        var (x, y) = Pixel(canvas);
        return screen.At(X + x, Y + y);
    }

    /// <summary>Presses and releases the left button at a point of the canvas.</summary>
    public void Click(Vector2 canvas)
    {
        var (x, y) = Pixel(canvas);
        Run("mousemove", "--window", Id, x.ToString(), y.ToString(), "mousedown", "1");
        Thread.Sleep(60);
        Run("mouseup", "1");
    }

    /// <summary>Presses the left button at one point of the canvas, moves in <paramref name="steps"/> steps
    /// <paramref name="pause"/> apart to another, and releases it there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps, TimeSpan pause)
    {
        var (x0, y0) = Pixel(from);
        var (x1, y1) = Pixel(to);
        Run("mousemove", "--window", Id, x0.ToString(), y0.ToString(), "mousedown", "1");
        for (var i = 1; i <= steps; i++)
        {
            Thread.Sleep(pause);
            Run("mousemove", "--window", Id, (x0 + (x1 - x0) * i / steps).ToString(), (y0 + (y1 - y0) * i / steps).ToString());
        }
        Thread.Sleep(pause);
        Run("mouseup", "1");
    }

    /// <summary>Turns the mouse wheel over a point of the canvas by whole notches: away from the user (up) for a
    /// positive count, towards the user (down) for a negative one.</summary>
    public void Wheel(Vector2 at, int notches)
    {
        var (x, y) = Pixel(at);
        Run("mousemove", "--window", Id, x.ToString(), y.ToString());
        for (var i = 0; i < Math.Abs(notches); i++)
        {
            Run("click", notches > 0 ? "4" : "5");
            Thread.Sleep(40);
        }
    }

    /// <summary>Gives the window the keyboard and presses and releases one key (an xdotool key name: "Escape").</summary>
    public void Key(string key)
    {
        Run("windowfocus", "--sync", Id);
        Thread.Sleep(250);
        Run("key", key);
    }

    /// <summary>Gives the window the keyboard and types the text, key by key.</summary>
    public void Type(string text)
    {
        Run("windowfocus", "--sync", Id);
        // a key pressed at the very moment the window takes the focus may not reach it yet
        Thread.Sleep(250);
        Run("type", "--delay", "60", text);
    }

    private string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = _display;
        using var p = Process.Start(start)!;
        var text = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return text;
    }
}
