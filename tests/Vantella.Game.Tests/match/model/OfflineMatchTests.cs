/*
 * Checks how an OfflineMatch fills its seats, forms teams, draws a dealer and counts turns. The
 * Seat helper stores the computer level, constructs the match and makes it the running one, in
 * that order. Turns are raised through the match service, which the match listens to until Clean
 * is called. A test that builds several matches therefore cleans each before the next.
 */
using Vantella.Core;
using Vantella.Service.Match;

namespace Vantella.Game.Tests.Match.Model;

public sealed class OfflineMatchTests : IDisposable
{
    private readonly MatchFixture _world = new();

    public void Dispose() => _world.Dispose();

    private OfflineMatch Seat(int players, int level)
    {
        // The level must be stored first, because the constructor picks the computer players from
        // it.
        _world.LocalData.SetInt(Const.AI_LEVEL_PREF, level);
        var match = new OfflineMatch(players, Enums.MatchLength.Single);
        _world.Service.CurrentMatch = match;
        return match;
    }

    /// <summary>
    /// Seats 1 and 3 play at the level's own strength and seat 2 one step higher, capped at HardAI.
    /// Level 0 gives Easy, Medium, Easy, while level 7 gives the same seats as level 2.
    /// </summary>
    [Theory]
    [InlineData(4, 0, new[] { typeof(EasyAI), typeof(MediumAI), typeof(EasyAI) })]
    [InlineData(4, 1, new[] { typeof(MediumAI), typeof(HardAI), typeof(MediumAI) })]
    [InlineData(4, 2, new[] { typeof(HardAI), typeof(HardAI), typeof(HardAI) })]
    [InlineData(4, 7, new[] { typeof(HardAI), typeof(HardAI), typeof(HardAI) })]
    [InlineData(3, 0, new[] { typeof(EasyAI), typeof(MediumAI) })]
    [InlineData(3, 1, new[] { typeof(MediumAI), typeof(HardAI) })]
    [InlineData(2, 0, new[] { typeof(EasyAI) })]
    public void ComputerSeatsFollowTheLevelTable(int players, int level, Type[] bots)
    {
        OfflineMatch match = Seat(players, level);
        Assert.Equal(bots, match.Players.Skip(1).Select(p => p.GetType()));
        Assert.Equal(match.Players.Skip(1), match.Bots);
        for (int i = 1; i < players; i++)
        {
            Assert.Equal("Player " + (1000 + i), match.Players[i].Name);
            Assert.Equal((1000 + i).ToString(), match.Players[i].ID);
        }
        Assert.Equal(Enumerable.Range(0, players), match.Players.Select(p => p.Index));
        Assert.IsType<Player>(match.Me);
        Assert.Equal(_world.UserData.User.ShortID, match.Me!.ID);
        Assert.Equal("Tester", match.Me.Name);
        Assert.Equal(Enums.MatchState.Evaluate, match.State);
        Assert.Equal(-2, match.LastMoveID);
        Assert.Contains(match.Dealer, match.Players);
    }

    [Fact]
    public void FourSeatsSitPartnersAcrossTheTable()
    {
        OfflineMatch match = Seat(4, 0);
        Assert.Equal(new[] { "Team 1", "Team 2" }, match.Teams.Select(t => t.Name));
        Assert.Equal(new[] { match.Players[0], match.Players[2] }, match.Teams[0].Players);
        Assert.Equal(new[] { match.Players[1], match.Players[3] }, match.Teams[1].Players);
        Assert.All(match.Players, p => Assert.True(p.Team!.Contains(p)));
        Assert.False(match.CardShown);
    }

    [Fact]
    public void ThreeSeatsPlayEachForThemselves()
    {
        OfflineMatch match = Seat(3, 1);
        Assert.Equal(new[] { "Team 1", "Team 2", "Team 3" }, match.Teams.Select(t => t.Name));
        Assert.All(match.Teams, t => Assert.Single(t.Players));
        Assert.True(match.CardShown);
    }

    [Fact]
    public void TheMatchCountsTurnsAfterItsComputerPlayersNotice()
    {
        OfflineMatch match = Seat(2, 0);
        // LastMoveID starts at -2, so one started turn brings it to -1.
        _world.Service.RaiseTurnStarted(match.Players[1]);
        Assert.Equal(-1, match.LastMoveID);
        Assert.Equal(1, match.CurrentTurn);
        match.Clean();
        // A match still listening would move this 5 on when the next turn is raised, so an
        // unchanged value shows that Clean unsubscribed it.
        match.LastMoveID = 5;
        _world.Service.RaiseTurnStarted(new TestSeat("x"));
        Assert.Equal(5, match.LastMoveID); // unsubscribed by Clean
    }

    [Fact]
    public void TheDealerIsDrawnOverEverySeat()
    {
        var dealers = new HashSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            // The dealer is drawn while the match is constructed, so the seed has to be set before
            // Seat is called. Forty seeds give each of the four seats a chance to come up.
            GameRandom.Seed(seed);
            OfflineMatch match = Seat(4, 0);
            dealers.Add(match.Dealer!.Index);
            match.Clean();
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, dealers.OrderBy(i => i));
    }
}
