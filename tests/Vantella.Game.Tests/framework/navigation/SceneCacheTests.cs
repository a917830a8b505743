/*
 * Checks which scenes stay loaded as panels open, and how preloading reports its progress, shares
 * its work and fails. Each test fills in Config before NavWorld.Start, since Start may already
 * preload, and most then use OpenAll to reach a known state with empty traces. Unloads can go on
 * after a navigation's task has completed, so tests call Settle before they look at what was
 * unloaded. Results are read from IsLoaded, the cache names, SceneTrace and Builds, which tells a
 * reload from a reuse.
 */
using Vantella.Platform.Engine;
using Zentaro.Tamboro.Navigation.Core;
using static Zentaro.Tamboro.Navigation.Core.Stackability;

namespace Vantella.Game.Tests.Framework.Navigation;

/// <summary>Loading, the least-recently-used scene cache, the unloads after each step, and preloading.</summary>
public sealed class SceneCacheTests : IDisposable
{
    private readonly NavWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void CacheSizeZero_UnloadsEachSceneOnceNoneOfItsPanelsIsVisible()
    {
        _w.Config.sceneCacheSize = 0;
        _w.Panel("A", "S1").Panel("B", "S2").Start();
        _w.OpenAll("A");
        Assert.True(_w.IsLoaded("S1"));

        _w.Run(_w.Nav.OpenAsync("B"));
        _w.Settle();

        Assert.False(_w.IsLoaded("S1"));
        Assert.True(_w.IsLoaded("S2"));
        // The new scene is loaded before the old one is unloaded, so the order matters here as
        // well as the content.
        Assert.Equal(new[] { "loaded S2", "unloaded S1" }, _w.SceneTrace);
    }

    [Fact]
    public void ASceneUsedAgain_BecomesTheMostRecentAndIsKept()
    {
        _w.Config.sceneCacheSize = 2;
        _w.Panel("A", "S1").Panel("B", "S2").Panel("C", "S3").Start();
        // Opening A again moves S1 behind S2 in the cache. C then makes the order S2, S1, S3, one
        // more than the size of 2, and S2 goes as the least recently used.
        _w.OpenAll("A", "B", "A");

        _w.Run(_w.Nav.OpenAsync("C"));
        _w.Settle();

        Assert.True(_w.IsLoaded("S1"));
        Assert.False(_w.IsLoaded("S2"));
        Assert.Equal(new[] { "S1", "S3" }, _w.Nav.SceneCacheNames);
        // One build shows that the second opening of A reused the loaded scene.
        Assert.Equal(1, _w.Builds["S1"]);
    }

    [Fact]
    public void ASceneWithAVisiblePanel_IsNeverUnloaded_TheCacheStaysAboveItsSize()
    {
        _w.Config.sceneCacheSize = 0;
        // S is stackable, so A stays visible beneath it and both scenes are in use, two entries
        // against a size of 0. C is not stackable and hides both, which frees them.
        _w.Panel("A", "S1").Panel("S", "S2", STACKABLE).Panel("C", "S3").Start();
        _w.OpenAll("A", "S");

        Assert.True(_w.IsLoaded("S1"));
        Assert.True(_w.IsLoaded("S2"));
        Assert.Equal(new[] { "S1", "S2" }, _w.Nav.SceneCacheNames);

        _w.Run(_w.Nav.OpenAsync("C"));
        _w.Settle();
        Assert.False(_w.IsLoaded("S1"));
        Assert.False(_w.IsLoaded("S2"));
    }

    [Fact]
    public void AlwaysUnloadedScene_GoesAfterTheFirstStepThatLeavesItHidden_EvenWhenPreloaded()
    {
        // There is room for all the scenes, so S1 cannot be unloaded for lack of space, only
        // because of its entry in alwaysUnloadedScenes.
        _w.Config.sceneCacheSize = 5;
        _w.Config.preloadChain = ["S1", "P"];
        _w.Config.alwaysUnloadedScenes = ["S1"];
        _w.Panel("A", "S1").Panel("B", "S2").Panel("Q", "P").Start();
        _w.OpenAll("A");
        Assert.True(_w.IsLoaded("S1"));

        _w.Run(_w.Nav.OpenAsync("B"));
        _w.Settle();

        Assert.False(_w.IsLoaded("S1"));
        Assert.True(_w.IsLoaded("P"));
        // The preloaded scene P stays loaded without being listed in the cache, so
        // UnloadCachedScenes does not touch it either.
        Assert.DoesNotContain("P", _w.Nav.SceneCacheNames);
        Assert.Empty(_w.Nav.UnloadCachedScenes());
    }

