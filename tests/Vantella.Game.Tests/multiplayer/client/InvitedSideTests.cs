/*
 * Puts the client in the place of the invited user and follows an invitation from the popup to its
 * end: accepted, refused, withdrawn, failed or timed out. Online runs a real in-process room
 * service with protocol clients as friends, for flows that need both sides. Scripted replaces the
 * service, so that failures, silence and exact request order can be staged. In both,
 * InvitationWorld connects first, the invitation must have opened its popup before a test goes on,
 * and results are read from the navigator, the client's PendingInvite and the messages sent.
 * AcceptInvite is started without awaiting it, because it completes only when the match starts or
 * the wait ends.
 */
using System.Text.Json.Nodes;
using Vantella.Core;
using Vantella.Game.Tests.Match.Model;
using Vantella.Platform.Sdk.Realtime;
using Vantella.RealtimeServer.Hosting;
using Vantella.RealtimeServer.Protocol;
using Vantella.Service.Multiplayer;
using static Vantella.Game.Tests.Multiplayer.Client.OnlineWorld;

namespace Vantella.Game.Tests.Multiplayer.Client;

/// <summary>
/// The game host as the invited user: invitations sent by a protocol client through the in-process room service,
/// and, where the service's own answers must be scripted, through the scripted service.
/// </summary>
public sealed class InvitedSideTests
{
    /// <summary>The room service, the game host and the protocol clients of one test.</summary>
    private sealed class Online : IDisposable
    {
        public readonly RealtimeServerHost Server;
        public readonly InvitationWorld Host;
        private readonly List<InvitationPeer> _peers = new();

        public Online(bool notifications = true)
        {
            // Port 0 lets the system pick a free port, which is read back from Server.Port. The
            // silence limit of one hour keeps the service from dropping a quiet client during a
            // test.
            Server = RunSync(() => RealtimeServerHost.StartAsync(new RealtimeServerOptions { Port = 0, SilenceDrop = TimeSpan.FromHours(1) }));
            Host = new InvitationWorld(Server.Port, notifications);
            Host.Connect();
        }

        public InvitationPeer Peer(string name)
        {
            var peer = new InvitationPeer();
            RunSync(() => peer.Connect(Server.Port, name));
            // Kept so that Dispose can close the peer before the server stops.
            _peers.Add(peer);
            return peer;
        }

        /// <summary>The peer invites the host and the host shows the popup.</summary>
        public void InvitedBy(InvitationPeer peer, int seats = 2)
        {
            // The invitation goes out through Host.Await, which keeps stepping the host's frames
            // while the request runs. The popup count must be exactly 1, so this helper serves for
            // the first popup of a world.
            Host.Await(() => peer.Invite(Host.ShortId, seats));
            Assert.True(Host.Pump(() => Host.Opened("InvitePopup") == 1), "no popup");
        }

        public void Dispose()
        {
            // This flag is static and would outlive the host, so a search started by one test
            // could make the next test's user look busy.
            GlobalData.IsLookingForRandomMatch = false;
            Host.Dispose();
            foreach (InvitationPeer p in _peers) RunSync(() => p.DisposeAsync().AsTask());
            RunSync(() => Server.DisposeAsync().AsTask());
        }
    }

    /// <summary>The game host against the scripted service; notifications are handed to the client's listener directly.</summary>
    private sealed class Scripted : IDisposable
    {
        public readonly ScriptedRoomService Service = new();
        public readonly InvitationWorld Host;
        public readonly NotificationListener Notify = new();

        public Scripted()
        {
            Host = new InvitationWorld(Service.Port);
            Host.Connect();
        }

        /// <summary>
        /// The sender appears both as the notification's sender and as the id inside the message.
        /// As in InvitedBy, the wait is for exactly one popup since the world was made.
        /// </summary>
        public void Invitation(string from, int seats, string friends = "false")
        {
            Notify.onPrivateChatReceived(from, "{\"id\":\"" + from + "\", \"numberOfPlayers2\":\"" + seats + "\", \"friends\":\"" + friends
                + "\", \"name\":\"Friend\", \"pic\":\"p\"}");
            Assert.True(Host.Pump(() => Host.Opened("InvitePopup") == 1), "no popup");
        }

        public void RoomChat(string room, string message) => Notify.onChatReceived(new ChatEvent("server", message, room));

        /// <summary>
        /// The message of a privateChat request is itself JSON text, so it is parsed a second time,
        /// after the requests have been filtered by receiver.
        /// </summary>
        public List<JsonObject> PrivateChatsTo(string user) =>
            Service.OfOp("privateChat").Where(f => f.Str("to") == user).Select(f => (JsonObject)JsonNode.Parse(f.Str("message")!)!).ToList();

