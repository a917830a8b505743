namespace Vantella.Platform.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    /// <summary>The value returned for objects that are in no scene, and for unknown scene names.</summary>
    public static readonly Scene None = new(string.Empty, valid: false);

    internal Scene(string name, bool valid = true)
    {
        this.name = name;
        isValid = valid;
    }

    public string name { get; }
    public bool isValid { get; }
    public bool isLoaded { get; internal set; }
    public int rootCount => _roots.Count;
    public int handle { get; } = Interlocked.Increment(ref _nextHandle);
    private static int _nextHandle;

    /// <summary>The root objects in their order.</summary>
    public GameObject[] GetRootGameObjects() => _roots.Where(r => !r.destroyed).ToArray();

    internal void AddRoot(GameObject go)
    {
        go.rootScene = this;
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        _roots.Remove(go);
        if (go.rootScene == this) go.rootScene = null;
    }

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    internal void DestroyAllRoots()
    {
        foreach (var root in _roots.ToArray()) root.DestroyNow();
        _roots.Clear();
    }

    public override string ToString() => isValid ? $"Scene {name}" : "Scene (none)";
}
