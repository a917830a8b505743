/*
 * Checks what UpdateUserDataAfterMatch and the hand-finished event do to statistics, achievements,
 * leaderboard scores and the stored copies of the player. No cards are played: a test starts a
 * headless match with Begin, puts cards straight into the seats' Taken piles or hands, sets
 * Winners, and calls the service. The local results can be read at once, but the online writes
 * arrive later, so WaitForCloudWrites comes before any look at what the fake online store
 * recorded. The match service, the deck and the world are shared by the steps of one test.
 */
using Vantella.Core;
using Vantella.Game.Tests.Match.Model;
using Vantella.Game.Tests.Match.Opponents;
using Vantella.Platform.Engine;
using Vantella.Service.Match;
using Vantella.Service.Multiplayer;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Service;
using V = Vantella.Core.Enums.CardValue;

namespace Vantella.Game.Tests.PlayerData.User;

/// <summary>An online match of test seats.</summary>
public sealed class OnlineTestMatch : TestMatch, IOnlineMatch
{
    /// <summary>
    /// Passes the multiplayer type to the base match, so its results are expected in the Multi
    /// statistics instead of the Single ones.
    /// </summary>
    public OnlineTestMatch(int players) : base(players, Enums.MatchLength.Single, Enums.MatchType.MultiPlayer) { }
    /// <summary>
    /// Does nothing, as these tests never play a card.
    /// </summary>
    public void SendMove(Card card) { }
}

/// <summary>After a match: statistics, achievements, the four leaderboards, and the saves.</summary>
public sealed class MatchResultsTests : IDisposable
{
    private readonly PlayerDataWorld _world = new();
    private readonly MatchService _matchService;
    private readonly Deck _deck = new();

    public MatchResultsTests()
    {
        _matchService = new GameObject("MatchService").AddComponent<MatchService>();
        Services.Register<MatchService>(_matchService);
        // trumps are Denari: the stock in id order, the Due of Denari (the trump) last
        var order = Enumerable.Range(0, 40).Where(id => id != Cards.D(V.Due).ID).Append(Cards.D(V.Due).ID).ToArray();
        // All 40 ids occur once, with the trump moved to the end, so the trump card remains when
        // cards are taken off the front.
        _deck.InitFromJson(order, Cards.D(V.Due).ID);
        _world.Service.User = _world.NewUser("player-0123456789-abcdefghijklmnop", "Tester");
    }

    /// <summary>
    /// The headless match is ended first, while the world it runs in still exists.
    /// </summary>
    public void Dispose()
    {
        _matchService.EndHeadless();
        _world.Dispose();
    }

    private UserDataService Service => _world.Service;
    private int Stat(StatisticID id) => Service.User.GetStatisticValue(id);
    private float Progress(AchievementID id) => Service.GetAchievement(id)!.Progress;

    /// <summary>
    /// Hands the match and the shared deck to the match service and returns the match under its own
    /// type, so a test can start and keep it in one line.
    /// </summary>
    private T Begin<T>(T match) where T : Vantella.Service.Match.Match
    {
        _matchService.BeginHeadless(match, _deck);
        return match;
    }

    /// <summary>
    /// Fills the Taken pile directly. Points, trumps and carichi are all counted from these piles,
    /// so the cards listed in a test decide its numbers.
    /// </summary>
    private static void Take(PlayerBase seat, params Card[] cards) => seat.Taken.AddRange(cards);

    /// <summary>
    /// Waits until at least this many player saves and leaderboard writes have arrived, increments
    /// and sets added together. It sets no upper limit, so tests that need an exact count assert it
    /// afterwards.
    /// </summary>
    private void WaitForCloudWrites(int saves, int leaderboardWrites)
    {
        Assert.True(_world.WaitUntil(() => _world.Online.SavedCount >= saves
            && _world.Online.Increments.Count + _world.Online.Sets.Count >= leaderboardWrites), "the cloud writes did not arrive");
    }

