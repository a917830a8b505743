using System.Diagnostics;
using System.Numerics;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.Match.Table;
using Vantella.Game.Tests.Scenes;
using Vantella.Game.Tests.Window;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.Hosting;
using Vantella.Platform.Render;
using Vantella.Platform.Tasks;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Vantella.Service.LocalData;
using Vantella.Service.Match;
using Vantella.Service.UserData;
using Xunit.Abstractions;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Screens.Panels;

/// <summary>
/// The end-of-match screen in the real window, over the real table, for each of its cases: a won single game of
/// two with an achievement popping up over it, a draw, a four-seat first-to-three series between games (its
/// game played up to the reveal of the partner's cards, whose label says a click goes on, and which a click of
/// the mouse ends), a whole three-seat game played out, and a first-to-120 game played out whose continue starts
/// the series' next game; on the way, the in-game settings' table carousel changes the table. Every screen is
/// saved as a PNG in artifacts/screenshots.
/// </summary>
public sealed class EndScreensWindowTests
{
    private readonly ITestOutputHelper _output;
    public EndScreensWindowTests(ITestOutputHelper output) => _output = output;

    /// <summary>A process holds one window over its life, so the tour runs in a test process of its own.</summary>
    [WindowFact]
    public void EveryEndOfMatchCaseShowsInTheWindow()
    {
        ChildWindowProcess.Run(typeof(EndScreensInWindow), nameof(EndScreensInWindow.TourInThisProcess), _output, TimeSpan.FromMinutes(5));
    }
}

/// <summary>The body of <see cref="EndScreensWindowTests"/>, run only in its child process.</summary>
public sealed class EndScreensInWindow
{
    /// <summary>How much faster than real time the games that are played out run.</summary>
    private const float PlayedOutTimeScale = 5f;
    private readonly ITestOutputHelper _output;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private WindowHost _host = null!;

    public EndScreensInWindow(ITestOutputHelper output) => _output = output;

    private static INavigator Navigator => Services.Get<INavigator>();
    private static MatchService Service => Services.Get<MatchService>();
    private static EndMatchUIFiller Filler => GameObject.Find("EndMatchRoot")!.GetComponent<EndMatchUIFiller>()!;

    /// <summary>Waits frame by frame (closing any interstitial as a player would) until the condition holds.</summary>
    private async Task Until(string what, Func<bool> condition, double seconds = 30)
    {
        var until = _clock.Elapsed.TotalSeconds + seconds;
        var agent = Vantella.Platform.Sdk.Ads.IronSource.Agent;
        while (!condition())
        {
            if (_clock.Elapsed.TotalSeconds > until) throw new TimeoutException(what + " did not happen; panel " + Navigator.CurrentPanel);
            if (agent.IsInterstitialShowing) agent.CloseAd();
            await FrameTask.NextFrame();
        }
    }

    /// <summary>Lets real time pass (the window draws in real time; frames are no clock).</summary>
    private Task Settle(double seconds)
    {
        var until = _clock.Elapsed.TotalSeconds + seconds;
        return Until("settling", () => _clock.Elapsed.TotalSeconds >= until, seconds + 5);
    }

    private bool Free(string panel) => Navigator.CurrentPanel == panel && !Navigator.IsNavigating;

    private async Task<byte[]> Shot(string name)
    {
        _host.RequestCapture();
        byte[]? rgba = null;
        await Until("the capture of " + name, () => (rgba = _host.TakeCapture()) != null, 10);
        new WindowShot(rgba!, _host.backBufferSize.X, _host.backBufferSize.Y).Save("endscreen-" + name + ".png", _output);
        return rgba!;
    }

    /// <summary>The share of the pixels in a canvas rectangle (bottom-left, top-right) that match.</summary>
    private double Share(byte[] rgba, Vector2 from, Vector2 to, Func<(int r, int g, int b), bool> match)
    {
        var a = ScreenViewport.CanvasToScreen(from);
        var b = ScreenViewport.CanvasToScreen(to);
        int x0 = (int)MathF.Min(a.X, b.X), x1 = (int)MathF.Max(a.X, b.X), y0 = (int)MathF.Min(a.Y, b.Y), y1 = (int)MathF.Max(a.Y, b.Y);
        return new WindowShot(rgba, _host.backBufferSize.X, _host.backBufferSize.Y).Share(x0, x1, y0, y1, match);
    }

