using Amazon.DynamoDBv2.Model;
using System.Net;
using System.Text.Json;
using Vantella.Game.Tests.Integrations.Analytics;
using Vantella.Game.Tests.Match.Flow;
using Vantella.Game.Tests.PlayerData.Cloud;
using Vantella.Game.Tests.PlayerData.User;
using Vantella.Platform.Sdk.Social;
using Vantella.Platform.Tests.Net;
using Vantella.Screens.UIServices;
using Vantella.Service.Multiplayer;
using Vantella.Service.OnlineData;
using Vantella.Service.Social;
using Vantella.Service.UserData;
using Zentaro.Analytics;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.PlayerData.Social;

/// <summary>
/// The sign-in services against the cloud store on moto_server and a loopback Graph server that knows some
/// tokens: the real user data service, the real online data service, and doubles for toasts, analytics and the
/// multiplayer client. Every world has devices and social ids of its own, so the shared tables never mix.
/// </summary>
public sealed class SocialWorld : IDisposable
{
    public readonly PlayerDataWorld Player = new(online: false);
    public readonly MotoServerFixture Moto;
    /// <summary>The online store, made (with its moto_server backend) on its first lookup.</summary>
    public IOnlineDataService Online => Services.Get<IOnlineDataService>();
    public readonly ToastDouble Toasts = new();
    public readonly AnalyticsDouble Analytics = new();
    public readonly ReconnectDouble Client = new();
    public readonly LoopbackHttpServer Graph;
    public readonly string Run = Guid.NewGuid().ToString("N")[..10];
    /// <summary>The Graph's profiles by access token: the raw JSON of "/me".</summary>
    public readonly Dictionary<string, string> Profiles = new();
    /// <summary>The Graph's friends by access token: the raw JSON of "/me/friends".</summary>
    public readonly Dictionary<string, string> Friends = new();
    public readonly List<string> GraphRequests = new();
    /// <summary>When set, the Graph holds "/me" without answering until the world ends.</summary>
    public volatile bool GraphSilent;
    public string? NextToken;
    public string Device;
    private readonly TaskCompletionSource _end = new();

    public SocialWorld(MotoServerFixture moto)
    {
        Moto = moto;
        Device = "dev-" + Run + "-A-0123456789abcdefghij";
        Services.Register<IOnlineDataService>(new OnlineDataService { BackendFactory = _ => new AWSOnlineDataService(moto.Settings) });
        Services.RegisterInstance<IToastService>(Toasts);
        Services.RegisterInstance<IAnalyticsSender>(Analytics);
        Services.RegisterInstance<IAppWarpService>(Client);
        Player.Service.DeviceId = () => Device;
        SocialIdentity.DeviceId = () => Device;
        Graph = new LoopbackHttpServer(AnswerGraph);
        Environment.SetEnvironmentVariable(FB.GraphSetting, Graph.Url.TrimEnd('/'));
        FB.TokenSource = _ => Task.FromResult(NextToken);
        Services.Register<ISocialService>(new SocialService { profileReadSeconds = 2f });
    }

    public UserDataService UserData => Player.Service;
    public VantellaUser User => Player.Service.User;
    public ISocialService Social => Services.Get<ISocialService>();

    /// <summary>The device this world is on now (a second device of the same player, say).</summary>
    public void UseDevice(string suffix) => Device = "dev-" + Run + "-" + suffix + "-0123456789abcdefghij";

    /// <summary>A token the Graph knows, for a profile with the given members.</summary>
    public string Token(string facebookId, string name, string? pic = "https://pics/p.png", bool withId = true)
    {
        var token = "tok-" + facebookId + "-secret-" + Run;
        var profile = new Dictionary<string, object?> { ["name"] = name };
        if (withId) profile["id"] = facebookId;
        if (pic != null) profile["picture"] = new Dictionary<string, object> { ["data"] = new Dictionary<string, object> { ["url"] = pic } };
        Profiles[token] = JsonSerializer.Serialize(profile);
        return token;
    }