    [Fact]
    public void AWonTwoSeatGameOfSixtyOnePoints()
    {
        var match = Begin(new TestMatch(2));
        // 3 low trumps and 61 points, five of them Assi and Tre, none of trumps
        Take(match.Players[0], Cards.D(V.Quattro), Cards.D(V.Cinque), Cards.D(V.Sei),
            Cards.B(V.Asso), Cards.B(V.Tre), Cards.C(V.Asso), Cards.C(V.Tre), Cards.S(V.Asso), Cards.B(V.Re), Cards.C(V.Re));
        Take(match.Players[1], Cards.S(V.Tre), Cards.D(V.Asso), Cards.D(V.Tre), Cards.S(V.Re), Cards.D(V.Re));
        match.Winners = match.Teams[0];
        // Three Assi (33), two Tre (20) and two Re (8) make 61; the three low trumps add nothing.
        Assert.Equal(61, match.Teams[0].Points);

        // The first flag says that the match was played to its end, the second that the user left
        // it.
        Service.UpdateUserDataAfterMatch(match, true, false);

        Assert.Equal(1, Stat(StatisticID.SinglePlayed2));
        Assert.Equal(1, Stat(StatisticID.SingleWins2));
        Assert.Equal(1, Stat(StatisticID.Hidden_WonMatchesInARow));
        Assert.Equal(61, Stat(StatisticID.SinglePoints));
        Assert.Equal(3, Stat(StatisticID.SingleTrumps));
        Assert.Equal(5, Stat(StatisticID.SingleCarichi));
        Assert.Equal(0, Stat(StatisticID.MultiPlayed2));
        // Win61Points needs 61, WinLess5Trumps is met by 3 trumps, and WinNoTopTrumps holds
        // because the Asso and Tre of Denari are in the other seat's pile.
        foreach (var unlocked in new[] { AchievementID.Play1, AchievementID.Win61Points, AchievementID.WinLess5Trumps, AchievementID.WinNoTopTrumps })
            Assert.Equal(100f, Progress(unlocked));
        foreach (var locked in new[] { AchievementID.More5Trumps, AchievementID.Draw, AchievementID.Win100PlusPoints, AchievementID.WinMulti })
            Assert.Equal(0f, Progress(locked));
        // One match played of the five needed gives 20 percent.
        Assert.Equal(20f, Progress(AchievementID.Play5));
        Assert.Equal(61, Service.GetScore(LeaderboardType.SinglePlayer));
        Assert.Equal(3, Service.GetScore(LeaderboardType.Lucky));

        // Two leaderboard writes are due: points are added to the stored total by an increment,
        // while the luck score is a new mean and replaces the old value by a set.
        WaitForCloudWrites(1, 2);
        var increment = Assert.Single(_world.Online.Increments);
        Assert.Equal((Service.User.ID, LeaderboardType.SinglePlayer, 61L, "Tester", "-"),
            (increment.id, increment.type, increment.points, increment.name, increment.pic));
        var set = Assert.Single(_world.Online.Sets);
        Assert.Equal((LeaderboardType.Lucky, 3L), (set.type, set.score));
        // Both copies must already hold the new statistics, which shows that the online and the
        // local save come after the update.
        Assert.Equal(61, _world.Online.Saved.Single().GetStatisticValue(StatisticID.SinglePoints));
        Assert.Contains("\"SinglePoints\",\"Value\":61", _world.LocalData.GetString(Const.USER, ""));
    }

    [Fact]
    public void ALostFourSeatOnlineGameWithSixTrumps()
    {
        var match = Begin(new OnlineTestMatch(4));
        Service.User.Statistics.First(s => s.Id == StatisticID.Hidden_WonMatchesInARow).Value = 2;
        // Seats 0 and 2 are partners, so the trumps 3 + 3 = 6 and the single Asso are counted for
        // the team, not for the user's seat alone.
        Take(match.Players[0], Cards.D(V.Due), Cards.D(V.Quattro), Cards.D(V.Cinque));
        Take(match.Players[2], Cards.D(V.Sei), Cards.D(V.Sette), Cards.D(V.Fante), Cards.B(V.Asso));
        Take(match.Players[1], Cards.C(V.Asso), Cards.C(V.Tre), Cards.S(V.Asso), Cards.S(V.Tre));
        match.Winners = match.Teams[1];
        var teamPoints = match.Teams[0].Points;

        Service.UpdateUserDataAfterMatch(match, true, false);

        Assert.Equal(1, Stat(StatisticID.MultiPlayed4));
        Assert.Equal(0, Stat(StatisticID.SinglePlayed4));
        Assert.Equal(0, Stat(StatisticID.MultiWins4));
        // The streak was set to 2 above, so a zero here proves the reset and not just an untouched
        // value.
        Assert.Equal(0, Stat(StatisticID.Hidden_WonMatchesInARow));
        Assert.Equal(6, Stat(StatisticID.MultiTrumps));
        Assert.Equal(1, Stat(StatisticID.MultiCarichi));
        Assert.Equal(teamPoints, Stat(StatisticID.MultiPoints));
        // More5Trumps needs no win, unlike WinLess5Trumps: six trumps unlock it in a lost game.
        Assert.Equal(100f, Progress(AchievementID.More5Trumps));
        Assert.Equal(0f, Progress(AchievementID.WinLess5Trumps));
        Assert.Equal(0f, Progress(AchievementID.Draw));
        Assert.Equal(teamPoints, Service.GetScore(LeaderboardType.Multiplayer));
        Assert.Equal(0, Service.GetScore(LeaderboardType.SinglePlayer));
        Assert.Equal(6, Service.GetScore(LeaderboardType.Lucky));
        WaitForCloudWrites(1, 2);
        Assert.Equal(LeaderboardType.Multiplayer, Assert.Single(_world.Online.Increments).type);
    }

