using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vantella.Benches;
using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.Hosting;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using Vantella.Platform.Tween;
using Vantella.Scenes;
using Vantella.Platform.Tasks;
using Vantella.Service.Match;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.WindowBench;

/// <summary>
/// One game in the real window: the game starts as it does for a player, and once Home is up a
/// single-player game of the chosen table size is opened, as the single-player screen does; the
/// user's cards are clicked as soon as they can be played. Figures go to standard output.
/// </summary>
internal sealed class GameRun
{
    private enum Phase { Opening, Dealing, Settling, Waiting, Playing, Ending, Finished, Done }

    private readonly int _seats;
    private readonly double _seconds, _rest;
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private bool _restTaken, _firstFrameShown;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private WindowHost? _host;
    private Phase _phase = Phase.Opening;
    private double _phaseStart;
    private int _phaseFrames, _phaseRuns;
    private TimeSpan _phaseCpu;
    private long _phaseAllocated;
    private double _lastClick, _lastAdLook;
    private bool _turnStarted, _ended;
    private double _quietSince;
    private int _quietFrames;
    private double _homeSince = double.MaxValue, _openedAt = double.NegativeInfinity;
    private readonly List<string> _lines = new();

    private GameRun(int seats, double seconds, double rest)
    {
        _seats = seats;
        _seconds = seconds;
        _rest = rest;
    }