    public string FacebookId(string name) => "fb" + Run + name;

    private async Task AnswerGraph(HttpListenerRequest request, HttpListenerResponse response)
    {
        var path = request.Url!.PathAndQuery;
        lock (GraphRequests) GraphRequests.Add(path);
        var auth = request.Headers["Authorization"] ?? "";
        var token = auth.StartsWith("Bearer ") ? auth[7..] : "";
        if (path == "/me?fields=id,name,picture" && Profiles.TryGetValue(token, out var profile))
        {
            if (GraphSilent) await _end.Task;
            await LoopbackHttpServer.WriteAsync(response, 200, profile, "application/json");
        }
        else if (path == "/me/friends?fields=picture,id,name" && Profiles.ContainsKey(token))
        {
            await LoopbackHttpServer.WriteAsync(response, 200, Friends.TryGetValue(token, out var friends) ? friends : "{\"data\":[]}", "application/json");
        }
        else
        {
            await LoopbackHttpServer.WriteAsync(response, 400, "{\"error\":{\"message\":\"Invalid OAuth access token.\",\"code\":190}}", "application/json");
        }
    }

    /// <summary>Runs a sign-in or sign-out to its end, stepping frames with real time for the cloud's answers.</summary>
    public T Wait<T>(Task<T> task)
    {
        Assert.True(Player.WaitUntil(() => task.IsCompleted, 30), "the flow did not end");
        return task.GetAwaiter().GetResult();
    }

    public Dictionary<string, AttributeValue>? Row(string table, params (string name, string value)[] key)
    {
        using var admin = Moto.AdminClient();
        var item = admin.GetItemAsync(table, key.ToDictionary(k => k.name, k => new AttributeValue { S = k.value })).GetAwaiter().GetResult().Item;
        return item is { Count: > 0 } ? item : null;
    }

    public string? MappedTo(string mappingKey) => Row(SocialMapping.TableName, ("sID", mappingKey))?["id"].S;

    public bool HasUserRow(string id) => Row("Vantella_Users", ("id", id), ("st", "0")) != null;

    public bool HasScoreRow(string id, string board) => Row("Vantella_Leaderboard", ("id", id), ("le", board)) != null;

    /// <summary>A player made by the service's rules on this world's device, made current.</summary>
    public VantellaUser StartAs(string nickname)
    {
        var user = Player.NewUser(Device, nickname);
        UserData.User = user;
        return user;
    }

    public void Dispose()
    {
        _end.TrySetResult();
        FB.LogOut();
        FB.TokenSource = _ => Task.FromResult<string?>(null);
        Environment.SetEnvironmentVariable(FB.GraphSetting, null);
        SocialIdentity.DeviceId = () => Vantella.Platform.Device.SystemInfo.deviceUniqueIdentifier;
        SocialIdentity.LocalNow = () => DateTime.Now;
        // the Apple sign-in keeps its object across scenes: it goes with the world
        Vantella.Core.DontDestroyOnLoadManager.DestroyAll();
        Player.Dispose();
        Graph.Dispose();
    }
}

/// <summary>The multiplayer client as the sign-in uses it: it counts the reconnections asked for.</summary>
public sealed class ReconnectDouble : IAppWarpService
{
    public int Reconnections;
    public int ConnectionState => 0;
    public bool LookingForMatch => false;
    public Task RetryConnect()
    {
        Reconnections++;
        return Task.CompletedTask;
    }
    public void StartLookingForRoom(int playerAmount) { }
    public void SendDataToServer() { }
    public void Rematch() { }
    public void SendInvite(string id, string username, int numberOfPlayers) { }
    public Task AcceptInvite() => Task.CompletedTask;
    public void RefuseInvite(bool alreadyPlaying) { }
    public void CancelInvite() { }
    public Task<bool> SendingInvite(string id, string username, int numberOfPlayers) => Task.FromResult(false);
    public int RoomLeaves;
    public Task LeaveRoom()
    {
        RoomLeaves++;
        return Task.CompletedTask;
    }
}
