/*
 * Calls registered callbacks synchronously on the invoking thread, through two classes that share
 * no code, so a change in behaviour must be made in both to keep them alike.
 */
namespace Vantella.Platform.Engine;

/// <summary>A multicast event wired at run time; listeners run in the order they were added.</summary>
public class EngineEvent : ICopyOnClone
{
    object ICopyOnClone.CopyForClone()
    {
        var copy = new EngineEvent();
        copy._listeners.AddRange(_listeners);
        return copy;
    }

    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    /// <summary>
    /// Drops only the first equal entry: a listener added twice and removed once still runs once.
    /// </summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Loops over a snapshot, so listeners may add or remove entries meanwhile; this pass is
        // unaffected.
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>A multicast event with one argument.</summary>
public class EngineEvent<T> : ICopyOnClone
{
    object ICopyOnClone.CopyForClone()
    {
        var copy = new EngineEvent<T>();
        // The copy has its own list, but its delegates still call their original targets.
        copy._listeners.AddRange(_listeners);
        return copy;
    }

    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            // Caught per listener, so after one throws the rest still run.
            try { l(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
