using System.Diagnostics;
using Vantella.Core;
using Vantella.Game.Tests.Match.Flow;
using Vantella.Game.Tests.PlayerData.LocalData;
using Vantella.Game.Tests.PlayerData.User;
using Vantella.Game.Tests.Screens.UIServices.Spinner;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Screens.UIServices;
using Vantella.Service.LocalData;
using Vantella.Service.Multiplayer;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Multiplayer.Client;

/// <summary>
/// The multiplayer client in a headless host, pointed at a room service on a loopback port, with doubles for
/// the user, the preferences, the spinner and the toasts: its own, or those of the match flow's world it joins.
/// </summary>
public sealed class OnlineWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly FakeUserData User;
    public readonly FakeLocalData Local;
    public readonly SpinnerDouble Spinner = new();
    public readonly ToastDouble Toasts;
    public readonly AppWarpService Client;
    private readonly FlowWorld? _flow;

    public OnlineWorld(int port)
    {
        Host = new HeadlessHost();
        User = new FakeUserData();
        Local = new FakeLocalData();
        Toasts = new ToastDouble();
        Services.RegisterInstance<IUserDataService>(User);
        Services.RegisterInstance<ILocalDataService>(Local);
        Services.RegisterInstance<IToastService>(Toasts);
        Client = Start(new ServiceKeys { appWarpIp = "127.0.0.1", appWarpPort = port, appWarpKey = "test-key" });
    }

    /// <summary>The client inside the match flow's world, whose host, user, preferences and toasts it uses and which it disposes.</summary>
    public OnlineWorld(FlowWorld flow, ServiceKeys keys)
    {
        _flow = flow;
        Host = flow.Host;
        User = flow.UserData;
        Local = flow.LocalData;
        Toasts = flow.Toasts;
        Client = Start(keys);
    }

    private AppWarpService Start(ServiceKeys keys)
    {
        Services.RegisterInstance<ISpinnerService>(Spinner);
        return StartClient(keys);
    }

    /// <summary>Makes the multiplayer client with these room service settings, on a network that is up.</summary>
    public static AppWarpService StartClient(ServiceKeys keys)
    {
        ConfigAssets.Register(ServiceKeys.AssetName, keys);
        NetworkStatus.SetOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
        AppWarpService.Create();
        return Services.Get<AppWarpService>();
    }

    /// <summary>Steps frames, letting real time pass for the network, until the condition holds; false on time-out.</summary>
    public bool Pump(Func<bool> condition, double realSeconds = 10) => Pump(Host, condition, realSeconds);

    /// <summary>Steps the host's frames, letting real time pass for the network, until the condition holds; false on time-out.</summary>
    public static bool Pump(HeadlessHost host, Func<bool> condition, double realSeconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < realSeconds)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>
    /// Runs outside work on the thread pool and waits for it: the test thread may be the engine's main thread, whose
    /// context would wait for the frames this blocking wait stops.
    /// </summary>
    public static void RunSync(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    public static T RunSync<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>Runs frames for a while, for things that must not happen.</summary>
    public void PumpFor(double realSeconds) => Pump(() => false, realSeconds);

    public void Run(Task task) => Assert.True(Pump(() => task.IsCompleted), "the operation did not complete");

    /// <summary>Waits for outside work while stepping frames: its continuations run on the engine's main thread.</summary>
    public T Await<T>(Task<T> task)
    {
        Run(task);
        return task.GetAwaiter().GetResult();
    }

    public bool Quiet => Spinner.Tasks.All(t => t.IsCompleted);

    public void Dispose()
    {
        if (_flow != null) _flow.Dispose();
        else Services.RemoveAll(true);
        NetworkStatus.SetOverride(null);
        ConfigAssets.Clear();
        if (_flow == null) Host.Dispose();
    }
}
