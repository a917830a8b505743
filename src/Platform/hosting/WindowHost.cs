using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Vantella.Platform.Render;

namespace Vantella.Platform.Hosting;

/// <summary>Start-up options of the window host.</summary>
public sealed class WindowHostOptions
{
    public string title { get; set; } = "Vantella";
    /// <summary>Window size in pixels; 0 (the default) fits the window to the display (see <see cref="DefaultWindowSize"/>).</summary>
    public int width { get; set; }
    public int height { get; set; }
    public bool resizable { get; set; } = true;

    /// <summary>Quits after this many frames (0: runs until the window closes); used by smoke runs.</summary>
    public int quitAfterFrames { get; set; }
}

/// <summary>
/// The desktop host: a MonoGame game that runs the engine's frame loop in real time (60 frames per
/// second unless the application asks for another rate), feeds it mouse and keyboard input, tells the
/// application it is paused while the window is minimised or hidden (<see cref="Engine.Application.isPaused"/>), and draws
/// the world layer and the canvases into a resizable, letterboxed window. A frame is drawn only when
/// what it shows differs from the last drawn one (or the window asks for it), and at least once a
/// second; between frames the host sleeps.
/// </summary>
public sealed class WindowHost : Game
{
    private readonly WindowHostOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private WorldLayerDrawer? _world;
    private ScreenLayerDrawer? _screen;
    private byte[]? _capture;
    private Engine.IApplicationPlatform? _previousPlatform;
    private bool _engineEnded;
    private readonly DrawSchedule _schedule = new();
    private readonly DrawDamage _damage = new();
    private double _nextFrameDue, _lastFrameStart = double.NaN;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private FrameContent? _content;
    private RenderTarget2D? _frame;
    private SpriteBatch? _copy;
    private double _lastFullDraw = double.NegativeInfinity;
    private int _presentsAtThisSize;
    private bool _presentedOnce;

    /// <summary>Frames shown at a new window size before its frames count as fully drawn.</summary>
    private const int PresentsBeforeSettled = 2;

    private readonly QuietTrim _trim = new();

    // Before the windowing library and the GL context start: they read the settings when they are made.
    // The painting library loads meanwhile, on a worker thread.
    static WindowHost()
    {
        NativeHeap.Prepare();
        PaintingLibrary.LoadInBackground();
    }

    public WindowHost(WindowHostOptions? options = null)
    {
        _options = options ?? new WindowHostOptions();
        var size = _options.width > 0 && _options.height > 0
            ? new Point(_options.width, _options.height)
            : DefaultWindowSize.For(SdlEvents.UsableDisplayHeight());
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = size.X,
            PreferredBackBufferHeight = size.Y,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            // Everything is drawn in order, flat: the window needs no depth or stencil buffer (with
            // software rendering one would be a window-sized buffer of process memory).
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        // The host paces the frames itself (see WaitForFrame): the library's fixed-step loop would
        // spin for the last milliseconds before each frame.
        IsFixedTimeStep = false;
        // The frame loop keeps its rate when the window is in the background.
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.AllowUserResizing = _options.resizable;
        Window.Title = _options.title;
        Window.ClientSizeChanged += (_, _) => OnWindowResized();
        Window.TextInput += (_, e) => DesktopInput.OnTextInput(e.Character);
    }

    /// <summary>The host currently running, if any.</summary>
    public static WindowHost? current { get; private set; }

    /// <summary>Frames drawn since start.</summary>
    public int framesDrawn { get; private set; }

    /// <summary>Frames run (updated) since start, drawn or not.</summary>
    public int framesRun { get; private set; }

    /// <summary>True while the last frame before quitting (see <see cref="WindowHostOptions.quitAfterFrames"/>) is drawn.</summary>
    public bool isFinalFrame { get; private set; }

    /// <summary>Raised once the window and the engine are up, before the first frame (load the first scene here).</summary>
    public event Action<WindowHost>? Started;

    /// <summary>Raised after each drawn frame, before it is presented (the back buffer is readable).</summary>
    public event Action<WindowHost>? FrameDrawn;

    /// <summary>
    /// Raised for every frame handed to the window, as it is presented (the back buffer is readable),
    /// the first ones at a new window size included, which <see cref="FrameDrawn"/> does not count.
    /// </summary>
    public event Action<WindowHost>? FramePresented;

