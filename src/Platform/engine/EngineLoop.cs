using Vantella.Platform.Tasks;

namespace Vantella.Platform.Engine;

/// <summary>Where in a frame a platform system (tweens, sprites, audio...) runs.</summary>
public enum FrameStage
{
    /// <summary>After the main-thread queue and before scene loading, Starts and Updates.</summary>
    EarlyUpdate,
    /// <summary>After the components' Update.</summary>
    Update,
    /// <summary>After the coroutine steps, before the timed waits (tweens run here).</summary>
    PostUpdate,
    /// <summary>After the components' LateUpdate.</summary>
    LateUpdate,
    /// <summary>Last, after deferred destruction; before the host draws.</summary>
    EndOfFrame,
}

/// <summary>
/// The frame loop. A host (the window or the headless test host) calls <see cref="Tick"/> once per frame:
/// queued main-thread work, scene loads, pending Starts, Updates, coroutine steps, tweens, timed waits,
/// LateUpdates, deferred destruction. Drawing is the host's part after the tick.
/// </summary>
public static class EngineLoop
{
    private static readonly List<Component> Components = new();
    private static readonly List<Component> StartQueue = new();
    internal static readonly List<Coroutine> Coroutines = new();
    private static readonly List<(EngineObject Obj, double Due)> DestroyQueue = new();
    private static readonly List<Func<bool>> FrameStartWaits = new();
    private static readonly List<Func<bool>> TimedWaits = new();
    private static readonly Dictionary<FrameStage, List<Action>> Systems =
        Enum.GetValues<FrameStage>().ToDictionary(s => s, _ => new List<Action>());

    private static int _mainThreadId;
    private static bool _ticking;
    private static SynchronizationContext? _previousContext;

    public static MainThreadSynchronizationContext MainContext { get; private set; } = new();

    /// <summary>True while a host drives the loop.</summary>
    public static bool IsRunning { get; private set; }

    /// <summary>True on the thread that runs the frame loop (and anywhere before a host started).</summary>
    public static bool IsMainThread => _mainThreadId == 0 || Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Raised by <see cref="Reset"/> so that platform systems can drop their per-run state.</summary>
    public static event Action? OnReset;

    /// <summary>Adds a per-frame system at a stage (<paramref name="first"/>: before the others). Adding the same delegate twice keeps one.</summary>
    public static void AddSystem(FrameStage stage, Action tick, bool first = false)
    {
        var list = Systems[stage];
        if (list.Contains(tick)) return;
        if (first) list.Insert(0, tick);
        else list.Add(tick);
    }

    public static void RemoveSystem(FrameStage stage, Action tick) => Systems[stage].Remove(tick);

    /// <summary>Queues work for the main thread; it runs at the start of the next frame.</summary>
    public static void Post(Action action) => MainContext.Post(static s => ((Action)s!)(), action);

