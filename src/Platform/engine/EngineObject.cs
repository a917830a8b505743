using System.Numerics;

namespace Vantella.Platform.Engine;

/// <summary>Base of everything that lives in a scene: scene objects and their components.</summary>
public abstract class EngineObject
{
    private static int _nextId;
    private readonly int _id = Interlocked.Increment(ref _nextId);
    private string _name = string.Empty;

    internal bool destroyed;
    internal bool destroyScheduled;

    public virtual string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !destroyed;

    public int GetInstanceID() => _id;

    /// <summary>Unity-style existence test: <c>if (obj)</c> is false for null and for destroyed objects.</summary>
    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.destroyed;

    /// <summary>Destroys the object at the end of the current frame, or after <paramref name="delay"/> seconds of frame time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is Transform)
            throw new InvalidOperationException("A Transform cannot be destroyed; destroy its GameObject instead.");
        EngineLoop.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object now: OnDisable and OnDestroy run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        switch (obj)
        {
            case Transform:
                throw new InvalidOperationException("A Transform cannot be destroyed; destroy its GameObject instead.");
            case GameObject go:
                go.DestroyNow();
                break;
            case Component c:
                c.gameObject.RemoveComponentNow(c);
                break;
        }
    }

    /// <summary>Keeps the object's root across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only scene objects and components can be kept across scene loads.", nameof(obj))
        };
        var root = go.transform.root.gameObject;
        SceneManager.MoveToKeptScene(root);
    }

    /// <summary>Clones a scene object (with its children and components) or the object that holds a component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
        => Instantiate(original, parent, worldPositionStays: false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException("The object to clone has been destroyed.", nameof(original));
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)ObjectCloner.Clone(go, parent, worldPositionStays, out _);
            case Component c:
                var clone = ObjectCloner.Clone(c.gameObject, parent, worldPositionStays, out var map);
                return (T)map[c];
            default:
                throw new ArgumentException($"{original.GetType().Name} cannot be cloned.", nameof(original));
        }
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var clone = Instantiate(original, parent, worldPositionStays: false);
        var t = clone switch { GameObject g => g.transform, Component c => c.transform, _ => null };
        if (t != null)
        {
            t.position = position;
            t.rotation = rotation;
        }
        return clone;
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