    [Fact]
    public void UnloadOptions_UnloadTheNamedAndThePreviousScenes()
    {
        _w.Config.sceneCacheSize = 5;
        _w.Panel("A", "S1").Panel("B", "S2").Panel("C", "S3").Start();
        _w.OpenAll("A", "B");

        // B is the current panel, so unloadCurrentScene removes S2, while S1 goes by name. A cache
        // size of 5 would have kept both.
        _w.Run(_w.Nav.OpenAsync("C", null, null, new NavigationArgs { unloadCurrentScene = true, unloadScene = "S1" }));
        _w.Settle();

        Assert.False(_w.IsLoaded("S1"));
        Assert.False(_w.IsLoaded("S2"));
        Assert.True(_w.IsLoaded("S3"));
    }

    [Fact]
    public void ForcedReload_KeepsOneCacheEntryForTheScene()
    {
        _w.Config.sceneCacheSize = 5;
        _w.Panel("A", "S1").Panel("B", "S2").Start();
        _w.OpenAll("A", "B");

        _w.Run(_w.Nav.OpenAsync("B", null, null, new NavigationArgs { reloadScene = true }));

        // S2 was already listed when it was reloaded; adding it again without removing the old
        // entry would give S1, S2, S2.
        Assert.Equal(new[] { "S1", "S2" }, _w.Nav.SceneCacheNames);
    }

    [Fact]
    public void OpeningAPanelWhoseSceneABatchIsUnloading_LoadsItAnewAfterTheBatch()
    {
        _w.Config.sceneCacheSize = 0;
        _w.Panel("A", "S1").Panel("B", "S2").Start();
        // OpenAll is avoided because it settles. Here the unload of S1, started by opening B, must
        // still be under way when A is requested again.
        _w.Run(_w.Nav.OpenAsync("A"));
        _w.Run(_w.Nav.OpenAsync("B"));

        _w.Run(_w.Nav.OpenAsync("A"));
        _w.Settle();

        Assert.True(_w.IsLoaded("S1"));
        // The second build proves that S1 was unloaded and loaded anew, not kept.
        Assert.Equal(2, _w.Builds["S1"]);
        Assert.Equal(new[] { "A" }, _w.Nav.VisibilityStack);
    }

    [Fact]
    public void StepWhileTheNavigatorIsInactive_CompletesWithoutUnloading()
    {
        _w.Panel("A", "S1").Panel("B", "S2").Start();
        _w.OpenAll("A");

        _w.Nav.gameObject.SetActive(false);
        _w.Run(_w.Nav.OpenAsync("B"));
        _w.Settle();

        // The end event, the visibility stack and the cleared busy flag together show that the
        // navigation ran to its end and did not hang on the inactive object.
        Assert.Equal("end A->B", _w.Trace[^1]);
        Assert.Equal(new[] { "B" }, _w.Nav.VisibilityStack);
        Assert.False(_w.Nav.IsNavigating);
        Assert.True(_w.IsLoaded("S1"));
    }

    [Fact]
    public void UnloadCachedScenes_WhileTheNavigatorIsInactive_ReturnsTheNamesAndUnloadsNothing()
    {
        _w.Config.sceneCacheSize = 5;
        _w.Panel("A", "S1").Panel("B", "S2").Start();
        _w.OpenAll("A", "B");

        _w.Nav.gameObject.SetActive(false);
        var names = _w.Nav.UnloadCachedScenes();
        _w.Settle();

        // S2 is not named because its panel B is visible.
        Assert.Equal(new[] { "S1" }, names);
        Assert.True(_w.IsLoaded("S1"));
    }

    [Fact]
    public void PreloadProgress_GoesFromZeroToOne_AndIsOneAtOnceForAnEmptyChain()
    {
        _w.Config.preloadChain = ["S1", "S2"];
        _w.Panel("A", "S1").Panel("B", "S2").Start(preload: false);
        Assert.Equal(0f, _w.Nav.PreloadProgress);

        var preload = _w.Nav.PreloadScenes();
        var seen = new List<float>();
        // Stepping one frame at a time lets the test sample the progress between the two scenes;
        // running the task in one go would show only the final value.
        while (!preload.IsCompleted)
        {
            _w.Host.Step();
            seen.Add(_w.Nav.PreloadProgress);
        }

        Assert.Contains(seen, p => p > 0f && p < 1f);
        Assert.Equal(1f, _w.Nav.PreloadProgress);
        Assert.Equal(new[] { "loaded S1", "loaded S2" }, _w.SceneTrace);
    }

