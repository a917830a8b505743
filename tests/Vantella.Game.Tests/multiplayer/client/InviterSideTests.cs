/*
 * Checks the inviting side of a game invitation: how it is sent, and how a refusal, an acceptance,
 * a cancellation or a failed join ends it. One fixture runs an in-process room service with a
 * second protocol client as the invited user; the other uses a scripted service and raises replies
 * directly on a notification listener. Each test binds the frame context, sends an invitation and
 * then pumps frames until the expected state appears, since work started under that context
 * resumes as frames are stepped. Results are read from the client's flags, the toast and spinner
 * doubles, the opened panels and the messages that reached the other side.
 */
using System.Text.Json.Nodes;
using Vantella.Core;
using Vantella.RealtimeServer.Hosting;
using Vantella.RealtimeServer.Protocol;
using Vantella.Service.Multiplayer;
using static Vantella.Game.Tests.Multiplayer.Client.OnlineWorld;

namespace Vantella.Game.Tests.Multiplayer.Client;

/// <summary>
/// The game host as the inviter: the invited user is a protocol client of the in-process room service that answers
/// as the invited game does, or the scripted service where a reply must come from somebody else.
/// </summary>
public sealed class InviterSideTests : IDisposable
{
    private readonly RealtimeServerHost _server;
    private readonly InvitationWorld _host;
    private readonly InvitationPeer _friend = new();

    public InviterSideTests()
    {
        // Port 0 lets the system pick a free port. Both clients below take the real one from
        // _server.Port, so the service has to be up before either connects.
        _server = RunSync(() => RealtimeServerHost.StartAsync(new RealtimeServerOptions { Port = 0, SilenceDrop = TimeSpan.FromHours(1) }));
        _host = new InvitationWorld(_server.Port);
        _host.Connect();
        // The host's world exists by now, so this thread may carry the engine's context. RunSync
        // moves the connect to the thread pool, because a blocking wait here steps no frames.
        RunSync(() => _friend.Connect(_server.Port, "friend01"));
    }

    public void Dispose()
    {
        // Both clients go before the service they are connected to.
        _host.Dispose();
        RunSync(() => _friend.DisposeAsync().AsTask());
        RunSync(() => _server.DisposeAsync().AsTask());
    }

    // The test method runs under the test framework's context, not the one the constructor's frames bound: work the
    // test starts must resume through the engine's frames.
    private void BindFrames() => _host.World.BindFrameContext();

    /// <summary>The host invites the friend, who receives the invitation.</summary>
    private JsonObject Invite(int seats = 2)
    {
        // Returns only once the friend holds a chat with the numberOfPlayers2 member, which marks
        // an invitation, so a caller can answer at once. Both flags must be set while the answer
        // is open; the refusal and cancellation tests check that they are cleared again.
        _host.Client.SendInvite(_friend.User, "Friend", seats);
        Assert.True(_host.Pump(() => _friend.PrivateChatWith("numberOfPlayers2") != null), "no invitation");
        Assert.True(_host.Client.IsSendingInvite);
        Assert.True(_host.Client.LookingForMatch);
        return _friend.PrivateChatWith("numberOfPlayers2")!;
    }

    [Fact]
    public void The_invitation_names_the_inviter_and_the_seats()
    {
        BindFrames();
        JsonObject invitation = Invite(4);
        // Compares sequences, so the order of the members counts as well as their names. Seats
        // travel as text, 4 as "4", and friends stays "false" even with four seats.
        Assert.Equal(new[] { "id", "numberOfPlayers2", "friends", "name", "pic" }, invitation.Select(m => m.Key));
        Assert.Equal(_host.ShortId, invitation.Str("id"));
        Assert.Equal("4", invitation.Str("numberOfPlayers2"));
        Assert.Equal("false", invitation.Str("friends"));
        Assert.Equal(_host.World.UserData.GetDisplayName(), invitation.Str("name"));
        Assert.Equal(_host.World.UserData.GetPicURL(), invitation.Str("pic"));
    }