    private static bool Gold((int r, int g, int b) p) => p.r > 200 && p.g > 170 && p.b < 170;
    private static bool White((int r, int g, int b) p) => p.r > 215 && p.g > 215 && p.b > 215;

    private async Task StartMatch(Enums.MatchLength length, int players)
    {
        await Until("a free navigator", () => !Navigator.IsNavigating);
        _ = Navigator.OpenAsync(SceneConst.MATCH, new StartMatchCtx(Enums.MatchType.SinglePlayer, length, players));
        await Until("the deal", () => Free(SceneConst.MATCH) && Service.CurrentMatch is { State: Enums.MatchState.Evaluate } m && m.Me!.Hand.Count == 3);
    }

    /// <summary>The running match, its sides' taken cards set to exactly the given points.</summary>
    private static Vantella.Service.Match.Match Rig(params int[] points)
    {
        var match = Service.CurrentMatch!;
        TakenCards.Give(match, points);
        return match;
    }

    private static EndMatchCtx Record(Vantella.Service.Match.Match match, Enums.MatchResult result, Team? winners) => new()
    {
        MatchLength = match.Length,
        MyTeam = match.Teams.First(t => t.Contains(match.Me!)),
        Teams = match.Teams,
        MultiMatchData = new Dictionary<int, int>(),
        StartMatchCtx = new StartMatchCtx(Enums.MatchType.SinglePlayer, match.Length, match.NumberOfPlayers),
        Result = result,
        NumberOfPlayers = match.NumberOfPlayers,
        IsMatchOver = true,
        LeaveScene = SceneConst.HOME,
        Winners = winners,
        ResetMatchCall = () => { },
        ResetMultiMatchData = () => { },
    };

    private static CardManager Table => GameObject.Find(MatchSceneBuilder.TableObjectName)!.GetComponent<CardManager>()!;

    /// <summary>Plays the user's cards, through the pointer, until the end-of-match screen opens (or <paramref name="until"/> holds).</summary>
    private async Task PlayOut(Func<bool>? until = null, float timeScale = PlayedOutTimeScale)
    {
        var table = GameObject.Find(MatchSceneBuilder.TableObjectName)!.GetComponent<CardManager>()!;
        var lastClick = -1000;
        Time.timeScale = timeScale;
        try
        {
            await Until("the end of the game", () =>
            {
                if (Free(SceneConst.END_MATCH) || until?.Invoke() == true) return true;
                var match = Service.CurrentMatch;
                if (match == null || match.State != Enums.MatchState.Evaluate || Time.frameCount - lastClick < 20) return false;
                var view = table.CardControllers.FirstOrDefault(v => v && v.gameObject.activeInHierarchy && v.InputEnabled && match.Me!.Hand.Contains(v.Card!));
                if (view == null) return false;
                PointerInput.Click(RenderPipeline.worldCamera.WorldToCanvas(view.transform.position));
                lastClick = Time.frameCount;
                return false;
            }, 150);
        }
        finally
        {
            Time.timeScale = 1f;
        }
    }

    private static void Click(Component widget) => PointerInput.Click(PointerInput.CenterOf((RectTransform)widget.transform));

    /// <summary>Clicks a point of the canvas with the mouse of the display (xdotool), or through the engine's pointer input without it.</summary>
    private void ClickWithTheMouse(Vector2 canvas)
    {
        var pixel = ScreenViewport.CanvasToScreen(canvas);
        if (Xdotool.Find() is { } xdotool) xdotool.Click(_host.Window.ClientBounds.X + (int)pixel.X, _host.Window.ClientBounds.Y + (int)pixel.Y);
        else PointerInput.Click(canvas);
    }

    private async Task LeaveToHome()
    {
        await Until("a free navigator", () => !Navigator.IsNavigating);
        Service.LeaveMatch(false);
        await Until("Home", () => Free(SceneConst.HOME));
    }