        public void Dispose()
        {
            Host.Dispose();
            Service.Dispose();
        }
    }

    /// <summary>
    /// The move is put in quotes as a JSON string, which is why a match started from it carries
    /// "new-match" with the quotes included.
    /// </summary>
    private static string Initialize(string move, string next) =>
        "{\"id\":\"0\", \"sender_id\":\"server\", \"move\":\"" + move + "\", \"type\":\"INITIALIZE\", \"next\":\"" + next + "\"}";

    private const string Bots = "{\"id\":\"0\", \"sender_id\":\"server\", \"move\":\"\", \"type\":\"BOT\", \"next\":\"\"}";

    [Fact]
    public void An_accepted_invitation_creates_the_room_sends_its_id_and_opens_the_match_once_it_starts()
    {
        using var online = new Online();
        InvitationPeer friend = online.Peer("friend01");
        online.InvitedBy(friend);
        InvitationWorld host = online.Host;
        Assert.Equal(new InvitePopUpCtx("Friend friend01", 2), host.Navigator.Opened.Single(o => o.panel == "InvitePopup").context);
        // The client already counts as looking for a match while the popup is open, before the
        // user has answered.
        Assert.True(host.Client.LookingForMatch);

        // Not awaited: the match cannot start before the friend has joined the room whose id this
        // acceptance sends.
        Task accept = host.Client.AcceptInvite();
        Assert.True(host.Pump(() => friend.PrivateChatWith("roomID") != null), "no room reply");
        // The popup is closed by a single step back, and the match panel is not opened until the
        // second seat is taken.
        Assert.Single(host.Navigator.Backs);
        string roomId = friend.PrivateChatWith("roomID")!.Str("roomID")!;
        Assert.Equal(roomId, host.Client.CurrentJoinedRoom);
        Assert.Equal(0, host.Opened("Match"));

        // The friend joins and subscribes like a real inviter. With both seats filled the service
        // starts the match, which completes the acceptance.
        host.Await(() => friend.Client.Request("joinRoom", new JsonObject { ["roomId"] = roomId }));
        host.Await(() => friend.Client.Request("subscribeRoom", new JsonObject { ["roomId"] = roomId }));
        Assert.True(host.Pump(() => accept.IsCompleted && host.Opened("Match") == 1), "the match did not open");
        var start = (StartMatchCtx)host.Navigator.Opened.Single(o => o.panel == "Match").context!;
        Assert.Equal(Enums.MatchType.MultiPlayer, start.MatchType);
        Assert.Equal(2, start.NumberOfPlayers);
        // The description comes from the room service, so finding both ids in it shows that both
        // users were seated.
        Assert.Contains(friend.User, start.MatchJson);
        Assert.Contains(host.ShortId, start.MatchJson);
        Assert.Null(host.Client.PendingInvite);
        Assert.False(host.Client.LookingForMatch);
    }

    /// <summary>
    /// The Friend property is "True" just for four seats together with "true": two seats with
    /// "true" give "False", and so do three seats with "TRUE".
    /// </summary>
    [Theory]
    [InlineData(4, "true", "True")]
    [InlineData(4, "false", "False")]
    [InlineData(2, "true", "False")]
    [InlineData(3, "TRUE", "False")]
    public void The_invitation_room_carries_the_invitation_and_its_id_goes_out_before_the_subscription(int seats, string friends, string friendFlag)
    {
        using var scripted = new Scripted();
        InvitationWorld host = scripted.Host;
        scripted.Invitation("inviter01", seats, friends);
        Task accept = host.Client.AcceptInvite();
        Assert.True(host.Pump(() => scripted.Service.Count("subscribeRoom") == 1), "the room was not subscribed");

        JsonObject create = scripted.Service.OfOp("createRoom").Single();
        Assert.Equal(host.ShortId, create.Str("owner"));
        Assert.Equal(seats, create["maxUsers"]!.GetValue<int>());
        var properties = (JsonObject)create["properties"]!;
        // The sequences are compared element by element, so the order of the properties counts as
        // well as their names.
        Assert.Equal(new[] { "friendID", "friendName", "ApiVersion", "numberOfPlayers2", "Friend", "Privacy", "Started" },
            properties.Select(p => p.Key));
        Assert.Equal("inviter01", properties.Str("friendID"));
        Assert.Equal("Friend", properties.Str("friendName"));
        Assert.Equal(seats, properties["numberOfPlayers2"]!.GetValue<int>());
        Assert.Equal(friendFlag, properties.Str("Friend"));
        Assert.Equal("Invite", properties.Str("Privacy"));
        Assert.Equal("false", properties.Str("Started"));

        List<string> ops = scripted.Service.Ops;
        int reply = ops.FindIndex(o => o == "privateChat");
        // The room id must go out after the join and before the subscription. The list of
        // operations is the failure message, so a wrong order can be read from it.
        Assert.True(ops.IndexOf("joinRoom") < reply && reply < ops.IndexOf("subscribeRoom"), string.Join(",", ops));
        Assert.Equal("room1", scripted.PrivateChatsTo("inviter01").Single().Str("roomID"));
        // The scripted service has sent no match description, so the acceptance is still waiting.
        Assert.False(accept.IsCompleted);
    }

