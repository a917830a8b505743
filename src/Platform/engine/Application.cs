namespace Vantella.Platform.Engine;

/// <summary>What a host does for the application when it is asked to open a link or to quit.</summary>
public interface IApplicationPlatform
{
    void OpenURL(string url);
    void Quit();
}

/// <summary>Application-wide facts and controls.</summary>
public static class Application
{
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    private static LogCallback? _logMessageReceived;
    private static readonly object LogLock = new();

    /// <summary>Raised on the main thread for every engine console line (lines from other threads are handed over).</summary>
    public static event LogCallback? logMessageReceived
    {
        add { lock (LogLock) _logMessageReceived += value; }
        remove { lock (LogLock) _logMessageReceived -= value; }
    }

    /// <summary>Frames per second the window host aims for; -1 lets the host choose.</summary>
    public static int targetFrameRate { get; set; } = -1;

    public static bool isPlaying => EngineLoop.IsRunning;
    public static bool isEditor => false;
    public static bool isDebugBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    public static string identifier { get; set; } = "com.vantella.game";
    public static string productName { get; set; } = "Vantella";
    public static string version { get; set; } =
        typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>Set by the host; the default checks links as the window does but launches nothing.</summary>
    public static IApplicationPlatform Platform { get; set; } = new Device.DevicePlatform();

    /// <summary>
    /// True while the application is in the background. The window host reports it from the window: minimised or
    /// hidden is the background, restored or shown again is the foreground; a window that only loses the focus
    /// stays in the foreground.
    /// </summary>
    public static bool isPaused { get; private set; }

    /// <summary>
    /// A host reports that the application went to the background or came back; from any thread. On the main
    /// thread, at the start of the next frame, a report that changes <see cref="isPaused"/> reaches every active
    /// component (OnApplicationPause); a report of the state the application is already in changes nothing.
    /// </summary>
    internal static void ReportPause(bool paused) => EngineLoop.Post(() => ApplyPause(paused));

    private static void ApplyPause(bool paused)
    {
        if (paused == isPaused) return;
        isPaused = paused;
        foreach (var scene in SceneManager.AllScenes())
            foreach (var root in scene.GetRootGameObjects())
                foreach (var component in root.GetComponentsInChildren<Component>())
                    if (component.isActiveAndEnabled) component.EnginePause(paused);
    }

    /// <summary>Raised once when <see cref="Quit"/> is called, before the host closes.</summary>
    public static event Action? quitting;

    /// <summary>Per-user folder for preferences, device id and caches: VANTELLA_DATA_DIR, or the user's local data folder.</summary>
    public static string persistentDataPath
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("VANTELLA_DATA_DIR");
            if (string.IsNullOrWhiteSpace(dir))
            {
                var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                    Environment.SpecialFolderOption.Create);
                if (string.IsNullOrEmpty(baseDir))
                    baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                dir = Path.Combine(baseDir, "Vantella");
            }
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>Folder for caches (downloaded assets); under the data folder.</summary>
    public static string temporaryCachePath
    {
        get
        {
            var dir = Path.Combine(persistentDataPath, "cache");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    public static void OpenURL(string url) => Platform.OpenURL(url);

    public static void Quit()
    {
        try { quitting?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
        Platform.Quit();
    }

    internal static void RaiseLogMessage(string message, string stackTrace, LogType type)
    {
        LogCallback? handlers;
        lock (LogLock) handlers = _logMessageReceived;
        if (handlers == null) return;
        if (EngineLoop.IsMainThread) Invoke(handlers, message, stackTrace, type);
        else EngineLoop.Post(() =>
        {
            LogCallback? h;
            lock (LogLock) h = _logMessageReceived;
            if (h != null) Invoke(h, message, stackTrace, type);
        });
    }

    private static void Invoke(LogCallback handlers, string message, string stackTrace, LogType type)
    {
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((LogCallback)d)(message, stackTrace, type); }
            catch (Exception e)
            {
                // A failing listener must not take the console down; report it without re-entering the stream.
                if (Debug.WriteToConsole) Console.Error.WriteLine($"log listener failed: {e.Message}");
            }
        }
    }

    internal static void Reset()
    {
        lock (LogLock) _logMessageReceived = null;
        quitting = null;
        targetFrameRate = -1;
        isPaused = false;
    }
}
