/*
 * Pins the text protocol of the multiplayer client: the exact strings it writes, how incoming
 * moves and private chats are read back, and which events the listener adapters raise. Several
 * tests feed the output of MultiplayerMessages into Utils.MoveFromJson, so writer and reader are
 * held to the same format. Private chats go through PrivateChatReader.Classify, which returns a
 * kind and fills the matching out value. No host or room service is started here; the only shared
 * state is the listeners' static events, which the adapter test subscribes to and releases again.
 */
using System.Text;
using Vantella.Core;
using Vantella.Platform.Sdk.Realtime;
using Vantella.Service.Multiplayer;

namespace Vantella.Game.Tests.Multiplayer.Client;

public sealed class MultiplayerMessagesTests
{
    [Fact]
    public void Every_message_the_client_writes_has_its_exact_text()
    {
        // Whole strings are compared, so member order and the space after each comma are part of
        // the contract. Numbers are written as quoted text: move 12 becomes "12".
        Assert.Equal("{\"id\":\"0\", \"sender_id\":\"abc\", \"move\":\"12\", \"type\":\"PLAY_CARD\", \"next\":\"\"}", MultiplayerMessages.Move("abc", 12));
        Assert.Equal("{\"id\":\"0\", \"sender_id\":\"abc\", \"move\":\"\", \"type\":\"RESTART\"}", MultiplayerMessages.Rematch("abc"));
        // Here type comes before move, unlike in the two messages above, and a negative number
        // keeps its sign inside the quotes.
        Assert.Equal("{\"id\":\"0\", \"sender_id\":\"abc\", \"type\":\"RECOVER\", \"move\":\"-2\"}", MultiplayerMessages.LostMoves("abc", -2));
        Assert.Equal("{\"id\":\"abc\", \"numberOfPlayers2\":\"4\", \"friends\":\"false\", \"name\":\"Ann\", \"pic\":\"-\"}",
            MultiplayerMessages.Invitation("abc", 4, "Ann", "-"));
        Assert.Equal("{\"roomID\":\"r7\"}", MultiplayerMessages.RoomReply("r7"));
        // The flag selects the member name and not its value: false gives refusedInvite, true
        // gives alreadyPlaying, both with the text "true".
        Assert.Equal("{\"refusedInvite\":\"true\"}", MultiplayerMessages.Refusal(false));
        Assert.Equal("{\"alreadyPlaying\":\"true\"}", MultiplayerMessages.Refusal(true));
        Assert.Equal("{\"canceledInvite\":\"abc\"}", MultiplayerMessages.Cancellation("abc"));
    }

    [Fact]
    public void The_profile_carries_the_short_id_and_a_social_entry_only_with_a_facebook_id()
    {
        // Quotes in the name must come out escaped. Without a Facebook id the social member is
        // left out altogether, not written as null or as an empty list.
        Assert.Equal("{\"id\":\"s1\", \"name\":\"N \\\"q\\\"\", \"image\":\"u\", \"app42id\":\"s1\", \"app_version\":\"1.0\", \"check\":\"42\"}",
            MultiplayerMessages.Profile("s1", "N \"q\"", "u", "1.0", null, 42));
        // With an id the social list sits between app_version and check, so check stays last.
        Assert.Equal("{\"id\":\"s1\", \"name\":\"N\", \"image\":\"u\", \"app42id\":\"s1\", \"app_version\":\"1.0\", \"social\":[ {\"social_id\":\"fb9\", \"social_type\":\"facebook\"} ], \"check\":\"7\"}",
            MultiplayerMessages.Profile("s1", "N", "u", "1.0", "fb9", 7));
    }

