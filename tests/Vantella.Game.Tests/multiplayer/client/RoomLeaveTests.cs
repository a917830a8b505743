/*
 * Checks when the client sends leaveRoom, using a scripted service that records each request. One
 * test lets a rematch request go unanswered and follows the client out of the room and back to the
 * lobby; the other leaves with no room joined and expects no request.
 */
using Vantella.Game.Tests.Framework.Logging;
using Vantella.RealtimeServer.Protocol;

namespace Vantella.Game.Tests.Multiplayer.Client;

/// <summary>The room of a finished online match is left when nobody wants another one.</summary>
public sealed class RoomLeaveTests
{
    [Fact]
    public void A_rematch_nobody_answers_leaves_the_room_and_joins_the_lobby_again()
    {
        using var service = new ScriptedRoomService();
        using var host = new InvitationWorld(service.Port);
        host.Connect();
        // The room is set by hand, with no join request, so the leaveRoom frame checked at the end
        // must take its id from this property.
        host.Client.CurrentJoinedRoom = "room7";
        host.Client.Rematch();
        Assert.True(host.Pump(() => service.Count("chat") == 1), "no rematch request");
        int lobbyJoins = service.Count("joinLobby");
        Assert.Equal(0, service.Count("leaveRoom"));

        // No player answers the chat request, so these 31 seconds run out the wait for a rematch.
        host.StepSeconds(31);
        Assert.True(host.Pump(() => host.Opened("InvitePlayer") == 1), "the invitation screen did not open");
        Assert.Contains(("toast_norematch", 3.0f), host.Toasts);
        Assert.True(host.Pump(() => service.Count("joinLobby") > lobbyJoins && host.Client.CurrentJoinedRoom == ""), "the lobby was not joined again");
        Assert.Equal("room7", service.OfOp("leaveRoom").Single().Str("roomId"));
    }

    [Fact]
    public void Leaving_without_a_room_says_so_and_completes_at_once()
    {
        using var service = new ScriptedRoomService();
        using var host = new InvitationWorld(service.Port);
        host.Connect();
        using var console = new Vantella.Game.Tests.Framework.Logging.ConsoleLines();
        Assert.True(host.Client.LeaveRoom().IsCompleted);
        Assert.Contains("[APPWARPSERVICE] no room joined, exiting", console.Lines);
        // A request travels over a real socket, so time must pass before a count of 0 proves that
        // none was sent.
        host.PumpFor(0.2);
        Assert.Equal(0, service.Count("leaveRoom"));
    }
}
