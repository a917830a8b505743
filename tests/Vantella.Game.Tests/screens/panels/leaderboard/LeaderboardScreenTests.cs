/*
 * Loads the leaderboard scene and drives its filler through OnEnter, with the game's online data
 * service reading from an in-memory backend. The backend's Scores decide what a read returns, null
 * making it fail, and its Calls record what was asked. Enter steps a few frames after calling the
 * filler so that the read can finish, and the checks then look at the list, the title, the own row
 * and the notice. Screen and backend last for the whole test, so a second Enter acts on what the
 * first one left.
 */
using Vantella.Core;
using Vantella.Game.Tests.PlayerData.Cloud;
using Vantella.Game.Tests.Screens.UIServices.Spinner;
using Vantella.Game.Tests.Screens.Widgets.Recycler;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Vantella.Screens.UIServices;
using Vantella.Service.OnlineData;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Screens.Panels.Leaderboard;

/// <summary>The real "Leaderboard" scene over the online data service with the in-memory backend.</summary>
public sealed class LeaderboardScreenTests : IDisposable
{
    private readonly ScreenWorld _w = new();
    private readonly BackendDouble _backend = new();
    private readonly LeaderboardUIFiller _filler;

    public LeaderboardScreenTests()
    {
        // The factory is set before the service is registered, and the service before the scene is
        // loaded, so the in-memory backend is in place by the time the filler can ask for scores.
        var online = new OnlineDataService { BackendFactory = _ => _backend };
        Services.Register<IOnlineDataService>(online);
        _w.UserData.User.Scores = new List<Score> { new() { LeaderboardType = LeaderboardType.Multiplayer, Points = 25 } };
        _filler = _w.Load<LeaderboardUIFiller>(LeaderboardScene.Register, SceneConst.LEADERBOARD, SceneConst.LEADERBOARD + "Root");
        // OnEnter is called directly, with no page transition to show the content, so it is
        // switched on by hand and given two frames before a test enters.
        _filler.transform.Find(SceneConst.LEADERBOARD + "Canvas")!.Find("Content")!.gameObject.SetActive(true);
        _w.Host.StepFrames(2);
    }

    public void Dispose() => _w.Dispose();

    private static LeaderboardEntry Row(string id, long score) => new() { id = id, Name = "name " + id, sco = score, Pic = "-" };

    private void Enter(Zentaro.Tamboro.Navigation.Core.IPanelContext? context)
    {
        _filler.OnEnter(context);
        _w.Host.StepFrames(3);
    }

    [Fact]
    public void EnteringShowsTheLeaderboardOfTheContextWithTheOwnRowAndAgainWithoutAContext()
    {
        // The player's id sits in the middle row, which gives the own row position "2".
        _backend.Scores = new List<LeaderboardEntry> { Row("a", 90), Row(_w.UserData.User.ID, 25), Row("c", 10) };

        Enter(new LeaderboardCtx(LeaderboardType.Multiplayer));

        Assert.Equal(LeaderboardType.Multiplayer, _filler.LeaderboardType);
        Assert.Equal(3, _filler.scrollerDelegate!.Users.Count);
        Assert.Equal("leaderboard_multi_title", _filler.title!.text);
        Assert.Equal("2", _filler.OwnEntry!.Position);
        Assert.Equal(25, _filler.OwnEntry.Value);
        Assert.Equal("2\u00b0", _filler.myEntry!.position!.text);
        Assert.Contains("GetScores Multiplayer Production 100", _backend.Calls);

        // Clearing the record means the last check can only be met by a new request: entering
        // without a context keeps the board shown before but still reads it again.
        _backend.Calls.Clear();
        Enter(null);
        Assert.Equal(LeaderboardType.Multiplayer, _filler.LeaderboardType);
        Assert.Contains("GetScores Multiplayer Production 100", _backend.Calls);
    }

    [Fact]
    public void AFailedReadLeavesTheScreenAsItWas()
    {
        _backend.Scores = new List<LeaderboardEntry> { Row("a", 90) };
        Enter(new LeaderboardCtx(LeaderboardType.SinglePlayer));
        Assert.Single(_filler.scrollerDelegate!.Users);

        // From here the read fails. The single row left by the first Enter must survive, although
        // another board was asked for.
        _backend.Scores = null;
        Enter(new LeaderboardCtx(LeaderboardType.Lucky));

        Assert.Single(_filler.scrollerDelegate.Users);
        Assert.Equal("name a", _filler.scrollerDelegate.Users[0].Username);
        // the own row still shows who the player is, and one line says why the rankings are missing
        Assert.Equal("Tester", _filler.myEntry!.username!.text);
        Assert.True(_filler.notice!.gameObject.activeSelf);
        Assert.Equal(LeaderboardUIFiller.UnavailableKey, _filler.notice.text);

        // A later read that succeeds must take the notice away again.
        _backend.Scores = new List<LeaderboardEntry> { Row("a", 90) };
        Enter(new LeaderboardCtx(LeaderboardType.SinglePlayer));
        Assert.False(_filler.notice.gameObject.activeSelf);
    }

