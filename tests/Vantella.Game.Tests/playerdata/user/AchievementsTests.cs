/*
 * Exercises achievement progress, the catalogue of entries and the timed unlock popup against a
 * PlayerDataWorld, which holds the service, the popup, the recorded sounds and a host stepped by
 * hand. xUnit builds a new instance per test or theory row, so no popup queue or user carries
 * over. Tests that touch progress call UseNewUser first, because achievements and the service work
 * on the service's current user. Popup tests then trigger unlocks, step the host, and read the
 * title, the active flag and the sound log.
 */
using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.Tween;
using Vantella.Screens.UIServices;
using Vantella.Service.UserData;

namespace Vantella.Game.Tests.PlayerData.User;

/// <summary>Statistic and toggle achievements, the catalogue and the unlock popup's queue.</summary>
public sealed class AchievementsTests : IDisposable
{
    private readonly PlayerDataWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Makes a new user the service's current one and returns it. An achievement is constructed
    /// without a user, so its progress can follow the statistics set here only through the service.
    /// </summary>
    private VantellaUser UseNewUser()
    {
        var user = _world.NewUser("player-1");
        _world.Service.User = user;
        return user;
    }

    /// <summary>
    /// Writes the value straight into the user's list instead of going through UpdateStatistic, so
    /// the test has to call UpdateProgress itself. First throws if the user has no entry for the
    /// id.
    /// </summary>
    private static void SetStat(VantellaUser user, StatisticID id, int value) => user.Statistics.First(s => s.Id == id).Value = value;

    [Fact]
    public void AStatisticAchievementSumsItsStatisticsAgainstItsThresholdAndUnlocksOnce()
    {
        var user = UseNewUser();
        var entry = new StatisticAchievementData { id = AchievementID.Play5, statistics = { StatisticID.SinglePlayed2, StatisticID.MultiPlayed2 }, threshold = 10 };
        var achievement = new StatisticAchievement(entry.ID, entry.Statistics, entry.Threshold);
        var unlocks = 0;
        achievement.OnAchievementUnlocked += _ => unlocks++;
        SetStat(user, StatisticID.SinglePlayed2, 3);
        SetStat(user, StatisticID.MultiPlayed2, 4);
        // The two statistics are summed before the division: 3 + 4 = 7 of 10 gives 70 percent.
        achievement.UpdateProgress();
        Assert.Equal(70f, achievement.Progress, 3);
        Assert.False(achievement.IsCompleted);

        SetStat(user, StatisticID.SinglePlayed2, 6);
        // Now 6 + 4 = 10 reaches the threshold. The second call finds the achievement already
        // completed and must not raise the event again.
        achievement.UpdateProgress();
        achievement.UpdateProgress();
        Assert.Equal(100f, achievement.Progress);
        Assert.Equal(1, unlocks);
        SetStat(user, StatisticID.SinglePlayed2, 0);
        // The sum falls back to 0 + 4 = 4, which would be 40 percent, yet a completed achievement
        // keeps its 100.
        achievement.UpdateProgress();
        Assert.Equal(100f, achievement.Progress);
    }

    [Fact]
    public void AToggleAchievementStoresThresholdOneAndUnlocksOnItsFirstUpdate()
    {
        UseNewUser();
        // The 5 passed here is ignored: a toggle's threshold is 1 whatever the caller gives.
        var achievement = new ToggleAchievement(AchievementID.Draw, null, 5);
        var unlocked = new List<IAchievementData>();
        achievement.OnAchievementUnlocked += unlocked.Add;
        Assert.Equal(1, achievement.Threshold);
        achievement.UpdateProgress();
        achievement.UpdateProgress();
        Assert.True(achievement.IsCompleted);
        // Assert.Single fails unless exactly one unlock was recorded, so this covers both the
        // count after two updates and the id.
        Assert.Equal(AchievementID.Draw, Assert.Single(unlocked).ID);
    }

