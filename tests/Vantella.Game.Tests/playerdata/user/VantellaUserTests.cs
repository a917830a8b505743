/*
 * Checks the player model by itself: how the short id and the placeholder nickname are derived,
 * what a new player contains and how a missing statistic reads. No test runs the service's
 * start-up, but the world is still needed, because new players take their achievements from the
 * catalogue it registers and error lines are read from its log.
 */
using Vantella.Core;
using Vantella.Service.UserData;

namespace Vantella.Game.Tests.PlayerData.User;

public sealed class VantellaUserTests : IDisposable
{
    private readonly PlayerDataWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// 24 and 25 characters lie on either side of the limit and stay whole; the 36-character id
    /// loses its first 11.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx")]                 // 24 characters: itself
    [InlineData("abcdefghijklmnopqrstuvwxy", "abcdefghijklmnopqrstuvwxy")]                // 25: itself
    [InlineData("123e4567-e89b-12d3-a456-426614174000", "9b-12d3-a456-426614174000")]     // 36: the last 25
    [InlineData("", "")]
    public void TheShortIdIsTheLastTwentyFiveCharacters(string id, string expected)
    {
        Assert.Equal(expected, new VantellaUser { ID = id }.ShortID);
        Assert.Equal(expected, VantellaUser.ToShortId(id));
    }

    /// <summary>
    /// The trailing space marks a placeholder: "Player " and " " both become "Player " plus the
    /// id's leading "k3v9q2", while "Player" without the space is kept as a chosen name.
    /// </summary>
    [Theory]
    [InlineData("Player ", "Player k3v9q2")]
    [InlineData(" ", "Player k3v9q2")]
    [InlineData("", "")]
    [InlineData("Player", "Player")]
    [InlineData("Marta", "Marta")]
    public void ThePlaceholderNicknameIsMadeFromTheId(string nickname, string expected)
    {
        Assert.Equal(expected, _world.NewUser("k3v9q2-the-rest-of-the-id", nickname).Nickname);
    }

    [Fact]
    public void ANewPlayerHoldsEveryStatisticEveryScoreAndOneLiveAchievementPerCatalogueEntry()
    {
        var user = _world.NewUser("id-1");
        // The comparison covers order as well as content: ids 0 to 27, once each and ascending.
        Assert.Equal(Enumerable.Range(0, 28), user.Statistics.Select(s => (int)s.Id));
        Assert.All(user.Statistics, s => Assert.Equal(0, s.Value));
        Assert.Equal(Enumerable.Range(0, 4), user.Scores.Select(s => (int)s.LeaderboardType));
        Assert.All(user.Scores, s => Assert.Equal(0, s.Points));
        var catalogue = _world.Achievements.InitAchievements();
        Assert.Equal(catalogue.Select(c => c.ID), user.Achievements.Select(a => a.ID));
        Assert.Equal(Enum.GetValues<AchievementID>().Length, user.Achievements.Count);
        Assert.All(user.Achievements, a => Assert.Equal(0f, a.Progress));
        Assert.IsType<StatisticAchievement>(user.Achievements.First(a => a.ID == AchievementID.Play1));
        Assert.IsType<ToggleAchievement>(user.Achievements.First(a => a.ID == AchievementID.Emoticon));
        Assert.NotNull(user.FacebookProfile);
        Assert.NotNull(user.AppleProfile);
        Assert.Empty(user.RecentBuddies);
        Assert.Empty(user.SocialBuddies);
    }

    [Fact]
    public void AMissingStatisticReadsZeroWithAnErrorLine()
    {
        var user = _world.NewUser("id-1");
        user.Statistics.RemoveAll(s => s.Id == StatisticID.MultiWins3);
        // A missing entry must give 0 and a log line, not an exception.
        Assert.Equal(0, user.GetStatisticValue(StatisticID.MultiWins3));
        Assert.Contains("statistic not found: MultiWins3", _world.Errors);
        user.Statistics.First(s => s.Id == StatisticID.SinglePoints).Value = 77;
        Assert.Equal(77, user.GetStatisticValue(StatisticID.SinglePoints));
    }
}