    [Fact]
    public void WithoutAnOnlineStoreTheOwnRowShowsTheLocalScoreAndOneLineSaysWhyAndNothingIsAnError()
    {
        // The service goes away after the scene was loaded, so its absence is met on entering, not
        // at load time.
        Services.Remove<IOnlineDataService>();
        var lines = new List<(string message, LogType type)>();
        void OnLog(string message, string stack, LogType type) => lines.Add((message, type));
        Application.logMessageReceived += OnLog;
        try
        {
            Enter(new LeaderboardCtx(LeaderboardType.Multiplayer));
        }
        finally
        {
            // The log event is static; without this the handler would stay subscribed after the
            // test and go on collecting lines.
            Application.logMessageReceived -= OnLog;
        }

        Assert.Equal("Tester", _filler.myEntry!.username!.text);
        // 25 is the multiplayer score that the constructor stored for the user.
        Assert.Equal("25", _filler.myEntry.value!.text);
        Assert.True(_filler.notice!.gameObject.activeSelf);
        Assert.Equal(LeaderboardUIFiller.OfflineKey, _filler.notice.text);
        Assert.Empty(_filler.scrollerDelegate!.Users);
        // playing without the store is expected: an information line, no warning, error or exception
        Assert.Contains(lines, l => l.type == LogType.Log && l.message.StartsWith("[LEADERBOARD]"));
        Assert.DoesNotContain(lines, l => l.type != LogType.Log);
    }

    [Fact]
    public void AWrongContextIsReportedAndChangesNothing()
    {
        var lines = new List<string>();
        void OnLog(string message, string stack, LogType type) => lines.Add(message);
        Application.logMessageReceived += OnLog;
        try
        {
            // The context is an object of another type, not null, yet it is reported with the same
            // "CONTEXT IS NULL" line.
            Enter(new NicknameCtxStandIn());
        }
        finally
        {
            Application.logMessageReceived -= OnLog;
        }
        Assert.Contains(lines, l => l.StartsWith("[LEADERBOARD] CONTEXT IS NULL"));
        // The refusal comes before any read, so the backend has seen no call.
        Assert.Empty(_backend.Calls);
    }

    [Fact]
    public void APooledCellOfAnotherKindGivesNoRowAndTheListGoesOn()
    {
        var rows = _filler.scrollerDelegate!;
        var scroller = rows.scroll!;
        // another kind of cell under the rows' identifier, left in the scroller's pool
        var other = new GameObject("Other");
        other.AddComponent<RectTransform>();
        var foreign = other.AddComponent<Vantella.Game.Tests.Screens.Widgets.Recycler.NumberCell>();
        // The pool hands out cells by identifier, so sharing the rows' one lets a cell of the
        // wrong type come back when a leaderboard row is asked for.
        foreign.cellIdentifier = rows.rowTemplate!.cellIdentifier;
        scroller.Delegate = new Vantella.Game.Tests.Screens.Widgets.Recycler.NumberRows(foreign) { Sizes = { 100, 100 } };
        _w.Host.StepFrames(2);
        Assert.Equal(2, scroller.ActiveCellCount);

        // Switching the delegate retires the two foreign cells, and the three rows then ask for
        // cells under the same identifier.
        scroller.Delegate = rows;
        rows.SetUpScroller(new List<LeaderboardEntryData>
        {
            new("1", "first", 30, "-"), new("2", "second", 20, "-"), new("3", "third", 10, "-"),
        });
        _w.Host.StepFrames(2);

        var live = Enumerable.Range(0, scroller.ActiveCellCount).Select(scroller.ActiveCell).ToList();
        // Assert.All passes on an empty list, so this makes sure there are cells to check.
        Assert.NotEmpty(live);
        // Each cell is compared with the row its dataIndex names, whatever its place among the
        // live cells.
        Assert.All(live, cell => Assert.Equal(rows.Users[cell.dataIndex].Username, Assert.IsType<LeaderboardCellView>(cell).username!.text));
    }

    private sealed class NicknameCtxStandIn : Zentaro.Tamboro.Navigation.Core.IPanelContext
    {
    }
}