    private async Task Tour()
    {
        await Until("Home", () => Free(SceneConst.HOME) && !SceneManager.GetSceneByName(MainController.SceneName).isLoaded, 60);
        await Settle(2);
        var local = Services.Get<ILocalDataService>();
        // the running points show on every table of the tour (the table reads the setting when its scene wakes)
        local.SetBool(Const.SHOW_POINTS_PREF, true);

        // a two-seat game: the in-game settings' carousel changes the table behind it
        await StartMatch(Enums.MatchLength.Single, 2);
        var tableImage = GameObject.Find(MatchSceneBuilder.TableObjectName)!.GetComponent<CardManager>()!.tableImage!;
        var tableBefore = tableImage.sprite!.texture.name;
        _ = Navigator.OpenAsync(SceneConst.SETTINGS_IN_GAME);
        await Until("the in-game settings", () => Free(SceneConst.SETTINGS_IN_GAME));
        await Settle(1.2);
        await Shot("ingame-settings");
        var carousel = GameObject.Find("InMatchRoot")!.GetComponent<InGameSettingsController>()!.tableScroll!;
        var from = PointerInput.CenterOf((RectTransform)carousel.transform);
        PointerInput.Drag(from + new Vector2(150, 0), from - new Vector2(150, 0));
        await Settle(1.2);
        await Shot("ingame-settings-next-table");
        Assert.Equal(1, local.GetInt(Const.SELECTED_TABLE_PREF, -1));
        Assert.NotEqual(tableBefore, tableImage.sprite!.texture.name);
        _ = Navigator.BackAsync();
        await Until("the table again", () => Free(SceneConst.MATCH));
        await Settle(1);
        await Shot("table-after-carousel");

        // won, with an achievement unlocked at that moment: the popup sits above the result, the title stays readable
        var match = Rig(71, 49);
        _ = Navigator.OpenAsync(SceneConst.END_MATCH, Record(match, Enums.MatchResult.Win, match.Teams[0]));
        var achievements = Services.Get<IAchievementsService>();
        achievements.DisplayUnlockedAchievement(achievements.InitAchievements()[0]);
        await Until("the end screen", () => Free(SceneConst.END_MATCH));
        await Settle(2.6);
        var won = await Shot("won-with-achievement");
        Assert.Equal(new[] { "71", "49" }, Filler.scoreBlocks2or4PlayersMatch.Select(b => b.scoreValue!.text));
        var gold = Share(won, new Vector2(300, 1340), new Vector2(780, 1440), Gold);
        var popupTitle = Share(won, new Vector2(300, 1715), new Vector2(840, 1765), White);
        _output.WriteLine($"won: title gold {gold:P1}, popup title white {popupTitle:P1}");
        Assert.True(gold > 0.03, $"the title is not readable under the popup ({gold:P1} gold)");
        Assert.True(popupTitle > 0.01, $"the achievement popup is not in its place ({popupTitle:P1})");
        // both stars turned in, the right one turned over (half a turn about the vertical axis) and still drawn
        foreach (var star in new[] { Filler.leftStar!, Filler.rightStar! })
        {
            var at = PointerInput.CenterOf((RectTransform)star);
            var drawn = Share(won, at - new Vector2(40, 40), at + new Vector2(40, 40), Gold);
            Assert.True(drawn > 0.2, $"{star.gameObject.name} is not drawn ({drawn:P1} gold)");
        }
        await LeaveToHome();

        // a draw
        await StartMatch(Enums.MatchLength.Single, 2);
        match = Rig(60, 60);
        _ = Navigator.OpenAsync(SceneConst.END_MATCH, Record(match, Enums.MatchResult.Draw, null));
        await Until("the end screen", () => Free(SceneConst.END_MATCH));
        await Settle(2.2);
        await Shot("draw");
        Assert.Equal(new[] { "60", "60" }, Filler.scoreBlocks2or4PlayersMatch.Select(b => b.scoreValue!.text));
        await LeaveToHome();

        // four seats in a first-to-three series: once the stock is out the partner's cards are shown under a label
        // saying that a click goes on, and a click of the mouse on the dimmed table does
        await StartMatch(Enums.MatchLength.FirstTo3Wins, 4);
        var table = Table;
        await PlayOut(() => table.IsRevealOpen, timeScale: 8f);
        await Settle(1.2);
        var reveal = await Shot("four-seats-reveal");
        var hint = (RectTransform)table.revealHint!.transform;
        Assert.True(hint.gameObject.activeInHierarchy);
        var hintCorners = new Vector3[4];
        hint.GetWorldCorners(hintCorners);
        var label = Share(reveal, new Vector2(hintCorners[0].X, hintCorners[0].Y), new Vector2(hintCorners[2].X, hintCorners[2].Y), Gold);
        _output.WriteLine($"reveal: label gold {label:P1}");
        Assert.True(label > 0.03, $"the reveal's label is not readable ({label:P1} gold)");
        ClickWithTheMouse(new Vector2(540, 1320));
        await Until("the end of the reveal", () => !table.IsRevealOpen && !hint.gameObject.activeInHierarchy, 10);

        // the same series between two games: this game's points over the cups of the games won, each named
        await Until("a free navigator", () => !Navigator.IsNavigating);
        match = Rig(70, 50);
        var between = Record(match, Enums.MatchResult.Loss, null) with { IsMatchOver = false, MultiMatchData = new Dictionary<int, int> { [0] = 1, [1] = 2 } };
        _ = Navigator.OpenAsync(SceneConst.END_MATCH, between);
        await Until("the end screen", () => Free(SceneConst.END_MATCH));
        await Settle(2.2);
        await Shot("first-to-three-between-games");
        Assert.Equal(new[] { 1, 2 }, Filler.scoreBlocks2or4PlayersMatch.Select(b => b.winCups.Count(c => c.activeSelf)));
        Assert.All(Filler.scoreBlocks2or4PlayersMatch, b => Assert.True(b.partialCaption!.text.Length > 0 && b.scoreCaption!.text.Length > 0));
        await LeaveToHome();

        // a whole three-seat game, then the exit button
        await StartMatch(Enums.MatchLength.Single, 3);
        await PlayOut();
        await Settle(2.2);
        await Shot("three-seats");
        Assert.True(Filler.scoreSection3PlayersMatch!.activeSelf);
        Assert.False(Filler.scoreSection2or4PlayersMatch!.activeSelf);
        Assert.Equal(Service.CurrentMatch!.Teams.Select(t => t.Points.ToString()), Filler.scoreBlocks3PlayersMatch.Select(b => b.scoreValue!.text));
        Click(Filler.exitButton!);
        await Until("Home after the exit", () => Free(SceneConst.HOME));
        await Settle(1.5);
        await Shot("home-after-exit");

        // the first game of a first-to-120 series, then continue into the next game
        await StartMatch(Enums.MatchLength.FirstTo120, 2);
        var first = Service.CurrentMatch;
        await PlayOut();
        await Settle(2.2);
        var partial = Filler.scoreBlocks2or4PlayersMatch.Select(b => b.scoreValue!.text).ToArray();
        await Shot("first-to-120-between-games");
        Assert.True(Filler.scoreBlocks2or4PlayersMatch.All(b => b.partialSection!.activeSelf));
        Assert.False(Filler.scoreSection3PlayersMatch!.activeSelf);
        Click(Filler.continueRematchButton!);
        await Until("the series' next game", () => Free(SceneConst.MATCH) && Service.CurrentMatch is { State: Enums.MatchState.Evaluate } m && m != first && m.Me!.Hand.Count == 3);
        await Settle(1.5);
        await Shot("first-to-120-next-game");
        Assert.Equal(partial, Service.MultiMatchData.OrderBy(kv => kv.Key).Select(kv => kv.Value.ToString()));
        await LeaveToHome();
    }

