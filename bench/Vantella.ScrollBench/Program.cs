using System.Diagnostics;
using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Vantella.Service.OnlineData;

// Frame CPU time of the leaderboard page while its list scrolls through many rows: the real "Leaderboard"
// scene, headless, its recycling list filled with --rows rows and scrolled by --step canvas units a frame,
// top to bottom and back. Each frame is the engine's tick plus the layout of the page, as the window does it.
var rows = Arg("--rows", 1000);
var step = Arg("--step", 37);
var passes = Arg("--passes", 3);

Vantella.Platform.Engine.Debug.WriteToConsole = false;
using var host = new HeadlessHost();
LeaderboardScene.Register();
_ = SceneManager.LoadSceneAsync(SceneConst.LEADERBOARD, LoadSceneMode.Additive);
host.StepFrames(2);
var root = GameObject.Find(SceneConst.LEADERBOARD + "Root") ?? throw new InvalidOperationException("the leaderboard scene did not load");
var filler = root.GetComponent<LeaderboardUIFiller>()!;
var content = root.transform.Find(SceneConst.LEADERBOARD + "Canvas")!.Find("Content")!;
content.gameObject.SetActive(true);
host.StepFrames(2);
var list = filler.scrollerDelegate!;
var scroller = list.scroll!;
list.SetUpScroller(Enumerable.Range(1, rows)
    .Select(i => new LeaderboardEntryData(i.ToString(), "Player " + i, 1_000_000 - i * 7, "-")).ToList());
host.StepFrames(2);
var page = (RectTransform)content;

var times = new List<double>();
var maxCells = 0;
var clock = new Stopwatch();
var gcBefore = GC.CollectionCount(0);
var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
var end = scroller.GetScrollPositionForCellViewIndex(scroller.CellTableLength - 1, Vantella.Core.UI.RecyclerScroller.CellViewPositionEnum.Before);
for (var pass = 0; pass < passes; pass++)
{
    var down = pass % 2 == 0;
    for (var position = 0f; position <= end; position += step)
    {
        scroller.ScrollPosition = down ? position : end - position;
        clock.Restart();
        host.Step();
        LayoutRebuilder.ForceRebuildLayoutImmediate(page);
        clock.Stop();
        times.Add(clock.Elapsed.TotalMilliseconds);
        maxCells = Math.Max(maxCells, scroller.ActiveCellCount + scroller.RecycledCellCount);
    }
}
var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
times.Sort();
double Quantile(double q) => times[Math.Min(times.Count - 1, (int)Math.Ceiling(q * times.Count) - 1)];
Console.WriteLine($"leaderboard scroll: {rows} rows, {times.Count} frames of {step} units, {passes} passes");
Console.WriteLine($"frame CPU ms: median {Quantile(0.5):F3}, p99 {Quantile(0.99):F3}, max {times[^1]:F3}");
Console.WriteLine($"row objects at most: {maxCells}; allocated {allocated / Math.Max(1, times.Count)} bytes a frame; gen-0 collections {GC.CollectionCount(0) - gcBefore}");
return 0;

int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}
