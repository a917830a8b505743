/*
 * Checks how the achievements screen turns stored progress into tiles. A fake user service
 * supplies the user, the scene is loaded additively into the test world, and after three frames
 * the filler's tiles are read back, matched to the user's achievements by index. The services are
 * registered before the scene loads, so that its components can find them when they start.
 */
using Vantella.Core;
using Vantella.Game.Tests.Match.Table;
using Vantella.Game.Tests.PlayerData.User;
using Vantella.Platform.Engine;
using Vantella.Scenes;
using Vantella.Service.UserData;
using Zentaro.Localization;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Screens.Panels.Achievements;

/// <summary>The real "Achievements" scene over the configured catalogue.</summary>
public sealed class AchievementsScreenTests
{
    [Fact]
    public void EveryAchievementGetsATileWithItsProgressClamped()
    {
        using var world = new PlayerDataWorld(online: false);
        Services.RegisterInstance<ILocalization>(new KeyLocalization());
        var user = world.NewUser("u-1");
        // 150 and -5 lie outside the percent range, so the tiles must show 100% and 0%. 45.7 must
        // show as 45%, which is cut down, where rounding would give 46%.
        user.Achievements[0].Progress = 150f;
        user.Achievements[1].Progress = -5f;
        user.Achievements[2].Progress = 45.7f;
        Services.RegisterInstance<IUserDataService>(new FakeUserData { User = user });
        AchievementsScene.Register();
        SceneManager.LoadSceneAsync(SceneConst.ACHIEVEMENTS, LoadSceneMode.Additive);
        world.Host.StepFrames(3);

        var filler = GameObject.Find(SceneConst.ACHIEVEMENTS + "Root")!.GetComponent<AchievementsUIFiller>()!;
        Assert.Equal(user.Achievements.Count, filler.Tiles.Count);
        Assert.Equal("100%", filler.Tiles[0].progressValue!.text);
        Assert.True(filler.Tiles[0].completedCircle!.activeSelf);
        Assert.Equal("0%", filler.Tiles[1].progressValue!.text);
        Assert.Equal("45%", filler.Tiles[2].progressValue!.text);
        Assert.False(filler.Tiles[2].completedCircle!.activeSelf);
        var entry = Services.Get<IAchievementsService>().GetAchievementData(user.Achievements[2].ID)!;
        Assert.Equal(entry.TitleKey, filler.Tiles[2].title!.text);
        Assert.Same(entry.Sprite, filler.Tiles[2].icon!.sprite);
    }
}