    [Fact]
    public void UpdatingAStatisticAdvancesOnlyTheAchievementsThatCountIt()
    {
        var user = UseNewUser();
        _world.Service.UpdateStatistic(StatisticID.Hidden_WonMatchesInARow, 2);
        Assert.Equal(2, user.GetStatisticValue(StatisticID.Hidden_WonMatchesInARow));
        // A streak of 2 counts as 2 of 3 (66.667 percent) and 2 of 5 (40 percent). Achievements
        // fed by other statistics stay at zero.
        Assert.Equal(200f / 3f, _world.Service.GetAchievement(AchievementID.Win3Row)!.Progress, 3);
        Assert.Equal(40f, _world.Service.GetAchievement(AchievementID.Win5Row)!.Progress, 3);
        Assert.Equal(0f, _world.Service.GetAchievement(AchievementID.Play1)!.Progress);
        Assert.Equal(0f, _world.Service.GetAchievement(AchievementID.Win10)!.Progress);
    }

    [Fact]
    public void TheCatalogueListsTheStatisticEntriesThenTheToggleOnesAndLooksUpById()
    {
        var catalogue = _world.Achievements.InitAchievements();
        var firstToggle = catalogue.FindIndex(e => e is ToggleAchievementData);
        // FindIndex gives -1 without a toggle and 0 if a toggle comes first, so a positive index
        // proves that both kinds exist and that statistic entries lead.
        Assert.True(firstToggle > 0);
        Assert.All(catalogue.Take(firstToggle), e => Assert.IsType<StatisticAchievementData>(e));
        Assert.All(catalogue.Skip(firstToggle), e => Assert.IsType<ToggleAchievementData>(e));
        Assert.All(catalogue, e => Assert.NotNull(e.Sprite));
        Assert.Equal("achievement_win61points_title", _world.Achievements.GetAchievementData(AchievementID.Win61Points)!.TitleKey);

        // Calling InitAchievements after the config is swapped rebuilds the catalogue, and lookups
        // follow it: an id missing from the new config gives null.
        _world.Achievements.config = new AchievementsConfig { ToggleAchievements = { new ToggleAchievementData { id = AchievementID.Draw } } };
        Assert.Single(_world.Achievements.InitAchievements());
        Assert.Null(_world.Achievements.GetAchievementData(AchievementID.PlayTournament));
        Assert.NotNull(_world.Achievements.GetAchievementData(AchievementID.Draw));
    }

    [Fact]
    public void ThreeQuickUnlocksGiveThreePopupsInOrderEachFourAndAHalfSecondsLong()
    {
        var user = UseNewUser();
        var popup = _world.Achievements.popup!;
        var title = _world.Achievements.popupUI!.title!;
        var shown = new List<(string title, float at)>();
        var wasActive = false;
        var start = Time.time;

        _world.Service.UpdateAchievement(AchievementID.Draw);
        _world.Host.StepSeconds(0.3f);
        _world.Service.UpdateAchievement(AchievementID.Emoticon);
        _world.Host.StepSeconds(0.3f);
        _world.Service.UpdateAchievement(AchievementID.TakeLastTrump);
        // The first popup is already playing and has left the queue, so only the two later unlocks
        // are waiting.
        Assert.Equal(2, _world.Achievements.Queued);

        // Runs 960 steps; at sixty steps a second that is 16 seconds, more than the 3 × 4.5 = 13.5
        // the popups need.
        for (var frame = 0; frame < 60 * 16; frame++)
        {
            var active = popup.activeSelf;
            // A popup is recorded when the object turns active or when its title changes while it
            // stays active, since one popup may follow another without an inactive frame between
            // them. The count is tested before shown[^1], which would throw on an empty list.
            if (active && (!wasActive || shown.Count == 0 || shown[^1].title != title.text)) shown.Add((title.text, Time.time - start));
            wasActive = active;
            _world.Host.Step();
        }

        Assert.Equal(new[] { "achievement_draw_title", "achievement_emoticon_title", "achievement_takelasttrump_title" }, shown.Select(s => s.title));
        // the sound plays as each popup starts: the second and the third wait for the one before
        var starts = _world.Sound.Played.Where(p => p.id == SoundId.Achievement).Select(p => p.at).ToList();
        Assert.Equal(3, starts.Count);
        Assert.Equal(4.5f, starts[1] - starts[0], 1);
        Assert.Equal(4.5f, starts[2] - starts[1], 1);
        // The first entry is left out of this check: the loop begins 0.6 seconds after the first
        // unlock, so its recorded time is not its start.
        Assert.Equal(4.5f, shown[2].at - shown[1].at, 1);
        Assert.False(popup.activeSelf);
        Assert.False(_world.Achievements.IsPlaying);
        Assert.True(user.Achievements.Where(a => a.ID is AchievementID.Draw or AchievementID.Emoticon or AchievementID.TakeLastTrump).All(a => a.IsCompleted));
    }