    // ---- host side -----------------------------------------------------------
    /// <summary>Starts a run on the calling thread: it becomes the main thread and gets the main-thread context.</summary>
    internal static void Begin()
    {
        Reset();
        _mainThreadId = Environment.CurrentManagedThreadId;
        MainContext = new MainThreadSynchronizationContext(_mainThreadId);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainContext);
        IsRunning = true;
    }

    /// <summary>Ends a run: every object still in a scene is destroyed (OnDisable/OnDestroy run), then state is cleared.</summary>
    internal static void End()
    {
        foreach (var scene in SceneManager.AllScenes().ToArray())
        {
            try { scene.DestroyAllRoots(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        IsRunning = false;
        Reset();
        if (Environment.CurrentManagedThreadId == _mainThreadId)
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        _previousContext = null;
        _mainThreadId = 0;
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>.</summary>
    internal static void Tick(float deltaSeconds)
    {
        if (_ticking) throw new InvalidOperationException("The frame loop is not re-entrant.");
        _ticking = true;
        BindMainThread();
        try
        {
            Time.Advance(deltaSeconds);
            MainContext.Pump();
            RunSystems(FrameStage.EarlyUpdate);
            RunWaits(FrameStartWaits);
            SceneManager.ProcessPending();
            ProcessStarts();

            var count = Components.Count;
            for (var i = 0; i < count; i++)
            {
                var c = Components[i];
                if (c.started && c.isActiveAndEnabled) c.EngineUpdate();
            }
            RunSystems(FrameStage.Update);

            if (Coroutines.Count > 0)
            {
                foreach (var co in Coroutines.ToArray()) co.Tick();
                Coroutines.RemoveAll(c => !c.IsRunning);
            }

            RunSystems(FrameStage.PostUpdate);
            RunWaits(TimedWaits);

            count = Components.Count;
            for (var i = 0; i < count; i++)
            {
                var c = Components[i];
                if (c.started && c.isActiveAndEnabled) c.EngineLateUpdate();
            }
            RunSystems(FrameStage.LateUpdate);

            ProcessDestroys();
            RunSystems(FrameStage.EndOfFrame);
            Components.RemoveAll(c => c.destroyed);
        }
        finally
        {
            _ticking = false;
        }
    }

    /// <summary>
    /// The thread that drives the loop is the main thread: a test framework may run a test's set-up and its body on
    /// different threads, so each frame binds the main thread and its context to the caller.
    /// </summary>
    private static void BindMainThread()
    {
        var current = Environment.CurrentManagedThreadId;
        if (current != _mainThreadId)
        {
            _mainThreadId = current;
            MainContext.MainThreadId = current;
        }
        if (SynchronizationContext.Current != MainContext) SynchronizationContext.SetSynchronizationContext(MainContext);
    }

    // ---- engine internals ----------------------------------------------------
    internal static void RegisterComponent(Component c)
    {
        if (c.ReceivesFrameCalls) Components.Add(c);
    }

    internal static void QueueStart(Component c) => StartQueue.Add(c);

    private static void ProcessStarts()
    {
        // Starts can add components whose Start must also run before their first Update.
        while (StartQueue.Count > 0)
        {
            var batch = StartQueue.ToArray();
            StartQueue.Clear();
            foreach (var c in batch) c.EngineStart();
        }
    }

    internal static void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (obj.destroyScheduled && delay <= 0)
        {
            // An earlier delayed destroy is brought forward.
            DestroyQueue.RemoveAll(d => d.Obj == obj);
        }
        obj.destroyScheduled = true;
        DestroyQueue.Add((obj, Time.timeAsDouble + Math.Max(0, delay)));
    }

    private static void ProcessDestroys()
    {
        if (DestroyQueue.Count == 0) return;
        var now = Time.timeAsDouble + 1e-6;
        var due = DestroyQueue.Where(d => d.Due <= now).ToList();
        DestroyQueue.RemoveAll(d => d.Due <= now);
        foreach (var (obj, _) in due) EngineObject.DestroyImmediate(obj);
    }

    /// <summary>Registers a wait polled at the start of each frame until it returns true.</summary>
    internal static void AddFrameStartWait(Func<bool> poll) => FrameStartWaits.Add(poll);

    /// <summary>Registers a wait polled after the tweens of each frame until it returns true.</summary>
    internal static void AddTimedWait(Func<bool> poll) => TimedWaits.Add(poll);

    private static void RunWaits(List<Func<bool>> waits)
    {
        if (waits.Count == 0) return;
        var batch = waits.ToArray();
        waits.Clear();
        List<Func<bool>>? keep = null;
        foreach (var w in batch)
        {
            bool done;
            try { done = w(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                done = true;
            }
            if (!done) (keep ??= new()).Add(w);
        }
        // Waits registered while polling join the list for the next frame.
        if (keep != null) waits.InsertRange(0, keep);
    }

    private static void RunSystems(FrameStage stage)
    {
        var list = Systems[stage];
        if (list.Count == 0) return;
        foreach (var s in list.ToArray())
        {
            try { s(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Clears all per-run state (objects, queues, time, scenes). Registered scene builders and systems stay.</summary>
    public static void Reset()
    {
        Components.Clear();
        StartQueue.Clear();
        Coroutines.Clear();
        DestroyQueue.Clear();
        FrameStartWaits.Clear();
        TimedWaits.Clear();
        SceneManager.Reset();
        Time.Reset();
        Application.Reset();
        MainContext.Clear();
        try { OnReset?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