    [Fact]
    public void Accepting_twice_makes_one_room()
    {
        using var scripted = new Scripted();
        InvitationWorld host = scripted.Host;
        scripted.Invitation("inviter01", 2);
        Task first = host.Client.AcceptInvite();
        Task second = host.Client.AcceptInvite();
        Assert.True(host.Pump(() => scripted.Service.Count("subscribeRoom") == 1));
        // Gives a second createRoom request time to arrive before the count is compared.
        host.PumpFor(0.2);
        Assert.Equal(1, scripted.Service.Count("createRoom"));
        // The repeated call returns finished without doing anything, while the first goes on
        // waiting for the match.
        Assert.True(second.IsCompleted);
        Assert.False(first.IsCompleted);
    }

    [Fact]
    public void Refusing_from_the_popup_sends_the_refusal_and_goes_back()
    {
        using var online = new Online();
        InvitationPeer friend = online.Peer("friend01");
        online.InvitedBy(friend);
        // With false the answer carries the key refusedInvite. The busy answer, tested below, uses
        // alreadyPlaying.
        online.Host.Client.RefuseInvite(false);
        Assert.True(online.Host.Pump(() => friend.PrivateChatWith("refusedInvite") != null), "no refusal");
        Assert.Equal("true", friend.PrivateChatWith("refusedInvite")!.Str("refusedInvite"));
        Assert.Single(online.Host.Navigator.Backs);
        Assert.Null(online.Host.Client.PendingInvite);
    }

    public enum Busy { InMatch, Searching, SendingInvite, InvitationsOff }

    [Theory]
    [InlineData(Busy.InMatch)]
    [InlineData(Busy.Searching)]
    [InlineData(Busy.SendingInvite)]
    [InlineData(Busy.InvitationsOff)]
    public void A_busy_user_or_one_who_switched_invitations_off_answers_already_playing_without_a_popup(Busy busy)
    {
        // The preference is written while the world is built, before the client connects, so
        // InvitationsOff needs no case in the switch below.
        using var online = new Online(notifications: busy != Busy.InvitationsOff);
        InvitationWorld host = online.Host;
        InvitationPeer friend = online.Peer("friend01");
        // Receives the host's own invitation in the SendingInvite case, so that the friend's
        // invitation comes from somebody else.
        InvitationPeer other = online.Peer("other01");
        switch (busy)
        {
            case Busy.InMatch:
                host.World.Run(new TestMatch(2));
                break;
            case Busy.Searching:
                host.Client.StartLookingForRoom(2);
                Assert.True(host.Pump(() => host.Client.LookingForMatch));
                break;
            case Busy.SendingInvite:
                host.Client.SendInvite(other.User, "Other", 2);
                // Waits until the host's invitation has arrived, so the friend's one surely meets
                // a host that is already inviting.
                Assert.True(host.Pump(() => other.PrivateChatWith("numberOfPlayers2") != null));
                break;
        }

        host.Await(() => friend.Invite(host.ShortId, 2));
        Assert.True(host.Pump(() => friend.PrivateChatWith("alreadyPlaying") != null), "no busy answer");
        Assert.Equal("true", friend.PrivateChatWith("alreadyPlaying")!.Str("alreadyPlaying"));
        // The two answers are separate keys, and a busy user must send just the one.
        Assert.Null(friend.PrivateChatWith("refusedInvite"));
        Assert.Equal(0, host.Opened("InvitePopup"));
        // No popup was opened, so a step back would close a screen that has nothing to do with the
        // invitation.
        Assert.Empty(host.Navigator.Backs);
        Assert.Null(host.Client.PendingInvite);
    }

