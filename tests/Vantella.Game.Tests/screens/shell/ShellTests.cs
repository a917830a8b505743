/*
 * Checks the screens around the match one at a time: back key, home ads, banner, panel
 * configuration, match set-up, nickname rule, panel transitions and the escaping of names in rich
 * text. Most tests build a ScreenWorld, attach the component under test to a fresh object, step
 * the headless engine and read the calls recorded by the doubles. Engine time advances only when a
 * test steps it, so delays and animation lengths can be measured closely. Components that read
 * their fields on start-up are built on an inactive object and activated once they are wired.
 */
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Vantella.Screens.UIServices;
using Vantella.Service.Ads;
using Vantella.Service.LocalData;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Screens.Shell;

/// <summary>A headless engine with doubles of the navigator, ads, preferences and the player.</summary>
public sealed class ShellTests
{
    /// <summary>
    /// An empty expectation means the key neither goes back nor opens a panel. Home and the match
    /// open a panel of their own, three panels ignore the key, and the remaining rows go back.
    /// </summary>
    [Theory]
    [InlineData(SceneConst.HOME, false, "open " + SceneConst.EXIT_GAME_POPUP)]
    [InlineData(SceneConst.MATCH, false, "open " + SceneConst.SETTINGS_IN_GAME)]
    [InlineData(SceneConst.END_MATCH, false, "")]
    [InlineData(SceneConst.NICKNAME, false, "")]
    [InlineData(SceneConst.INVITE_POPUP, false, "")]
    [InlineData(SceneConst.INVITE_PLAYER, false, "back")]
    [InlineData(SceneConst.SETTINGS, false, "back")]
    [InlineData(SceneConst.EXIT_GAME_POPUP, false, "back")]
    public void TheBackKeyActsOnTheCurrentPanel(string current, bool lookingForMatch, string expected)
    {
        using var world = new ScreenWorld();
        world.Navigator.CurrentOverride = current;
        _ = lookingForMatch;
        BackNavigationController.OnBackKey();
        world.Host.StepFrames(2);
        // Reduces the recorded navigation to one word or phrase. A back step takes precedence over
        // an opened panel, and with neither recorded the result is the empty string that the
        // theory rows use.
        var done = world.Navigator.Backs.Count > 0 ? "back" : world.Navigator.Opened.Select(o => "open " + o.panel).FirstOrDefault() ?? "";
        Assert.Equal(expected, done);
    }

    [Fact]
    public void TheBackKeyOverAnInterstitialClosesItAndDoesNothingElse()
    {
        using var world = new ScreenWorld();
        world.Navigator.CurrentOverride = SceneConst.HOME;
        // Here the key press travels through the component's own frame update, unlike the theory
        // above, which calls OnBackKey directly.
        new GameObject("Back").AddComponent<BackNavigationController>();
        var agent = Vantella.Platform.Sdk.Ads.IronSource.Agent;
        agent.init("shell-test");
        world.Host.StepFrames(2);
        agent.loadInterstitial();
        // An interstitial is not ready at once after loading, so the engine runs until it is, for
        // at most 2 seconds; only then can it be shown.
        Assert.True(world.Host.RunUntil(agent.isInterstitialReady, 2f));
        agent.showInterstitial("Navigation");
        Assert.True(agent.IsInterstitialShowing);

        Vantella.Platform.Device.Input.TapKey(Vantella.Platform.Device.KeyCode.Escape);
        world.Host.StepFrames(3);
        Assert.False(agent.IsInterstitialShowing);
        Assert.Contains("closed:Navigation", agent.Calls);
        // Home under the ad did not take the key: no exit popup
        Assert.Empty(world.Navigator.Opened);
        Assert.Empty(world.Navigator.Backs);

        // with no ad the key is Home's again
        Vantella.Platform.Device.Input.TapKey(Vantella.Platform.Device.KeyCode.Escape);
        world.Host.StepFrames(3);
        Assert.Equal(SceneConst.EXIT_GAME_POPUP, Assert.Single(world.Navigator.Opened).panel);
    }

