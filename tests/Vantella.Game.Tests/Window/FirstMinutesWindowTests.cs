using System.Globalization;
using System.Numerics;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.Match.Table;
using Vantella.Game.Tests.Scenes;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.Hosting;
using Vantella.Platform.Sdk.Ads;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Vantella.Service.SafeTime;
using Xunit.Abstractions;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Window;

/// <summary>
/// What a player meets in the first minutes, in the real window at the size it has on a 768-pixel display
/// (389 x 691), driven by the real mouse and keyboard through xdotool: the app-launch interstitial (of a start
/// 16 hours after the last) closed with Escape, the achievements scrolled to the last one by drags and the
/// wheel, the statistics' second page reached by a drag and the wheel, and the settings' carousels, which open
/// on the stored deck and table, centre what a drag or the wheel chooses and store it. Screenshots go to
/// artifacts/screenshots (first-minutes-*).
/// </summary>
public sealed class FirstMinutesWindowTests
{
    private readonly ITestOutputHelper _output;

    public FirstMinutesWindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void ANewPlayerScrollsTheListsAndTurnsTheCarouselsWithTheMouse() =>
        ChildWindowProcess.Run(typeof(FirstMinutesWindowTests), nameof(TourInThisProcess), _output, TimeSpan.FromMinutes(5));

    private const int Width = 389, Height = 691;