    /// <summary>Size of the back buffer in pixels.</summary>
    public Point backBufferSize => new(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    /// <summary>
    /// The back buffer's pixels as RGBA bytes, top row first. Call from <see cref="FrameDrawn"/>
    /// (after presenting, the back buffer's content is undefined).
    /// </summary>
    public byte[] ReadBackBuffer()
    {
        var size = backBufferSize;
        var data = new Microsoft.Xna.Framework.Color[size.X * size.Y];
        GraphicsDevice.GetBackBufferData(data);
        var bytes = new byte[data.Length * 4];
        for (int i = 0; i < data.Length; i++)
        {
            bytes[i * 4] = data[i].R;
            bytes[i * 4 + 1] = data[i].G;
            bytes[i * 4 + 2] = data[i].B;
            bytes[i * 4 + 3] = data[i].A;
        }
        return bytes;
    }

    /// <summary>Resizes the window (as the user dragging its border would).</summary>
    public void SetWindowSize(int width, int height)
    {
        _graphics.PreferredBackBufferWidth = Math.Max(1, width);
        _graphics.PreferredBackBufferHeight = Math.Max(1, height);
        _graphics.ApplyChanges();
        ScreenViewport.SetWindowSize(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        _presentsAtThisSize = 0;
        _schedule.Invalidate();
    }

    /// <summary>Asks for a copy of the next frame, which is drawn whatever it shows; <see cref="TakeCapture"/> returns it.</summary>
    public void RequestCapture()
    {
        _capture = Array.Empty<byte>();
        _schedule.Invalidate();
    }

    /// <summary>The next frame is drawn even when it shows the same as the last one.</summary>
    public void RequestRedraw() => _schedule.Invalidate();

    public byte[]? TakeCapture()
    {
        var c = _capture is { Length: > 0 } ? _capture : null;
        if (c is not null) _capture = null;
        return c;
    }

    protected override void Initialize()
    {
        if (Engine.EngineLoop.IsRunning) throw new InvalidOperationException("Another host is already running the engine.");
        current = this;
        base.Initialize();
        Engine.EngineLoop.Begin();
        _previousPlatform = Engine.Application.Platform;
        Engine.Application.Platform = new Device.DevicePlatform();
        Myra.MyraEnvironment.Game = this;
        UI.UiFonts.MeasureAtScreenPixels = true;
        Device.Screen.dpi = DisplayDensity.Query(Device.Screen.DefaultDpi);
        OnWindowResized();
        DesktopInput.Attach();
        SdlEvents.Exposed += _schedule.Invalidate;
        SdlEvents.PauseChanged += Engine.Application.ReportPause;
        _world = new WorldLayerDrawer(GraphicsDevice);
        _screen = new ScreenLayerDrawer(GraphicsDevice);
        HostBridge.Attach(this);
        Started?.Invoke(this);
    }

    protected override void Update(GameTime gameTime)
    {
        float dt = WaitForFrame();
        DesktopInput.Poll(this);
        Engine.EngineLoop.Tick(dt);
        framesRun++;
        base.Update(gameTime);
        isFinalFrame = _options.quitAfterFrames > 0 && framesRun >= _options.quitAfterFrames;
        if (isFinalFrame) _schedule.Invalidate();

        _content = FrameContent.Collect();
        if (!_schedule.ShouldDraw(_content.Fingerprint, _clock.Elapsed.TotalSeconds))
        {
            _content = null;
            SuppressDraw();
            _trim.Quiet(_clock.Elapsed.TotalSeconds, framesDrawn);
        }
        else if (!_schedule.IsLastDrawn(_content.Fingerprint)) _trim.Changed(_clock.Elapsed.TotalSeconds);
        else _trim.Quiet(_clock.Elapsed.TotalSeconds, framesDrawn);
        if (isFinalFrame && _content is null) Exit();
        if (isFinalFrame && framesRun > _options.quitAfterFrames + 60) Exit();
    }

    protected override void Draw(GameTime gameTime)
    {
        var content = _content ?? FrameContent.Collect();
        _content = null;
        double now = _clock.Elapsed.TotalSeconds;
        var full = new Viewport(0, 0, backBufferSize.X, backBufferSize.Y);
        // A frame that shows what the last one showed (the window was uncovered, or the once-a-second
        // frame) is copied from the last one instead of drawn again; a frame that differs in a small part
        // draws only that part over the last one; a full draw still runs now and then.
        bool same = _schedule.IsLastDrawn(content.Fingerprint) && now - _lastFullDraw < FullDrawInterval
                    && _frame is { IsDisposed: false } f && f.Width == full.Width && f.Height == full.Height;
        // The very first frame is drawn straight into the window: the kept copy (a window-sized target, and
        // a batch with a shader of its own to copy it) is made from the next frame on, so the first picture
        // does not wait for it.
        bool direct = _frame is null && !_presentedOnce;
        if (direct) DrawFrame(content, full, null);
        else if (!same)
        {
            if (_frame is null || _frame.IsDisposed || _frame.Width != full.Width || _frame.Height != full.Height)
            {
                _frame?.Dispose();
                _frame = new RenderTarget2D(GraphicsDevice, full.Width, full.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
                _damage.Forget();
            }
            if (now - _lastFullDraw >= FullDrawInterval) _damage.Forget();
            var damage = _damage.Next(content, ScreenViewport.pixelRect);
            GraphicsDevice.SetRenderTarget(_frame);
            DrawFrame(content, full, damage);
            GraphicsDevice.SetRenderTarget(null);
            if (damage is null) _lastFullDraw = now;
        }
        if (direct) _lastFullDraw = now;
        _presentedOnce = true;
        GraphicsDevice.Viewport = full;
        if (!direct)
        {
            _copy ??= new SpriteBatch(GraphicsDevice);
            _copy.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            _copy.Draw(_frame, Vector2.Zero, Microsoft.Xna.Framework.Color.White);
            _copy.End();
        }

        base.Draw(gameTime);
        FramePresented?.Invoke(this);
        // The drawing surface follows a new window size only after a frame or two has been shown: until
        // then part of a frame may not reach the window, so it is not counted as drawn and the next one
        // is drawn again.
        if (++_presentsAtThisSize <= PresentsBeforeSettled)
        {
            _schedule.Invalidate();
            return;
        }
        framesDrawn++;
        _schedule.Drawn(content.Fingerprint, now);
        if (_capture is { Length: 0 }) _capture = ReadBackBuffer();
        FrameDrawn?.Invoke(this);
        if (isFinalFrame) Exit();
    }

    /// <summary>How often, in seconds, a frame that shows the same as the last is drawn anew rather than copied.</summary>
    private const double FullDrawInterval = 10.0;

    /// <summary>Draws the frame whole, or only inside <paramref name="damage"/> over the last one.</summary>
    private void DrawFrame(FrameContent content, Viewport full, Rectangle? damage)
    {
        GpuTextures.BeginDraw();
        GraphicsDevice.Viewport = full;
        if (damage is null) GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        var area = ScreenViewport.pixelRect;
        GraphicsDevice.Viewport = new Viewport((int)MathF.Round(area.x), (int)MathF.Round(area.y), (int)MathF.Round(area.width), (int)MathF.Round(area.height));
        _world!.Draw(content.World, RenderPipeline.worldCamera, damage);
        GraphicsDevice.Viewport = full;
        _screen!.Draw(content.Canvases, damage);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        EndEngine();
        base.OnExiting(sender, args);
    }

    private void EndEngine()
    {
        HostBridge.Detach(this);
        SdlEvents.Exposed -= _schedule.Invalidate;
        SdlEvents.PauseChanged -= Engine.Application.ReportPause;
        DesktopInput.Detach();
        if (_engineEnded || _previousPlatform is null) return;
        _engineEnded = true;
        UI.UiFonts.MeasureAtScreenPixels = false;
        Engine.Application.Platform = _previousPlatform;
        Engine.EngineLoop.End();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _world?.Dispose();
            _screen?.Dispose();
            _frame?.Dispose();
            _copy?.Dispose();
            GpuTextures.Clear();
            EndEngine();
            if (current == this) current = null;
        }
        base.Dispose(disposing);
    }

    private void OnWindowResized()
    {
        var pp = GraphicsDevice?.PresentationParameters;
        if (pp is null) return;
        int w = Window.ClientBounds.Width > 0 ? Window.ClientBounds.Width : pp.BackBufferWidth;
        int h = Window.ClientBounds.Height > 0 ? Window.ClientBounds.Height : pp.BackBufferHeight;
        if (w != pp.BackBufferWidth || h != pp.BackBufferHeight)
        {
            _graphics.PreferredBackBufferWidth = w;
            _graphics.PreferredBackBufferHeight = h;
            _graphics.ApplyChanges();
        }
        ScreenViewport.SetWindowSize(GraphicsDevice!.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        _schedule.Invalidate();
        _presentsAtThisSize = 0;
    }

    /// <summary>
    /// Sleeps until the next frame is due at the application's frame rate (60 by default) and returns
    /// the frame's time step: the real time since the last frame, at most a tenth of a second. A host
    /// that fell behind goes on from now rather than rushing frames to catch up.
    /// </summary>
    private float WaitForFrame()
    {
        int rate = Engine.Application.targetFrameRate;
        double period = 1.0 / (rate <= 0 ? 60 : rate);
        double now = _clock.Elapsed.TotalSeconds;
        if (_nextFrameDue > now)
        {
            Thread.Sleep(TimeSpan.FromSeconds(_nextFrameDue - now));
            now = _clock.Elapsed.TotalSeconds;
        }
        if (now - _nextFrameDue > period) _nextFrameDue = now;
        _nextFrameDue += period;
        double step = double.IsNaN(_lastFrameStart) ? period : now - _lastFrameStart;
        _lastFrameStart = now;
        return (float)Math.Clamp(step, 0, 0.1);
    }
}

/// <summary>
/// The window's size when none is asked for: the portrait 540 x 960 where it fits, else the same
/// shape at 90% of the display's usable height, so the whole table (the player's hand at the bottom)
/// is on screen.
/// </summary>
public static class DefaultWindowSize
{
    public const float MaxShareOfDisplay = 0.9f;

    public static Point For(int? usableDisplayHeight)
    {
        int height = ScreenViewport.DefaultWindowHeight;
        if (usableDisplayHeight is > 0 and var usable) height = Math.Min(height, (int)MathF.Floor(usable * MaxShareOfDisplay));
        height = Math.Max(height, 160);
        int width = (int)MathF.Round(height * (float)ScreenViewport.DefaultWindowWidth / ScreenViewport.DefaultWindowHeight);
        return new Point(width, height);
    }
}
