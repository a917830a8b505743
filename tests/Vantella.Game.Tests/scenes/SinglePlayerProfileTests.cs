/*
 * Plays one single-player game by clicking through the home and setup screens, shuts that world
 * down, and starts a second one on the same data folder to check that the profile was saved and
 * read back. Only the folder path, the player's ID and the figures noted when the match ended pass
 * from the first run to the second. The statistics, scores and achievements of the second run are
 * compared with those figures.
 */
using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Service.Match;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Scenes;

/// <summary>The player's profile across runs: a whole single-player game through the real start, then a start again on the same data.</summary>
public sealed class SinglePlayerProfileTests
{
    /// <summary>
    /// Holds plain numbers taken when the match ends, so the comparison in the second run needs
    /// neither the match nor its cards.
    /// </summary>
    private sealed record Earned(int Points, int Trumps, int BigPoints, Enums.MatchResult Result);

    [Fact]
    public void AGamePlayedIsFoundWithItsStatisticsAfterARestartOnTheSameData()
    {
        string dataDir;
        Earned? earned = null;
        string playerId;
        // A block rather than a using declaration, because this world has to be disposed before
        // the second one starts. The data is kept so that the second run has something to read.
        using (var world = new StartupWorld(keepData: true))
        {
            dataDir = world.Dir;
            world.StartToHome();
            var userData = Services.Get<IUserDataService>();
            Assert.IsType<UserDataService>(userData);
            playerId = userData.User.ID;
            Assert.False(string.IsNullOrEmpty(playerId));

            world.Click(GameObject.Find("SinglePlayerCard")!.GetComponent<RectTransform>()!);
            Assert.True(world.Host.RunUntil(() => world.Navigator.CurrentPanel == SceneConst.SINGLE_PLAYER && !world.Navigator.IsNavigating, 5f));
            world.Click(GameObject.Find("Start")!.GetComponent<Button>()!);
            Assert.True(world.Host.RunUntil(() => world.Navigator.CurrentPanel == SceneConst.MATCH && !world.Navigator.IsNavigating, 10f));

            void OnEnd(Vantella.Service.Match.Match m)
            {
                // The figures are those of the user's whole team. Setting the record also stops
                // the play, since the loop below waits for it to be non-null.
                var team = m.Teams.First(t => t.Contains(m.Me!));
                earned = new Earned(team.Points, team.GetTeamTrumps().Count, team.GetTeamBigPoints().Count, m.GetMatchFinalResult());
            }
            MatchService.OnMatchEnd += OnEnd;
            try
            {
                world.PlayGameByClicking(() => earned != null);
            }
            finally
            {
                MatchService.OnMatchEnd -= OnEnd;
            }
            // Checked before the restart too, so a game that was never counted can be told from
            // one that was counted but not saved.
            Assert.Equal(1, userData.User.GetStatisticValue(StatisticID.SinglePlayed2));
            world.Host.StepSeconds(1f);
            Assert.Empty(world.UnexpectedErrors);
        }

        // the next run of the game: a new engine, new services, the same data folder
        ConfigAssets.Clear();
        try
        {
            using var world = new StartupWorld(dataDir: dataDir);
            world.StartToHome();
            var user = Services.Get<IUserDataService>().User;
            var e = earned!;
            Assert.Equal(playerId, user.ID);
            Assert.Equal(1, user.GetStatisticValue(StatisticID.SinglePlayed2));
            // A sum of zero shows that the game was not also counted under three seats or
            // multiplayer.
            Assert.Equal(0, user.GetStatisticValue(StatisticID.SinglePlayed3) + user.GetStatisticValue(StatisticID.MultiPlayed2));
            Assert.Equal(e.Result == Enums.MatchResult.Win ? 1 : 0, user.GetStatisticValue(StatisticID.SingleWins2));
            Assert.Equal(e.Result == Enums.MatchResult.Win ? 1 : 0, user.GetStatisticValue(StatisticID.Hidden_WonMatchesInARow));
            Assert.Equal(e.Points, user.GetStatisticValue(StatisticID.SinglePoints));
            Assert.Equal(e.Trumps, user.GetStatisticValue(StatisticID.SingleTrumps));
            Assert.Equal(e.BigPoints, user.GetStatisticValue(StatisticID.SingleCarichi));
            Assert.Equal(e.Points, user.Scores.Single(s => s.LeaderboardType == LeaderboardType.SinglePlayer).Points);
            // The Lucky score is capped at 10: 7 trumps give 7, while 10 or more give 10.
            Assert.Equal(Math.Min(e.Trumps, 10), user.Scores.Single(s => s.LeaderboardType == LeaderboardType.Lucky).Points);
            Assert.True(user.Achievements.Single(a => a.ID == AchievementID.Play1).IsCompleted);
            // One game of five is 20 percent, whereas Play1 is already complete after the same
            // game.
            Assert.Equal(20f, user.Achievements.Single(a => a.ID == AchievementID.Play5).Progress);
        }
        finally
        {
            // Cleared again even when an assertion fails, so the assets loaded for this run do not
            // reach the next test.
            ConfigAssets.Clear();
        }
    }
}