    /// <summary>
    /// A null interstitial means no ad call at all. The last word of the expected call depends on
    /// the case: True for AppLaunch, False for LeaveMatch.
    /// </summary>
    [Theory]
    [InlineData(true, InterstitialCase.AppLaunch, true, "interstitial AppLaunch True", true)]
    [InlineData(true, InterstitialCase.LeaveMatch, true, "interstitial LeaveMatch False", true)]
    [InlineData(false, InterstitialCase.AppLaunch, false, null, false)]
    public void EnteringHomeAsksForTheInterstitialAndShowsTheBannerASecondLater(bool show, InterstitialCase which, bool banner, string? interstitial, bool bannerShown)
    {
        using var world = new ScreenWorld();
        var home = new GameObject("Home").AddComponent<HomeController>();
        home.OnEnter(new HomeCtx(show, which, banner));
        world.Host.Step();
        // Compares the whole call list, so it also proves that the banner was not requested
        // together with the interstitial.
        Assert.Equal(interstitial == null ? Array.Empty<string>() : new[] { interstitial }, world.Ads.Calls);
        // The two steps bracket the one-second delay: nothing at about 0.9 seconds, the banner by
        // about 1.1.
        world.Host.StepSeconds(0.9f);
        Assert.DoesNotContain("show banner", world.Ads.Calls);
        world.Host.StepSeconds(0.2f);
        Assert.Equal(bannerShown, world.Ads.Calls.Contains("show banner"));
    }

    [Fact]
    public void EnteringHomeWithAnotherContextOrNoneAsksForNothing()
    {
        using var world = new ScreenWorld();
        var home = new GameObject("Home").AddComponent<HomeController>();
        home.OnEnter(null);
        home.OnEnter(new NicknameCtx(null));
        // Longer than the banner's one-second delay, so a request that was merely postponed would
        // be caught too.
        world.Host.StepSeconds(1.5f);
        Assert.Empty(world.Ads.Calls);
    }

