/*
 * Plays one seeded two-seat game in a real window and checks the screenshots taken on the way. The
 * outer test only starts a child process, where PlayInThisProcess runs the window host. Once the
 * host has started, services are registered, the match scene is loaded and its panel entered; from
 * then on EveryFrame watches the game, clicks the user's cards and asks for captures. Capture and
 * the FrameDrawn handler hand a shot over through the shared pending name. The images are written
 * and examined after the host has stopped and the static state has been put back.
 */
using System.Numerics;
using Vantella.Core;
using Vantella.Game.Tests.Framework.Navigation;
using Vantella.Game.Tests.Integrations.Analytics;
using Vantella.Game.Tests.Match.Flow;
using Vantella.Game.Tests.PlayerData.LocalData;
using Vantella.Game.Tests.PlayerData.User;
using Vantella.Game.Tests.Window;
using Vantella.Platform.Engine;
using Vantella.Platform.Hosting;
using Vantella.Platform.Render;
using Vantella.Platform.Tasks;
using Vantella.Platform.UI;
using Vantella.Screens.UIServices;
using Vantella.Service.Ads;
using Vantella.Service.LocalData;
using Vantella.Service.Match;
using Vantella.Service.UserData;
using Xunit.Abstractions;
using Zentaro.Analytics;
using Zentaro.Localization;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Match.Table;

/// <summary>Runs only inside the child test process that <see cref="MatchWindowTests"/> starts.</summary>
public sealed class ChildWindowFactAttribute : FactAttribute
{
    public const string Variable = "VANTELLA_MATCH_WINDOW_CHILD";

    /// <summary>
    /// Skip is set while the attribute is constructed, so a normal run lists the test but does not
    /// execute it. Any value other than exactly "1" skips as well.
    /// </summary>
    public ChildWindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1") Skip = "runs in its own process, started by the match window test";
    }
}

/// <summary>
/// Plays a whole two-seat single-player game in the real window: the "Match" panel is entered with a
/// start record, the user's cards are clicked at their places on screen, and screenshots of the deal,
/// the middle of the game and the last trick go to artifacts/screenshots.
/// </summary>
public sealed class MatchWindowTests
{
    private readonly ITestOutputHelper _output;
    public MatchWindowTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Pixels holds four bytes for each pixel, row after row, with red, green and blue first. Marks
    /// are positions in the same picture, computed when the shot was requested.
    /// </summary>
    private sealed class Shot
    {
        public byte[]? Pixels;
        public int Width, Height;
        public List<(string what, Vector2 pixel)> Marks = new();
    }

    /// <summary>
    /// A process holds one window over its life (the graphics and windowing libraries do not take a
    /// second one well), so the game is played in a test process of its own.
    /// </summary>
    [WindowFact]
    public void AWholeGameIsPlayedInTheWindowByClickingTheUsersCards()
    {
        ChildWindowProcess.Run(typeof(MatchWindowTests), nameof(PlayInThisProcess), _output, TimeSpan.FromMinutes(6));
    }

