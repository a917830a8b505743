using Vantella.Core;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Scenes;
using Vantella.Screens.UIServices;
using Vantella.Service.Match;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Play;

/// <summary>
/// The game's start without a window: the real preferences store in a temporary data folder, the scenes
/// registered, the log and the loaded scenes recorded. Dispose leaves the running match and tears every
/// service down.
/// </summary>
public sealed class StartWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly List<(string message, LogType type, int frame)> Log = new();
    public readonly List<string> ScenesLoaded = new();
    private const string DataDirVariable = "VANTELLA_DATA_DIR";
    private readonly string? _previousData;
    private readonly string _dir;
    private readonly bool _keepData;

    /// <summary>A fresh data folder, or the given one (a restart of the game on the same data); deleted at the
    /// end unless it is to be kept for a later run.</summary>
    public StartWorld(string? dataDir = null, bool keepData = false)
    {
        _dir = dataDir ?? Path.Combine(Path.GetTempPath(), "vantella-play-" + Guid.NewGuid().ToString("N"));
        _keepData = keepData;
        Directory.CreateDirectory(_dir);
        _previousData = Environment.GetEnvironmentVariable(DataDirVariable);
        Environment.SetEnvironmentVariable(DataDirVariable, _dir);
        Preferences.Open(_dir);
        Services.RemoveAll(false);
        GameRandom.Seed(2024);
        DeckAssets.CacheRootOverride = Path.Combine(_dir, "decks");
        DecksService.ClearLoadedDecks();
        Application.logMessageReceived += OnLog;
        SceneManager.sceneLoaded += OnSceneLoaded;
        GameStartup.RegisterScenes();
    }

    public string DataDir => _dir;

    private void OnLog(string message, string stack, LogType type) => Log.Add((message, type, Time.frameCount));

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => ScenesLoaded.Add(scene.name);

    public IEnumerable<string> Errors => Log.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.message);

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        var service = Services.GetIfExists<MatchService>();
        if (service != null && service.CurrentMatch != null) service.LeaveMatch(false);
        // tear down, so the next test builds the configured services (decks, preferences) afresh
        Services.RemoveAll(true);
        DontDestroyOnLoadManager.DestroyAll();
        DeckAssets.CacheRootOverride = null;
        DecksService.ClearLoadedDecks();
        GameRandom.Reseed();
        Host.Dispose();
        Preferences.Close();
        Environment.SetEnvironmentVariable(DataDirVariable, _previousData);
        if (!_keepData)
        {
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }
}
