using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.Scenes;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Zentaro.Localization;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Screens.Shell;

/// <summary>A new player on the way to the leaderboard: the nickname screen, its rule and the back key, through the whole game.</summary>
public sealed class NicknameScreenTests
{
    private static void TapBackKey(StartupWorld world)
    {
        Input.TapKey(KeyCode.Escape);
        world.Host.StepFrames(3);
    }

    [Fact]
    public void TheNameFieldKeepsTheKeyboardTheRuleShowsWhenBrokenAndBackFromTheLeaderboardGoesHome()
    {
        using var world = new StartupWorld();
        world.StartToHome();
        world.Click(world.Find<Button>("Leaderboards"));
        world.Host.StepSeconds(0.6f);
        world.Click(world.Find<Button>("Leaderboard0"));
        Assert.True(world.Host.RunUntil(() => world.Navigator.CurrentPanel == SceneConst.NICKNAME && !world.Navigator.IsNavigating, 5f));
        var nickname = world.Find<NicknameController>("NicknameRoot");
        var input = nickname.nicknameInput!;
        var confirm = nickname.confirmButton!;
        world.Host.Step();
        Assert.True(input.isFocused);

        // the back key does nothing on this screen
        TapBackKey(world);
        Assert.Equal(SceneConst.NICKNAME, world.Navigator.CurrentPanel);

        TextInput.Type("abc");
        Assert.True(nickname.RuleShownBroken);
        Assert.Equal(nickname.ruleBrokenColor, nickname.ruleText!.color);
        Assert.False(confirm.interactable);

        // a click on the confirm button that cannot confirm yet loses none of the typing
        world.Click(confirm);
        world.Host.Step();
        TextInput.Type("de");
        Assert.Equal("abcde", input.text);
        Assert.False(nickname.RuleShownBroken);
        Assert.Equal(nickname.ruleColor, nickname.ruleText.color);
        Assert.True(confirm.interactable);

        world.Click(confirm);
        Assert.True(world.Host.RunUntil(() => world.Navigator.CurrentPanel == SceneConst.LEADERBOARD && !world.Navigator.IsNavigating, 5f));
        var leaderboard = world.Find<LeaderboardUIFiller>(SceneConst.LEADERBOARD + "Root");
        Assert.Equal("abcde", leaderboard.myEntry!.username!.text);
        Assert.True(leaderboard.notice!.gameObject.activeInHierarchy);
        Assert.Equal(Services.Get<ILocalization>().GetLocalizationFor(LeaderboardUIFiller.OfflineKey, Array.Empty<object?>()), leaderboard.notice.text);

        // back from the leaderboard goes where the player came from, past the nickname already given
        TapBackKey(world);
        Assert.True(world.Host.RunUntil(() => !world.Navigator.IsNavigating, 5f));
        Assert.Equal(SceneConst.HOME, world.Navigator.CurrentPanel);
        Assert.Empty(world.UnexpectedErrors);
    }
}