    [ChildWindowFact]
    public void PlayInThisProcess()
    {
        using var display = XvfbDisplay.Start();
        // A display that cannot start fails the child test instead of skipping it.
        Assert.True(display.SkipReason is null, display.SkipReason);

        var local = new FakeLocalData();
        local.SetInt(Const.ANIMATIONS_PREF, 2);
        var navigator = new NavigatorDouble();
        var shots = new Dictionary<string, Shot>();
        // Non-null from the moment Capture asks for a shot until the next drawn frame has been
        // read back. Meanwhile EveryFrame makes no click, so the picture shows the situation the
        // marks were computed for.
        string? pending = null;
        var pendingMarks = new List<(string, Vector2)>();
        var clicks = 0;
        // Goes up once for each card collected, not once for each trick: a two-seat trick adds 2.
        var tricksCollected = 0;
        var playedOnTable = 0;
        var lastPlayAt = 0f;
        var failure = (Exception?)null;
        var finished = false;
        // A fresh folder name for each run keeps the deck cache apart from other runs; the finally
        // block deletes it.
        var cache = Path.Combine(Path.GetTempPath(), "vantella-window-decks-" + Guid.NewGuid().ToString("N"));
        CardManager? table = null;
        MatchService? service = null;

        var host = new WindowHost(new WindowHostOptions { title = "Vantella match test" });
        void OnCard(Card c, bool last, Enums.CardMovement m)
        {
            if (m == Enums.CardMovement.CollectingWin && c.Owner != null) tricksCollected++;
            if (m == Enums.CardMovement.OnTable) { playedOnTable++; lastPlayAt = Time.time; }
        }
        // The services and the deck assets are registered before the scene is loaded. The table
        // and the match service are looked up only when loading has completed; until then both
        // variables are null and EveryFrame returns early.
        host.Started += _ =>
        {
            Services.RemoveAll(false);
            GameRandom.Seed(77);
            Services.RegisterInstance<ILocalDataService>(local);
            Services.RegisterInstance<IUserDataService>(new FakeUserData());
            Services.RegisterInstance<INavigator>(navigator);
            Services.RegisterInstance<IMusicService>(new MusicDouble());
            Services.RegisterInstance<IAdsService>(new AdsDouble());
            Services.RegisterInstance<IToastService>(new ToastDouble());
            Services.RegisterInstance<IAnalyticsSender>(new AnalyticsDouble());
            Services.RegisterInstance<ILocalization>(new KeyLocalization());
            Services.RegisterInstance<ISoundService>(new SoundDouble());
            DeckAssets.CacheRootOverride = cache;
            DeckAssets.Register();
            DecksService.ClearLoadedDecks();
            Services.Register<IDecksService>(new DecksService());
            OfflineMatch.BotFactory = (seat, level) => new EasyAI((1000 + seat).ToString());
            // Game time runs four times as fast. The scale is static, so the finally block sets it
            // back to 1.
            Time.timeScale = 4f;
            MatchSceneBuilder.Register();
            SceneManager.LoadSceneAsync(MatchSceneBuilder.SceneName, LoadSceneMode.Additive).completed += _ =>
            {
                service = Services.Get<MatchService>();
                table = GameObject.Find("Table")!.GetComponent<CardManager>();
                var panel = GameObject.Find(SceneConst.MATCH)!.GetComponent<Panel>()!;
                panel.Enter(new StartMatchCtx(Enums.MatchType.SinglePlayer, Enums.MatchLength.Single, 2), new NavigationArgs()).Forget();
            };
            PlayerBase.OnCardPlayed += OnCard;
        };

        var xdotool = Xdotool.Find();
        _output.WriteLine(xdotool is null ? "xdotool is not installed: the cards are clicked through the engine's pointer input"
            : "the cards are clicked with xdotool, press and release 0 ms apart");
        var lastClickFrame = -1000;
        host.FrameDrawn += h =>
        {
            if (pending != null)
            {
                shots[pending] = new Shot { Pixels = h.ReadBackBuffer(), Width = h.backBufferSize.X, Height = h.backBufferSize.Y, Marks = pendingMarks.ToList() };
                pending = null;
            }
        };

        // Only frames that differ from the last drawn one are drawn: the test looks at every frame run.
        void EveryFrame()
        {
            var h = host;
            // This test comes before the one for pending, so a shot that is never drawn cannot
            // keep the loop going: after 60 * 240 = 14400 frames the host exits anyway.
            if (finished || failure != null || h.framesRun > 60 * 240) { h.Exit(); return; }
            if (pending != null) return;
            try
            {
                var match = service?.CurrentMatch;
                if (navigator.Opened.Any(o => o.panel == SceneConst.END_MATCH)) { finished = true; return; }
                if (match == null || table == null) return;
                // All 40 cards have been played, and the wait of 1.3 animation times gives the
                // last one time to land. The branch stands above the Evaluate check because it
                // must not depend on the match returning to that state after the last card.
                if (!shots.ContainsKey("end") && playedOnTable == 40 && Time.time >= lastPlayAt + CardManager.SelectedAnimTime * 1.3f)
                {
                    Capture("end", table, match);
                    return;
                }
                if (match.State != Enums.MatchState.Evaluate) return;
                var me = match.Me!;
                // Two seats with three cards each leave 40 - 6 = 34 cards in the deck, which holds
                // only right after the deal.
                if (!shots.ContainsKey("deal") && service!.Deck?.CardsLeft == 34 && me.Hand.Count == 3)
                {
                    Capture("deal", table, match);
                    return;
                }
                // Twenty collected cards are ten tricks, half the game. Asking for three cards in
                // hand waits until the user has drawn again.
                if (!shots.ContainsKey("mid") && tricksCollected >= 20 && me.Hand.Count == 3)
                {
                    Capture("mid", table, match);
                    return;
                }
                var view = table.CardControllers.FirstOrDefault(v => v.InputEnabled && me.Hand.Contains(v.Card!));
                if (view == null) return;
                // A click that reached the game is seen within a few frames; one that did not is clicked again (and counted).
                if (h.framesRun - lastClickFrame < 30) return;
                var pixel = RenderPipeline.worldCamera.WorldToScreenPoint(view.transform.position);
                // xdotool needs desktop coordinates, so the window's client origin is added to the
                // pixel. The engine's own input takes the point converted from screen space
                // instead.
                if (xdotool is not null) xdotool.Click(h.Window.ClientBounds.X + (int)pixel.X, h.Window.ClientBounds.Y + (int)pixel.Y);
                else PointerInput.Click(PointerInput.FromScreen(pixel));
                lastClickFrame = h.framesRun;
                clicks++;
            }
            catch (Exception e) { failure = e; }
        }
        host.Started += _ => EngineLoop.AddSystem(FrameStage.EndOfFrame, EveryFrame);

        // Computes the marks first, then sets pending and requests a redraw, since a frame without
        // changes would not be drawn and the shot would never arrive. Trump and counter are marked
        // only while they are shown.
        void Capture(string name, CardManager t, Vantella.Service.Match.Match match)
        {
            pendingMarks.Clear();
            foreach (var v in t.RemappedHandSockets[0].Hand)
                pendingMarks.Add(("user card", RenderPipeline.worldCamera.WorldToScreenPoint(v.transform.position + new Vector3(-0.55f, 1.45f, 0))));
            // Once a player has drawn the trump card it lies in a hand, so its place beside the
            // deck is no longer marked.
            if (t.TrumpController != null && t.TrumpController.gameObject.activeInHierarchy && match.Players.All(p => !p.Hand.Contains(t.TrumpController.Card!)) && t.Deck!.deckFrame!.gameObject.activeSelf)
                pendingMarks.Add(("trump", RenderPipeline.worldCamera.WorldToScreenPoint(t.TrumpController.transform.position + new Vector3(-0.6f, 0, 0))));
            foreach (var seat in t.RemappedHandSockets)
                pendingMarks.Add(("seat", ScreenViewport.CanvasToScreen(new Vector2(seat.userIcon!.transform.position.X, seat.userIcon.transform.position.Y - 38))));
            if (t.Deck!.cardCounter!.gameObject.activeInHierarchy && t.Deck.deckFrame!.gameObject.activeSelf)
                pendingMarks.Add(("counter " + t.Deck.CounterText, ScreenViewport.CanvasToScreen(new Vector2(t.Deck.cardCounter.transform.position.X, t.Deck.cardCounter.transform.position.Y))));
            pending = name;
            host.RequestRedraw();
        }

        try
        {
            host.Run();
        }
        finally
        {
            // The handlers and settings removed here are static and would outlive this run. The
            // host is disposed before the services are removed and the cache folder is deleted; an
            // IOException from the deletion is swallowed so that it cannot hide the test's own
            // result.
            EngineLoop.RemoveSystem(FrameStage.EndOfFrame, EveryFrame);
            PlayerBase.OnCardPlayed -= OnCard;
            OfflineMatch.BotFactory = null;
            Time.timeScale = 1f;
            DeckAssets.CacheRootOverride = null;
            host.Dispose();
            Services.RemoveAll(false);
            try { if (Directory.Exists(cache)) Directory.Delete(cache, true); } catch (IOException) { }
        }
        _output.WriteLine($"frames run {host.framesRun}, drawn {host.framesDrawn}, game time {Time.time:0.0} s");
        if (failure != null) throw failure;
        Assert.True(finished, $"the game did not end in the window ({clicks} clicks, shots: {string.Join(",", shots.Keys)})");
        // The user plays half of the 40 cards. A click that had to be repeated is counted too, so
        // a lost one shows up as 21 or more.
        Assert.Equal(20, clicks);

        var folder = ArtifactsFolder();
        foreach (var name in new[] { "deal", "mid", "end" })
        {
            Assert.True(shots.ContainsKey(name), "no screenshot of " + name);
            var shot = shots[name];
            var texture = new Texture2D(shot.Width, shot.Height);
            texture.LoadRawTextureData(shot.Pixels!);
            var path = Path.Combine(folder, $"match-{name}.png");
            // The picture is saved before its marks are checked, so it is there to look at when a
            // check fails.
            File.WriteAllBytes(path, texture.EncodeToPNG());
            _output.WriteLine("screenshot: " + path);
            CheckMarks(name, shot);
        }
        // CheckMarks looks only at marks that were recorded; without these two lines a hidden
        // trump or counter would go unnoticed.
        Assert.Contains(shots["deal"].Marks, m => m.what == "trump");
        Assert.Contains(shots["deal"].Marks, m => m.what.StartsWith("counter "));
    }

