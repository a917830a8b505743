using System.Collections;

namespace Vantella.Platform.Engine;

/// <summary>
/// A piece of behaviour on a scene object. The engine calls the lifecycle methods in this order:
/// <see cref="Awake"/> (when the object is first active), <see cref="OnEnable"/>, <see cref="Start"/>
/// (before the first <see cref="Update"/>), then <see cref="Update"/> and <see cref="LateUpdate"/> every frame,
/// and <see cref="OnDisable"/> / <see cref="OnDestroy"/> when it is switched off or destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool awoken;
    internal bool enableCalled;
    internal bool started;
    internal bool startQueued;
    internal List<Coroutine>? coroutines;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");
    public Transform transform => gameObject.transform;

    public override string name
    {
        get => _gameObject?.name ?? base.name;
        set { if (_gameObject != null) _gameObject.name = value; else base.name = value; }
    }

    /// <summary>Whether the component takes part in the frame loop.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (destroyed || _gameObject == null || !awoken || !_gameObject.activeInHierarchy) return;
            if (value) EngineEnable();
            else EngineDisable();
        }
    }

    public bool isActiveAndEnabled => !destroyed && _enabled && _gameObject != null && _gameObject.activeInHierarchy;

    internal void Attach(GameObject go) => _gameObject = go;

    // ---- lifecycle hooks -------------------------------------------------
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>The application went to the background (true) or came back (false); see <see cref="Application.isPaused"/>.</summary>
    protected virtual void OnApplicationPause(bool pauseStatus) { }

    /// <summary>Called on a clone after it was copied from its template, before its Awake.</summary>
    protected internal virtual void OnCloned(Component original) { }

    /// <summary>Whether the engine needs to call Update/LateUpdate on this type (saves calls for passive components).</summary>
    internal virtual bool ReceivesFrameCalls => true;

    // ---- engine entry points ---------------------------------------------
    internal void EngineActivate()
    {
        if (destroyed) return;
        if (!awoken)
        {
            awoken = true;
            Safe(Awake);
            if (destroyed || _gameObject == null || !_gameObject.activeInHierarchy) return;
        }
        if (_enabled) EngineEnable();
    }

    internal void EngineDeactivate()
    {
        if (enableCalled) EngineDisable();
        StopAllCoroutines();
    }

    private void EngineEnable()
    {
        if (enableCalled) return;
        enableCalled = true;
        Safe(OnEnable);
        if (!started && !startQueued && !destroyed)
        {
            startQueued = true;
            EngineLoop.QueueStart(this);
        }
    }

    private void EngineDisable()
    {
        if (!enableCalled) return;
        enableCalled = false;
        Safe(OnDisable);
    }

    internal void EngineStart()
    {
        startQueued = false;
        if (started || !isActiveAndEnabled) return;
        started = true;
        Safe(Start);
    }

    // Called for every component every frame: written out rather than through Safe, whose delegate
    // would be a new object per call.
    internal void EngineUpdate()
    {
        try { Update(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void EngineLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void EnginePause(bool paused)
    {
        try { OnApplicationPause(paused); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void EngineDestroy()
    {
        if (destroyed) return;
        StopAllCoroutines();
        destroyed = true;
        if (awoken) Safe(OnDestroy);
    }

    private void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // ---- coroutines ------------------------------------------------------
    /// <summary>Runs <paramref name="routine"/> up to its first yield now, then on later frames.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (destroyed || !(_gameObject?.activeInHierarchy ?? false))
            throw new InvalidOperationException($"Coroutine couldn't be started because the game object '{name}' is inactive!");
        var co = new Coroutine(this, routine);
        (coroutines ??= new()).Add(co);
        EngineLoop.Coroutines.Add(co);
        co.Step();
        return co;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
        coroutines?.Remove(routine);
    }

    public void StopAllCoroutines()
    {
        if (coroutines == null) return;
        foreach (var co in coroutines.ToArray()) co.Stop();
        coroutines.Clear();
    }

    internal void CoroutineFinished(Coroutine co) => coroutines?.Remove(co);

    // ---- lookups -----------------------------------------------------------
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
}