    /// <summary>
    /// The banner is touched only when the group changes. Match to end of match stays hidden and
    /// Home to single player stays visible, so neither makes a call. The exit popup has no group,
    /// so returning from it to Home asks for the banner again.
    /// </summary>
    [Theory]
    [InlineData(SceneConst.HOME, SceneConst.MATCH, "hide banner")]
    [InlineData(SceneConst.MATCH, SceneConst.END_MATCH, null)]
    [InlineData(SceneConst.END_MATCH, SceneConst.HOME, "show banner")]
    [InlineData(SceneConst.EXIT_GAME_POPUP, SceneConst.HOME, "show banner")]
    [InlineData(SceneConst.HOME, SceneConst.SINGLE_PLAYER, null)]
    public void TheBannerFollowsTheHiddenGroup(string from, string to, string? expected)
    {
        using var world = new ScreenWorld();
        var go = new GameObject("Banner");
        // Kept inactive until the configuration is assigned, so that the controller does not start
        // without it.
        go.SetActive(false);
        go.AddComponent<BannerSceneController>().navigatorConfiguration = GameStartup.CreateConfiguration();
        go.SetActive(true);
        world.Navigator.Step(from, to);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, world.Ads.Calls);
    }

    [Fact]
    public void EveryPanelHasADescriptorAndTheGroupsAreUpperCase()
    {
        var configuration = GameStartup.CreateConfiguration();
        // Collects the panel ids by reflection, so a new SceneConst field is checked
        // automatically. It needs a descriptor, or a place in this list of exceptions when it is
        // not a panel. The cast requires each field to be a string.
        var ids = typeof(SceneConst).GetFields().Select(f => (string)f.GetValue(null)!)
            .Except(new[] { SceneConst.BACKGROUND, SceneConst.BANNER, SceneConst.BOTTOM_BAR });
        foreach (var id in ids) Assert.Contains(configuration.PanelDescriptors, d => d.ID == id);
        Assert.All(configuration.PanelDescriptors.SelectMany(d => d.PanelGroups), g => Assert.Equal(g.ToUpperInvariant(), g));
        // The descriptors hold upper-case group names, yet GroupOf answers in lower case, so
        // callers must compare with the lower-case form.
        Assert.Equal("hidden", PanelGroups.GroupOf(configuration, SceneConst.MATCH));
        Assert.Equal("visible", PanelGroups.GroupOf(configuration, SceneConst.HOME));
        Assert.Null(PanelGroups.GroupOf(configuration, SceneConst.EXIT_GAME_POPUP));
    }

    [Fact]
    public void TheSetUpScreenWritesOnlyOnceInitialisedAndStartsWithTheStoredValues()
    {
        using var world = new ScreenWorld();
        world.LocalData.SetInt(Const.MATCH_LENGTH_PREF, 1);
        world.LocalData.SetInt(Const.NUMBER_OF_PLAYERS_PREF, 3);
        var go = new GameObject("SinglePlayer");
        // Inactive at first, so the controller cannot initialise before its toggles are added.
        go.SetActive(false);
        var controller = go.AddComponent<SingleMatchController>();
        var group = go.AddComponent<ToggleGroup>();
        for (var i = 0; i < 3; i++)
        {
            // A copy for the lambda: capturing i itself would make all listeners see 3, its value
            // after the loop.
            var mode = i;
            var t = new GameObject("Mode" + i, go.transform).AddComponent<Toggle>();
            t.group = group;
            // Only switching on counts. When the group turns the previous toggle off, that event
            // must not store a mode.
            t.onValueChanged.AddListener(on => { if (on) controller.SetMode(mode); });
            controller.modeToggles.Add(t);
            // The index maps to the number of players by adding 2, so indices 0, 1 and 2 stand for
            // 2, 3 and 4 players.
            var players = i + 2;
            var a = new GameObject("Players" + players, go.transform).AddComponent<Toggle>();
            a.onValueChanged.AddListener(on => { if (on) controller.SetPlayers(players); });
            controller.amountToggles.Add(a);
        }
        // Called before activation, so the stored 1 has to survive; otherwise wiring the toggles
        // could overwrite the player's choice.
        controller.SetMode(2);
        Assert.Equal(1, world.LocalData.GetInt(Const.MATCH_LENGTH_PREF, -1));
        go.SetActive(true);
        world.Host.Step();
        Assert.True(controller.Initialized);
        // The stored mode 1 selects the second toggle, and the stored 3 players select index 3 - 2
        // = 1 of the amounts.
        Assert.Equal(new[] { false, true, false }, controller.modeToggles.Select(t => t.isOn));
        Assert.Equal(new[] { false, true, false }, controller.amountToggles.Select(t => t.isOn));
        // the set-up toggling wrote nothing; now each change is stored at once
        Assert.Equal(2, world.LocalData.Values.Count);
        controller.amountToggles[2].isOn = true;
        // The key is spelled out, with the space inside it, so changing the text under which the
        // value is stored would fail here.
        Assert.Equal(4, world.LocalData.GetInt("NUMBER _OF_PLAYERS", 0));
        controller.StartMatch();
        world.Host.StepFrames(2);
        var (panel, context) = world.Navigator.Opened.Single();
        Assert.Equal(SceneConst.MATCH, panel);
        // Mode 1 becomes FirstTo120, and the 4 comes from the amount toggle switched on just
        // above.
        Assert.Equal(new StartMatchCtx(Enums.MatchType.SinglePlayer, Enums.MatchLength.FirstTo120, 4), context);
    }

    /// <summary>
    /// Lengths from 5 to 15 are valid, both ends included: 4 and 16 fail. Five spaces pass, so the
    /// content is not trimmed before it is counted.
    /// </summary>
    [Theory]
    [InlineData("abcd", false)]
    [InlineData("abcde", true)]
    [InlineData("abcdefghijklmno", true)]
    [InlineData("abcdefghijklmnop", false)]
    [InlineData("     ", true)]
    [InlineData("", false)]
    public void TheNicknameRuleCountsCodeUnits(string nickname, bool valid) => Assert.Equal(valid, NicknameController.IsValid(nickname));

    /// <summary>
    /// The amount is the index of the active toggle plus 2. With no toggle on, the row with -1, it
    /// falls back to 2.
    /// </summary>
    [Theory]
    [InlineData(-1, 2)]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    public void TheOnlinePlayerAmountStartsFromTheToggleThatIsOn(int on, int expected)
    {
        using var world = new ScreenWorld();
        // The amount is static and survives between tests. Starting from 0, which is no valid
        // amount, shows that the controller really set it.
        MultiMatchController.PlayerAmount = 0;
        var go = new GameObject("MultiPlayer");
        go.SetActive(false);
        var controller = go.AddComponent<MultiMatchController>();
        for (var i = 0; i < 3; i++)
        {
            var t = new GameObject("T" + i, go.transform).AddComponent<Toggle>();
            t.SetIsOnWithoutNotify(i == on);
            controller.amountToggles.Add(t);
        }
        go.SetActive(true);
        world.Host.Step();
        Assert.Equal(expected, MultiMatchController.PlayerAmount);
        // Values out of range are clamped to 2 to 4: 9 becomes 4, and 0 becomes 2.
        controller.SetAmount(9);
        Assert.Equal(4, MultiMatchController.PlayerAmount);
        controller.SetAmount(0);
        Assert.Equal(2, MultiMatchController.PlayerAmount);
    }

    [Fact]
    public void TheHomeCascadeTakesItsTimeAndAStoppedCascadeStillCompletes()
    {
        using var world = new ScreenWorld();
        var root = new GameObject("HomeStage");
        root.AddComponent<RectTransform>();
        var content = new GameObject("Content", root.transform);
        content.SetActive(false);
        var transition = root.AddComponent<HomePanelTransition>();
        transition.content = content;
        var parts = new RectTransform[5];
        for (var i = 0; i < 5; i++) parts[i] = new GameObject("E" + i, content.transform).AddComponent<RectTransform>();
        (transition.header, transition.spCard, transition.mpCard, transition.instructionCard, transition.settingCard) = (parts[0], parts[1], parts[2], parts[3], parts[4]);
        transition.offPosition = 1000f;

        // Even with the skip flag set the cascade takes its time: after 0.1 seconds it is still
        // running.
        var first = transition.EnterTransition(new NavigationArgs { skipTransitionAnimation = true });
        world.Host.StepSeconds(0.1f);
        Assert.True(content.activeSelf);
        Assert.False(first.IsCompleted);
        // a second enter stops the first half-way; both awaitables complete
        var second = transition.EnterTransition(new NavigationArgs());
        world.Host.Step();
        Assert.True(first.IsCompleted);
        // The last part is still at the off position one frame into the second cascade, because
        // its own delay has not passed.
        Assert.Equal(1000f, parts[4].anchoredPosition.Y, 0);
        // Five parts start 0.055 seconds apart and each moves for 0.25, so the last ends at 4 *
        // 0.055 + 0.25 = 0.47 seconds; 0.05 is margin.
        world.Host.StepSeconds(4 * 0.055f + 0.25f + 0.05f);
        Assert.True(second.IsCompleted);
        Assert.All(parts, p => Assert.Equal(0f, p.anchoredPosition.Y, 2));

        // The exit is made after the navigator has moved from Home to single player. In that case
        // it completes at once and leaves the content showing.
        world.Navigator.Step(SceneConst.HOME, SceneConst.SINGLE_PLAYER);
        Assert.True(transition.ExitTransition(new NavigationArgs()).IsCompleted);
        Assert.True(content.activeSelf);
    }

    [Fact]
    public void TheTopDownAndPackagePagesTakeTheirTimes()
    {
        using var world = new ScreenWorld();
        var root = new GameObject("Page");
        root.AddComponent<RectTransform>();
        var page = new GameObject("P", root.transform).AddComponent<RectTransform>();
        var top = root.AddComponent<TopDownPanelTransition>();
        top.page = page;
        top.pageContent = page.gameObject;
        var enter = top.EnterTransition(new NavigationArgs());
        // The page is still moving after 0.38 seconds and has arrived by 0.43, which pins its
        // duration between the two.
        world.Host.StepSeconds(0.38f);
        Assert.False(enter.IsCompleted);
        world.Host.StepSeconds(0.05f);
        Assert.True(enter.IsCompleted);
        Assert.Equal(0f, page.anchoredPosition.Y, 2);

        var template = new GameObject("Package", root.transform).AddComponent<RectTransform>();
        var package = root.AddComponent<PackagePanelTransition>();
        package.packageTemplate = template;
        package.page = page;
        package.pageContent = page.gameObject;
        var start = Time.time;
        var packageEnter = package.EnterTransition(new NavigationArgs());
        Assert.True(world.Host.RunUntil(() => packageEnter.IsCompleted, 5f));
        // Compared to one decimal, since the run can only end on a whole frame and so slightly
        // late.
        Assert.Equal(1.7f, Time.time - start, 1);
        package.movementTime = 1f;
        start = Time.time;
        var packageExit = package.ExitTransition(new NavigationArgs());
        Assert.True(world.Host.RunUntil(() => packageExit.IsCompleted, 5f));
        Assert.Equal(2.3f, Time.time - start, 1);
        // The exit ends by switching the page content off, while the enter transition has to leave
        // it on.
        Assert.False(page.gameObject.activeSelf);
    }
}

