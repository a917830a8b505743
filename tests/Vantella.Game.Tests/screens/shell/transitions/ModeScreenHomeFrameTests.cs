using System.Numerics;
using Vantella.Core;
using Vantella.Game.Tests.Scenes;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace Vantella.Game.Tests.Screens.Shell.Transitions;

/// <summary>The home screen's multiplayer card, in the started game, after the ways into the multiplayer screen.</summary>
public sealed class ModeScreenHomeFrameTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void BackHomeTheMultiplayerCardIsInItsPlace(bool throughTheNickname, bool throughTheBuddies)
    {
        using var world = new StartupWorld();
        world.StartToHome();
        void Open(string panel, bool back = false)
        {
            _ = back ? world.Navigator.BackAsync() : world.Navigator.OpenAsync(panel);
            Assert.True(world.Host.RunUntil(() => world.Navigator.CurrentPanel == panel && !world.Navigator.IsNavigating, 10f), "did not reach " + panel);
            world.Host.StepSeconds(1f);
        }
        var card = (RectTransform)GameObject.Find("HomeRoot")!.transform.Find("HomeCanvas/HomeContent/MultiPlayerCard")!;
        var (size, place) = (card.sizeDelta, card.anchoredPosition);

        // the nickname screen comes first when the player has none: the home screen's exit moves the card away
        if (throughTheNickname) Open(SceneConst.NICKNAME);
        Open(SceneConst.MULTI_PLAYER);
        if (throughTheBuddies)
        {
            Open(SceneConst.INVITE_PLAYER);
            Open(SceneConst.MULTI_PLAYER, back: true);
        }
        Open(SceneConst.HOME);

        Assert.True(card.gameObject.activeInHierarchy);
        Assert.Equal(size, card.sizeDelta);
        Assert.Equal(place, card.anchoredPosition);
    }
}
