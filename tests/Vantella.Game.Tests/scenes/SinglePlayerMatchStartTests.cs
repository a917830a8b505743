/*
 * Starts single-player matches the way the executable does, without a window, and checks both how
 * the match is set up and what stays on the table once it is over. The private world points the
 * data folder, preferences, random source and deck cache at values for the test, records the log
 * and the loaded scenes, and puts the shared state back when disposed. One test stores
 * preferences, opens the match through the navigator and compares the two. The other calls Run,
 * plays the user's hand by clicking cards and then watches the table for five more seconds. The
 * world must exist before services are registered, because its constructor clears them.
 */
using Vantella.Core;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Vantella.Screens.UIServices;
using Vantella.Service.LocalData;
using Vantella.Service.Match;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Play;

/// <summary>
/// The executable's way into a match, headless: the real preferences store in a temporary folder, the
/// real UI services scene, the real navigator and the real "Match" scene.
/// </summary>
public sealed class SinglePlayerMatchStartTests
{
    /// <summary>
    /// Apart from its host and lists, what this changes is shared by the whole process: an
    /// environment variable, the preferences store, the service registry, the random source. Two
    /// worlds alive at once would overwrite each other, so each test holds one in a using
    /// declaration.
    /// </summary>
    private sealed class World : IDisposable
    {
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// The frame is kept with each message so that a test can tell whether two entries belong
        /// to the same event and whether anything was logged after a given moment.
        /// </summary>
        public readonly List<(string message, LogType type, int frame)> Log = new();
        public readonly List<string> ScenesLoaded = new();
        private const string DataDirVariable = "VANTELLA_DATA_DIR";
        private readonly string? _previousData;
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantella-play-" + Guid.NewGuid().ToString("N"));

        public World()
        {
            Directory.CreateDirectory(_dir);
            // Read before it is overwritten, so Dispose can restore it. A null here means the
            // variable was unset, and setting it to null again removes it.
            _previousData = Environment.GetEnvironmentVariable(DataDirVariable);
            Environment.SetEnvironmentVariable(DataDirVariable, _dir);
            Preferences.Open(_dir);
            Services.RemoveAll(false);
            GameRandom.Seed(2024);
            DeckAssets.CacheRootOverride = Path.Combine(_dir, "decks");
            DecksService.ClearLoadedDecks();
            // Subscribed before the scenes are registered, so messages logged by the registration
            // are recorded too.
            Application.logMessageReceived += OnLog;
            SceneManager.sceneLoaded += OnSceneLoaded;
            GameStartup.RegisterScenes();
        }

        private void OnLog(string message, string stack, LogType type) => Log.Add((message, type, Time.frameCount));

        private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => ScenesLoaded.Add(scene.name);

        /// <summary>
        /// Evaluated anew on each enumeration, so it reflects the log at the moment it is read.
        /// Warnings are left out.
        /// </summary>
        public IEnumerable<string> Errors => Log.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.message);

