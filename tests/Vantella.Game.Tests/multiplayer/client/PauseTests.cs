/*
 * Puts the online client through pauses of 10 and 31 seconds and judges the outcome by the
 * requests the scripted service recorded, the spinner tasks and the toasts. The constructor brings
 * the client to a connected, quiet state in the lobby. Away then plays one pause and return, and
 * the tests compare counts taken before and after it.
 */
using Vantella.Core;

namespace Vantella.Game.Tests.Multiplayer.Client;

public sealed class PauseTests : IDisposable
{
    private readonly ScriptedRoomService _service = new();
    private readonly OnlineWorld _world;

    public PauseTests()
    {
        _world = new OnlineWorld(_service.Port);
        _world.Run(_world.Client.RetryConnect());
        // Waits until the start-up requests are through; otherwise they would slip into the counts
        // a test takes before its pause.
        Assert.True(_world.Pump(() => _service.Count("subscribeLobby") >= 1 && _world.Quiet));
    }

    public void Dispose()
    {
        // The flag belongs to GlobalData and not to this world, so a value left at true would
        // reach the next test.
        GlobalData.IsLookingForRandomMatch = false;
        _world.Dispose();
        _service.Dispose();
    }

    private void Away(float seconds)
    {
        _world.Client.OnPauseChanged(true);
        _world.Host.StepSeconds(seconds, 0.5f);
        _world.Client.OnPauseChanged(false);
        Assert.True(_world.Pump(() => _world.Quiet));
        // Pumps on after the client is quiet, so a surplus request or toast still arrives before
        // the exact counts are checked.
        _world.PumpFor(0.3);
    }

    private List<string> ZoneCalls() => _service.OfOp("zoneRpc").Select(f => f["function"]!.GetValue<string>()).ToList();

    [Fact]
    public void Coming_back_after_31_seconds_reconnects_fully_under_the_spinner()
    {
        int connects = _service.Count("connect");
        int spinners = _world.Spinner.Tasks.Count;
        Away(31);
        Assert.Equal(new[] { "userPaused", "userResumed" }, ZoneCalls());
        Assert.Equal(connects + 1, _service.Count("connect"));
        Assert.True(_world.Spinner.Tasks.Count > spinners);
        Assert.Equal(2, _world.Client.ConnectionState);
    }

    [Fact]
    public void Coming_back_after_10_seconds_outside_a_match_only_rejoins_the_lobby()
    {
        int connects = _service.Count("connect");
        int joins = _service.Count("joinLobby");
        Away(10);
        Assert.Equal(connects, _service.Count("connect"));
        Assert.Equal(1, _service.Count("leaveLobby"));
        Assert.Equal(joins + 1, _service.Count("joinLobby"));
        Assert.Empty(_world.Toasts.Shown);
    }

    [Fact]
    public void A_pause_during_matchmaking_cancels_it_and_the_next_return_alone_shows_the_toast()
    {
        GlobalData.IsLookingForRandomMatch = true;
        Away(10);
        Assert.False(GlobalData.IsLookingForRandomMatch);
        Assert.Equal(new[] { ("toast_serverconnection", 5.0f) }, _world.Toasts.Shown);
        // The first return cleared the flag, so a second pause of the same length must leave the
        // toast count at one.
        Away(10);
        Assert.Single(_world.Toasts.Shown);
    }

    [Fact]
    public void The_toast_of_a_cancelled_search_follows_the_full_reconnect_after_a_long_stay()
    {
        GlobalData.IsLookingForRandomMatch = true;
        Away(31);
        Assert.True(_world.Pump(() => _world.Toasts.Shown.Count == 1));
        Assert.Equal("toast_serverconnection", _world.Toasts.Shown[0].key);
    }
}
