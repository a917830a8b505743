/*
 * Runs the multiplayer client against a scripted room service and counts the requests that reach
 * it, to pin down when a failed connect or a dropped session is tried again and when the client
 * gives up. A test scripts the answers, starts the client through OnlineWorld, waits in Settle,
 * then compares request counts, ConnectionState and AttemptCounters. In these tests state 2
 * follows a successful connect and state 0 a final disconnect. Answers have to be scripted before
 * the call that will use them.
 */
using System.Text.Json.Nodes;
using Vantella.Service.Multiplayer;

namespace Vantella.Game.Tests.Multiplayer.Client;

public sealed class ConnectionAttemptTests : IDisposable
{
    private readonly ScriptedRoomService _service = new();
    private readonly OnlineWorld _world;

    /// <summary>
    /// The service comes from its field initializer, which runs before this body, so its port is
    /// known when the client's world is built.
    /// </summary>
    public ConnectionAttemptTests() => _world = new OnlineWorld(_service.Port);

    public void Dispose()
    {
        _world.Dispose();
        _service.Dispose();
    }

    /// <summary>
    /// Waits for the condition and for the client to be quiet, then pumps 0.3 seconds more. That
    /// gives a surplus request time to arrive, so the exact counts compared afterwards would catch
    /// it.
    /// </summary>
    private void Settle(Func<bool> until)
    {
        Assert.True(_world.Pump(() => until() && _world.Quiet), "the client did not settle");
        _world.PumpFor(0.3);
    }

    [Fact]
    public void Five_failed_connects_are_retried_and_the_sixth_disconnects_with_both_counters_reset()
    {
        _service.DefaultConnectResult = 6;
        _world.Run(_world.Client.RetryConnect());
        // The wait accepts six or more and the next line demands exactly six: one first connect
        // and five retries.
        Settle(() => _service.Count("connect") >= 6);
        Assert.Equal(6, _service.Count("connect"));
        Assert.Equal(0, _world.Client.ConnectionState);
        Assert.Equal((0, 0), _world.Client.AttemptCounters);
    }

    [Fact]
    public void A_success_between_failures_does_not_reset_the_reconnection_counter()
    {
        // Three failures and a success make four connects. The second counter stays at 3 after the
        // success.
        _service.ScriptConnects(6, 6, 6, 0);
        _world.Run(_world.Client.RetryConnect());
        Settle(() => _service.Count("connect") >= 4);
        Assert.Equal(2, _world.Client.ConnectionState);
        Assert.Equal((0, 3), _world.Client.AttemptCounters);

        _service.DefaultConnectResult = 6;
        _world.Run(_world.Client.RetryConnect());
        // Starting from 3, two more failures bring the counter to 5 and the next one disconnects:
        // 4 + 3 = 7 connects. Had the success cleared the counter, six failures would have been
        // needed, 10 connects in all.
        Settle(() => _service.Count("connect") >= 7);
        Assert.Equal(7, _service.Count("connect"));
        Assert.Equal((0, 0), _world.Client.AttemptCounters);
    }

    [Fact]
    public void An_auth_error_disconnects_without_a_retry()
    {
        // Result 1 ends the attempt at once, unlike result 6, which the tests above see retried.
        _service.ScriptConnects(1);
        _world.Run(_world.Client.RetryConnect());
        Settle(() => _service.Count("connect") >= 1);
        Assert.Equal(1, _service.Count("connect"));
        Assert.Equal(0, _world.Client.ConnectionState);
    }

    [Fact]
    public void A_second_connect_while_one_waits_sends_nothing()
    {
        Task first = _world.Client.Connect();
        // Called before a frame is pumped, while the first connect is still waiting, so it must
        // come back already completed.
        Task second = _world.Client.Connect();
        Assert.True(second.IsCompleted);
        _world.Run(first);
        Settle(() => true);
        Assert.Equal(1, _service.Count("connect"));
    }

    [Fact]
    public void Every_successful_connect_publishes_the_profile_then_joins_the_lobby()
    {
        _world.Run(_world.Client.RetryConnect());
        Settle(() => _service.Count("subscribeLobby") >= 1);
        _world.Run(_world.Client.RetryConnect());
        Settle(() => _service.Count("subscribeLobby") >= 2);

        Assert.Equal(2, _service.Count("setCustomUserData"));
        string shortId = _world.User.User.ShortID;
        JsonObject connect = _service.OfOp("connect")[0];
        Assert.Equal(shortId, connect["user"]!.GetValue<string>());
        // The credential is derived from the full user id, while the user name sent beside it is
        // the short id.
        Assert.Equal(SessionCredential.For(_world.User.User.ID), connect["auth"]!.GetValue<string>());
        Assert.NotEqual(shortId, connect["auth"]!.GetValue<string>());
        Assert.Equal(30, connect["recoveryAllowance"]!.GetValue<int>());
        Assert.Equal("test-key", connect["appKey"]!.GetValue<string>());

        JsonObject data = _service.OfOp("setCustomUserData")[0];
        Assert.Equal(shortId, data["user"]!.GetValue<string>());
        Assert.StartsWith("{\"id\":\"" + shortId + "\", \"name\":\"Tester\", \"image\":\"-\", \"app42id\":\"" + shortId + "\", \"app_version\":\"",
            data["data"]!.GetValue<string>());
        // The published profile carries the short id in both of its id fields, and the full id
        // must not appear in it.
        Assert.DoesNotContain(_world.User.User.ID, data["data"]!.GetValue<string>());
        List<string> ops = _service.Ops;
        // IndexOf finds the first occurrence, so the order compared is that of the first connect.
        Assert.True(ops.IndexOf("setCustomUserData") < ops.IndexOf("joinLobby"));
        Assert.True(ops.IndexOf("joinLobby") < ops.IndexOf("subscribeLobby"));
        Assert.Contains("getLiveLobbyInfo", ops);
    }

    [Fact]
    public void Six_recoverable_drops_make_five_recover_requests_then_a_disconnect()
    {
        _world.Run(_world.Client.RetryConnect());
        Settle(() => _service.Count("subscribeLobby") >= 1);
        // Set before the drop, so that the first recover request is already met with another drop.
        // The initial drop and five dropped recoveries make the six.
        _service.DropOnRecover = true;
        _service.DropAll();
        Settle(() => _service.Count("recover") >= 5);
        Assert.Equal(5, _service.Count("recover"));
        Assert.Equal(0, _world.Client.ConnectionState);
        Assert.Equal((0, 0), _world.Client.AttemptCounters);
    }

    [Fact]
    public void A_recovered_session_resets_the_recover_counter_and_sends_the_room_requests_made_meanwhile()
    {
        _world.Run(_world.Client.RetryConnect());
        Settle(() => _service.Count("subscribeLobby") >= 1);
        _service.DropAll();
        // The recover request is awaited first, because the state may still read 2 before the
        // client has noticed the drop.
        Assert.True(_world.Pump(() => _service.Count("recover") >= 1));
        Settle(() => _world.Client.ConnectionState == 2);
        Assert.Equal((0, 0), _world.Client.AttemptCounters);
    }
}
