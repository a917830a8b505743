using System.Text;
using System.Text.Json.Nodes;
using Vantella.Core;
using Vantella.Game.Tests.Multiplayer.Client;
using Vantella.Platform.Sdk.Realtime;
using Vantella.Service.Match;
using Vantella.Service.Multiplayer;

namespace Vantella.Game.Tests.Multiplayer.OnlineMatch;

using OnlineMatch = Vantella.Service.Multiplayer.OnlineMatch;

/// <summary>
/// A person named in a bot list while it is their turn: the computer player that takes the seat plays a card of its
/// own only while nobody else has played that turn.
/// </summary>
public sealed class SeatTakeOverTests : IDisposable
{
    private const string Remote = "remote01";
    private readonly ScriptedRoomService _service = new();
    private readonly InvitationWorld _host;
    private readonly NotificationListener _notify = new();
    private readonly List<Card> _chosen = new();

    public SeatTakeOverTests()
    {
        _host = new InvitationWorld(_service.Port);
        _host.Connect();
        _host.Client.CurrentJoinedRoom = "room1";
        AIBase.OnCardChosen += OnChosen;
    }

    public void Dispose()
    {
        AIBase.OnCardChosen -= OnChosen;
        _host.Dispose();
        _service.Dispose();
    }

    private void OnChosen(Card card) => _chosen.Add(card);

    private static JsonObject Seat(string id) => new()
    {
        ["id"] = id, ["name"] = id, ["image"] = "", ["app42id"] = id, ["app_version"] = "1", ["social"] = new JsonArray(), ["cards"] = new JsonArray(),
    };

    /// <summary>A two-seat online match that the remote person leads, started up to the remote's first turn.</summary>
    private OnlineMatch StartOnRemoteTurn()
    {
        var description = new JsonObject
        {
            ["teams"] = new JsonArray(
                new JsonObject { ["id"] = "0", ["carte_prese"] = new JsonArray(), ["players"] = new JsonArray(Seat(_host.ShortId)) },
                new JsonObject { ["id"] = "1", ["carte_prese"] = new JsonArray(), ["players"] = new JsonArray(Seat(Remote)) }),
            ["vantella"] = "39",
            ["deck"] = new JsonArray(Enumerable.Range(0, 40).Select(i => (JsonNode)JsonValue.Create(i.ToString())!).ToArray()),
        };
        _host.World.Start(2, Enums.MatchLength.Single, Enums.MatchType.MultiPlayer, description.ToJsonString(), Remote, new List<string>());
        var match = (OnlineMatch)_host.World.Service.CurrentMatch!;
        PlayerBase remote = match.Players.Single(p => p.ID == Remote);
        Assert.True(_host.Pump(() => match.CurrentTurn == remote.Index && match.LastMoveID == -1 && remote.Hand.Count == 3), "the remote's turn did not start");
        return match;
    }

    private void ServerMove(int card, int id) =>
        _notify.onUpdatePeersReceived(new UpdateEvent(Encoding.UTF8.GetBytes(
            "{\"id\":\"" + id + "\", \"sender_id\":\"" + Remote + "\", \"move\":\"" + card + "\", \"type\":\"PLAY_CARD\", \"next\":\"\"}"), "room1"));

    [Fact]
    public void A_seat_taken_over_after_the_server_played_its_turn_plays_no_card_of_its_own()
    {
        OnlineMatch match = StartOnRemoteTurn();
        int card = match.Players.Single(p => p.ID == Remote).Hand[0].ID;
        // the bot list arrives while the server's card for the leaver is on the table and the turn not yet over
        void TakeOverOnPlay(Card c, bool last, Enums.CardMovement movement)
        {
            if (movement == Enums.CardMovement.OnTable && c.ID == card) _host.Client.RegisterBots(Remote);
        }
        PlayerBase.OnCardPlayed += TakeOverOnPlay;
        try
        {
            ServerMove(card, 0);
            Assert.True(_host.Pump(() => _host.World.PlayedOnTable.Count == 1));
        }
        finally
        {
            PlayerBase.OnCardPlayed -= TakeOverOnPlay;
        }
        // every card a computer player of this table chooses is announced (and sent to the room): none for this turn
        Assert.Equal(card, _host.World.PlayedOnTable[0].ID);
        Assert.IsType<HardAI>(match.Players.Single(p => p.ID == Remote));
        Assert.Empty(_chosen);
        Assert.Equal(2, match.Players.Single(p => p.ID == Remote).Hand.Count);
    }

    [Fact]
    public void A_seat_taken_over_while_the_servers_card_for_the_turn_waits_to_be_played_plays_that_card()
    {
        OnlineMatch match = StartOnRemoteTurn();
        int card = match.Players.Single(p => p.ID == Remote).Hand[^1].ID;
        // the server's move and the bot list come in the same frame: the move is played on the next one
        ServerMove(card, 0);
        _host.Client.RegisterBots(Remote);
        Assert.Empty(_chosen);
        Assert.True(_host.Pump(() => _host.World.PlayedOnTable.Count == 1));
        Assert.Equal(card, _host.World.PlayedOnTable[0].ID);
        Assert.Empty(_chosen);
    }

    [Fact]
    public void A_person_who_leaves_the_room_is_played_by_the_service_and_the_table_is_told_once()
    {
        OnlineMatch match = StartOnRemoteTurn();
        var taken = new List<PlayerBase>();
        void OnTaken(PlayerBase seat) => taken.Add(seat);
        MatchService.OnSeatTakenOver += OnTaken;
        try
        {
            _notify.onUserLeftRoom("another room", Remote);
            Assert.IsType<HumanPlayer>(match.Players.Single(p => p.ID == Remote));
            _notify.onUserLeftRoom("room1", Remote);
            _notify.onUserLeftRoom("room1", Remote);
        }
        finally
        {
            MatchService.OnSeatTakenOver -= OnTaken;
        }

        var seat = Assert.IsType<HardAI>(match.Players.Single(p => p.ID == Remote));
        Assert.Same(seat, Assert.Single(taken));
        Assert.Same(seat, match.Players[seat.Index]);
        Assert.Contains(seat, seat.Team!.Players);
        Assert.Single(_host.Toasts, t => t.key == AppWarpService.PlayerLeftToast);
        // the service plays the seat: this table chooses no card for it and plays the one the service sends
        Assert.DoesNotContain(seat, match.Bots);
        Assert.Empty(_chosen);
        int card = seat.Hand[1].ID;
        ServerMove(card, 0);
        Assert.True(_host.Pump(() => _host.World.PlayedOnTable.Count == 1));
        Assert.Equal(card, _host.World.PlayedOnTable[0].ID);
        Assert.Empty(_chosen);
        // a rematch in the same room seats the service at that place from the start
        Assert.True(_host.Client.LeftTheRoom(Remote));
    }

    [Fact]
    public void A_seat_taken_over_on_its_open_turn_plays_a_card_at_once_and_sends_it()
    {
        OnlineMatch match = StartOnRemoteTurn();
        _host.Client.RegisterBots(Remote);
        Card chosen = Assert.Single(_chosen);
        Assert.True(_host.Pump(() => _host.World.PlayedOnTable.Count >= 1));
        Assert.Equal(chosen.ID, _host.World.PlayedOnTable[0].ID);
        Assert.True(_host.Pump(() => _service.OfOp("chat").Any(f => (f["message"]?.ToString() ?? "").Contains("\"move\":\"" + chosen.ID + "\""))),
            "the computer player's card was not sent");
    }
}
