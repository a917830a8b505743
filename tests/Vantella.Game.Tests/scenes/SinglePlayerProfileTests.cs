using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Vantella.Service.Match;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Play;

/// <summary>The player's profile across runs: a whole single-player game through the real start, then a restart on the same data.</summary>
public sealed class SinglePlayerProfileTests
{
    private sealed record Earned(int Points, int Trumps, int BigPoints, Enums.MatchResult Result);

    [Fact]
    public void AGamePlayedIsFoundWithItsStatisticsAfterARestartOnTheSameData()
    {
        string dataDir;
        Earned? earned = null;
        string playerId;
        using (var world = new StartWorld(keepData: true))
        {
            dataDir = world.DataDir;
            world.Host.Step();
            world.Host.Run(SinglePlayerMatchStart.Run());
            var userData = Services.Get<IUserDataService>();
            Assert.IsType<UserDataService>(userData);
            playerId = userData.User.ID;
            Assert.False(string.IsNullOrEmpty(playerId));

            var service = Services.Get<MatchService>();
            var table = GameObject.Find("Table")!.GetComponent<CardManager>()!;
            void OnEnd(Vantella.Service.Match.Match m)
            {
                var team = m.Teams.First(t => t.Contains(m.Me!));
                earned = new Earned(team.Points, team.GetTeamTrumps().Count, team.GetTeamBigPoints().Count, m.GetMatchFinalResult());
            }
            MatchService.OnMatchEnd += OnEnd;
            try
            {
                Assert.True(world.Host.RunUntil(() =>
                {
                    if (earned != null) return true;
                    var match = service.CurrentMatch;
                    if (match == null || match.State != Enums.MatchState.Evaluate) return false;
                    var view = table.CardControllers.FirstOrDefault(v => v && v.gameObject.activeInHierarchy && v.InputEnabled && match.Me!.Hand.Contains(v.Card!));
                    if (view != null) PointerInput.Click(RenderPipeline.worldCamera.WorldToCanvas(view.transform.position));
                    return false;
                }, 600f), "the game did not end");
            }
            finally
            {
                MatchService.OnMatchEnd -= OnEnd;
            }
            Assert.Equal(1, userData.User.GetStatisticValue(StatisticID.SinglePlayed2));
            world.Host.StepSeconds(1f);
        }

        // the next run of the game: a new engine, new services, the same data folder
        ConfigAssets.Clear();
        using (var world = new StartWorld(dataDir, keepData: false))
        {
            try
            {
                world.Host.Step();
                SinglePlayerMatchStart.RegisterServices();
                var navigator = SinglePlayerMatchStart.CreateNavigator(SinglePlayerMatchStart.CreateConfiguration());
                world.Host.Run(navigator.PreloadScenes());
                world.Host.Run(SinglePlayerMatchStart.LoadPlayer());

                var user = Services.Get<IUserDataService>().User;
                var e = earned!;
                Assert.Equal(playerId, user.ID);
                Assert.Equal(1, user.GetStatisticValue(StatisticID.SinglePlayed2));
                Assert.Equal(0, user.GetStatisticValue(StatisticID.SinglePlayed3) + user.GetStatisticValue(StatisticID.MultiPlayed2));
                Assert.Equal(e.Result == Enums.MatchResult.Win ? 1 : 0, user.GetStatisticValue(StatisticID.SingleWins2));
                Assert.Equal(e.Result == Enums.MatchResult.Win ? 1 : 0, user.GetStatisticValue(StatisticID.Hidden_WonMatchesInARow));
                Assert.Equal(e.Points, user.GetStatisticValue(StatisticID.SinglePoints));
                Assert.Equal(e.Trumps, user.GetStatisticValue(StatisticID.SingleTrumps));
                Assert.Equal(e.BigPoints, user.GetStatisticValue(StatisticID.SingleCarichi));
                Assert.Equal(e.Points, user.Scores.Single(s => s.LeaderboardType == LeaderboardType.SinglePlayer).Points);
                Assert.Equal(Math.Min(e.Trumps, 10), user.Scores.Single(s => s.LeaderboardType == LeaderboardType.Lucky).Points);
                Assert.True(user.Achievements.Single(a => a.ID == AchievementID.Play1).IsCompleted);
                Assert.Equal(20f, user.Achievements.Single(a => a.ID == AchievementID.Play5).Progress);
            }
            finally
            {
                ConfigAssets.Clear();
            }
        }
    }
}