    [Fact]
    public void Preload_EndsWithinItsFrames_EvenWhileThePoolIsBusy()
    {
        _w.Config.preloadChain = ["S1", "S2"];
        _w.Panel("A", "S1").Panel("B", "S2").Start(preload: false);

        // Every pool thread is held, and more work queued behind them: a completion that went through the
        // pool would wait for them, while the frames run on.
        using var gate = new ManualResetEventSlim();
        // Takes more work items than the pool has threads at this moment. Each waits for the gate,
        // or ten seconds at most, so a failing test cannot block them for good.
        var holders = Enumerable.Range(0, ThreadPool.ThreadCount + Environment.ProcessorCount)
            .Select(_ => Task.Run(() => gate.Wait(TimeSpan.FromSeconds(10))))
            .ToArray();
        try
        {
            var preload = _w.Nav.PreloadScenes();
            Assert.True(_w.Host.RunUntil(() => preload.IsCompleted, 2f));
            Assert.Equal(1f, _w.Nav.PreloadProgress);
        }
        finally
        {
            // Runs even when an assertion fails. The holders must be finished before the gate is
            // disposed at the end of the method, because they still wait on it.
            gate.Set();
            Task.WaitAll(holders);
        }
    }

    [Fact]
    public void PreloadOfAnEmptyChain_IsDoneAtOnce()
    {
        _w.Panel("A", "S1").Start(preload: false);

        var preload = _w.Nav.PreloadScenes();

        // No frame is stepped after the call, so the task has to be complete when it is returned.
        Assert.True(preload.IsCompleted);
        Assert.Equal(1f, _w.Nav.PreloadProgress);
    }

    [Fact]
    public void PartialWait_ForASceneOutsideTheChain_ReturnsAtOnce_AndForAChainSceneWhenItIsLoaded()
    {
        _w.Config.preloadChain = ["S1", "S2"];
        _w.Panel("A", "S1").Panel("B", "S2").Panel("C", "S3").Start(preload: false);

        Assert.True(_w.Nav.WaitForPreload("S3", enablePartialPreload: true).IsCompleted);
        // Both waits begin before the preload does, so they must be completed by a preload that
        // starts later.
        var partial = _w.Nav.WaitForPreload("S1", enablePartialPreload: true);
        var whole = _w.Nav.WaitForPreload("S1", enablePartialPreload: false);
        var preload = _w.Nav.PreloadScenes();

        Assert.True(_w.Host.RunUntil(() => partial.IsCompleted, 5));
        Assert.True(_w.IsLoaded("S1"));
        // S1 is loaded but S2 is still to come, so the wait for the whole chain goes on while the
        // partial one is done.
        Assert.False(whole.IsCompleted);
        _w.Run(preload);
        _w.Run(whole);
    }

    [Fact]
    public void SecondPreloadAndLoadedChainScenes_ShareTheRunningPreloadAndLoadNothingTwice()
    {
        _w.Config.preloadChain = ["S1", "S2"];
        _w.Panel("A", "S1").Panel("B", "S2").Start(preload: false);

        var first = _w.Nav.PreloadScenes();
        var second = _w.Nav.PreloadScenes();
        _w.Run(first);
        _w.Run(second);
        Assert.Same(first, second);

        // After the reset both scenes are still loaded, so another preload reaches full progress
        // while the build counts stay at 1.
        _w.Nav.ResetNavigator();
        _w.Run(_w.Nav.PreloadScenes());

        Assert.Equal(1f, _w.Nav.PreloadProgress);
        Assert.Equal(1, _w.Builds["S1"]);
        Assert.Equal(1, _w.Builds["S2"]);
    }

    [Fact]
    public void FailedPreload_IsReported_AndNavigationsLoadTheirScenesThemselves()
    {
        // No panel uses "Missing", so Start registers no such scene and the first load of the
        // chain fails.
        _w.Config.preloadChain = ["Missing", "S1"];
        _w.Panel("A", "S1").Panel("B", "S2").Start(preload: false);

        // Completes without throwing; the failure shows only in the crash log, and the navigations
        // that follow still finish.
        _w.Run(_w.Nav.PreloadScenes());
        _w.Run(_w.Nav.OpenAsync("B"));
        _w.Run(_w.Nav.OpenAsync("A"));

        Assert.Equal(new[] { "A" }, _w.Nav.VisibilityStack);
        Assert.Contains(_w.CrashLog, l => l.StartsWith("Preloading failed"));
        Assert.Equal(1, _w.Builds["S1"]);
    }
}
