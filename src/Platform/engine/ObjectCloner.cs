using System.Collections;
using System.Reflection;

namespace Vantella.Platform.Engine;

/// <summary>
/// Copies a scene object with its children and components. Component fields are copied member by member;
/// references to objects inside the original hierarchy are pointed at their copies, and lists and arrays are
/// copied so that a clone never shares a mutable collection with its template.
/// </summary>
/// <summary>A field value that a cloned component must not share with its original (it gets its own copy).</summary>
public interface ICopyOnClone
{
    object CopyForClone();
}

internal static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays,
        out Dictionary<EngineObject, EngineObject> map)
    {
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var clones = new List<(Component Original, Component Copy)>();
        var root = CopyTree(original, parent, map, clones, isRoot: true);
        if (parent == null) root.transform.localPosition = original.transform.position;
        else if (worldPositionStays) root.transform.position = original.transform.position;

        foreach (var (_, copy) in clones) Remap(copy, map);
        foreach (var (orig, copy) in clones)
        {
            try { copy.OnCloned(orig); }
            catch (Exception e) { Debug.LogException(e); }
        }
        // Awake/OnEnable run once the whole copy exists, parents before children.
        if (root.activeInHierarchy) root.PropagateActivation(true);
        return root;
    }

    private static GameObject CopyTree(GameObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> clones, bool isRoot)
    {
        var t = (Transform)MemberwiseCopy(source.transform);
        t.ResetHierarchyForClone();
        t.awoken = t.enableCalled = t.started = t.startQueued = false;
        t.coroutines = null;
        var name = isRoot ? source.name + "(Clone)" : source.name;
        var go = new GameObject(name, t, parent);
        // The copy starts inactive so that no component wakes up before all of them exist.
        var wantActive = source.activeSelf;
        go.SetActiveSilently(false);
        map[source] = go;
        map[source.transform] = t;
        clones.Add((source.transform, t));

        foreach (var c in source.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)MemberwiseCopy(c);
            copy.awoken = copy.enableCalled = copy.started = copy.startQueued = false;
            copy.coroutines = null;
            go.AddClonedComponent(copy);
            map[c] = copy;
            clones.Add((c, copy));
        }
        for (var i = 0; i < source.transform.childCount; i++)
            CopyTree(source.transform.GetChild(i).gameObject, t, map, clones, isRoot: false);
        go.SetActiveSilently(wantActive);
        return go;
    }

    private static readonly MethodInfo CloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object MemberwiseCopy(object o) => CloneMethod.Invoke(o, null)!;

    private static void Remap(Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            var replaced = RemapValue(value, f.FieldType, map);
            if (!ReferenceEquals(replaced, value)) f.SetValue(copy, replaced);
        }
    }

    private static object? RemapValue(object value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case Delegate:
                // Run-time subscriptions belong to the original; a copy starts without them.
                return null;
            case ICopyOnClone c:
                return c.CopyForClone();
            case EngineObject eo:
                return map.TryGetValue(eo, out var m) ? m : eo;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                for (var i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is EngineObject e && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                    copy.Add(item is EngineObject e && map.TryGetValue(e, out var me) ? me : item);
                return copy;
            }
            default:
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // The hierarchy of a transform is rebuilt by the cloner itself.
                    if (t == typeof(Transform) && (f.Name == "_parent" || f.Name == "_children")) continue;
                    fields.Add(f);
                }
            }
            var result = fields.ToArray();
            FieldCache[type] = result;
            return result;
        }
    }
}
