/*
 * Builds scene objects, switches them and their subtrees on and off, finds them and their
 * components, and destroys them. A public constructor links the object to a parent or a scene, and
 * a component added later is activated at once if the hierarchy is active. SetActive changes the
 * flag and, when the effective state changes with it, PropagateActivation walks the components and
 * then the children. ObjectCloner fills its copies without activation and runs the same walk once
 * the tree is complete.
 */
namespace Vantella.Platform.Engine;

/// <summary>A scene object: a name, an active flag, a transform in a hierarchy and a list of components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    private bool _activeSelf = true;
    internal Scene? rootScene; // set on root objects only

    public Transform transform { get; private set; }

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (parent != null)
        {
            if (!parent) throw new ArgumentException("The parent has been destroyed.", nameof(parent));
            parent.AddChild(transform, parent.childCount);
        }
        else
        {
            SceneManager.AddRootToTargetScene(this);
        }
    }

    /// <summary>Creates an object with the given components added in order.</summary>
    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        // The object starts active in a scene, so each component is activated before the next one
        // exists: the first of two types cannot find the second through GetComponent while it
        // wakes up.
        foreach (var t in componentTypes) AddComponent(t);
    }

    internal GameObject(string name, Transform transformForClone, Transform? parent)
    {
        this.name = name;
        transform = transformForClone;
        transform.Attach(this);
        components.Add(transform);
        if (parent != null) parent.AddChild(transform, parent.childCount);
        else SceneManager.AddRootToTargetScene(this);
    }

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Recursive: the object and each ancestor need their own flag set, so a set flag under a
    /// switched-off parent still gives false.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (destroyed || !_activeSelf) return false;
            var p = transform.parent;
            return p == null || p.gameObject.activeInHierarchy;
        }
    }

    /// <summary>The scene that holds the object's root.</summary>
    public Scene scene => transform.root.gameObject.rootScene ?? Scene.None;

    public void SetActive(bool value)
    {
        if (destroyed || _activeSelf == value) return;
        // Both readings include the ancestors. Under an inactive parent both are false, so just
        // the flag changes and no lifecycle call runs; the parent's later activation picks the
        // object up through that flag.
        var wasActive = activeInHierarchy;
        _activeSelf = value;
        var isActive = activeInHierarchy;
        if (wasActive != isActive) PropagateActivation(isActive);
    }

    /// <summary>Sets the flag without running lifecycle calls (used while a clone is being put together).</summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    /// <summary>
    /// Walks a copy of the component list, because lifecycle calls may add or remove components.
    /// One added meanwhile is missing from the copy, but AttachComponent has already activated it
    /// if the object was active. The walk ends early when a call destroys the object or switches it
    /// off.
    /// </summary>
    internal void PropagateActivation(bool nowActive)
    {
        // Components of this object first, then the children that follow this object's state.
        foreach (var c in components.ToArray())
        {
            if (c.destroyed) continue;
            if (nowActive) c.EngineActivate();
            else c.EngineDeactivate();
            if (destroyed) return;
            // An Awake or OnEnable may have switched the object off again.
            if (nowActive && !activeInHierarchy) return;
        }
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            // A child whose own flag is off is inactive both before and after, so its whole
            // subtree is skipped.
            if (child._activeSelf) child.PropagateActivation(nowActive);
        }
    }

    // ---- components --------------------------------------------------------
    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{name}'.");
        c.Attach(this);
        if (c is Transform t)
        {
            ReplaceTransform(t);
            return t;
        }
        // Listed and registered before activation, so lifecycle code already finds the component
        // through GetComponent. On an inactive object, activation is left to a later
        // PropagateActivation.
        components.Add(c);
        EngineLoop.RegisterComponent(c);
        if (activeInHierarchy) c.EngineActivate();
        return c;
    }

    private void ReplaceTransform(Transform replacement)
    {
        var old = transform;
        replacement.TakeOver(old);
        // The replacement takes the old slot, which keeps the component order that lookups and
        // activation follow.
        components[components.IndexOf(old)] = replacement;
        transform = replacement;
        old.destroyed = true;
    }

    /// <summary>
    /// Leaves out the activation that AttachComponent does: it must wait until ObjectCloner has
    /// copied the tree and remapped its references.
    /// </summary>
    internal void AddClonedComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        EngineLoop.RegisterComponent(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        // Counting first gives one array of the exact size, and no allocation when nothing
        // matches.
        int count = 0;
        foreach (var c in components)
            if (!c.destroyed && c is T) count++;
        if (count == 0) return Array.Empty<T>();
        var found = new T[count];
        int i = 0;
        foreach (var c in components)
            if (!c.destroyed && c is T t) found[i++] = t;
        return found;
    }

    /// <summary>
    /// The live components of a type, in order, walked without a copy: for the engine's own walks that run
    /// every frame. The components must not change during the walk.
    /// </summary>
    internal ComponentsOf<T> Components<T>() where T : class => new(components);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Depth first, the object before its children. An inactive object ends its branch, because
        // nothing below it can be active in the hierarchy.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (var i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, includeInactive, list);
        return list.ToArray();

        static void Collect(GameObject go, bool inactive, List<T> into)
        {
            if (!inactive && !go.activeInHierarchy) return;
            into.AddRange(go.GetComponents<T>());
            for (var i = 0; i < go.transform.childCount; i++) Collect(go.transform.GetChild(i).gameObject, inactive, into);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object, not at its parent, and ignores the active flags.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name in the loaded scenes ("a/b" walks a path from a root).</summary>
    public static GameObject? Find(string name)
    {
        // Empty parts are dropped: "/a//b" gives a and b, while "/" alone gives none and so
        // returns null.
        var parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var scene in SceneManager.AllScenes())
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                if (parts.Length > 1)
                {
                    if (root.name != parts[0]) continue;
                    // For "a/b/c" the root must be named a, and "b/c" is looked up from its
                    // transform. A miss or an inactive hit moves on to the next root, since root
                    // names may repeat.
                    var t = root.transform.Find(string.Join('/', parts.Skip(1)));
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                    continue;
                }
                var found = FindIn(root, parts[0]);
                if (found != null) return found;
            }
        }
        return null;

        static GameObject? FindIn(GameObject go, string n)
        {
            if (!go.activeInHierarchy) return null;
            if (go.name == n) return go;
            for (var i = 0; i < go.transform.childCount; i++)
            {
                var f = FindIn(go.transform.GetChild(i).gameObject, n);
                if (f != null) return f;
            }
            return null;
        }
    }

    // ---- destruction -------------------------------------------------------
    internal void DestroyNow()
    {
        if (destroyed) return;
        // Must precede DestroyTree: once destroyed is set, activeInHierarchy is false and this
        // test would skip the deactivation. Detaching comes last, so the tree keeps its parent or
        // scene while its components are torn down.
        if (activeInHierarchy) PropagateActivation(false);
        DestroyTree();
        transform.DetachFromParentOrScene();
    }

    private void DestroyTree()
    {
        foreach (var c in components.ToArray()) c.EngineDestroy();
        destroyed = true;
        // Back to front, so a child that leaves the list during its teardown does not shift those
        // still to visit.
        for (var i = transform.childCount - 1; i >= 0; i--)
            transform.GetChild(i).gameObject.DestroyTree();
    }

    internal void RemoveComponentNow(Component c)
    {
        // A component of another object, or one already destroyed, is ignored.
        if (c.destroyed || c.gameObject != this) return;
        if (activeInHierarchy) c.EngineDeactivate();
        c.EngineDestroy();
        components.Remove(c);
    }
}

/// <summary>The live components of one type on an object, walked in place (see <see cref="GameObject.Components{T}"/>).</summary>
internal readonly struct ComponentsOf<T> where T : class
{
    private readonly List<Component> _components;

    public ComponentsOf(List<Component> components) => _components = components;

    /// <summary>
    /// foreach binds to this method by its shape; with a struct enumerator and no interface, the
    /// walk itself allocates nothing.
    /// </summary>
    public Enumerator GetEnumerator() => new(_components);

    internal struct Enumerator
    {
        private readonly List<Component> _components;
        private int _index;

        public Enumerator(List<Component> components)
        {
            _components = components;
            _index = -1;
            Current = null!;
        }

        public T Current { get; private set; }

        public bool MoveNext()
        {
            // Unlike List's own enumerator, this one does not notice changes. If the item at index
            // 0 is removed while it is current, the next one slides to 0 and the walk goes on at
            // 1, missing it.
            while (++_index < _components.Count)
            {
                if (_components[_index] is T t && !_components[_index].destroyed)
                {
                    Current = t;
                    return true;
                }
            }
            return false;
        }
    }
}

