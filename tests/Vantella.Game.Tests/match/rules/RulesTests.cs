/*
 * Checks how a match picks its winner, how a series adds up its games, and what a team reports
 * about its taken cards. No tricks are played: the tests put cards straight into the seats' taken
 * piles, mostly through GivePoints, and then ask the match, SeriesRules or a team for the result.
 * The series tests pass one dictionary, keyed by team index, through successive AddGame calls, so
 * its totals carry over from game to game.
 */
using Vantella.Core;
using Vantella.Game.Tests.Match.Model;
using Vantella.Service.Match;
using S = Vantella.Core.Enums.CardSuit;
using V = Vantella.Core.Enums.CardValue;

namespace Vantella.Game.Tests.Match.Rules;

/// <summary>Game and series results seen from the user's seat, and the team summaries over the running deck.</summary>
public sealed class RulesTests
{
    /// <summary>
    /// The suit picks a block of ten ids and the value a place inside it, so id 25, the trump used
    /// below, falls in the Denari block.
    /// </summary>
    private static Card C(S suit, V value) => new((int)suit * 10 + (int)value);

    /// <summary>
    /// Takes the dearest cards first, one per suit. For 59 that is four Assi (15 left), a Tre (5
    /// left), no Re, then a Cavallo and a Fante. Each call builds its cards afresh, so two seats
    /// may hold the same card.
    /// </summary>
    private static void GivePoints(PlayerBase seat, int points, Action<List<Card>>? _ = null)
    {
        // Points made of Asso (11), Tre (10), Re (4), Cavallo (3), Fante (2) cards, enough for any total used here.
        var cards = new List<Card>();
        int left = points;
        foreach (var (value, worth) in new[] { (V.Asso, 11), (V.Tre, 10), (V.Re, 4), (V.Cavallo, 3), (V.Fante, 2) })
        {
            for (int suit = 0; suit < 4 && left >= worth; suit++)
            {
                // With 5 left, a Re would leave 1. As left stays unchanged, the remaining suits
                // are passed over too and the next lower value gets its turn.
                if (left - worth == 1) continue; // 1 point cannot be made
                cards.Add(C((S)suit, value));
                left -= worth;
            }
        }
        Assert.Equal(0, left);
        seat.Taken.AddRange(cards);
    }

    /// <summary>
    /// A winner of -1 stands for a tie at the top. In 20, 50, 50 both tied seats are opponents, and
    /// the user's result is still Draw, not Loss.
    /// </summary>
    [Theory]
    [InlineData(new[] { 61, 59 }, 0)]
    [InlineData(new[] { 60, 60 }, -1)]
    [InlineData(new[] { 50, 50, 20 }, -1)]
    [InlineData(new[] { 20, 50, 50 }, -1)]
    [InlineData(new[] { 30, 70, 20 }, 1)]
    public void GameWinnerByPointsAndDraws(int[] points, int winner)
    {
        var match = new TestMatch(points.Length);
        for (int i = 0; i < points.Length; i++) GivePoints(match.Players[i], points[i]);
        match.Winners = match.GetMatchWinner();
        if (winner < 0)
        {
            Assert.Null(match.Winners);
            Assert.Equal(Enums.MatchResult.Draw, match.GetMatchFinalResult());
        }
        else
        {
            Assert.Same(match.Teams[winner], match.Winners);
            Assert.Equal(winner == 0 ? Enums.MatchResult.Win : Enums.MatchResult.Loss, match.GetMatchFinalResult());
        }
    }

    [Fact]
    public void FourSeatsWinTogetherWithThePartner()
    {
        var match = new TestMatch(4);
        GivePoints(match.Players[2], 70);
        GivePoints(match.Players[1], 50);
        match.Winners = match.GetMatchWinner();
        Assert.Same(match.Teams[0], match.Winners);
        Assert.Equal(70, match.Teams[0].Points);
        Assert.Equal(Enums.MatchResult.Win, match.GetMatchFinalResult());
    }

