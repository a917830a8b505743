using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Vantella.Platform.Render;

namespace Vantella.Platform.Hosting;

/// <summary>Start-up options of the window host.</summary>
public sealed class WindowHostOptions
{
    public string title { get; set; } = "Vantella";
    public int width { get; set; } = ScreenViewport.DefaultWindowWidth;
    public int height { get; set; } = ScreenViewport.DefaultWindowHeight;
    public bool resizable { get; set; } = true;

    /// <summary>Quits after this many frames (0: runs until the window closes); used by smoke runs.</summary>
    public int quitAfterFrames { get; set; }
}

/// <summary>
/// The desktop host: a MonoGame game that runs the engine's frame loop in real time (60 frames per
/// second unless the application asks for another rate), feeds it mouse and keyboard input, and draws
/// the world layer and the canvases each frame into a resizable, letterboxed window.
/// </summary>
public sealed class WindowHost : Game
{
    private readonly WindowHostOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private WorldLayerDrawer? _world;
    private ScreenLayerDrawer? _screen;
    private int _appliedFrameRate = -1;
    private byte[]? _capture;
    private Engine.IApplicationPlatform? _previousPlatform;
    private bool _engineEnded;

    public WindowHost(WindowHostOptions? options = null)
    {
        _options = options ?? new WindowHostOptions();
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _options.width,
            PreferredBackBufferHeight = _options.height,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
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

    /// <summary>Raised once the window and the engine are up, before the first frame (load the first scene here).</summary>
    public event Action<WindowHost>? Started;

    /// <summary>Raised after each frame is drawn, before it is presented (the back buffer is readable).</summary>
    public event Action<WindowHost>? FrameDrawn;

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
    }

    /// <summary>Asks for a copy of the next drawn frame; <see cref="TakeCapture"/> returns it.</summary>
    public void RequestCapture() => _capture = Array.Empty<byte>();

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
        OnWindowResized();
        _world = new WorldLayerDrawer(GraphicsDevice);
        _screen = new ScreenLayerDrawer(GraphicsDevice);
        HostBridge.Attach(this);
        Started?.Invoke(this);
    }

    protected override void Update(GameTime gameTime)
    {
        ApplyFrameRate();
        DesktopInput.Poll(this);
        float dt = (float)gameTime.ElapsedGameTime.TotalSeconds;
        Engine.EngineLoop.Tick(dt);
        base.Update(gameTime);
        if (_options.quitAfterFrames > 0 && framesDrawn >= _options.quitAfterFrames) Exit();
    }

    protected override void Draw(GameTime gameTime)
    {
        var camera = RenderPipeline.worldCamera;
        var full = new Viewport(0, 0, backBufferSize.X, backBufferSize.Y);
        GraphicsDevice.Viewport = full;
        GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);

        var area = ScreenViewport.pixelRect;
        var letterbox = new Viewport((int)MathF.Round(area.x), (int)MathF.Round(area.y), (int)MathF.Round(area.width), (int)MathF.Round(area.height));
        GraphicsDevice.Viewport = letterbox;
        _world!.Draw(RenderPipeline.CollectWorld(), camera);

        GraphicsDevice.Viewport = full;
        _screen!.Draw(RenderPipeline.CollectScreenLayers());

        base.Draw(gameTime);
        framesDrawn++;
        if (_capture is { Length: 0 }) _capture = ReadBackBuffer();
        FrameDrawn?.Invoke(this);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        EndEngine();
        base.OnExiting(sender, args);
    }

    private void EndEngine()
    {
        HostBridge.Detach(this);
        if (_engineEnded || _previousPlatform is null) return;
        _engineEnded = true;
        Engine.Application.Platform = _previousPlatform;
        Engine.EngineLoop.End();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _world?.Dispose();
            _screen?.Dispose();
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
    }

    private void ApplyFrameRate()
    {
        int rate = Engine.Application.targetFrameRate;
        if (rate <= 0) rate = 60;
        if (rate == _appliedFrameRate) return;
        _appliedFrameRate = rate;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / rate);
    }
}