    [Fact]
    public void A_second_invitation_while_one_is_pending_gets_no_answer_and_changes_nothing()
    {
        using var online = new Online();
        InvitationPeer first = online.Peer("friend01");
        InvitationPeer second = online.Peer("friend02");
        online.InvitedBy(first);
        online.Host.Await(() => second.Invite(online.Host.ShortId, 4));
        // Silence cannot be waited for, so half a second passes in which a wrong answer or a
        // second popup could show up.
        online.Host.PumpFor(0.5);
        Assert.Empty(second.PrivateChats());
        Assert.Equal(1, online.Host.Opened("InvitePopup"));
        Assert.Equal("friend01", online.Host.Client.PendingInvite!.friendID);
    }

    /// <summary>
    /// 5 and 1 lie just outside the range of two to four, and "many" is not a number at all.
    /// </summary>
    [Theory]
    [InlineData("5")]
    [InlineData("1")]
    [InlineData("many")]
    public void An_invitation_for_a_seat_count_outside_two_to_four_is_refused_without_a_popup(string seats)
    {
        using var scripted = new Scripted();
        scripted.Notify.onPrivateChatReceived("inviter01",
            "{\"id\":\"inviter01\", \"numberOfPlayers2\":\"" + seats + "\", \"friends\":\"false\", \"name\":\"Friend\", \"pic\":\"p\"}");
        Assert.True(scripted.Host.Pump(() => scripted.PrivateChatsTo("inviter01").Count == 1), "no refusal");
        Assert.Equal("true", scripted.PrivateChatsTo("inviter01").Single().Str("refusedInvite"));
        Assert.Equal(0, scripted.Host.Opened("InvitePopup"));
        // Unlike a refusal from the popup, this one leaves the user's screen alone.
        Assert.Empty(scripted.Host.Navigator.Backs);
        Assert.Null(scripted.Host.Client.PendingInvite);
        // a later, valid invitation is shown as usual
        scripted.Invitation("inviter02", 2);
    }

    [Fact]
    public void The_inviter_withdrawing_makes_the_invited_forget_the_invitation_and_open_the_invitation_screen()
    {
        using var online = new Online();
        InvitationPeer friend = online.Peer("friend01");
        online.InvitedBy(friend);
        // The friend cancels with its own id, so sender and inviter agree and the withdrawal
        // counts.
        online.Host.Await(() => friend.Send(online.Host.ShortId, MultiplayerMessages.Cancellation(friend.User)));
        Assert.True(online.Host.Pump(() => online.Host.Opened("InvitePlayer") == 1), "the invitation screen did not open");
        Assert.Null(online.Host.Client.PendingInvite);
        Assert.False(online.Host.Client.LookingForMatch);
    }

    [Fact]
    public void A_withdrawal_from_anybody_but_the_inviter_is_ignored()
    {
        using var scripted = new Scripted();
        scripted.Invitation("inviter01", 2);
        // The message names the real inviter, but it was sent by somebody else. The sender
        // decides, so the invitation must survive.
        scripted.Notify.onPrivateChatReceived("stranger", MultiplayerMessages.Cancellation("inviter01"));
        scripted.Host.PumpFor(0.2);
        Assert.Equal("inviter01", scripted.Host.Client.PendingInvite!.friendID);
        Assert.Equal(0, scripted.Host.Opened("InvitePlayer"));
    }

    [Fact]
    public void A_withdrawal_while_the_acceptance_waits_for_the_match_ends_the_wait_and_leaves_the_room()
    {
        using var online = new Online();
        InvitationPeer friend = online.Peer("friend01");
        online.InvitedBy(friend);
        InvitationWorld host = online.Host;
        Task accept = host.Client.AcceptInvite();
        // Once the room id is out, the acceptance has its room and is waiting for a match, which
        // is the moment under test.
        Assert.True(host.Pump(() => friend.PrivateChatWith("roomID") != null), "no room reply");

        host.Await(() => friend.Send(host.ShortId, MultiplayerMessages.Cancellation(friend.User)));
        Assert.True(host.Pump(() => accept.IsCompleted), "the acceptance kept waiting");
        // Leaving needs an answer from the service, so it may end after the acceptance does and
        // has a wait of its own.
        Assert.True(host.Pump(() => host.Client.CurrentJoinedRoom == ""), "the room was not left");
        Assert.Equal(0, host.Opened("Match"));
        Assert.Equal(1, host.Opened("InvitePlayer"));
        Assert.Null(host.Client.PendingInvite);
        Assert.False(host.Client.LookingForMatch);
    }