    [ChildWindowFact]
    public void TourInThisProcess()
    {
        using var display = XvfbDisplay.Start();
        Assert.True(display.SkipReason is null, display.SkipReason);
        Assert.True(Xdotool.Find() != null, "xdotool is missing; ./test.sh installs it");
        var data = Path.Combine(Path.GetTempPath(), "vantella-first-minutes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // a player who chose consent before and last started the game 20 hours ago
        Preferences.Open(data);
        StartupWorld.StoreConsentChoice(true);
        Preferences.SetString(Const.APP_LAUNCH_PREF, DateTime.UtcNow.AddHours(-20).ToString(CultureInfo.CurrentCulture));
        Preferences.Save();
        Preferences.Close();
        ConfigAssets.Clear();
        ConfigAssets.Register("SafeTimeProvider", new SafeTimeProvider());
        var previousData = Environment.GetEnvironmentVariable("VANTELLA_DATA_DIR");
        Environment.SetEnvironmentVariable("VANTELLA_DATA_DIR", data);
        Exception? failure = null;
        try
        {
            using var host = GameStartup.CreateWindowHost(new WindowHostOptions { width = Width, height = Height });
            host.Started += _ => new Thread(() =>
            {
                try { new Tour(display.Display!, _output).Run(); }
                catch (Exception e) { failure = e; }
                finally { EngineLoop.Post(host.Exit); }
            }) { IsBackground = true, Name = "tour" }.Start();
            host.Run();
        }
        finally
        {
            Environment.SetEnvironmentVariable("VANTELLA_DATA_DIR", previousData);
            Preferences.Close();
            DontDestroyOnLoadManager.DestroyAll();
            Services.RemoveAll(true);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        if (failure != null) throw new Xunit.Sdk.XunitException("the tour failed: " + failure);
    }

    /// <summary>The player's steps, on a thread of their own: the input goes through the X server, what the game
    /// shows is read on its main thread between frames.</summary>
    private sealed class Tour
    {
        private readonly GameWindow _window;
        private readonly ITestOutputHelper _output;

        public Tour(string display, ITestOutputHelper output)
        {
            _window = new GameWindow(display, Environment.ProcessId);
            _output = output;
        }

        /// <summary>Runs <paramref name="read"/> on the game's main thread at its next frame.</summary>
        private static T OnMain<T>(Func<T> read)
        {
            var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            EngineLoop.Post(() =>
            {
                try { done.SetResult(read()); }
                catch (Exception e) { done.SetException(e); }
            });
            if (!done.Task.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("the game's main thread did not answer");
            return done.Task.Result;
        }

        private static void Until(Func<bool> condition, string what, double seconds = 20)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (!OnMain(condition))
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("waited in vain: " + what);
                Thread.Sleep(100);
            }
        }

        private static INavigator Navigator => Services.Get<INavigator>();

        private static bool On(string panel) => Services.GetIfRegistered<INavigator>() is { IsNavigating: false } n && n.CurrentPanel == panel;

        /// <summary>The bottom and top of a rectangle on the canvas.</summary>
        private static (float min, float max) Heights(RectTransform rect)
        {
            var corners = new Vector3[4];
            rect.GetWorldCorners(corners);
            return (corners.Min(c => c.Y), corners.Max(c => c.Y));
        }

        private static Vector2 Centre(Component widget) => PointerInput.CenterOf((RectTransform)widget.transform);

        private static T Find<T>(string root) where T : Component => GameObject.Find(root)!.GetComponentInChildren<T>(true)!;

        private void Shot(string name)
        {
            var path = Path.Combine(ChildWindowProcess.ScreenshotFolder(), $"first-minutes-{name}.png");
            _window.Capture().Save(path);
            _output.WriteLine("screenshot: " + path);
        }

        public void Run()
        {
            Assert.True(_window.Find(TimeSpan.FromSeconds(60)), "the game's window did not appear");
            Assert.Equal((Width, Height), (_window.W, _window.H));
            CloseTheAdWithEscape();
            ScrollTheAchievementsToTheEnd();
            TurnTheStatisticsPages();
            TurnTheSettingsCarousels();
        }

        /// <summary>The interstitial of this start covers Home; Escape closes it and opens nothing under it.</summary>
        private void CloseTheAdWithEscape()
        {
            Until(() => IronSource.Agent.IsInterstitialShowing && On(SceneConst.HOME), "the app-launch interstitial over Home", 60);
            Thread.Sleep(800);
            Shot("interstitial");
            _window.Key("Escape");
            Until(() => !IronSource.Agent.IsInterstitialShowing, "Escape to close the interstitial", 5);
            Thread.Sleep(1000);
            Assert.Equal(SceneConst.HOME, OnMain(() => Navigator.CurrentPanel));
            Shot("home");
        }

        /// <summary>Opens a page from the bottom bar with a click and waits until it has come in.</summary>
        private void OpenFromTheBar(Func<MainRowController, Button> button, string panel)
        {
            if (!OnMain(() => On(SceneConst.HOME)))
            {
                _window.Key("Escape");
                Until(() => On(SceneConst.HOME), "back to Home");
                Thread.Sleep(1000);
            }
            _window.Click(OnMain(() => Centre(button(Find<MainRowController>("MainRow")))));
            Until(() => On(panel), "the page " + panel);
            Thread.Sleep(700);
        }

        private void ScrollTheAchievementsToTheEnd()
        {
            OpenFromTheBar(row => row.achievementButton!, SceneConst.ACHIEVEMENTS);
            var (view, count) = OnMain(() =>
            {
                var filler = Find<AchievementsUIFiller>(SceneConst.ACHIEVEMENTS + "Root");
                return ((RectTransform)filler.achievementsParent!.parent!, filler.achievementsParent!.childCount);
            });
            Assert.Equal(23, count);
            float ContentY() => OnMain(() => ((RectTransform)view.GetChild(0)).anchoredPosition.Y);
            // the last tile lies wholly inside the list's view
            bool LastSeen()
            {
                var tiles = (RectTransform)view.GetChild(0);
                var last = (RectTransform)tiles.GetChild(tiles.childCount - 1);
                var (vMin, vMax) = Heights(view);
                var (tMin, tMax) = Heights(last);
                return tMin >= vMin - 1 && tMax <= vMax + 1;
            }
            var middle = OnMain(() => PointerInput.CenterOf(view));
            var start = ContentY();
            // a slow drag up, then a fast one: the list follows each
            _window.Drag(middle - new Vector2(0, 300), middle + new Vector2(0, 200), 12, TimeSpan.FromMilliseconds(60));
            Thread.Sleep(900);
            var afterSlow = ContentY();
            Assert.True(afterSlow > start + 300, $"a slow drag moved the list from {start} to {afterSlow}");
            _window.Drag(middle - new Vector2(0, 300), middle + new Vector2(0, 200), 4, TimeSpan.FromMilliseconds(15));
            Thread.Sleep(900);
            var afterFast = ContentY();
            Assert.True(afterFast > afterSlow + 300 || OnMain(LastSeen), $"a fast drag moved the list from {afterSlow} to {afterFast}");
            // the wheel turned towards the player takes it on to the last achievement
            for (var turn = 0; turn < 60 && !OnMain(LastSeen); turn++)
            {
                _window.Wheel(middle, -3);
                Thread.Sleep(150);
            }
            Assert.True(OnMain(LastSeen), "the wheel did not bring the last achievement into view");
            Thread.Sleep(800);
            Shot("achievements-last");
            // and away from the player it goes back up
            var atEnd = ContentY();
            _window.Wheel(middle, 5);
            Thread.Sleep(500);
            Assert.True(ContentY() < atEnd - 100, "the wheel away from the player did not move the list back");
        }

        private void TurnTheStatisticsPages()
        {
            OpenFromTheBar(row => row.statisticButton!, SceneConst.STATISTICS);
            var pages = OnMain(() => Find<StatisticsController>(SceneConst.STATISTICS + "Root").snapScrollRect!);
            var middle = OnMain(() => PointerInput.CenterOf(pages.scrollRect!.viewport!));
            Assert.Equal(0, OnMain(() => pages.CurrentElementIndex));
            _window.Drag(middle + new Vector2(250, 0), middle - new Vector2(250, 0), 8, TimeSpan.FromMilliseconds(30));
            Until(() => pages.CurrentElementIndex == 1 && MathF.Abs(OffCentre(pages)) < 2, "a drag to the online page");
            Thread.Sleep(500);
            Shot("statistics-online");
            _window.Wheel(middle, 1);
            Until(() => pages.CurrentElementIndex == 0 && MathF.Abs(OffCentre(pages)) < 2, "the wheel back to the first page");
            _window.Wheel(middle, -1);
            Until(() => pages.CurrentElementIndex == 1 && MathF.Abs(OffCentre(pages)) < 2, "the wheel on to the online page");
        }

        /// <summary>How far the carousel's chosen element sits from the middle of its view, in canvas units.</summary>
        private static float OffCentre(SnapScrollRect carousel) =>
            PointerInput.CenterOf(carousel.elements[carousel.CurrentElementIndex]).X - PointerInput.CenterOf(carousel.scrollRect!.viewport!).X;

        private static string? Stored(string key) => OnMain(() => Services.Get<Vantella.Service.LocalData.ILocalDataService>().GetString(key, ""));

        private static int StoredTable() => OnMain(() => Services.Get<Vantella.Service.LocalData.ILocalDataService>().GetInt(Const.SELECTED_TABLE_PREF, -1));

        private void TurnTheSettingsCarousels()
        {
            _window.Key("Escape");
            Until(() => On(SceneConst.HOME), "back to Home");
            Thread.Sleep(1500);
            _window.Click(OnMain(() => Centre(GameObject.Find("SettingsCard")!.GetComponent<RectTransform>()!)));
            // at once: the stored deck and table stand in the middle as the page comes in
            Until(() => On(SceneConst.SETTINGS), "the settings page", 10);
            var settings = OnMain(() => Find<SettingsController>(SceneConst.SETTINGS + "Root"));
            var (decks, tables) = (settings.deckScroll!, settings.tableScroll!);
            Until(() => decks.CurrentElementIndex == 0 && MathF.Abs(OffCentre(decks)) < 2 && MathF.Abs(OffCentre(tables)) < 2,
                "the carousels on the stored choices", 0.6);
            Thread.Sleep(600);
            Shot("settings");
            var deckRow = OnMain(() => PointerInput.CenterOf(decks.scrollRect!.viewport!));
            var tableRow = OnMain(() => PointerInput.CenterOf(tables.scrollRect!.viewport!));

            // a drag to the left: the next deck comes to the middle; not at hand yet, it offers its download
            _window.Drag(deckRow + new Vector2(200, 0), deckRow - new Vector2(200, 0), 8, TimeSpan.FromMilliseconds(30));
            Until(() => decks.CurrentElementIndex == 1 && MathF.Abs(OffCentre(decks)) < 2, "a drag to the next deck");
            Thread.Sleep(500);
            Shot("settings-deck-download");
            Assert.Equal("Napoletane", Stored("DECK"));
            _window.Click(OnMain(() => Centre(decks.elements[1].GetComponent<DeckUI>()!.downloadButton!)));
            Until(() => Services.Get<Vantella.Service.LocalData.ILocalDataService>().GetString("DECK", "") == "Francesi", "the downloaded deck stored", 15);
            // back and forth: each deck at hand is taken as it comes to the middle
            _window.Drag(deckRow - new Vector2(200, 0), deckRow + new Vector2(200, 0), 8, TimeSpan.FromMilliseconds(30));
            Until(() => decks.CurrentElementIndex == 0 && MathF.Abs(OffCentre(decks)) < 2, "a drag back to the first deck");
            Assert.Equal("Napoletane", Stored("DECK"));
            _window.Wheel(deckRow, -1);
            Until(() => decks.CurrentElementIndex == 1 && MathF.Abs(OffCentre(decks)) < 2, "the wheel to the next deck");
            Assert.Equal("Francesi", Stored("DECK"));

            _window.Drag(tableRow + new Vector2(200, 0), tableRow - new Vector2(200, 0), 8, TimeSpan.FromMilliseconds(30));
            Until(() => tables.CurrentElementIndex == 1 && MathF.Abs(OffCentre(tables)) < 2, "a drag to the next table");
            Assert.Equal(1, StoredTable());
            _window.Wheel(tableRow, -1);
            Until(() => tables.CurrentElementIndex == 2 && MathF.Abs(OffCentre(tables)) < 2, "the wheel to the table after");
            Assert.Equal(2, StoredTable());
            Thread.Sleep(800);
            Shot("settings-chosen");
        }
    }
}