    [Fact]
    public void Room_properties_keep_their_order_and_kinds()
    {
        // The element types matter as well: the seats must be the int 3, and "3" would not be
        // equal. "False" and "false" differ in case on purpose of the comparison, which is exact.
        Assert.Equal(new object[] { 3, "1", "Random", "False", "false" }, MultiplayerMessages.RandomRoomProperties(3).Values);
        Assert.Equal(new[] { "numberOfPlayers2", "ApiVersion", "Privacy", "Friend", "Started" }, MultiplayerMessages.RandomRoomProperties(3).Keys);
        var invite = new Invite { friendID = "f", name = "Bob", numberOfPlayers = 4, friends = true };
        // The friends flag arrives as the text "True", while the seats stay an int.
        Assert.Equal(new object[] { "f", "Bob", "1", 4, "True", "Invite", "false" }, MultiplayerMessages.InviteRoomProperties(invite).Values);
        // The two numbers are joined by an underscore and use a dot as decimal separator, so 1.5
        // and 0.25 give 1.5_0.25.
        Assert.Equal("1.5_0.25", MultiplayerMessages.RoomName(1.5f, 0.25f));
    }

    [Fact]
    public void A_move_reads_member_by_member_and_a_missing_next_is_empty()
    {
        ServerMove move = Utils.MoveFromJson(MultiplayerMessages.Move("abc", 12))!;
        // Move holds the raw JSON value, quotes included, and UnquotedMove the text inside them.
        // Code that needs the number has to use the second.
        Assert.Equal("\"12\"", move.Move);
        Assert.Equal("12", move.UnquotedMove);
        Assert.Equal(Enums.MoveType.PLAY_CARD, move.Type);
        Assert.Equal(0, move.ID);
        Assert.Equal("abc", move.SenderID);
        Assert.Equal("", move.Next);

        // Two fallbacks in one message: the absent next reads as empty text, and the id "x7",
        // which is not a number, reads as 0 without the message being dropped.
        ServerMove noNext = Utils.MoveFromJson("{\"id\":\"x7\", \"sender_id\":\"s\", \"move\":\"5\", \"type\":\"END_MATCH\"}")!;
        Assert.Equal("", noNext.Next);
        Assert.Equal(0, noNext.ID);
    }

    [Fact]
    public void A_quoted_object_with_escaped_quotes_reads_as_that_object_and_the_plain_form_alike()
    {
        // In the first form move is a string that contains an escaped object, in the second it is
        // the object itself. Both must give the same text, down to the two spaces inside the
        // brackets.
        const string quoted = "{\"id\":\"0\", \"sender_id\":\"server\", \"move\":\"{\\\"teams\\\":[  ], \\\"vantella\\\":\\\"3\\\"}\", \"type\":\"INITIALIZE\", \"next\":\"p1\"}";
        const string plain = "{\"id\":\"0\", \"sender_id\":\"server\", \"move\":{\"teams\":[  ], \"vantella\":\"3\"}, \"type\":\"INITIALIZE\", \"next\":\"p1\"}";
        Assert.Equal("{\"teams\":[  ], \"vantella\":\"3\"}", Utils.MoveFromJson(quoted)!.Move);
        Assert.Equal("{\"teams\":[  ], \"vantella\":\"3\"}", Utils.MoveFromJson(plain)!.Move);
        Assert.Equal("p1", Utils.MoveFromJson(plain)!.Next);
    }

    [Fact]
    public void Names_with_backslashes_quotes_braces_or_ERROR_keep_the_description_readable()
    {
        // Once the C# escapes are resolved, the JSON name still holds an escaped backslash and
        // escaped quotes. Together with the braces and brackets it would mislead a reader that
        // looked for delimiters without regard to strings.
        string description = "{\"teams\":[ {\"id\":\"0\", \"players\":[ {\"id\":\"a\", \"name\":\"ERROR \\\\ \\\"x\\\" {y} [z]\"} ]} ], \"vantella\":\"3\"}";
        string message = "{\"id\":\"0\", \"sender_id\":\"server\", \"move\":" + description + ", \"type\":\"INITIALIZE\", \"next\":\"a\"}";
        ServerMove read = Utils.MoveFromJson(message)!;
        Assert.Equal(Enums.MoveType.INITIALIZE, read.Type);
        // The escapes must survive in Move, so that the description can itself be parsed as JSON
        // later.
        Assert.Contains("\"name\":\"ERROR \\\\ \\\"x\\\" {y} [z]\"", read.Move);
    }