    /// <summary>Checks that each marked thing is drawn: a card's paper, the seat frame's white, the counter's white digits.</summary>
    private static void CheckMarks(string name, Shot shot)
    {
        foreach (var (what, pixel) in shot.Marks)
        {
            var bright = 0;
            var colours = new HashSet<int>();
            for (var dy = -12; dy <= 12; dy++)
                for (var dx = -12; dx <= 12; dx++)
                {
                    int x = (int)pixel.X + dx, y = (int)pixel.Y + dy;
                    // Samples outside the picture are left out. A mark that lies wholly outside
                    // collects no bright pixel and fails below.
                    if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
                    var i = (y * shot.Width + x) * 4;
                    int r = shot.Pixels![i], g = shot.Pixels[i + 1], b = shot.Pixels[i + 2];
                    if (r > 200 && g > 200 && b > 190) bright++;
                    // Keeps the upper four bits of each channel, so slight shading does not count
                    // as a new colour: 255, 128, 0 becomes 0xF80. A user card needs at least three
                    // such colours, which blank paper would not give.
                    colours.Add(r >> 4 << 8 | g >> 4 << 4 | b >> 4);
                }
            Assert.True(bright > 8, $"{name}: no {what} drawn at {pixel} ({bright} bright pixels)");
            if (what == "user card") Assert.True(colours.Count > 2, $"{name}: the {what} at {pixel} shows no picture");
        }
    }

    private static string ArtifactsFolder() => ChildWindowProcess.ScreenshotFolder();
}