    [Fact]
    public void AWonThreeSeatGameWithTheTreOfTrumpsAndOverAHundredPoints()
    {
        var match = Begin(new TestMatch(3));
        // 5 trumps, the Tre among them; 108 points in all
        Take(match.Players[0], Cards.D(V.Tre), Cards.D(V.Re), Cards.D(V.Cavallo), Cards.D(V.Fante), Cards.D(V.Sette),
            Cards.B(V.Asso), Cards.B(V.Tre), Cards.C(V.Asso), Cards.C(V.Tre), Cards.S(V.Asso), Cards.S(V.Tre),
            Cards.B(V.Re), Cards.C(V.Re), Cards.S(V.Re), Cards.B(V.Cavallo), Cards.C(V.Cavallo), Cards.S(V.Cavallo));
        match.Winners = match.Teams[0];
        var teamPoints = match.Teams[0].Points;
        // Guards the fixture itself: trumps give 19, the other Assi and Tre 63, and the other Re
        // and Cavalli 21, so the total is 103.
        Assert.True(teamPoints >= 100, "the fixture must reach 100 points, has " + teamPoints);

        Service.UpdateUserDataAfterMatch(match, true, false);

        Assert.Equal(1, Stat(StatisticID.SinglePlayed3));
        Assert.Equal(1, Stat(StatisticID.SingleWins3));
        Assert.Equal(0, Stat(StatisticID.SingleWins2) + Stat(StatisticID.SingleWins4));
        Assert.Equal(5, Stat(StatisticID.SingleTrumps));
        // Six plain Assi and Tre plus the Tre of trumps make 7, so a trump counts both as a trump
        // and as a carico.
        Assert.Equal(7, Stat(StatisticID.SingleCarichi));
        Assert.Equal(100f, Progress(AchievementID.Win100PlusPoints));
        Assert.Equal(0f, Progress(AchievementID.WinNoTopTrumps));
        // Exactly 5 trumps is the border case: it is not less than 5 and, below, not more than 5,
        // so neither trump achievement unlocks.
        Assert.Equal(0f, Progress(AchievementID.WinLess5Trumps));
        // 61 has to be met exactly; a higher winning score does not count.
        Assert.Equal(0f, Progress(AchievementID.Win61Points));
        Assert.Equal(0f, Progress(AchievementID.More5Trumps));
        Assert.Equal(5, Service.GetScore(LeaderboardType.Lucky));
    }

