/*
 * Checks how scenes are loaded, unloaded and made active, and in which order the scene events
 * arrive. The constructor registers three builders and subscribes to the static SceneManager
 * events, which append readable lines to a shared list that the tests compare whole. Loads are
 * asynchronous and advance only as the headless host steps frames, so tests call Finish before
 * looking at the result. Where only the later events matter, the list is cleared after the setup
 * loads.
 */
using Vantella.Platform.Engine;

namespace Vantella.Platform.Tests.Engine;

public class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = new();

    public SceneTests()
    {
        SceneManager.RegisterScene("Alpha", s => { new GameObject("a1"); new GameObject("a2"); });
        SceneManager.RegisterScene("Beta", s => new GameObject("b1"));
        // Makes an object before it throws, so the failure test starts from a half-built scene and
        // not from an empty one.
        SceneManager.RegisterScene("Broken", s => { new GameObject("half"); throw new InvalidOperationException("bad scene"); });
        SceneManager.sceneLoaded += (s, m) => _events.Add($"loaded {s.name} {m}");
        SceneManager.sceneUnloaded += s => _events.Add($"unloaded {s.name}");
        SceneManager.activeSceneChanged += (a, b) => _events.Add($"active {a.name}->{b.name}");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Steps the host until the operation is done and fails the test if the limit of 1 passed to
    /// RunUntil is reached first.
    /// </summary>
    private void Finish(AsyncOperation op) => Assert.True(_host.RunUntil(() => op.isDone, 1));

    [Fact]
    public void Additive_loads_keep_earlier_scenes_and_report_progress()
    {
        var op = SceneManager.LoadSceneAsync("Alpha", LoadSceneMode.Additive);
        Assert.False(op.isDone);
        _host.Step();
        // After a single step the load must be under way but unfinished, so both 0 and 1 are
        // outside the range.
        Assert.InRange(op.progress, 0.01f, 0.99f);
        var completedFired = false;
        // Subscribed while the load is still running, so the callback has to come from the frames
        // that Finish steps.
        op.completed += _ => completedFired = true;
        Finish(op);
        Assert.True(completedFired);
        Finish(SceneManager.LoadSceneAsync("Beta", LoadSceneMode.Additive));

        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal(new[] { "a1", "a2" }, SceneManager.GetSceneByName("Alpha").GetRootGameObjects().Select(g => g.name));
        Assert.Equal("Alpha", SceneManager.GetActiveScene().name);
        // The first scene loaded becomes active before its loaded event, and the name before the
        // arrow is empty because no scene was active. Beta adds no active event, since Alpha stays
        // active.
        Assert.Equal(new[] { "active ->Alpha", "loaded Alpha Additive", "loaded Beta Additive" }, _events);
    }

    [Fact]
    public void A_single_load_replaces_every_loaded_scene()
    {
        Finish(SceneManager.LoadSceneAsync("Alpha", LoadSceneMode.Additive));
        var a1 = SceneManager.GetSceneByName("Alpha").GetRootGameObjects()[0];
        _events.Clear();
        Finish(SceneManager.LoadSceneAsync("Beta"));
        // A destroyed object converts to false although the C# reference is still held; this is
        // not a null check.
        Assert.False(a1);
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.False(SceneManager.GetSceneByName("Alpha").isLoaded);
        // The old scene is taken down completely before the new one is announced, so there is a
        // moment with no active scene, seen as the empty name after "Alpha->".
        Assert.Equal(new[] { "active Alpha->", "unloaded Alpha", "active ->Beta", "loaded Beta Single" }, _events);
    }

    [Fact]
    public void Unloading_destroys_the_scene_objects_and_moves_the_active_scene()
    {
        Finish(SceneManager.LoadSceneAsync("Alpha", LoadSceneMode.Additive));
        Finish(SceneManager.LoadSceneAsync("Beta", LoadSceneMode.Additive));
        var roots = SceneManager.GetSceneByName("Alpha").GetRootGameObjects();
        _events.Clear();
        var op = SceneManager.UnloadSceneAsync("Alpha");
        Finish(op);
        Assert.Null(op.error);
        Assert.All(roots, r => Assert.False(r));
        Assert.Equal("Beta", SceneManager.GetActiveScene().name);
        // The active scene moves to Beta before Alpha is reported as unloaded, so listeners to the
        // unload already see the new active scene.
        Assert.Equal(new[] { "active Alpha->Beta", "unloaded Alpha" }, _events);
        // Unloading a scene that is no longer loaded finishes at once with an error and does not
        // throw, so no frames are needed here.
        var again = SceneManager.UnloadSceneAsync("Alpha");
        Assert.True(again.isDone);
        Assert.NotNull(again.error);
    }

    [Fact]
    public void Load_operations_can_be_awaited_and_unknown_or_failing_scenes_report_an_error()
    {
        // Made in the body so that the await below resumes on the frame loop's context.
        _host.Dispose();
        using var host = new HeadlessHost();
        var unknown = SceneManager.LoadSceneAsync("Nowhere");
        Assert.True(unknown.isDone);
        Assert.NotNull(unknown.error);

        var broken = SceneManager.LoadSceneAsync("Broken", LoadSceneMode.Additive);
        var awaited = false;
        async Task Await() { await broken; awaited = true; }
        // Runs synchronously as far as the await, so the continuation is registered before the
        // host steps the load.
        var t = Await();
        Assert.True(host.RunUntil(() => broken.isDone, 1));
        // The continuation may be queued on the host's context when the load completes, so one
        // more frame lets it run before the task is checked.
        host.Step();
        Assert.True(t.IsCompletedSuccessfully);
        Assert.True(awaited);
        // The builder's exception ends up in the operation's error text; awaiting the operation
        // does not rethrow it, as the task completes successfully.
        Assert.Contains("bad scene", broken.error);
        Assert.False(SceneManager.GetSceneByName("Broken").isLoaded);
        Assert.Equal(0, SceneManager.sceneCount);
    }

    [Fact]
    public void Objects_made_during_a_build_land_in_that_scene_not_the_active_one()
    {
        Finish(SceneManager.LoadSceneAsync("Alpha", LoadSceneMode.Additive));
        Finish(SceneManager.LoadSceneAsync("Beta", LoadSceneMode.Additive));
        Assert.Equal("Alpha", SceneManager.GetActiveScene().name);
        // Alpha was active while Beta was built, so this tells the scene under construction apart
        // from the active one.
        Assert.Equal("Beta", SceneManager.GetSceneByName("Beta").GetRootGameObjects()[0].scene.name);
        var loose = new GameObject("loose");
        Assert.Equal("Alpha", loose.scene.name);
    }
}
