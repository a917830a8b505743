using System.Text.Json.Nodes;
using Vantella.Core;
using Vantella.Game.Tests.Framework.Navigation;
using Vantella.Game.Tests.Match.Flow;
using Vantella.Game.Tests.Screens.UIServices.Spinner;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.RealtimeServer.Protocol;
using Vantella.RealtimeServer.Tools;
using Vantella.Screens.UIServices;
using Vantella.Service.Multiplayer;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Multiplayer.Client;

/// <summary>
/// One game host for the invitation tests: the match flow's world (navigator, toasts, preferences, user) with the
/// multiplayer client pointed at a room service on a loopback port, and the spinner double.
/// </summary>
public sealed class InvitationWorld : IDisposable
{
    public readonly FlowWorld World = new();
    private readonly OnlineWorld _online;

    public InvitationWorld(int port, bool notifications = true)
    {
        World.LocalData.SetBool(Const.NOTIFICATIONS_PREF, notifications);
        _online = new OnlineWorld(World, new ServiceKeys { appWarpIp = "127.0.0.1", appWarpPort = port });
        World.BindFrameContext();
    }

    public SpinnerDouble Spinner => _online.Spinner;

    public AppWarpService Client => _online.Client;

    public string ShortId => World.UserData.User.ShortID;

    public NavigatorDouble Navigator => World.Navigator;

    public List<(string key, float duration)> Toasts => World.Toasts.Shown;

    public int Opened(string panel) => Navigator.Opened.Count(o => o.panel == panel);

    /// <summary>Connects and waits until the lobby answered.</summary>
    public void Connect()
    {
        Task connect = Client.RetryConnect();
        Assert.True(Pump(() => connect.IsCompleted && Client.ConnectionState == 2), "the host did not connect");
    }

    /// <summary>Steps frames, letting real time pass for the network, until the condition holds; false on time-out.</summary>
    public bool Pump(Func<bool> condition, double realSeconds = 15) => _online.Pump(condition, realSeconds);

    /// <summary>Runs frames for a while, for things that must not happen.</summary>
    public void PumpFor(double realSeconds) => _online.PumpFor(realSeconds);

    /// <summary>Steps frames of virtual time quickly (no network wait), for the client's own time limits.</summary>
    public void StepSeconds(float seconds) => World.Host.StepSeconds(seconds);

    /// <summary>Waits for outside work while stepping frames: continuations run on the engine's main thread.</summary>
    public T Await<T>(Func<Task<T>> work)
    {
        Task<T> task = Task.Run(work);
        Assert.True(Pump(() => task.IsCompleted), "the outside work did not complete");
        return task.GetAwaiter().GetResult();
    }

    public void Await(Func<Task> work) => Await(async () => { await work(); return 0; });

    public bool Quiet => _online.Quiet;

    public void Dispose() => _online.Dispose();
}

/// <summary>
/// The other side of an invitation: a protocol client of the room service that keeps every notification it got, so
/// a test can look for one without losing the others.
/// </summary>
public sealed class InvitationPeer : IAsyncDisposable
{
    public readonly ProtocolClient Client = new();
    private readonly List<JsonObject> _seen = new();

    public string User => Client.User;

    public async Task Connect(int port, string name)
    {
        await Client.Open(port);
        Assert.Equal(0, await Client.Connect(name, "cred-" + name));
        await Client.Request("setCustomUserData", new JsonObject
        {
            ["user"] = name,
            ["data"] = MultiplayerMessages.Profile(name, "Friend " + name, "pic-" + name, "1.0", null, 7),
        });
    }

    /// <summary>The private chats received so far, each as its parsed message.</summary>
    public List<JsonObject> PrivateChats()
    {
        lock (_seen)
        {
            _seen.AddRange(Client.Drain());
            return _seen.Where(e => e.Str("ev") == "privateChat")
                .Select(e => (JsonObject)JsonNode.Parse(e.Str("message")!)!).ToList();
        }
    }

    /// <summary>Every notification received so far.</summary>
    public List<JsonObject> Events()
    {
        lock (_seen)
        {
            _seen.AddRange(Client.Drain());
            return _seen.ToList();
        }
    }

    public JsonObject? PrivateChatWith(string key) => PrivateChats().FirstOrDefault(m => m.ContainsKey(key));

    public Task Send(string to, string message) =>
        Client.Request("privateChat", new JsonObject { ["to"] = to, ["message"] = message });

    public Task Invite(string to, int seats, string friends = "false") =>
        Send(to, "{\"id\":\"" + User + "\", \"numberOfPlayers2\":\"" + seats + "\", \"friends\":\"" + friends
            + "\", \"name\":\"Friend " + User + "\", \"pic\":\"pic\"}");

    public ValueTask DisposeAsync() => Client.DisposeAsync();
}
