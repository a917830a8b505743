using Vantella.Game.Tests.Match.Table;
using Vantella.Game.Tests.PlayerData.Cloud;
using Vantella.Game.Tests.PlayerData.LocalData;
using Vantella.Platform.Engine;
using Vantella.Service.LocalData;
using Vantella.Service.OnlineData;
using Vantella.Service.SafeTime;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.PlayerData.User;

/// <summary>
/// A headless engine with the real user data service and achievements service (the configured catalogue and
/// its popup), the preferences in memory and the online store double. Dispose tears the service down, so no
/// class-wide handler leaks into the next test.
/// </summary>
public sealed class PlayerDataWorld : IDisposable
{
    public const string DeviceId = "dev-0123456789abcdefghijklmnopqrstuvwxyz";

    public readonly HeadlessHost Host = new();
    public readonly FakeLocalData LocalData = new();
    public readonly OnlineDataDouble Online = new();
    public readonly UserDataService Service = new();
    public readonly AchievementsService Achievements;
    public readonly SoundDouble Sound = new();
    public readonly List<(string message, LogType type)> Log = new();

    public PlayerDataWorld(bool online = true)
    {
        Services.RemoveAll(false);
        Application.logMessageReceived += OnLog;
        Services.RegisterInstance<ILocalDataService>(LocalData);
        Services.RegisterInstance<Vantella.Screens.UIServices.ISoundService>(Sound);
        if (online) Services.RegisterInstance<IOnlineDataService>(Online);
        Online.CurrentRecentBuddies = () => Service.User.RecentBuddies;
        Achievements = AchievementsPopupBuilder.Build(new GameObject("UIServices").transform);
        Services.Register<IAchievementsService>(Achievements);
        Service.DeviceId = () => DeviceId;
        Service.safeTimeProvider = new SafeTimeProvider();
        Services.Register<IUserDataService>(Service);
        Host.Step();
    }

    private void OnLog(string message, string stack, LogType type)
    {
        lock (Log) Log.Add((message, type));
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (Log) return Log.Select(l => l.message).ToList(); }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (Log) return Log.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.message).ToList(); }
    }

    /// <summary>Runs the start-up and returns the progress values in the order reported.</summary>
    public List<float> Init()
    {
        var progress = new List<float>();
        Host.Run(Service.Init(new ListProgress(progress)), 10f);
        // The refresh of a cached user runs on a worker thread in real time. A test that does not hold it
        // back lets it finish here: its hand-back goes through the test framework's context, which waits
        // for it after the test body, and no frame would run it then.
        if (Online.LoadGate == null)
            Assert.True(WaitUntil(() => Service.BackgroundRefresh.IsCompleted), "the background refresh did not finish");
        Host.StepFrames(2);
        return progress;
    }

    /// <summary>Steps frames until the condition holds; work on worker threads is given real time too.</summary>
    public bool WaitUntil(Func<bool> condition, double realSeconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps frames until the task is done (and fails the test when it takes too long).</summary>
    public void Wait(Task task)
    {
        Assert.True(WaitUntil(() => task.IsCompleted), "the task did not complete");
        task.GetAwaiter().GetResult();
        Host.Step();
    }

    /// <summary>A new player made by the service's rules, with the configured catalogue.</summary>
    public VantellaUser NewUser(string id, string nickname = "Tester") => new(id, nickname, null);

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        Services.RemoveAll(true);
        Host.Dispose();
    }

    /// <summary>Collects the reported values synchronously, in order.</summary>
    private sealed class ListProgress(List<float> values) : IProgress<float>
    {
        public void Report(float value) => values.Add(value);
    }
}
