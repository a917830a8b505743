using Vantella.Platform.Engine;

namespace Vantella.Platform.UI;

/// <summary>
/// A list of listeners wired at run time (a button's click, a toggle's change). Listeners run in the
/// order they were added; one added or removed during an invoke takes effect from the next invoke.
/// </summary>
public class UIEvent : ICopyOnClone
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;

    /// <summary>A copied object starts without the run-time listeners of its original.</summary>
    object ICopyOnClone.CopyForClone() => new UIEvent();

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray()) listener();
    }
}

/// <summary>A list of listeners taking one argument (a toggle's new state, a slider's new value).</summary>
public class UIEvent<T> : ICopyOnClone
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;

    object ICopyOnClone.CopyForClone() => new UIEvent<T>();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray()) listener(value);
    }
}