    [Fact]
    public void The_old_quoted_form_without_escapes_still_reads_after_the_clean_up()
    {
        // The inner quotes are not escaped, so this is not valid JSON: the move string would
        // already end after its opening brace. The reader still has to recover the object.
        const string legacy = "{\"id\":\"0\", \"sender_id\":\"server\", \"move\":\"{\"teams\":[  ]}\", \"type\":\"INITIALIZE\", \"next\":\"p\"}";
        Assert.Equal("{\"teams\":[  ]}", Utils.MoveFromJson(legacy)!.Move);
    }

    /// <summary>
    /// Each row must give null and not an exception. The last two hold type texts that
    /// Enum.TryParse would accept, a number and a comma-joined list, so a plain enum parse is not
    /// enough to reject them.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"id\":\"0\", \"type\":\"NO_SUCH_TYPE\"}")]
    [InlineData("{\"id\":\"0\", \"type\":\"1\"}")]
    [InlineData("{\"id\":\"0\", \"type\":\"PLAY_CARD, BOT\"}")]
    public void A_malformed_message_is_dropped(string text) => Assert.Null(Utils.MoveFromJson(text));

    [Fact]
    public void Bot_ids_split_at_commas_only_and_a_recover_of_minus_one_has_no_moves()
    {
        ServerMove bots = Utils.MoveFromJson("{\"id\":\"0\", \"sender_id\":\"server\", \"move\":\"server0042, server0913\", \"type\":\"BOT\", \"next\":\"\"}")!;
        // The space after the comma stays with the second id, because the text is split and not
        // trimmed.
        Assert.Equal(new[] { "server0042", " server0913" }, bots.UnquotedMove.Split(','));
        ServerMove none = Utils.MoveFromJson("{\"id\":\"0\", \"sender_id\":\"server\", \"move\":\"-1\", \"type\":\"RECOVER\", \"next\":\"\"}")!;
        Assert.Equal("-1", none.UnquotedMove);
        // Lost moves come as an array of complete move messages, and Move returns that array's
        // text unchanged, with the inner message exactly as Move("a", 3) wrote it.
        ServerMove lost = Utils.MoveFromJson("{\"id\":\"0\", \"sender_id\":\"server\", \"move\":[ " + MultiplayerMessages.Move("a", 3) + " ], \"type\":\"RECOVER\", \"next\":\"\"}")!;
        Assert.Equal("[ {\"id\":\"0\", \"sender_id\":\"a\", \"move\":\"3\", \"type\":\"PLAY_CARD\", \"next\":\"\"} ]", lost.Move);
    }

    /// <summary>
    /// The rows fix the precedence: alreadyPlaying wins over refusedInvite, and refusedInvite over
    /// roomID. An empty roomID does not count as acceptance, so the fourth row falls through to the
    /// cancellation.
    /// </summary>
    [Theory]
    [InlineData("{\"refusedInvite\":\"true\", \"roomID\":\"r\"}", PrivateChatKind.Reply, Enums.InviteResponse.Refused)]
    [InlineData("{\"alreadyPlaying\":\"true\", \"refusedInvite\":\"true\"}", PrivateChatKind.Reply, Enums.InviteResponse.RefusedAlreadyPlaying)]
    [InlineData("{\"roomID\":\"r\"}", PrivateChatKind.Reply, Enums.InviteResponse.Accepted)]
    [InlineData("{\"roomID\":\"\", \"canceledInvite\":\"x\"}", PrivateChatKind.Canceled, Enums.InviteResponse.Accepted)]
    [InlineData("{\"other\":\"1\"}", PrivateChatKind.Ignored, Enums.InviteResponse.Accepted)]
    public void Private_chats_are_sorted_by_the_first_rule_that_applies(string text, PrivateChatKind kind, Enums.InviteResponse response)
    {
        Assert.Equal(kind, PrivateChatReader.Classify(text, out Enums.InviteResponse got, out _, out _));
        // The response has a meaning only for a reply, so the value given in the Canceled and
        // Ignored rows is not compared.
        if (kind == PrivateChatKind.Reply) Assert.Equal(response, got);
    }

