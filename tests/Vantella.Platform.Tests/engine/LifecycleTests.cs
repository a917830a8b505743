/*
 * Checks the order in which components get their lifecycle calls, and how objects are activated,
 * destroyed, searched, cloned and kept across scene loads. Probe writes each call as "tag.call"
 * into one static log, so the order between several components can be read from a single list;
 * tests compare it whole, or clear it midway to see only what follows. Adding a component to an
 * active object logs Awake and OnEnable at once, while Start and the updates need a step of the
 * host.
 */
using Vantella.Platform.Engine;

namespace Vantella.Platform.Tests.Engine;

/// <summary>Records every lifecycle call into a shared log.</summary>
internal class Probe : Component
{
    /// <summary>
    /// Shared by the probes of a test; the LifecycleTests constructor puts in a new list so that
    /// tests do not see each other's calls.
    /// </summary>
    public static List<string> Log = new();
    public static string NextTag = "p";
    /// <summary>
    /// Copied while the component is being constructed, which is before Awake logs. A tag assigned
    /// after AddComponent would come too late for the first two lines.
    /// </summary>
    public string Tag = NextTag;
    public Action<Probe>? OnUpdate;
    public int Updates;

    private void Add(string what) => Log.Add($"{Tag}.{what}");
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update()
    {
        // Raised before the callback runs, so OnUpdate sees 1 during the first update.
        Updates++;
        Add("Update");
        OnUpdate?.Invoke(this);
    }
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationPause(bool pauseStatus) => Add(pauseStatus ? "Paused" : "Resumed");
}

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public LifecycleTests() => Probe.Log = new List<string>();

    public void Dispose() => _host.Dispose();

    private static Probe Make(string tag, GameObject? on = null)
    {
        var go = on ?? new GameObject(tag);
        // Must come before AddComponent, because the new probe picks its tag up from here.
        Probe.NextTag = tag;
        return go.AddComponent<Probe>();
    }

    [Fact]
    public void Calls_arrive_in_engine_order_across_frames()
    {
        Make("a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Probe.Log);
        _host.Step();
        _host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" }, Probe.Log);
    }

    [Fact]
    public void Object_created_during_an_update_starts_on_the_next_frame()
    {
        var a = Make("a");
        a.OnUpdate = self =>
        {
            // Without this guard, each update would create another "b".
            if (self.Updates == 1) Make("b");
        };
        _host.Step();
        // b wakes in the middle of a's Update, but gets no Start, Update or LateUpdate in that
        // frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate" }, Probe.Log);
        Probe.Log.Clear();
        _host.Step();
        // Phases run across components: the pending Start comes before the first Update, and both
        // updates come before either LateUpdate.
        Assert.Equal(new[] { "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Probe.Log);
    }

    [Fact]
    public void Disabled_objects_get_no_calls_and_re_enable_without_a_second_awake_or_start()
    {
        var a = Make("a");
        _host.Step();
        Probe.Log.Clear();
        a.gameObject.SetActive(false);
        _host.Step();
        Assert.Equal(new[] { "a.OnDisable" }, Probe.Log);
        a.gameObject.SetActive(true);
        _host.Step();
        // The log was not cleared after the disabled step, so the single OnDisable in front shows
        // that step added nothing.
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate" }, Probe.Log);
    }

    [Fact]
    public void Component_on_an_inactive_object_wakes_only_when_the_object_turns_on()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        // The child is switched on itself but inactive through its parent. That is enough to hold
        // back even Awake until the parent is turned on.
        var child = new GameObject("child", parent.transform);
        Make("c", child);
        _host.Step();
        Assert.Empty(Probe.Log);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        parent.SetActive(true);
        _host.Step();
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate" }, Probe.Log);
    }

    [Fact]
    public void Destroy_during_an_update_happens_at_the_end_of_the_frame()
    {
        var a = Make("a");
        var b = Make("b");
        // Destroy only marks the object: b still gets its Update and LateUpdate in this frame,
        // then OnDisable and OnDestroy at the end.
        a.OnUpdate = _ => EngineObject.Destroy(b.gameObject);
        _host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start",
            "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "b.OnDisable", "b.OnDestroy" }, Probe.Log);
        // A destroyed object converts to false although the reference is not null.
        Assert.False(b);
        Assert.False(b.gameObject.IsAlive);
        Probe.Log.Clear();
        // Stops a from asking again for the destruction of an object that is already gone.
        a.OnUpdate = null;
        _host.Step();
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, Probe.Log);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_removes_the_root_from_its_scene()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform);
        Make("p", parent);
        Make("c", child);
        EngineObject.DestroyImmediate(parent);
        // This happens inside the call, without a step. OnDisable goes through the whole hierarchy
        // before the first OnDestroy, parent ahead of child each time.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable", "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy" }, Probe.Log);
        Assert.False(child);
        Assert.DoesNotContain(parent, SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_only()
    {
        var a = Make("a");
        _host.Step();
        a.enabled = false;
        // Cleared after the switch, so the disabling itself is left out and an empty log means no
        // updates came.
        Probe.Log.Clear();
        _host.Step();
        Assert.Empty(Probe.Log);
        a.enabled = true;
        _host.Step();
        Assert.Equal(new[] { "a.OnEnable", "a.Update", "a.LateUpdate" }, Probe.Log);
    }

    private interface IMarker { }
    private sealed class Marked : Component, IMarker { }

    [Fact]
    public void Components_are_found_by_type_or_interface_on_an_object_and_under_it()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.transform);
        var leaf = new GameObject("leaf", mid.transform);
        var marked = leaf.AddComponent<Marked>();
        Assert.Same(marked, root.GetComponentInChildren<IMarker>());
        // GetComponent looks only at the object itself, so the marker two levels down is not found
        // from the root.
        Assert.Null(root.GetComponent<IMarker>());
        Assert.Same(marked, leaf.GetComponent<Marked>());
        mid.SetActive(false);
        // The leaf is not switched off itself; its inactive parent is enough to hide it from the
        // default search.
        Assert.Null(root.GetComponentInChildren<IMarker>());
        Assert.Same(marked, root.GetComponentInChildren<IMarker>(includeInactive: true));
        // The path is relative to root and goes through mid, which is inactive at this point.
        Assert.Same(leaf.transform, root.transform.Find("mid/leaf"));
    }

    /// <summary>
    /// Holds the kinds of reference that cloning must tell apart: an object and a component inside
    /// the hierarchy, an entry in a list, and an object outside it.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject? Inner;
        public Probe? InnerProbe;
        public List<GameObject> Items = new();
        public GameObject? Outside;
    }

    [Fact]
    public void Instantiate_copies_the_hierarchy_and_points_inner_references_at_the_copies()
    {
        var outside = new GameObject("outside");
        var template = new GameObject("card");
        var inner = new GameObject("face", template.transform);
        var probe = Make("t", inner);
        var holder = template.AddComponent<Holder>();
        holder.Inner = inner;
        holder.InnerProbe = probe;
        holder.Items.Add(inner);
        holder.Outside = outside;
        template.transform.localPosition = new System.Numerics.Vector3(3, 4, 0);
        // Drops the template's own Awake and OnEnable, so the final check sees only those of the
        // clone.
        Probe.Log.Clear();

        // Given a component, Instantiate clones its whole object with the children and returns the
        // matching component of the copy.
        var copy = EngineObject.Instantiate(holder);

        Assert.NotSame(holder, copy);
        Assert.Equal("card(Clone)", copy.gameObject.name);
        Assert.NotSame(inner, copy.Inner);
        Assert.Same(copy.transform.GetChild(0).gameObject, copy.Inner);
        Assert.Same(copy.Inner!.GetComponent<Probe>(), copy.InnerProbe);
        // The list is a new one and its entry points at the cloned face. Sharing the list would
        // let changes to one card show up in the other.
        Assert.NotSame(holder.Items, copy.Items);
        Assert.Same(copy.Inner, copy.Items[0]);
        // The target is not part of the cloned hierarchy, so the reference is kept as it is.
        Assert.Same(outside, copy.Outside);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), copy.transform.position);
        Assert.Equal(new[] { "t.Awake", "t.OnEnable" }, Probe.Log);
    }

    [Fact]
    public void Kept_objects_survive_a_single_scene_load()
    {
        SceneManager.RegisterScene("LifecycleNext", _ => new GameObject("next"));
        var kept = new GameObject("kept");
        // Takes the object out of the set that a scene load destroys; "dropped" is made the same
        // way but without this call, and goes.
        EngineObject.DontDestroyOnLoad(kept);
        var dropped = new GameObject("dropped");
        var op = SceneManager.LoadSceneAsync("LifecycleNext");
        _host.RunUntil(() => op.isDone, 1);
        Assert.True(kept);
        Assert.False(dropped);
    }

    [Theory]
    [InlineData(new[] { true }, "Paused")]
    [InlineData(new[] { true, false }, "Paused Resumed")]
    [InlineData(new[] { true, true, false, false }, "Paused Resumed")]  // a window reports one change more than once
    [InlineData(new[] { false }, "")]                                 // shown at start: it was never away
    public void A_pause_reaches_each_active_component_once_per_change(bool[] reports, string heard)
    {
        var kept = Make("kept");
        EngineObject.DontDestroyOnLoad(kept.gameObject);
        Make("a");
        Make("off").gameObject.SetActive(false);
        Make("disabled").enabled = false;
        _host.Step();
        // Setup has logged Awake, OnEnable and OnDisable for the probes. Clearing them lets the
        // test demand no line at all from "off" and "disabled".
        Probe.Log.Clear();

        foreach (var paused in reports)
        {
            _host.SetApplicationPaused(paused);
            // A frame runs after each report, so the reports are taken one by one.
            _host.Step();
        }

        var expected = heard.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The range cuts off the tag and its dot, two characters here and five for "kept.". The
        // filter then drops other calls, such as updates logged by the same steps.
        Assert.Equal(expected, Probe.Log.Where(l => l.StartsWith("a.")).Select(l => l[2..]).Where(w => w is "Paused" or "Resumed"));
        Assert.Equal(expected, Probe.Log.Where(l => l.StartsWith("kept.")).Select(l => l[5..]).Where(w => w is "Paused" or "Resumed"));
        Assert.DoesNotContain(Probe.Log, l => l.StartsWith("off.") || l.StartsWith("disabled."));
        // The state follows the last report: true alone ends paused, while true then false, or
        // false alone, does not.
        Assert.Equal(reports[^1] && expected.Length > 0, Application.isPaused);
    }
}
