/*
 * Runs the whole started game headless and checks which of the home, multiplayer and buddies
 * screens is on show after each navigation. The constructor brings the world to the home panel and
 * then gives the user two recent buddies, so the tests start from the same state. Open asks the
 * navigator for a panel and Settle steps the host until the navigator rests there; the assertions
 * then read the live scene objects. Screens are looked up by name at each use, so the object names
 * in the scenes are part of what the tests depend on.
 */
using System.Numerics;
using Vantella.Core;
using Vantella.Game.Tests.Scenes;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Service.Ads;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Screens.Panels.Buddies;

/// <summary>The buddies screen in the started game, headless: the other side of the multiplayer screen's card.</summary>
public sealed class BuddiesStageTests : IDisposable
{
    private readonly StartupWorld _world = new();

    public BuddiesStageTests()
    {
        _world.StartToHome();
        Services.Get<IUserDataService>().User.RecentBuddies = new List<Buddy>
        {
            new() { Id = "r1", Username = "Rita", Status = UserStatus.Online },
            new() { Id = "r2", Username = "Remo" },
        };
    }

    public void Dispose() => _world.Dispose();

    private static Transform Home => GameObject.Find("HomeRoot")!.transform;
    private static GameObject MultiplayerScreen => Home.Find("HomeCanvas/MultiPlayerContent")!.gameObject;
    private static GameObject HomeScreen => Home.Find("HomeCanvas/HomeContent")!.gameObject;
    /// <summary>
    /// The path runs through the root's transform, so the content is found even while it is
    /// inactive; the checks for a hidden screen need that.
    /// </summary>
    private static GameObject BuddiesScreen => GameObject.Find(SceneConst.INVITE_PLAYER + "Root")!.transform.Find(SceneConst.INVITE_PLAYER + "Canvas/Content")!.gameObject;

    private void Open(string panel, IPanelContext? context = null)
    {
        // Not awaited, because the frames that let the navigation finish are stepped by Settle on
        // this same thread. An open that never completes shows up as Settle's failed wait.
        _ = _world.Navigator.OpenAsync(panel, context);
        Settle(panel);
    }

    private void Settle(string panel)
    {
        // The panel's name alone is not enough: the navigator must also be idle, or the checks
        // could read a card in mid-turn.
        Assert.True(_world.Host.RunUntil(() => _world.Navigator.CurrentPanel == panel && !_world.Navigator.IsNavigating, 10f), "did not reach " + panel);
        _world.Host.StepSeconds(0.5f);
    }

    [Fact]
    public void TheCardTurnsBetweenTheMultiplayerAndTheBuddiesScreensAndHomeComesBackWhole()
    {
        Open(SceneConst.MULTI_PLAYER);
        _world.Click(GameObject.Find("InviteFriends")!.GetComponent<Button>()!);
        Settle(SceneConst.INVITE_PLAYER);
        Assert.True(BuddiesScreen.activeInHierarchy);
        Assert.False(MultiplayerScreen.activeSelf);
        Assert.Equal(2, GameObject.Find("RecentBuddies")!.transform.childCount);

        _ = _world.Navigator.BackAsync();
        Settle(SceneConst.MULTI_PLAYER);
        Assert.True(MultiplayerScreen.activeSelf);
        Assert.False(BuddiesScreen.activeSelf);
        // A turn stopped part-way would leave an angle on the frame.
        Assert.Equal(Vector3.Zero, MultiplayerScreen.transform.Find("Frame")!.localEulerAngles);

        // Home is opened straight from the buddies screen, without going back through the
        // multiplayer one, so the card's size and position must be restored on that path too.
        Open(SceneConst.INVITE_PLAYER);
        Open(SceneConst.HOME);
        Assert.True(HomeScreen.activeSelf);
        Assert.False(MultiplayerScreen.activeSelf);
        Assert.False(BuddiesScreen.activeSelf);
        var card = (RectTransform)HomeScreen.transform.Find("MultiPlayerCard")!;
        Assert.Equal(Vantella.Scenes.ShellLayout.Home.MpCard.size, card.sizeDelta);
        Assert.Equal(Vector2.Zero, card.anchoredPosition);
        Assert.Equal(Vector3.Zero, MultiplayerScreen.transform.Find("Frame")!.localEulerAngles);
    }

    [Fact]
    public void ReachedFromElsewhereOnlyTheBuddiesCardTurnsInAndTheMultiplayerScreenThenShowsInFull()
    {
        // as at the end of an online match: the multiplayer screen was not on show
        Open(SceneConst.INVITE_PLAYER, new InvitePlayerCtx(true, InterstitialCase.LeaveMatch, true));
        Assert.True(BuddiesScreen.activeInHierarchy);
        Assert.False(MultiplayerScreen.activeSelf);
        Assert.Equal(Vector3.Zero, MultiplayerScreen.transform.Find("Frame")!.localEulerAngles);

        Open(SceneConst.MULTI_PLAYER);
        Assert.True(MultiplayerScreen.activeSelf);
        Assert.False(BuddiesScreen.activeSelf);
        Assert.False(HomeScreen.activeSelf);
        Assert.Equal(1f, MultiplayerScreen.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(Vector3.Zero, MultiplayerScreen.transform.Find("Frame")!.localEulerAngles);
    }
}