    [Theory]
    [InlineData("refusedInvite", "toast_invitorifiutato")]
    [InlineData("alreadyPlaying", "toast_invitoinpartita")]
    public void A_refusal_shows_its_toast_and_ends_the_invitation(string reply, string toast)
    {
        BindFrames();
        Invite();
        _host.Await(() => _friend.Send(_host.ShortId, "{\"" + reply + "\":\"true\"}"));
        Assert.True(_host.Pump(() => _host.Quiet && !_host.Client.IsSendingInvite), "the invitation did not end");
        // The whole list is compared, so a second toast would fail the test too.
        Assert.Equal(new[] { (toast, 3.0f) }, _host.Toasts);
        Assert.Equal(0, _host.Opened("Match"));
        Assert.False(_host.Client.LookingForMatch);
    }

    [Fact]
    public void An_accepted_invitation_leaves_the_lobby_joins_the_invited_room_and_opens_the_match()
    {
        BindFrames();
        // The friend has to be in the lobby and subscribed before the host leaves it, because the
        // userLeftLobby event is looked for among the friend's own events below.
        _host.Await(() => _friend.Client.Request("joinLobby"));
        _host.Await(() => _friend.Client.Request("subscribeLobby"));
        Invite();

        // the invited game: creates the invitation room, joins it, sends its id, subscribes
        var properties = MultiplayerMessages.InviteRoomProperties(new Invite { friendID = _host.ShortId, name = "Tester", numberOfPlayers = 2 });
        // Seen from the invited game the inviter is the friend, hence the host's ShortId as
        // friendID. The copy keeps an int as a JSON number and turns other values into text, so
        // the two seats stay 2 and do not become "2".
        var propertyNode = new JsonObject();
        foreach (var (key, value) in properties) propertyNode[key] = value is int n ? JsonValue.Create(n) : JsonValue.Create(value.ToString());
        JsonObject made = _host.Await(() => _friend.Client.Request("createRoom", new JsonObject
        {
            ["name"] = "1_1", ["owner"] = _friend.User, ["maxUsers"] = 2, ["properties"] = propertyNode,
        }));
        string roomId = made["room"]!["id"]!.GetValue<string>();
        _host.Await(() => _friend.Client.Request("joinRoom", new JsonObject { ["roomId"] = roomId }));
        // The host takes a roomID reply as acceptance and joins that room, so the room must
        // already exist when this is sent.
        _host.Await(() => _friend.Send(_host.ShortId, MultiplayerMessages.RoomReply(roomId)));
        _host.Await(() => _friend.Client.Request("subscribeRoom", new JsonObject { ["roomId"] = roomId }));

        Assert.True(_host.Pump(() => _host.Opened("Match") == 1), "the match did not open");
        Assert.Equal(roomId, _host.Client.CurrentJoinedRoom);
        // Single throws unless exactly one Match panel was opened.
        var start = (StartMatchCtx)_host.Navigator.Opened.Single(o => o.panel == "Match").context!;
        Assert.Equal(Enums.MatchType.MultiPlayer, start.MatchType);
        Assert.Equal(2, start.NumberOfPlayers);
        Assert.Contains(_friend.User, start.MatchJson);
        Assert.False(_host.Client.IsSendingInvite);
        // Pumped, because the event may reach the friend only after the match has opened.
        Assert.True(_host.Pump(() => _friend.Events().Any(e => e.Str("ev") == "userLeftLobby" && e.Str("user") == _host.ShortId)),
            "the inviter did not leave the lobby");
        Assert.Contains(_friend.Events(), e => e.Str("ev") == "chat" && (e.Str("message") ?? "").Contains("INITIALIZE"));
    }

    [Fact]
    public void Cancelling_withdraws_the_invitation_closes_the_spinner_and_later_connects_complete()
    {
        BindFrames();
        Invite();
        _host.Client.CancelInvite();
        // The withdrawal carries the inviter's own short id, not the friend's, so the friend can
        // tell whose invitation is gone.
        Assert.True(_host.Pump(() => _friend.PrivateChatWith("canceledInvite") != null), "no withdrawal");
        Assert.Equal(_host.ShortId, _friend.PrivateChatWith("canceledInvite")!.Str("canceledInvite"));
        Assert.True(_host.Pump(() => _host.Quiet), "the spinner stayed up");
        Assert.False(_host.Client.IsSendingInvite);
        Assert.False(_host.Client.LookingForMatch);
        Assert.Equal(0, _host.Opened("Match"));

        Task reconnect = _host.Client.RetryConnect();
        Assert.True(_host.Pump(() => reconnect.IsCompleted && _host.Client.ConnectionState == 2), "the reconnect did not complete");
    }