    /// <summary>
    /// Both requests come before the room id is sent, so a failure in either must leave the inviter
    /// with a refusal and without a roomID message.
    /// </summary>
    [Theory]
    [InlineData("createRoom")]
    [InlineData("joinRoom")]
    public void A_failed_room_ends_the_acceptance_forgets_the_invitation_and_frees_the_inviter(string failing)
    {
        using var scripted = new Scripted();
        InvitationWorld host = scripted.Host;
        // Scripted before the acceptance starts, so that its request meets the failing result 4.
        scripted.Service.ScriptResults(failing, 4);
        scripted.Invitation("inviter01", 2);
        Task accept = host.Client.AcceptInvite();
        Assert.True(host.Pump(() => accept.IsCompleted), "the acceptance kept waiting");
        Assert.Contains(("toast_serverconnection", 5.0f), host.Toasts);
        Assert.Null(host.Client.PendingInvite);
        Assert.Equal(0, host.Opened("Match"));
        Assert.True(host.Pump(() => scripted.PrivateChatsTo("inviter01").Any(m => m.ContainsKey("refusedInvite"))), "the inviter was not told");
        Assert.DoesNotContain(scripted.PrivateChatsTo("inviter01"), m => m.ContainsKey("roomID"));
    }

    [Fact]
    public void An_acceptance_whose_match_never_starts_gives_up_after_its_limit_and_leaves_the_room()
    {
        using var scripted = new Scripted();
        InvitationWorld host = scripted.Host;
        scripted.Invitation("inviter01", 2);
        Task accept = host.Client.AcceptInvite();
        // The room must be subscribed before virtual time is stepped, because stepping does not
        // wait for the network.
        Assert.True(host.Pump(() => scripted.Service.Count("subscribeRoom") == 1));
        // Stops one second short of the limit, where the acceptance must still be waiting. The two
        // seconds stepped below then end one second past it: (limit - 1) + 2 = limit + 1.
        host.StepSeconds(AppWarpService.InviteMatchStartSeconds - 1);
        Assert.False(accept.IsCompleted);
        Assert.NotNull(host.Client.PendingInvite);

        host.StepSeconds(2);
        Assert.True(host.Pump(() => accept.IsCompleted), "the acceptance kept waiting");
        // Leaving is a request over the network, so real time is pumped until the service has
        // recorded it.
        Assert.True(host.Pump(() => scripted.Service.OfOp("leaveRoom").Any(f => f.Str("roomId") == "room1")), "the room was not left");
        Assert.Null(host.Client.PendingInvite);
        Assert.Equal(0, host.Opened("Match"));
        Assert.Contains(("toast_serverconnection", 5.0f), host.Toasts);
    }

    [Fact]
    public void Accepting_leaves_the_old_match_room_first_and_never_takes_its_match_description_for_the_new_match()
    {
        using var scripted = new Scripted();
        InvitationWorld host = scripted.Host;
        // the finished match of another room: its description and bot list were taken, the room not left yet
        host.Client.CurrentJoinedRoom = "old";
        // The old room is the joined one at this point, so its messages are taken as those of the
        // current match.
        scripted.RoomChat("old", Initialize("old-match", "seat-old"));
        scripted.RoomChat("old", Bots);

        scripted.Invitation("inviter01", 2);
        Task accept = host.Client.AcceptInvite();
        Assert.True(host.Pump(() => scripted.Service.Count("subscribeRoom") == 1));
        List<string> ops = scripted.Service.Ops;
        Assert.True(ops.IndexOf("leaveRoom") < ops.IndexOf("createRoom"), string.Join(",", ops));
        Assert.Equal("old", scripted.Service.OfOp("leaveRoom").Single().Str("roomId"));
        // A description left over from the old room would open the match within this time.
        host.PumpFor(0.2);
        Assert.False(accept.IsCompleted);
        Assert.Equal(0, host.Opened("Match"));

        // Sent for the new room, with the bot list ahead of the description this time.
        scripted.RoomChat("room1", Bots);
        scripted.RoomChat("room1", Initialize("new-match", "seat-new"));
        Assert.True(host.Pump(() => accept.IsCompleted && host.Opened("Match") == 1));
        var start = (StartMatchCtx)host.Navigator.Opened.Single(o => o.panel == "Match").context!;
        // MatchJson keeps the move as raw JSON, quotes included, while the next player is the
        // plain text.
        Assert.Equal("\"new-match\"", start.MatchJson);
        Assert.Equal("seat-new", start.NextPlayerJson);
    }
}