    [Vantella.Game.Tests.Match.Table.ChildWindowFact]
    public void TourInThisProcess()
    {
        using var display = XvfbDisplay.Start();
        Assert.True(display.SkipReason is null, display.SkipReason);
        var data = Path.Combine(Path.GetTempPath(), "vantella-endscreens-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var previousData = Environment.GetEnvironmentVariable("VANTELLA_DATA_DIR");
        Environment.SetEnvironmentVariable("VANTELLA_DATA_DIR", data);
        // a device on which the consent choice was made; the trusted clock keeps the device's time
        Preferences.Open(data);
        StartupWorld.StoreConsentChoice(true);
        Preferences.Close();
        ConfigAssets.Clear();
        ConfigAssets.Register("SafeTimeProvider", new Vantella.Service.SafeTime.SafeTimeProvider());
        NetworkStatus.SetOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
        Exception? failure = null;
        var done = false;
        try
        {
            using var host = GameStartup.CreateWindowHost(new WindowHostOptions());
            _host = host;
            host.Started += _ => Run().Forget();
            async Task Run()
            {
                try
                {
                    await Tour();
                    done = true;
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    host.Exit();
                }
            }
            host.Run();
        }
        finally
        {
            Time.timeScale = 1f;
            NetworkStatus.SetOverride(null);
            Environment.SetEnvironmentVariable("VANTELLA_DATA_DIR", previousData);
            Preferences.Close();
            DontDestroyOnLoadManager.DestroyAll();
            Services.RemoveAll(true);
            ConfigAssets.Clear();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        if (failure != null) throw new Exception("the tour failed", failure);
        Assert.True(done, "the window closed before the tour ended");
    }
}