    [Fact]
    public void ThePersistentServiceReadsItsCatalogueAtTheFirstLookupAndBuildsItsPopupAtTheFirstUnlock()
    {
        var service = AchievementsPopupBuilder.BuildPersistent();
        Assert.Null(service.config);
        Assert.Null(service.popup);
        Assert.Null(GameObject.Find("AchievementPopup"));

        var catalogue = service.InitAchievements();
        Assert.Equal(ConfigAssets.Load<AchievementsConfig>(AchievementsConfig.AssetName).StatisticAchievements.Count
                     + ConfigAssets.Load<AchievementsConfig>(AchievementsConfig.AssetName).ToggleAchievements.Count, catalogue.Count);
        // Reading the catalogue must not build the popup; only the unlock below does.
        Assert.Null(service.popup);

        service.DisplayUnlockedAchievement(catalogue[0]);
        Assert.NotNull(service.popup);
        Assert.True(service.popup!.activeSelf);
        Assert.Same(service.popup, GameObject.Find("AchievementPopup"));
        // The popup slides in, so its height is compared with inPosition once the move has had 1.1
        // seconds to end.
        _world.Host.StepSeconds(1.1f);
        Assert.Equal(service.inPosition!.position.Y, service.popup.transform.position.Y, 1);
    }

    [Fact]
    public void APopupIsOneSequenceThatItsIdEndsAtOnceAndTheNextOneFollows()
    {
        UseNewUser();
        var popup = _world.Achievements.popup!;
        var title = _world.Achievements.popupUI!.title!;
        _world.Service.UpdateAchievement(AchievementID.Draw);
        _world.Service.UpdateAchievement(AchievementID.Emoticon);
        _world.Host.StepSeconds(0.5f);
        Assert.Equal("achievement_draw_title", title.text);

        // finishing the tweens of "AchievementsPopup" ends the whole first popup (moves, tile and pause)
        Assert.Equal(1, Tweens.Kill("AchievementsPopup", complete: true));
        // Completing the sequence, rather than merely stopping it, leaves the popup at its end
        // position. The count of 1 above shows that the id covers a single tween.
        Assert.Equal(_world.Achievements.outPosition!.position, popup.transform.position);
        _world.Host.Step();
        Assert.Equal("achievement_emoticon_title", title.text);
        Assert.True(popup.activeSelf);

        // the second one runs its whole 4.5 seconds
        _world.Host.StepSeconds(4.4f);
        // After 4.4 seconds the second popup is still up, and 0.2 seconds later it is past 4.5 and
        // gone, so cutting the first one short did not shorten it.
        Assert.True(popup.activeSelf);
        _world.Host.StepSeconds(0.2f);
        Assert.False(popup.activeSelf);
        Assert.False(_world.Achievements.IsPlaying);
    }

    [Theory]
    [InlineData(-5f, "0%", false)]
    [InlineData(150f, "100%", true)]
    [InlineData(33.9f, "33%", false)]
    public void TheTileClampsAndFloorsTheProgress(float progress, string shown, bool completed)
    {
        var tile = _world.Achievements.popupUI!;
        // The first Init leaves the tile in its completed state, so the second has to clear the
        // completed circle as well as set it.
        tile.Init(null, "done before", "", 100f);
        tile.Init(null, "t", "d", progress);
        Assert.Equal(shown, tile.progressValue!.text);
        Assert.Equal(completed, tile.completedCircle!.activeSelf);
        _world.Host.StepSeconds(1.1f);
        // The text is floored but the circle is not: 33.9 shows "33%" while the fill reaches
        // 0.339. The fill is animated, hence the wait before it is read.
        Assert.Equal(Math.Clamp(progress, 0f, 100f) / 100f, tile.progressCircle!.fillAmount, 3);
    }
}