    /// <summary>Plays one game; the figures the comparison with the bare window reads go to standard
    /// output (see <see cref="Figures"/>): the first frame, the resident memory after <paramref name="rest"/>
    /// seconds at the consent layer and after the game, CPU use waiting and at the finished table.</summary>
    public static int Run(int seats, double seconds, double rest)
    {
        var data = Path.Combine(Path.GetTempPath(), "vantella-window-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Environment.SetEnvironmentVariable("VANTELLA_DATA_DIR", data);
        var run = new GameRun(seats, seconds, rest);
        try { return run.Play(); }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private int Play()
    {
        GameRandom.Seed(7);
        // the bare window's size, whatever the display's
        using var host = GameStartup.CreateWindowHost(new WindowHostOptions { width = 540, height = 960 });
        _host = host;
        host.Started += _ => EngineLoop.AddSystem(FrameStage.EndOfFrame, Step);
        FirstFrame.Watch(host, seconds =>
        {
            _firstFrameShown = true;
            Figures.Write(Figures.FirstFrame, seconds);
        });
        host.Run();
        EngineLoop.RemoveSystem(FrameStage.EndOfFrame, Step);
        Console.WriteLine($"{_seats} seats:");
        foreach (var line in _lines) Console.WriteLine("  " + line);
        return _phase == Phase.Done ? 0 : 1;
    }

    private double Now => _clock.Elapsed.TotalSeconds;

    private double SinceProcessStart => (DateTime.UtcNow - _processStart).TotalSeconds;

    private void Enter(Phase phase)
    {
        _phase = phase;
        _phaseStart = Now;
        _phaseFrames = _host!.framesDrawn;
        _phaseRuns = _host.framesRun;
        _phaseCpu = Process.GetCurrentProcess().TotalProcessorTime;
        _phaseAllocated = GC.GetTotalAllocatedBytes();
    }

    private (double seconds, double fps, double cpu) PhaseFigures()
    {
        double elapsed = Now - _phaseStart;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - _phaseCpu;
        return (elapsed, (_host!.framesDrawn - _phaseFrames) / elapsed, cpu.TotalSeconds / elapsed * 100);
    }

    private double AllocatedPerSecond() => (GC.GetTotalAllocatedBytes() - _phaseAllocated) / 1024.0 / (Now - _phaseStart);

    private double RunsPerSecond() => (_host!.framesRun - _phaseRuns) / (Now - _phaseStart);

    private void Step()
    {
        // nothing of the bench's runs before the first frame is on screen
        if (!_firstFrameShown) return;
        var service = Services.Exists<MatchService>() ? Services.Get<MatchService>() : null;
        if (Now > 240 || (_phase == Phase.Playing && Now - _phaseStart > 120))
        {
            var m = service?.CurrentMatch;
            _lines.Add($"gave up after 4 minutes in phase {_phase} (match state {m?.State}, cards in the user's hand {m?.Me?.Hand.Count}, panel {Services.GetIfRegistered<INavigator>()?.CurrentPanel})");
            if (ClickableCard(service) is { } card)
                _lines.Add($"a click on the user's card {card.Card} lands on {PathOf(EventSystem.current.Raycast(RenderPipeline.worldCamera.WorldToCanvas(card.transform.position)).gameObject)}");
            _host!.Exit();
            return;
        }
        // An ad over the window is closed as a player closes it (the one of the app's launch can come late). It is
        // looked for twice a second, not every frame: the search of the scene would count in the idle figures.
        if (Now - _lastClick > 0.5 && Now - _lastAdLook > 0.5)
        {
            _lastAdLook = Now;
            if (PlayerClicks.CloseAd() is { } ad)
            {
                _lines.Add($"closed an ad ({ad}) in phase {_phase}");
                _lastClick = Now;
                return;
            }
        }
        switch (_phase)
        {
            case Phase.Opening:
                // The window at rest: the consent layer of a fresh device, waiting for the player.
                if (!_restTaken)
                {
                    if (SinceProcessStart < _rest) break;
                    _restTaken = true;
                    Figures.Write(Figures.RestResident, Memory().rss / 1024.0);
                    _lines.Add($"resident memory at rest, {_rest:0} s after the start, at the consent layer: {Memory().rss / 1024.0:0} MB (managed heap {GC.GetTotalMemory(false) / 1048576.0:0} MB)");
                }
                // A fresh device asks for consent first: accepted as a player does.
                if (Now - _lastClick > 1 && PlayerClicks.AcceptConsent()) _lastClick = Now;
                // Home is up and has settled (its own opening done): open the table, again if it did not take.
                var navigator = Services.GetIfRegistered<INavigator>();
                if (navigator?.CurrentPanel != SceneConst.HOME) _homeSince = Now;
                else if (Now - _homeSince > 1 && Now - _openedAt > 5)
                {
                    if (double.IsNegativeInfinity(_openedAt))
                    {
                        _lines.Add($"resident memory at Home, before the game: {Memory().rss / 1024.0:0} MB (managed heap {GC.GetTotalMemory(false) / 1048576.0:0} MB)");
                        _lines.AddRange(MemoryMap.Breakdown());
                        // hooked only now: the bench's own look at the match service is no part of the start
                        MatchService.OnTurnStarted += _ => _turnStarted = true;
                        MatchService.OnMatchEnd += _ => _ended = true;
                    }
                    _openedAt = Now;
                    navigator.OpenAsync(SceneConst.MATCH, new StartMatchCtx(Enums.MatchType.SinglePlayer, Enums.MatchLength.Single, _seats)).Forget();
                }
                if (service?.CurrentMatch != null) Enter(Phase.Dealing);
                break;
            case Phase.Dealing:
                if (!_turnStarted) break;
                var (dealt, dealFps, _) = PhaseFigures();
                _lines.Add($"deal: {dealFps:0.0} frames drawn per second over {dealt:0.0} s ({RunsPerSecond():0.0} frames run per second)");
                Enter(Phase.Settling);
                break;
            case Phase.Settling:
                if (ClickableCard(service) != null && Now - _phaseStart > 5) Enter(Phase.Waiting);
                break;
            case Phase.Waiting:
                if (Now - _phaseStart < _seconds) break;
                var (_, waitFps, waitCpu) = PhaseFigures();
                _lines.Add($"waiting for a click: {waitCpu:0.0}% of a core, {waitFps:0.0} frames drawn per second, {AllocatedPerSecond():0} KB allocated per second");
                Figures.Write(Figures.WaitingCpu, waitCpu);
                Time.timeScale = 4f;
                Enter(Phase.Playing);
                break;
            case Phase.Playing:
                if (_ended) { Time.timeScale = 1f; Enter(Phase.Ending); break; }
                if (Now - _lastClick < 0.15) break;
                var card = ClickableCard(service);
                if (card != null)
                {
                    PointerInput.Click(PointerInput.FromScreen(RenderPipeline.worldCamera.WorldToScreenPoint(card.transform.position)));
                    _lastClick = Now;
                }
                else if (Now - _lastClick > 3)
                {
                    // The four-seat reveal of the partners' cards waits for a click anywhere.
                    PointerInput.Click(new Vector2(ScreenViewport.ReferenceWidth / 2f, ScreenViewport.ReferenceHeight / 2f));
                    _lastClick = Now;
                }
                break;
            case Phase.Ending:
                // The end of the game animates (the end-of-match screen, achievements sliding in one after another,
                // each held still for two seconds on the way): the finished table is measured once no animation
                // runs and a second and a half went by with at most one frame drawn.
                if (_host!.framesDrawn - _quietFrames > 1 || Tweens.TotalActive > 0) (_quietSince, _quietFrames) = (Now, _host.framesDrawn);
                if ((Now - _quietSince > 1.5 && Now - _phaseStart > 3) || Now - _phaseStart > 60)
                {
                    _lines.Add($"the end of the game settled after {Now - _phaseStart:0.0} s" + (Tweens.TotalActive > 0 ? $" with {Tweens.TotalActive} animations still running" : ""));
                    Enter(Phase.Finished);
                }
                break;
            case Phase.Finished:
                if (Now - _phaseStart < _seconds) break;
                var (_, endFps, endCpu) = PhaseFigures();
                _lines.Add($"finished table: {endCpu:0.0}% of a core, {endFps:0.0} frames drawn per second, {AllocatedPerSecond():0} KB allocated per second");
                var (rss, peak) = Memory();
                Figures.Write(Figures.FinishedCpu, endCpu);
                Figures.Write(Figures.FinishedFrames, endFps);
                Figures.Write(Figures.AfterGameResident, rss / 1024.0);
                Figures.Write(Figures.PeakResident, peak / 1024.0);
                _lines.Add($"resident memory after the game: {rss / 1024.0:0} MB (peak {peak / 1024.0:0} MB; managed heap {GC.GetTotalMemory(false) / 1048576.0:0} MB)");
                _lines.AddRange(MemoryMap.Breakdown());
                _lines.Add($"resident after a full collection and a native heap trim: {MemoryMap.ResidentAfterCollection() / 1024.0:0} MB (managed heap {GC.GetTotalMemory(false) / 1048576.0:0} MB)");
                _phase = Phase.Done;
                _host!.Exit();
                break;
        }
    }

    private static string PathOf(GameObject? go)
    {
        var names = new List<string>();
        for (var t = go?.transform; t != null; t = t.parent) names.Insert(0, t.gameObject.name);
        return names.Count == 0 ? "nothing" : string.Join('/', names);
    }

    private static CardController? ClickableCard(MatchService? service)
    {
        var me = service?.CurrentMatch?.Me;
        if (me == null || service!.CurrentMatch!.State != Enums.MatchState.Evaluate) return null;
        var table = GameObject.Find("Table")?.GetComponent<CardManager>();
        return table?.CardControllers.FirstOrDefault(v => v.InputEnabled && v.Card != null && me.Hand.Contains(v.Card));
    }

    /// <summary>Resident and peak resident set in KB.</summary>
    private static (long rss, long peak) Memory()
    {
        long rss = 0, peak = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:")) rss = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            if (line.StartsWith("VmHWM:")) peak = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        return (rss, peak);
    }
}