    /// <summary>
    /// Two seats switch the friends flag off even when it says "true". With four, "TRUE" and "yes"
    /// both count as set and "false" does not. Seats that are not a number read as 0, which also
    /// leaves the flag off.
    /// </summary>
    [Theory]
    [InlineData("2", "true", 2, false)]
    [InlineData("4", "TRUE", 4, true)]
    [InlineData("4", "false", 4, false)]
    [InlineData("4", "yes", 4, true)]
    [InlineData("x", "true", 0, false)]
    public void An_invitation_reads_its_seats_and_the_friends_flag_only_for_four(string seats, string friends, int expectedSeats, bool expectedFriends)
    {
        string text = "{\"id\":\"f1\", \"numberOfPlayers2\":\"" + seats + "\", \"friends\":\"" + friends + "\", \"name\":\"Bob\", \"pic\":\"p\"}";
        Assert.Equal(PrivateChatKind.Invitation, PrivateChatReader.Classify(text, out _, out _, out Invite? invite));
        Assert.Equal(("f1", "Bob", "p", expectedSeats, expectedFriends), (invite!.friendID, invite.name, invite.picURL, invite.numberOfPlayers, invite.friends));
    }

    [Fact]
    public void The_adapters_raise_their_events_with_the_documented_arguments()
    {
        var lobby = new LobbyListener();
        var room = new RoomListener();
        var notify = new NotificationListener();
        List<string>? users = null;
        string? roomId = null;
        ServerMove? peers = null;
        int invites = 0;
        // The handlers are kept in variables so that the finally block can remove the very same
        // delegates.
        LobbyListener.GetLiveLobbyInfo onUsers = u => users = u;
        RoomListener.JoinRoomDone onJoin = (_, id) => roomId = id;
        NotificationListener.UpdatePeersReceived onPeers = m => peers = m;
        NotificationListener.InviteReceived onInvite = _ => invites++;
        LobbyListener.OnGetLiveLobbyInfo += onUsers;
        RoomListener.OnJoinRoomDone += onJoin;
        NotificationListener.OnUpdatePeersReceived += onPeers;
        NotificationListener.OnInviteReceived += onInvite;
        try
        {
            // A null user list must arrive as an empty one. Since users starts as null, the
            // NotNull check also proves that the event was raised.
            lobby.onGetLiveLobbyInfoDone(null);
            Assert.NotNull(users);
            Assert.Empty(users!);
            // An event without a room still has to be raised, with an empty room id in place of
            // null.
            room.onJoinRoomDone(new RoomEvent(0, null));
            Assert.Equal("", roomId);
            // The accented letter takes two bytes in UTF-8, so the sender matches only if the
            // payload is decoded as UTF-8.
            notify.onUpdatePeersReceived(new UpdateEvent(Encoding.UTF8.GetBytes(MultiplayerMessages.Move("Niccol\u00f2", 7)), "r"));
            Assert.Equal("Niccol\u00f2", peers!.SenderID);
            notify.onPrivateChatReceived("x", "{\"nothing\":\"here\"}");
            Assert.Equal(0, invites);
        }
        finally
        {
            // The events are static and outlive this test; handlers left behind would go on
            // receiving what other tests raise.
            LobbyListener.OnGetLiveLobbyInfo -= onUsers;
            RoomListener.OnJoinRoomDone -= onJoin;
            NotificationListener.OnUpdatePeersReceived -= onPeers;
            NotificationListener.OnInviteReceived -= onInvite;
        }
        // Without subscribers nothing happens.
        notify.onChatReceived(new ChatEvent("s", "not json", "r"));
    }
}