    [Fact]
    public void Inviting_a_computer_player_is_refused_here_and_sends_nothing()
    {
        BindFrames();
        // No user with this id is connected, so the refusal toast can only come from the client
        // itself.
        _host.Client.SendInvite("server0042", "0042", 2);
        _host.PumpFor(0.2);
        Assert.Equal(new[] { ("toast_invitorifiutato", 3.0f) }, _host.Toasts);
        // Empty asks for more than Quiet, which also holds when tasks were started and have
        // completed.
        Assert.Empty(_host.Spinner.Tasks);
        Assert.False(_host.Client.IsSendingInvite);
    }
}

/// <summary>The inviter's checks of who answers, against the scripted service: the real one would not deliver a stranger's reply.</summary>
public sealed class InviterReplyTests : IDisposable
{
    private readonly ScriptedRoomService _service = new();
    private readonly InvitationWorld _host;
    /// <summary>
    /// The listener's events are static, so a chat raised on this instance reaches the client under
    /// test without passing through the service.
    /// </summary>
    private readonly NotificationListener _notify = new();

    public InviterReplyTests()
    {
        _host = new InvitationWorld(_service.Port);
        _host.Connect();
    }

    public void Dispose()
    {
        _host.Dispose();
        _service.Dispose();
    }

    private void BindFrames() => _host.World.BindFrameContext();

    [Fact]
    public void A_reply_from_anybody_but_the_invited_user_is_ignored()
    {
        BindFrames();
        _host.Client.SendInvite("friend01", "Friend", 2);
        Assert.True(_host.Pump(() => _service.Count("privateChat") == 1));
        // The same text from friend01 would be an acceptance; only the sender differs, so a
        // joinRoom request here would mean the sender was not checked.
        _notify.onPrivateChatReceived("stranger", MultiplayerMessages.RoomReply("roomX"));
        _host.PumpFor(0.2);
        Assert.Equal(0, _service.Count("joinRoom"));
        Assert.True(_host.Client.IsSendingInvite);

        // The invited user's answer must still count afterwards, which shows that the stranger's
        // reply left the invitation open.
        _notify.onPrivateChatReceived("friend01", "{\"refusedInvite\":\"true\"}");
        Assert.True(_host.Pump(() => !_host.Client.IsSendingInvite));
        Assert.Equal(new[] { ("toast_invitorifiutato", 3.0f) }, _host.Toasts);
    }

    [Fact]
    public void A_second_invitation_while_one_waits_sends_nothing_and_the_cancel_still_ends_the_first()
    {
        BindFrames();
        _host.Client.SendInvite("friend01", "Friend", 2);
        Assert.True(_host.Pump(() => _service.Count("privateChat") == 1));
        _host.Client.SendInvite("friend02", "Other", 2);
        _host.PumpFor(0.2);
        Assert.Equal(1, _service.Count("privateChat"));

        _host.Client.CancelInvite();
        Assert.True(_host.Pump(() => _host.Quiet && !_host.Client.IsSendingInvite), "the first invitation kept waiting");
        // The latest private chat is still addressed to friend01, so the rejected second call has
        // not redirected anything to friend02.
        Assert.Equal("friend01", _service.OfOp("privateChat").Last().Str("to"));
    }

    [Fact]
    public void A_failed_join_of_the_invited_room_ends_the_invitation()
    {
        BindFrames();
        // The result has to be scripted before the reply below, since that reply is what makes the
        // client ask to join.
        _service.ScriptResults("joinRoom", 2);
        _host.Client.SendInvite("friend01", "Friend", 2);
        Assert.True(_host.Pump(() => _service.Count("privateChat") == 1));
        _notify.onPrivateChatReceived("friend01", MultiplayerMessages.RoomReply("roomX"));
        Assert.True(_host.Pump(() => _host.Quiet && !_host.Client.IsSendingInvite), "the invitation kept waiting");
        // Contains, not Equal: this test leaves room for other toasts beside the connection one.
        Assert.Contains(("toast_serverconnection", 5.0f), _host.Toasts);
        Assert.Equal(0, _host.Opened("Match"));
        // The lobby is left exactly once even though the join then comes to nothing.
        Assert.Equal(1, _service.Count("leaveLobby"));
    }
}