/// <summary>
/// Checks that a player's name cannot act as formatting when it is put into a rich text label.
/// </summary>
public sealed class RichTextTests
{
    /// <summary>
    /// The row with noparse tags matters most: an escape that only wrapped the name in such a pair
    /// would be ended early by the name's own closing tag.
    /// </summary>
    [Theory]
    [InlineData("Mario", "Mario")]
    [InlineData("<b>Boss</b>", "<b>Boss</b>")]
    [InlineData("<color=red>x</color><size=90>", "<color=red>x</color><size=90>")]
    [InlineData("a<noparse>b</noparse>c", "a<noparse>b</noparse>c")]
    [InlineData("", "")]
    public void AnEscapedNameIsShownAsTyped(string name, string shown)
    {
        using var host = new HeadlessHost();
        var label = new GameObject("Name").AddComponent<Vantella.Platform.UI.Text>();
        label.fontSize = 30;
        label.text = RichText.Escape(name);
        Assert.Equal(shown, label.displayedText);
        // Measured while rich text is on and before the label changes. The same name drawn with
        // rich text off must be equally wide, so the escape leaves nothing behind that takes up
        // space.
        var width = label.preferredWidth;
        label.supportRichText = false;
        label.text = shown;
        Assert.Equal(label.preferredWidth, width, 1);
    }
}
