using Vantella.Game.Tests.Window;
using Xunit.Abstractions;

namespace Vantella.Game.Tests.Multiplayer.Hosts;

/// <summary>
/// Two real game hosts, each in a process of its own with its own data folder and player, against one room service:
/// they find each other, play, drop and recover, leave and ask for rematches through the game's own screens.
/// </summary>
[Vantella.Game.Tests.Window.OwnProcess]
public sealed class TwoHostTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(50);
    private readonly ITestOutputHelper _output;

    public TwoHostTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Launches two hosts with their scripts (each begins with its search); the second searches once the first one's
    /// room is open, so that they meet in it.
    /// </summary>
    private static (GameHostProcess a, GameHostProcess b) Pair(GameHosts hosts, string first, string second)
    {
        GameHostProcess a = hosts.Launch("a", first);
        GameHostProcess b = hosts.Launch("b", "wait search; " + second);
        a.WaitFor("room ", Limit);
        b.Signal("search");
        return (a, b);
    }

    /// <summary>The cards played at a table in game <paramref name="game"/>, in order, and its final score.</summary>
    private static (List<string> cards, List<string> end) Table(GameHostProcess host, int game) =>
        (host.Lines("card").Where(l => l.StartsWith(game + " ", StringComparison.Ordinal)).ToList(),
         host.Lines("end").Where(l => l.StartsWith(game + " ", StringComparison.Ordinal)).ToList());

    private static void SameTable(GameHostProcess a, GameHostProcess b, int game, int cards)
    {
        var (cardsA, endA) = Table(a, game);
        var (cardsB, endB) = Table(b, game);
        Assert.Equal(cards, cardsA.Count);
        Assert.Equal(cardsA, cardsB);
        Assert.Single(endA);
        Assert.Equal(endA, endB);
        Assert.Equal(120, endA[0].Split(' ').Skip(1).Sum(t => int.Parse(t.Split('=')[1])));
    }

    /// <summary>After its last card the host left the room and joined the lobby again.</summary>
    private static void BackInLobby(GameHostProcess host)
    {
        List<string> t = host.Transcript();
        int end = t.FindLastIndex(l => l.StartsWith("card ", StringComparison.Ordinal));
        int left = t.FindIndex(end + 1, l => l.StartsWith("roomleft ", StringComparison.Ordinal));
        Assert.True(left > end, $"{host.Name} did not leave the room:\n" + string.Join('\n', t.Skip(end)));
        Assert.True(t.FindIndex(left, l => l == "lobby") > left, $"{host.Name} did not rejoin the lobby:\n" + string.Join('\n', t.Skip(end)));
    }

    [Fact]
    public void Random_matchmaking_pairs_two_hosts_that_play_a_whole_game_on_identical_tables()
    {
        using var hosts = GameHosts.Start(_output);
        var (a, b) = Pair(hosts, "search 2; play; exit", "search 2; play; exit");
        hosts.FinishAll(Limit);

        SameTable(a, b, 1, 40);
        string userA = a.Lines("user").Single(), userB = b.Lines("user").Single();
        Assert.NotEqual(userA, userB);
        Assert.Equal(a.Lines("room"), b.Lines("room"));
        // both people sit at both tables, each as the user at its own
        Assert.Equal(a.Lines("match").Single().Split(' ')[1].Split(',').Select(s => s.Split(':')[0]), b.Lines("match").Single().Split(' ')[1].Split(',').Select(s => s.Split(':')[0]));
        Assert.Contains(userA + ":Me", a.Lines("match").Single());
        Assert.Contains(userB + ":Human", a.Lines("match").Single());
        Assert.Contains(userB + ":Me", b.Lines("match").Single());
        Assert.Contains("exited", a.Transcript());
        Assert.Contains("exited", b.Transcript());
        BackInLobby(a);
        BackInLobby(b);
    }

    [Fact]
    public void Four_seats_seat_two_people_and_two_server_players_and_both_tables_play_the_same_game()
    {
        // The second host has 10 s to find the first one's room before the computer seats fill it.
        using var hosts = GameHosts.Start(_output, fillDelay: TimeSpan.FromSeconds(10));
        var (a, b) = Pair(hosts, "search 4; play; exit", "search 4; play; exit");
        hosts.FinishAll(Limit);

        Assert.Equal(a.Lines("room"), b.Lines("room"));
        SameTable(a, b, 1, 40);
        string[] seats = a.Lines("match").Single().Split(' ')[1].Split(',');
        Assert.Equal(4, seats.Length);
        Assert.Equal(2, seats.Count(s => s.EndsWith(":AI", StringComparison.Ordinal)));
        Assert.Contains(a.Lines("user").Single() + ":Me", seats);
        Assert.Contains(b.Lines("user").Single() + ":Human", seats);
        // two teams of two, each with one person and one server seat or both people together, the same at both tables
        Assert.Equal(2, Table(a, 1).end[0].Split(' ').Length - 1);
    }

    [Fact]
    public void A_host_whose_connection_drops_for_ten_seconds_recovers_and_loses_no_move()
    {
        using var hosts = GameHosts.Start(_output);
        var (a, b) = Pair(hosts, "search 2; play 10; drop 10; play; exit", "search 2; play 10; wait dropped; play; exit");
        // the other host plays its next card only once the first is away
        a.WaitFor("dropped", Limit);
        b.Signal("dropped");
        hosts.FinishAll(TimeSpan.FromSeconds(55));

        SameTable(a, b, 1, 40);
        Assert.Contains("dropped", a.Transcript());
        string log = a.Log();
        Assert.Contains("On connect response CONNECTION_ERROR_RECOVERABLE", log);
        Assert.Contains("On connect response SUCCESS_RECOVERED", log);
        // the other's card of the outage came back in the lost-moves answer
        Assert.Contains("Type: RECOVER\nSenderID: server\nMove: [", log);
        // the session came back: no fresh connect threw the match away
        Assert.DoesNotContain("toast_serverconnection", log);
        Assert.Single(a.Lines("room"));
    }

    [Fact]
    public void A_person_who_leaves_is_played_by_the_server_and_the_other_host_finishes_the_game()
    {
        using var hosts = GameHosts.Start(_output);
        var (a, b) = Pair(hosts, "search 2; play; exit", "search 2; play 6; leave");
        hosts.FinishAll(Limit);

        var (cardsA, endA) = Table(a, 1);
        var (cardsB, _) = Table(b, 1);
        Assert.Equal(40, cardsA.Count);
        Assert.Single(endA);
        Assert.Contains("left", b.Transcript());
        Assert.InRange(cardsB.Count, 6, 7);
        Assert.Equal(cardsB, cardsA.Take(cardsB.Count));
        // the leaver's seat went on playing its cards at the other table, which was told the service plays it
        string leaver = b.Lines("user").Single();
        Assert.Equal(20, cardsA.Count(c => c.Split(' ')[1] == leaver));
        Assert.Contains("[APPWARPSERVICE] " + leaver + " left the room", a.Log());
        Assert.Contains("[MATCH] The service plays the seat of", a.Log());
        BackInLobby(b);
        BackInLobby(a);
    }

    [Fact]
    public void A_rematch_both_ask_for_deals_a_new_game_and_one_the_other_never_answers_runs_out()
    {
        using var hosts = GameHosts.Start(_output);
        var (a, b) = Pair(hosts, "search 2; play; rematch; play; rematch", "search 2; play; rematch; play; wait answered; exit");
        // Two games, then the 30 s an unanswered rematch waits.
        a.WaitFor("rematch none ", Limit + TimeSpan.FromSeconds(30));
        b.Signal("answered");
        hosts.FinishAll(Limit);

        SameTable(a, b, 1, 40);
        Assert.Equal(new[] { "rematch started" }, b.Transcript().Where(l => l.StartsWith("rematch", StringComparison.Ordinal)));
        SameTable(a, b, 2, 40);
        Assert.NotEqual(Table(a, 1).cards, Table(a, 2).cards);
        Assert.Equal(new[] { "rematch started", "rematch none toast_norematch" }, a.Transcript().Where(l => l.StartsWith("rematch", StringComparison.Ordinal)));
        // the rematch nobody answered leaves the room, as the exit does
        BackInLobby(a);
        BackInLobby(b);
        Assert.Single(a.Lines("room"));
    }

    /// <summary>
    /// One host invites the other from the multiplayer screen; the other accepts or refuses on its popup, the inviter
    /// withdraws, or the other is busy in a search of its own and answers by itself.
    /// </summary>
    [Theory]
    [InlineData("answer accept; play; exit", "invited; play; exit", "invite accepted")]
    [InlineData("answer refuse", "invited", "invite refused toast_invitorifiutato")]
    [InlineData("withdrawn", "wait popup; cancel", "cancelled")]
    [InlineData("look 2; wait over", "invited", "invite refused toast_invitoinpartita")]
    public void An_invitation_is_accepted_refused_withdrawn_or_answered_busy(string invitee, string inviter, string outcome)
    {
        using var hosts = GameHosts.Start(_output);
        GameHostProcess b = hosts.Launch("b", "online; " + invitee);
        GameHostProcess a = hosts.Launch("a", "online; wait invitee; invite 2; " + inviter);
        b.WaitFor(invitee.StartsWith("look", StringComparison.Ordinal) ? "searching" : "online", Limit);
        a.Signal("invitee", b.Lines("user").Single());
        if (inviter.Contains("wait popup", StringComparison.Ordinal))
        {
            b.WaitFor("popup", Limit);
            a.Signal("popup");
        }
        a.WaitFor(outcome, Limit);
        b.Signal("over");
        hosts.FinishAll(Limit);

        if (outcome == "invite accepted")
        {
            SameTable(a, b, 1, 40);
            Assert.Equal(a.Lines("room"), b.Lines("room"));
        }
        else
        {
            Assert.Empty(a.Lines("match"));
        }
        if (outcome == "cancelled") Assert.Contains("withdrawn", b.Transcript());
        if (invitee.StartsWith("answer", StringComparison.Ordinal)) Assert.Contains("answered", b.Transcript());
        // a busy player sees no popup
        if (invitee.StartsWith("look", StringComparison.Ordinal)) Assert.DoesNotContain("popup", b.Transcript());
    }
}
