/*
 * Checks helpers that keep process-wide state: singleton access, the list of objects kept across
 * scenes, the application timers and the configured service keys. The scene tests create objects
 * in a headless host and step it so that pending destruction takes effect before they look.
 * Because the state outlives a test, the tests clear what they use.
 */
using Vantella.Core;
using Vantella.Platform.Engine;

namespace Vantella.Game.Tests.Framework.Core;

/// <summary>
/// Static members of a generic class exist once per type argument, so this probe does not share
/// them with the game's singletons.
/// </summary>
public sealed class SingletonProbe : Singleton<SingletonProbe> { }

public sealed class SceneHelpersTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _errors = new();

    public SceneHelpersTests() => Application.logMessageReceived += OnLog;

    private void OnLog(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Error) _errors.Add(message);
    }

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        _host.Dispose();
    }

    [Fact]
    public void ASecondSingletonDestroysItsOwnObject()
    {
        // Reading Instance too early gives null and logs an error; it creates nothing. The message
        // holds the full type name, so moving the probe to another namespace changes it.
        Assert.Null(SingletonProbe.Instance);
        Assert.Equal(new[] { "Instance of type Vantella.Game.Tests.Framework.Core.SingletonProbe has not been created!" }, _errors);

        var first = new GameObject("First").AddComponent<SingletonProbe>();
        var second = new GameObject("Second").AddComponent<SingletonProbe>();
        _host.Step();

        Assert.Same(first, SingletonProbe.Instance);
        // The reference itself is not null: a destroyed engine object converts to false.
        Assert.False(second.gameObject);
        Assert.True(first.gameObject);
    }

    [Fact]
    public void DestroyAllDestroysTheKeptObjectsLastFirst()
    {
        // The list is process-wide: start without what earlier tests kept.
        DontDestroyOnLoadManager.DestroyAll();
        var a = new GameObject("A");
        var b = new GameObject("B");
        b.AddComponent<DontDestroy>();
        DontDestroyOnLoadManager.DontDestroyOnLoad(a);
        // Adding the DontDestroy component has already put b on the list, so it counts beside a.
        Assert.Equal(2, DontDestroyOnLoadManager.Count());
        // a dies while still listed, so DestroyAll has to cope with a dead entry and still reach
        // b.
        EngineObject.DestroyImmediate(a);

        DontDestroyOnLoadManager.DestroyAll();
        _host.Step();

        Assert.False(b);
        Assert.Equal(0, DontDestroyOnLoadManager.Count());
    }

    [Fact]
    public void UpdateTimerAppendsTheMark()
    {
        // The timer list is static, so it is emptied before and after to keep the exact comparison
        // valid.
        GlobalData.OpenAppTimers.Clear();
        _host.StepSeconds(0.5f);
        GlobalData.UpdateTimer("Boot");
        GlobalData.UpdateTimer(new Vantella.Core.Timer("Loaded", 2f));

        Assert.Equal(new[] { "Boot", "Loaded" }, GlobalData.OpenAppTimers.Select(t => t.action));
        Assert.Equal(2f, GlobalData.OpenAppTimers[1].time);
        GlobalData.OpenAppTimers.Clear();
    }
}

public sealed class ServiceKeysTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // Setting null removes the variable, and the clearing that follows keeps this test's key
        // from reaching later tests.
        Environment.SetEnvironmentVariable("VANTELLA_APPWARP_KEY", null);
        ConfigAssets.Clear();
        _host.Dispose();
    }

    [Fact]
    public void TheServiceKeysComeFromTheEnvironmentNotTheRepository()
    {
        Environment.SetEnvironmentVariable("VANTELLA_APPWARP_KEY", "0a1b2c3d-4e5f-6a7b-8");
        // Clearing comes after the variable is set, so that keys loaded earlier do not answer.
        ConfigAssets.Clear();
        Assert.Equal("0a1b2c3d-4e5f-6a7b-8", Const.APPWARP_KEY);
        Assert.Equal("", Const.APPWARP_IP);
    }
}
