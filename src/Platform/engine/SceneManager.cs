/*
 * Queues scene loads and unloads, runs them in order, and tracks which scenes are loaded, which
 * one is active and which one receives new root objects. LoadSceneAsync and UnloadSceneAsync check
 * the name and enqueue a PendingOp; ProcessPending advances the head of the queue by one step a
 * call. While a builder runs, its scene is on top of Building, and so the root objects it creates
 * land there. The state is static and has no locks, so calls must come from one thread.
 */
namespace Vantella.Platform.Engine;

/// <summary>
/// Scenes by name. Each scene name maps to a builder in code that creates the scene's objects; loading runs the
/// builder on a later frame, additively or replacing every loaded scene.
/// </summary>
public static class SceneManager
{
    private const string KeptSceneName = "DontDestroyOnLoad";

    private static readonly Dictionary<string, Action<Scene>> Builders = new();
    private static readonly List<Scene> Loaded = new();
    private static readonly Queue<PendingOp> Pending = new();
    private static readonly Stack<Scene> Building = new();
    private static Scene? _active;
    /// <summary>
    /// Held apart from Loaded, so a Single load leaves its objects alone and SetActiveScene refuses
    /// it.
    /// </summary>
    private static Scene? _kept;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;
    public static event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>Makes <paramref name="name"/> loadable; <paramref name="builder"/> creates the scene's objects.</summary>
    public static void RegisterScene(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Registering a name again replaces its builder. Load looks the builder up when it runs,
        // so an already queued load uses the new one.
        Builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    public static int sceneCount => Loaded.Count;
    public static Scene GetSceneAt(int index) => Loaded[index];

    /// <summary>
    /// The first match in load order, as additive loads can repeat a name. Scene.None stands in for
    /// a miss, so callers can read isLoaded without a null test.
    /// </summary>
    public static Scene GetSceneByName(string name) =>
        Loaded.FirstOrDefault(s => s.name == name) ?? Scene.None;

    public static Scene GetActiveScene() => _active ?? Scene.None;

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.isValid || !scene.isLoaded || !Loaded.Contains(scene)) return false;
        if (_active == scene) return true;
        var old = GetActiveScene();
        _active = scene;
        Raise(() => activeSceneChanged?.Invoke(old, scene));
        return true;
    }

    /// <summary>Loads a scene on a later frame; the operation reports progress and completes when the scene is built.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        if (!Builders.ContainsKey(name))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been registered.");
            op.Complete($"Scene '{name}' is not registered");
            return op;
        }
        Pending.Enqueue(new PendingOp(true, name, mode, op, Time.frameCount));
        return op;
    }

    public static AsyncOperation UnloadSceneAsync(string name)
    {
        var op = new AsyncOperation();
        // A queued load of the same name also counts: the queue is first in, first out, so that
        // load runs before this unload.
        if (!GetSceneByName(name).isLoaded && !Pending.Any(p => p.Load && p.Name == name))
        {
            Debug.LogError($"Scene '{name}' to unload is not loaded.");
            op.Complete($"Scene '{name}' is not loaded");
            return op;
        }
        Pending.Enqueue(new PendingOp(false, name, LoadSceneMode.Additive, op, Time.frameCount));
        return op;
    }

    public static AsyncOperation UnloadSceneAsync(Scene scene) => UnloadSceneAsync(scene.name);

    /// <summary>Every scene that holds objects, including the scene of kept objects.</summary>
    internal static IEnumerable<Scene> AllScenes()
    {
        // Copied so that scenes may be loaded or unloaded during the walk.
        foreach (var s in Loaded.ToArray()) yield return s;
        if (_kept != null) yield return _kept;
    }

    internal static Scene TargetSceneForNewObjects()
    {
        // The scene being built wins over the active one. With neither, an untitled scene is
        // created and made active without raising an event.
        if (Building.Count > 0) return Building.Peek();
        if (_active != null) return _active;
        var untitled = new Scene("Untitled") { isLoaded = true };
        Loaded.Add(untitled);
        _active = untitled;
        return untitled;
    }

    internal static void AddRootToTargetScene(GameObject go) => TargetSceneForNewObjects().AddRoot(go);

    internal static void MoveToKeptScene(GameObject root)
    {
        _kept ??= new Scene(KeptSceneName) { isLoaded = true };
        if (root.rootScene == _kept) return;
        // Must run before AddRoot, which overwrites rootScene and would lose track of the scene to
        // leave.
        root.rootScene?.RemoveRoot(root);
        _kept.AddRoot(root);
    }

    /// <summary>Runs the first pending load or unload that was asked for on an earlier frame.</summary>
    internal static void ProcessPending()
    {
        if (Pending.Count == 0) return;
        var op = Pending.Peek();
        // With one call a frame, a load requested on frame 10 waits on 10, reports 0.9 on 11 and
        // builds on 12; an unload requested on 10 can run on 11. The head holds up everything
        // behind it.
        if (op.RequestFrame >= Time.frameCount) return;
        if (op.Load && !op.Prepared)
        {
            // Loads take one frame to "read" the scene and one to build it.
            op.Prepared = true;
            op.Operation.SetProgress(0.9f);
            return;
        }
        // Removed before it runs, so an operation that throws is not tried again.
        Pending.Dequeue();
        if (op.Load) Load(op);
        else Unload(op);
    }

    private static void Load(PendingOp op)
    {
        if (op.Mode == LoadSceneMode.Single)
        {
            foreach (var s in Loaded.ToArray()) UnloadNow(s);
        }
        var scene = new Scene(op.Name);
        // Listed before the builder runs, so GameObject.Find can reach the new objects during the
        // build; isLoaded stays false until it succeeds.
        Loaded.Add(scene);
        string? failure = null;
        Building.Push(scene);
        try { Builders[op.Name](scene); }
        catch (Exception e)
        {
            Debug.LogException(e);
            failure = $"Scene '{op.Name}' failed to build: {e.Message}";
        }
        finally { Building.Pop(); }

        if (failure != null)
        {
            // Removes the half-built roots. A failed load raises no sceneLoaded, and its operation
            // completes with the error text.
            scene.DestroyAllRoots();
            Loaded.Remove(scene);
            op.Operation.Complete(failure);
            return;
        }
        scene.isLoaded = true;
        // isLoaded must be set first, or SetActiveScene refuses the scene. An additive scene
        // becomes active just when no other is.
        if (op.Mode == LoadSceneMode.Single || _active == null) SetActiveScene(scene);
        Raise(() => sceneLoaded?.Invoke(scene, op.Mode));
        op.Operation.Complete();
    }

    private static void Unload(PendingOp op)
    {
        var scene = GetSceneByName(op.Name);
        // Checked again because operations ahead in the queue may have changed things: of two
        // unloads of one scene queued together, the second ends here.
        if (!scene.isLoaded)
        {
            op.Operation.Complete($"Scene '{op.Name}' is not loaded");
            return;
        }
        UnloadNow(scene);
        op.Operation.Complete();
    }

    private static void UnloadNow(Scene scene)
    {
        // The scene is still listed and possibly active here, so teardown code can still look it
        // up.
        scene.DestroyAllRoots();
        scene.isLoaded = false;
        Loaded.Remove(scene);
        if (_active == scene)
        {
            // The earliest loaded scene left takes over. If a Single load replaces two scenes and
            // the first is active, the active scene passes to the second and then to none, with an
            // event for each change.
            var next = Loaded.FirstOrDefault();
            _active = next;
            Raise(() => activeSceneChanged?.Invoke(scene, next ?? Scene.None));
        }
        Raise(() => sceneUnloaded?.Invoke(scene));
    }

    private static void Raise(Action a)
    {
        // A listener's exception is logged and goes no further, so the load or unload still
        // completes its operation.
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void Reset()
    {
        // Drops the references without destroying objects or raising events. Builders stay
        // registered until ClearRegistrations.
        Loaded.Clear();
        Pending.Clear();
        Building.Clear();
        _active = null;
        _kept = null;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }

    /// <summary>Forgets every registered builder (tests).</summary>
    internal static void ClearRegistrations() => Builders.Clear();

    private sealed class PendingOp(bool load, string name, LoadSceneMode mode, AsyncOperation operation, int requestFrame)
    {
        public bool Load { get; } = load;
        public string Name { get; } = name;
        public LoadSceneMode Mode { get; } = mode;
        public AsyncOperation Operation { get; } = operation;
        public int RequestFrame { get; } = requestFrame;
        public bool Prepared { get; set; }
    }
}