    [Fact]
    public void ADrawResetsTheStreakAndUnlocksDraw()
    {
        var match = Begin(new TestMatch(2));
        Service.User.Statistics.First(s => s.Id == StatisticID.Hidden_WonMatchesInARow).Value = 4;
        // Winners was never set, and that is what makes the match a draw. The streak of 4 must
        // still fall to zero.
        Service.UpdateUserDataAfterMatch(match, true, false);
        Assert.Equal(100f, Progress(AchievementID.Draw));
        Assert.Equal(0, Stat(StatisticID.Hidden_WonMatchesInARow));
        Assert.Equal(0, Stat(StatisticID.SingleWins2));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ALeftMatchOnlyCountsAnAbandonWhenTheUserLeft(bool userLeft, int abandons)
    {
        var match = Begin(new TestMatch(3));
        Take(match.Players[0], Cards.D(V.Asso), Cards.B(V.Tre));
        // Keeps the statistics as text, because a reference to the list would show later changes
        // too and the comparison would prove nothing.
        var before = CachedUserJson.Write(Service.User.Statistics);

        Service.UpdateUserDataAfterMatch(match, false, userLeft);

        Assert.Equal(before, CachedUserJson.Write(Service.User.Statistics));
        Assert.Equal(abandons, Service.GetScore(LeaderboardType.Abandons));
        Assert.Equal(0, Service.GetScore(LeaderboardType.SinglePlayer));
        Assert.All(Service.User.Achievements, a => Assert.Equal(0f, a.Progress));
        // The player is saved online in both cases, but the abandon increment is written only when
        // the user left.
        WaitForCloudWrites(1, abandons);
        Assert.Equal(abandons, _world.Online.Increments.Count(i => i.type == LeaderboardType.Abandons && i.points == 1));
        Assert.Empty(_world.Online.Sets);
        // The default text would come back if nothing had been stored, so this shows that the
        // local copy is saved even for an unfinished match.
        Assert.NotEqual("(none)", _world.LocalData.GetString(Const.USER, "(none)"));
    }

    /// <summary>
    /// The rows fit (old × (matches − 1) + trumps) / matches, where matches includes the one just
    /// played: (3 × 3 + 5) / 4 = 3.5. Halves go to the even neighbour, so 3.5 becomes 4 but 2.5
    /// becomes 2, and the result never exceeds 10 here.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 5, 4)]     // 3.5 → 4
    [InlineData(2, 4, 4, 2)]     // 2.5 → 2
    [InlineData(9, 2, 14, 10)]   // 11.5, limited to 10
    [InlineData(0, 1, 12, 10)]   // the first match: t limited to 10
    [InlineData(0, 1, 0, 0)]
    [InlineData(5, 3, 4, 5)]     // 4.67 → 5
    public void TheLuckScoreIsTheRoundedMeanOfTrumps(long old, long matches, long trumps, long expected)
    {
        Assert.Equal(expected, UserDataService.LuckScore(old, matches, trumps));
    }

    /// <summary>
    /// Both trumps must be in hand and exactly 4 cards left: 5 and 3 fail with the same hand, and
    /// so does the Asso without the Tre.
    /// </summary>
    [Theory]
    [InlineData(4, true, true, 100f)]
    [InlineData(4, true, false, 0f)]
    [InlineData(5, true, true, 0f)]
    [InlineData(3, true, true, 0f)]
    public void TheAssoAndTreOfTrumpsInHandWithFourCardsLeftUnlockAce3Last(int cardsLeft, bool asso, bool tre, float progress)
    {
        var match = Begin(new TestMatch(2));
        // Takes the surplus from the front, so the last cards of the stock remain, with the trump
        // Due among them.
        _deck.Cards.RemoveRange(0, _deck.CardsLeft - cardsLeft);
        if (asso) match.Me!.Hand.Add(Cards.D(V.Asso));
        if (tre) match.Me!.Hand.Add(Cards.D(V.Tre));
        match.Me!.Hand.Add(Cards.B(V.Due));
        _world.Init();   // subscribes the handlers
        // Init has put its own loaded user in place, so a new one with zero progress is set after
        // it and before the event.
        Service.User = _world.NewUser(Service.User.ID);

        ClassEvents.Raise(typeof(MatchService), nameof(MatchService.OnHandFinished));

        Assert.Equal(progress, Progress(AchievementID.Ace3Last));
    }

    [Fact]
    public void AFreshPlayerMadeAfterAFailedLoadIsNotSavedOnlineAfterAMatch()
    {
        // Must be set before Init, which then fails to load the player and makes a fresh one.
        _world.Online.FailLoads = true;
        _world.Init();
        var match = Begin(new TestMatch(2));
        match.Winners = match.Teams[0];
        Service.UpdateUserDataAfterMatch(match, true, false);
        WaitForCloudWrites(0, 2);
        // The wait above asks for no save, so it ends with the leaderboard writes. These extra
        // steps give a late save time to show up before the count is checked.
        _world.Host.StepSeconds(0.2f);
        Assert.Equal(0, _world.Online.SavedCount);
        // The match still counts for the fresh player in memory; only the online save is held
        // back.
        Assert.Equal(1, Stat(StatisticID.SinglePlayed2));
    }
}