    [Fact]
    public void FirstTo120SumsEachGamesPoints()
    {
        var data = new Dictionary<int, int>();
        var game1 = new TestMatch(2, Enums.MatchLength.FirstTo120);
        GivePoints(game1.Players[0], 70);
        GivePoints(game1.Players[1], 50);
        SeriesRules.AddGame(Enums.MatchLength.FirstTo120, game1, data);
        Assert.False(SeriesRules.IsMatchOver(Enums.MatchType.SinglePlayer, Enums.MatchLength.FirstTo120, data));
        var game2 = new TestMatch(2, Enums.MatchLength.FirstTo120);
        GivePoints(game2.Players[0], 50);
        GivePoints(game2.Players[1], 70);
        SeriesRules.AddGame(Enums.MatchLength.FirstTo120, game2, data);
        // Both sides reach 70 + 50 = 120, so the series is over, yet nobody leads and the winner
        // is null.
        Assert.Equal(new Dictionary<int, int> { [0] = 120, [1] = 120 }, data);
        Assert.True(SeriesRules.IsMatchOver(Enums.MatchType.SinglePlayer, Enums.MatchLength.FirstTo120, data));
        Assert.Null(game2.GetMatchWinner(data));
    }

    [Fact]
    public void FirstTo3WinsADrawnFirstGameCreatesZeroEntriesForEveryone()
    {
        var data = new Dictionary<int, int>();
        var drawn = new TestMatch(3, Enums.MatchLength.FirstTo3Wins);
        GivePoints(drawn.Players[0], 50);
        GivePoints(drawn.Players[1], 50);
        GivePoints(drawn.Players[2], 20);
        SeriesRules.AddGame(Enums.MatchLength.FirstTo3Wins, drawn, data);
        Assert.Equal(new Dictionary<int, int> { [0] = 0, [1] = 0, [2] = 0 }, data);

        // The check runs before each win is added, so it covers 0, 1 and 2 wins.
        for (int game = 0; game < 3; game++)
        {
            Assert.False(SeriesRules.IsMatchOver(Enums.MatchType.SinglePlayer, Enums.MatchLength.FirstTo3Wins, data));
            var won = new TestMatch(3, Enums.MatchLength.FirstTo3Wins);
            GivePoints(won.Players[2], 70);
            GivePoints(won.Players[0], 50);
            SeriesRules.AddGame(Enums.MatchLength.FirstTo3Wins, won, data);
        }
        Assert.Equal(new Dictionary<int, int> { [0] = 0, [1] = 0, [2] = 3 }, data);
        Assert.True(SeriesRules.IsMatchOver(Enums.MatchType.SinglePlayer, Enums.MatchLength.FirstTo3Wins, data));
        // This match has no taken cards, so its winner can only come from the series data.
        var last = new TestMatch(3, Enums.MatchLength.FirstTo3Wins);
        Assert.Same(last.Teams[2], last.GetMatchWinner(data));
    }

    [Fact]
    public void TeamTrumpsAndBigPointsWalkTheTakenCards()
    {
        using var world = new MatchFixture();
        var match = world.Run(new TestMatch(4));
        var deck = new Deck();
        deck.InitFromJson(Enumerable.Range(0, 40).ToArray(), 25); // trump: id 25, a Denari card
        world.Service.Deck = deck;
        Card denariDue = C(S.Denari, V.Due), coppeAsso = C(S.Coppe, V.Asso), denariTre = C(S.Denari, V.Tre), spadeRe = C(S.Spade, V.Re);
        match.Players[0].Taken.AddRange(new[] { denariDue, coppeAsso });
        match.Players[2].Taken.AddRange(new[] { spadeRe, denariTre });
        // Cards are expected in seat order, 0 before 2. The Re, worth 4, is no big point.
        Assert.Equal(new[] { denariDue, denariTre }, match.Teams[0].GetTeamTrumps());
        Assert.Equal(new[] { coppeAsso, denariTre }, match.Teams[0].GetTeamBigPoints());
        Assert.Empty(match.Teams[1].GetTeamTrumps());
    }
}