        /// <summary>
        /// The order matters: the handlers go first so that teardown adds nothing to the lists, the
        /// match is left while its service is still registered, and the folder is deleted only
        /// after the preferences in it are closed. The service may be absent if a test failed
        /// early. An IOException from the delete is ignored, so a file still in use does not fail
        /// the test.
        /// </summary>
        public void Dispose()
        {
            Application.logMessageReceived -= OnLog;
            SceneManager.sceneLoaded -= OnSceneLoaded;
            var service = Services.GetIfExists<MatchService>();
            if (service != null && service.CurrentMatch != null) service.LeaveMatch(false);
            // tear down, so the next test builds the configured services (decks, preferences) afresh
            Services.RemoveAll(true);
            DontDestroyOnLoadManager.DestroyAll();
            DeckAssets.CacheRootOverride = null;
            DecksService.ClearLoadedDecks();
            GameRandom.Reseed();
            Host.Dispose();
            Preferences.Close();
            Environment.SetEnvironmentVariable(DataDirVariable, _previousData);
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The null row leaves both preferences unset and so pins the defaults, two players and a
    /// single game. The other rows pin the stored numbers: 0 is Single, 1 is FirstTo120 and 2 is
    /// FirstTo3Wins.
    /// </summary>
    [Theory]
    [InlineData(null, null, 2, Enums.MatchLength.Single, 2)]
    [InlineData(3, 1, 3, Enums.MatchLength.FirstTo120, 0)]
    [InlineData(4, 2, 4, Enums.MatchLength.FirstTo3Wins, 1)]
    [InlineData(2, 0, 2, Enums.MatchLength.Single, 2)]
    public void TheMatchPanelOpensWithTheStoredLengthPlayersAndLevel(int? storedPlayers, int? storedLength,
        int players, Enums.MatchLength length, int level)
    {
        using var world = new World();
        SinglePlayerMatchStart.RegisterServices();
        var preferences = Services.Get<ILocalDataService>();
        Assert.IsType<LocalDataService>(preferences);
        // A null does not match the pattern, so the key stays unwritten rather than being stored
        // as zero. The writes come before the match is opened, which is when they have to be in
        // place.
        if (storedPlayers is int n) preferences.SetInt(Const.NUMBER_OF_PLAYERS_PREF, n);
        if (storedLength is int l) preferences.SetInt(Const.MATCH_LENGTH_PREF, l);
        preferences.SetInt(Const.AI_LEVEL_PREF, level);

        var navigator = SinglePlayerMatchStart.CreateNavigator(SinglePlayerMatchStart.CreateConfiguration());
        world.Host.Run(SinglePlayerMatchStart.OpenMatch(navigator));

        Assert.Same(navigator, Services.Get<INavigator>());
        Assert.Equal(SceneConst.MATCH, navigator.CurrentPanel);
        // Compares the whole list in order: the UI services scene loads before the match scene,
        // and a further or repeated load would fail here.
        Assert.Equal(new[] { UIServicesSceneBuilder.SceneName, MatchSceneBuilder.SceneName }, world.ScenesLoaded);
        Assert.IsType<SoundService>(Services.Get<ISoundService>());
        Assert.IsAssignableFrom<IDecksService>(Services.Get<IDecksService>());

        var match = Services.Get<MatchService>().CurrentMatch;
        Assert.NotNull(match);
        Assert.Equal(Enums.MatchType.SinglePlayer, match.Type);
        Assert.Equal(players, match.NumberOfPlayers);
        Assert.Equal(length, match.Length);
        Assert.Same(match.Players[0], match.Me);
        // the seat across the table plays a level up; the others play the stored level
        for (var seat = 1; seat < players; seat++)
        {
            // With four players at level 1, seats 1 and 3 get MediumAI and seat 2 gets HardAI.
            // With three at level 0, seat 1 gets EasyAI and seat 2 MediumAI. Level 2 has nothing
            // above it, so seat 2 stays at HardAI. With two players there is no seat 2.
            var expected = seat == 2
                ? (level == 0 ? typeof(MediumAI) : typeof(HardAI))
                : level switch { 0 => typeof(EasyAI), 1 => typeof(MediumAI), _ => typeof(HardAI) };
            Assert.IsType(expected, match.Players[seat]);
        }

        world.Host.StepSeconds(2f);
        Assert.Equal(3, match.Me!.Hand.Count);
        Assert.DoesNotContain(world.Errors, e => !e.Contains("IAnalyticsSender") && !e.Contains("IAdsService"));
    }

    [Fact]
    public void AFinishedGameStaysOnTheTableWhenTheEndPanelIsMissing()
    {
        using var world = new World();
        world.Host.Step();
        var run = SinglePlayerMatchStart.Run();
        world.Host.Run(run);
        var navigator = (NavigatorService)Services.Get<INavigator>();
        var service = Services.Get<MatchService>();
        var table = GameObject.Find("Table")!.GetComponent<CardManager>()!;
        var ended = false;
        void OnEnd(Vantella.Service.Match.Match m) => ended = true;
        // The event is static and would keep the handler after the test, so the finally block
        // removes it. A named local function gives both lines the same handler.
        MatchService.OnMatchEnd += OnEnd;
        try
        {
            var clicks = 0;
            // The condition also plays: each poll clicks at most one card and returns true only
            // once the match has ended. Outside the Evaluate state, or while no card in the user's
            // hand accepts input, it passes without a click.
            Assert.True(world.Host.RunUntil(() =>
            {
                if (ended) return true;
                var match = service.CurrentMatch;
                if (match == null || match.State != Enums.MatchState.Evaluate) return false;
                var view = table.CardControllers.FirstOrDefault(v => v && v.gameObject.activeInHierarchy && v.InputEnabled && match.Me!.Hand.Contains(v.Card!));
                if (view != null)
                {
                    PointerInput.Click(RenderPipeline.worldCamera.WorldToCanvas(view.transform.position));
                    clicks++;
                }
                return false;
            }, 600f), "the game did not end");
            // No preferences are stored, so this is a game of two: 40 cards shared by two players
            // make 20 clicks. A click that played nothing would raise the count.
            Assert.Equal(20, clicks);

            var endedAt = Time.frameCount;
            world.Host.StepSeconds(5f);
            Assert.Equal(SceneConst.MATCH, navigator.CurrentPanel);
            Assert.False(navigator.IsNavigating);
            Assert.True(SceneManager.GetSceneByName(MatchSceneBuilder.SceneName).isLoaded);
            Assert.True(table.isActiveAndEnabled);
            Assert.NotNull(service.CurrentMatch);
            Assert.Equal(Enums.MatchState.Evaluate, service.CurrentMatch.State);
            // the refused end panel is reported once (the error and its exception), and nothing repeats afterwards
            var refusals = world.Log.Where(l => l.type != LogType.Log && l.message.Contains(SceneConst.END_MATCH)).ToList();
            Assert.Equal(2, refusals.Count);
            Assert.Single(refusals.Select(l => l.frame).Distinct());
            // The one frame of slack admits messages logged just after the end was noticed.
            // Anything but a plain log entry later than that means something keeps retrying.
            Assert.DoesNotContain(world.Log, l => l.frame > endedAt + 1 && l.type != LogType.Log);
            Assert.DoesNotContain(world.Errors, e => !e.Contains("IAnalyticsSender") && !e.Contains("IAdsService") && !e.Contains(SceneConst.END_MATCH));
        }
        finally
        {
            MatchService.OnMatchEnd -= OnEnd;
        }
    }
}
