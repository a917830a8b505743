/*
 * Drives a started game world through its own navigator and reads, after each change of panel,
 * whether the match table is drawn. Each test builds its own StartupWorld, brings it to the home
 * screen and moves on with Open, which returns once navigation has settled. TableShows looks its
 * objects up in the loaded scenes by name, so it is asked after the match panel has been opened.
 */
using Vantella.Core;
using Vantella.Game.Tests.Scenes;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using Vantella.Service.Ads;
using Zentaro.Tamboro.Service;
using Vantella.Service.Match;

namespace Vantella.Game.Tests.Match.Table;

/// <summary>
/// The table after its match is left: the match scene stays loaded, but the screen left to shows no table under
/// it, and going back from there never returns into the match that was left.
/// </summary>
public sealed class TableVisibilityTests
{
    /// <summary>
    /// True needs both the background sprite and the match canvas enabled. An object that is not
    /// found throws here and does not count as hidden.
    /// </summary>
    private static bool TableShows() =>
        GameObject.Find("TableBackground")!.GetComponent<SpriteRenderer>()!.enabled && GameObject.Find("MatchCanvas")!.GetComponent<Canvas>()!.enabled;

    /// <summary>
    /// The task of OpenAsync is not awaited: RunUntil steps the frames that navigation needs, for
    /// at most 10 seconds. Waiting for IsNavigating to end as well keeps the caller from reading
    /// the table in mid-transition.
    /// </summary>
    private static void Open(StartupWorld world, string panel, Zentaro.Tamboro.Navigation.Core.IPanelContext? context = null)
    {
        world.Navigator.OpenAsync(panel, context);
        Assert.True(world.Host.RunUntil(() => world.Navigator.CurrentPanel == panel && !world.Navigator.IsNavigating, 10f), panel + " did not open");
    }

    [Fact]
    public void TheInvitationPageAfterAMatchShowsNoTableAndItsBackGoesToTheOnlineScreen()
    {
        using var world = new StartupWorld();
        world.StartToHome();
        Open(world, SceneConst.MULTI_PLAYER);
        Open(world, SceneConst.MATCH, new StartMatchCtx(Enums.MatchType.SinglePlayer, Enums.MatchLength.Single, 2));
        world.Host.StepSeconds(1f);
        Assert.True(TableShows());
        Open(world, SceneConst.SETTINGS_IN_GAME);
        Assert.True(TableShows());

        // the way an online match is left from the game menu
        Open(world, SceneConst.INVITE_PLAYER, new InvitePlayerCtx(true, InterstitialCase.LeaveMatch, true));
        Assert.False(TableShows());

        world.Navigator.BackAsync();
        // Waits for whatever panel follows the invitation page, so a wrong destination shows up by
        // name in the next assertion and not as a time-out.
        Assert.True(world.Host.RunUntil(() => !world.Navigator.IsNavigating && world.Navigator.CurrentPanel != SceneConst.INVITE_PLAYER, 10f));
        Assert.Equal(SceneConst.MULTI_PLAYER, world.Navigator.CurrentPanel);
        Assert.False(TableShows());
    }

    [Fact]
    public void HomeAfterALeftMatchShowsNoTableAndTheNextMatchShowsItAgain()
    {
        using var world = new StartupWorld();
        world.StartToHome();
        Open(world, SceneConst.MATCH, new StartMatchCtx(Enums.MatchType.SinglePlayer, Enums.MatchLength.Single, 2));
        world.Host.StepSeconds(1f);
        Assert.True(TableShows());

        // No panel is opened by the test here: LeaveMatch itself has to bring the navigator home,
        // so the wait is on the resulting panel.
        Services.Get<MatchService>().LeaveMatch(true);
        Assert.True(world.Host.RunUntil(() => world.Navigator.CurrentPanel == SceneConst.HOME && !world.Navigator.IsNavigating, 10f));
        Assert.False(TableShows());

        // The second match proves that hiding is undone, and the table must show as soon as
        // navigation ends, with no extra second stepped.
        Open(world, SceneConst.MATCH, new StartMatchCtx(Enums.MatchType.SinglePlayer, Enums.MatchLength.Single, 2));
        Assert.True(TableShows());
    }
}
