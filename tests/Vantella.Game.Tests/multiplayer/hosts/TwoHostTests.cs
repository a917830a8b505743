using Xunit.Abstractions;

namespace Vantella.Game.Tests.Multiplayer.Hosts;

/// <summary>
/// Two real game hosts, each in a process of its own with its own data folder and player, against one room service:
/// they find each other, play, drop and recover, leave and ask for rematches through the game's own screens.
/// </summary>
public sealed class TwoHostTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(50);
    private readonly ITestOutputHelper _output;

    public TwoHostTests(ITestOutputHelper output) => _output = output;

    /// <summary>The first host's room is open before the second searches, so that they meet in it.</summary>
    private static void SearchInTurn(GameHostProcess first, GameHostProcess second)
    {
        first.WaitFor("room ", Limit);
        second.Signal("search");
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

    [Fact]
    public void Random_matchmaking_pairs_two_hosts_that_play_a_whole_game_on_identical_tables()
    {
        using var hosts = GameHosts.Start(_output);
        GameHostProcess a = hosts.Launch("a", "search 2; play; exit");
        GameHostProcess b = hosts.Launch("b", "wait search; search 2; play; exit");
        SearchInTurn(a, b);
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
    }
}
