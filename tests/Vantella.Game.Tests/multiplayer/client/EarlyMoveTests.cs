/*
 * Feeds chat and move notifications straight into a NotificationListener, without connecting, to
 * check what happens to moves that arrive while nobody listens to AppWarpService.OnMoveReceived.
 * Such moves are kept and handed over on subscription, unless a new match description arrives in
 * between.
 */
using System.Text;
using Vantella.Platform.Sdk.Realtime;
using Vantella.Service.Multiplayer;

namespace Vantella.Game.Tests.Multiplayer.Client;

public sealed class EarlyMoveTests : IDisposable
{
    private readonly ScriptedRoomService _service = new();
    private readonly OnlineWorld _world;
    private readonly NotificationListener _notify = new();

    public EarlyMoveTests()
    {
        _world = new OnlineWorld(_service.Port);
        // The same room name is used in the notifications below.
        _world.Client.CurrentJoinedRoom = "room1";
    }

    public void Dispose()
    {
        _world.Dispose();
        _service.Dispose();
    }

    /// <summary>
    /// The values come out of the event as (sender, card, id), so Peers("x", 5, 0) is expected as
    /// ("x", 5, 0).
    /// </summary>
    private void Peers(string sender, int card, int id) =>
        _notify.onUpdatePeersReceived(new UpdateEvent(Encoding.UTF8.GetBytes(
            "{\"id\":\"" + id + "\", \"sender_id\":\"" + sender + "\", \"move\":\"" + card + "\", \"type\":\"PLAY_CARD\", \"next\":\"\"}"), "room1"));

    private static string Initialize() =>
        "{\"id\":\"0\", \"sender_id\":\"server\", \"move\":{\"teams\":[  ]}, \"type\":\"INITIALIZE\", \"next\":\"x\"}";

    [Fact]
    public void A_move_that_comes_before_the_online_match_listens_is_handed_to_it_when_it_does()
    {
        _notify.onChatReceived(new ChatEvent("server", Initialize(), "room1"));
        Peers("x", 5, 0);
        var got = new List<(string, int, int)>();
        AppWarpService.MoveReceived handler = (p, c, m) => got.Add((p, c, m));
        AppWarpService.OnMoveReceived += handler;
        try
        {
            // No frame is pumped in between: subscribing itself has delivered the kept move.
            Assert.Equal(new[] { ("x", 5, 0) }, got);
            Peers("x", 7, 1);
            Assert.Equal(2, got.Count);
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test.
            AppWarpService.OnMoveReceived -= handler;
        }
    }

    [Fact]
    public void Moves_kept_from_before_a_new_match_description_are_dropped()
    {
        Peers("x", 5, 0);
        // Here the description follows the move, so the move belongs to the match before it.
        _notify.onChatReceived(new ChatEvent("server", Initialize(), "room1"));
        var got = new List<(string, int, int)>();
        AppWarpService.MoveReceived handler = (p, c, m) => got.Add((p, c, m));
        AppWarpService.OnMoveReceived += handler;
        AppWarpService.OnMoveReceived -= handler;
        Assert.Empty(got);
    }
}
