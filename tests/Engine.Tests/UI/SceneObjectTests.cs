/*
 * Checks the scene tree: the order of component lifecycle calls, lookup by type and path, sibling
 * order, reparenting and sending a call up the tree. Small components such as Probe write a line
 * into a list handed to them, so tests that share one list can compare the calls of several
 * objects in order. These tests usually build the tree, clear the list to drop the calls made by
 * the setup, act, and then compare. Update calls come from running a scene's frames, while
 * enabling, disabling and destroying take effect within the call that causes them.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Records its lifecycle calls into a shared journal.</summary>
sealed class Probe : Component
{
    public List<string> journal = new();
    public string tag = "";
    /// <summary>
    /// Entries read like "r:Awake"; the update tests split them at the colon to get the tag back.
    /// </summary>
    void Note(string what) => journal.Add(tag + ":" + what);
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>
/// The id tells apart several components of the same type, so lookups can be checked for order as
/// well as type.
/// </summary>
sealed class Marker : Component { public int id; }

/// <summary>
/// Overrides Start but not Update, to show that a component with nothing to update is still started
/// by the scene.
/// </summary>
sealed class StartOnly : Component
{
    public List<string> journal = new();
    protected internal override void Start() => journal.Add(name + ":Start");
}

/// <summary>
/// Left unsealed so that a subclass can inherit its Update without declaring one.
/// </summary>
class Ticking : Component
{
    public List<string> journal = new();
    protected internal override void Update() => journal.Add(name + ":Update");
}

// Its Update is the base's override.
sealed class TickingKind : Ticking { }

public class SceneObjectTests
{
    static Probe AddProbe(SceneObject o, List<string> journal, string tag)
    {
        // The journal and tag have to be set before AddComponent, which runs Awake and OnEnable at
        // once on an active object. Set later, those two entries would go to the probe's own list
        // under an empty tag.
        var p = new Probe { journal = journal, tag = tag };
        o.AddComponent(p);
        return p;
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_follows_active_flags_down_the_tree()
    {
        var j = new List<string>();
        var scene = new Scene();
        var root = new SceneObject("root");
        scene.Add(root);
        var child = new SceneObject("child", root);
        AddProbe(root, j, "r");
        AddProbe(child, j, "c");
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "c:Awake", "c:OnEnable" }, j);

        j.Clear();
        scene.Update(0.016f);
        scene.Update(0.016f);
        // Start comes directly before a component's own first Update, not in a separate round for
        // the whole tree: r starts and updates before c starts. The second frame has updates only.
        Assert.Equal(new[] { "r:Start", "r:Update", "c:Start", "c:Update", "r:Update", "c:Update" }, j);

        j.Clear();
        root.SetActive(false);
        Assert.Equal(new[] { "r:OnDisable", "c:OnDisable" }, j);
        // Switching off a parent leaves the child's own flag alone; only the combined state
        // changes.
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
        scene.Update(0.016f);
        Assert.Equal(2, j.Count); // no updates while inactive

        j.Clear();
        // The child is already inactive through its parent, so clearing its own flag makes no
        // call. It does matter when the root returns: only r is enabled, and c waits until its own
        // flag is set again.
        child.SetActive(false);
        root.SetActive(true);
        Assert.Equal(new[] { "r:OnEnable" }, j);
        child.SetActive(true);
        Assert.Equal(new[] { "r:OnEnable", "c:OnEnable" }, j);
    }

    /// <summary>A scene keeps its list of components to update until its tree changes: every kind of change between two
    /// frames must show in the next frame's updates.</summary>
    public static TheoryData<string, Action<SceneObject, SceneObject, SceneObject, Component>, string[]> ChangesBetweenFrames() => new()
    {
        { "nothing", (_, _, _, _) => { }, ["a", "b", "p"] },
        { "a component added", (root, a, b, p) => a.AddComponent(new Probe { journal = ((Probe)p).journal, tag = "n" }), ["a", "n", "b", "p"] },
        { "a component disabled", (root, a, b, p) => p.enabled = false, ["a", "b"] },
        { "a component removed", (root, a, b, p) => b.RemoveComponent(p), ["a", "b"] },
        { "an object switched off", (root, a, b, p) => a.SetActive(false), ["b", "p"] },
        { "an object destroyed", (root, a, b, p) => a.Destroy(), ["b", "p"] },
        { "an object moved before another", (root, a, b, p) => b.SetSiblingIndex(0), ["b", "p", "a"] },
        { "an object moved under another", (root, a, b, p) => b.SetParent(a), ["a", "b", "p"] },
        { "an object taken out of the scene", (root, a, b, p) => b.SetParent(null), ["a", "b", "p"] },
        { "an object made under it", (root, a, b, p) => new SceneObject("c", a).AddComponent(new Probe { journal = ((Probe)p).journal, tag = "c" }), ["a", "c", "b", "p"] },
    };

    /// <summary>
    /// The expected tags follow the tree: an object's own components in the order they were added,
    /// then its children in sibling order. Taking b out of its parent still gives a, b, p, because
    /// b becomes a root of the same scene after the first one.
    /// </summary>
    [Theory, MemberData(nameof(ChangesBetweenFrames))]
    public void A_change_between_frames_shows_in_the_next_frames_updates(string because, Action<SceneObject, SceneObject, SceneObject, Component> change, string[] updated)
    {
        var j = new List<string>();
        var scene = new Scene();
        var root = new SceneObject("root");
        scene.Add(root);
        var a = new SceneObject("a", root);
        var b = new SceneObject("b", root);
        AddProbe(a, j, "a");
        AddProbe(b, j, "b");
        var p = AddProbe(b, j, "p");
        // Two frames are run first, so the starts are over and the scene has already updated from
        // its kept list before the change.
        scene.Update(0.016f);
        scene.Update(0.016f);
        change(root, a, b, p);
        // Drops what the change itself logged, such as OnDisable, and leaves the entries of the
        // next frame.
        j.Clear();
        scene.Update(0.016f);
        // A component new to the scene starts in this frame.
        var updates = j.Where(e => e.EndsWith(":Update", StringComparison.Ordinal)).Select(e => e.Split(':')[0]).ToArray();
        Assert.True(updated.SequenceEqual(updates), because + ": " + string.Join(",", updates));
    }

    [Fact]
    public void Components_without_an_update_still_start_once_and_inherited_updates_still_run()
    {
        var j = new List<string>();
        var scene = new Scene();
        var root = new SceneObject("root");
        scene.Add(root);
        new SceneObject("quiet", root).AddComponent(new StartOnly { journal = j });
        new SceneObject("ticker", root).AddComponent(new TickingKind { journal = j });
        for (int i = 0; i < 3; i++) scene.Update(0.016f);
        // The class that only inherits Update must be updated in each of the three frames; a check
        // for methods declared on the exact type would miss it.
        Assert.Equal(new[] { "quiet:Start", "ticker:Update", "ticker:Update", "ticker:Update" }, j);

        // One added to a running scene starts in its next frame, once.
        j.Clear();
        new SceneObject("late", root).AddComponent(new StartOnly { journal = j });
        scene.Update(0.016f);
        scene.Update(0.016f);
        // The late object is the last sibling, so its Start comes after the ticker's update in
        // that frame.
        Assert.Equal(new[] { "ticker:Update", "late:Start", "ticker:Update" }, j);
    }

    [Fact]
    public void Awake_waits_until_the_object_is_first_active()
    {
        var j = new List<string>();
        var root = new SceneObject("root");
        // The object is switched off before the probe is added, so AddComponent has no active
        // object to wake it on.
        root.SetActive(false);
        var p = AddProbe(root, j, "r");
        Assert.Empty(j);
        p.enabled = false;
        root.SetActive(true);
        Assert.Equal(new[] { "r:Awake" }, j); // awake even when disabled, enable only when enabled
        // Enabling later adds OnEnable alone; Awake is not run a second time.
        p.enabled = true;
        Assert.Equal(new[] { "r:Awake", "r:OnEnable" }, j);
    }

    [Fact]
    public void Destroy_is_immediate_and_runs_OnDestroy_on_the_whole_subtree()
    {
        var j = new List<string>();
        var scene = new Scene();
        var root = new SceneObject("root");
        scene.Add(root);
        var a = new SceneObject("a", root);
        var b = new SceneObject("b", a);
        AddProbe(a, j, "a");
        AddProbe(b, j, "b");
        j.Clear();

        a.Destroy();
        // Each object finishes both of its calls before its child begins: a is disabled and
        // destroyed, then b.
        Assert.Equal(new[] { "a:OnDisable", "a:OnDestroy", "b:OnDisable", "b:OnDestroy" }, j);
        Assert.Equal(0, root.childCount);
        Assert.True(a.isDestroyed && b.isDestroyed);
        Assert.Null(root.Find("a"));
        j.Clear();
        // The destroyed components must also be gone from the scene's updates, so this frame logs
        // nothing.
        scene.Update(0.016f);
        Assert.Empty(j);
        a.Destroy(); // twice is harmless
        a.SetActive(false);
        Assert.Empty(j);
    }

    [Fact]
    public void A_component_destroyed_during_an_update_gets_no_further_calls()
    {
        var scene = new Scene();
        var root = new SceneObject("root");
        scene.Add(root);
        var j = new List<string>();
        // The killer is made before the victim and so updates first. The victim is still due in
        // the same frame when it is destroyed, and must get neither its Start nor its Update.
        var killer = new SceneObject("killer", root);
        var victim = new SceneObject("victim", root);
        AddProbe(victim, j, "v");
        killer.AddComponent(new Killer { target = victim });
        j.Clear();
        scene.Update(0.016f);
        Assert.Equal(new[] { "v:OnDisable", "v:OnDestroy" }, j);
    }

    sealed class Killer : Component
    {
        public SceneObject? target;
        /// <summary>
        /// Destroys the target from inside the scene's update pass, while the scene is going
        /// through its components.
        /// </summary>
        protected internal override void Update() => target?.Destroy();
    }

    [Fact]
    public void Removing_a_component_disables_and_destroys_it_alone()
    {
        var j = new List<string>();
        var o = new SceneObject("o");
        var p = AddProbe(o, j, "p");
        o.AddComponent(new Marker { id = 1 });
        j.Clear();
        // Destroying the component rather than its object takes only that component off; the
        // object and its Marker stay.
        p.Destroy();
        Assert.Equal(new[] { "p:OnDisable", "p:OnDestroy" }, j);
        Assert.Null(o.GetComponent<Probe>());
        Assert.NotNull(o.GetComponent<Marker>());
        Assert.False(o.isDestroyed);
    }

    [Fact]
    public void Components_by_type_several_per_object_and_down_and_up_the_tree()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root);
        var leaf = new SceneObject("leaf", mid);
        root.AddComponent(new Marker { id = 1 });
        mid.AddComponent(new Marker { id = 2 });
        mid.AddComponent(new Marker { id = 3 });
        leaf.AddComponent(new Marker { id = 4 });
        // The leaf is inactive to show which lookups skip it: the search down the tree does unless
        // told otherwise, the search upwards does not.
        leaf.SetActive(false);

        // With two markers on one object, the one added first is returned.
        Assert.Equal(2, mid.GetComponent<Marker>()!.id);
        Assert.Equal(new[] { 2, 3 }, mid.GetComponents<Marker>().Select(m => m.id));
        Assert.Equal(new[] { 1, 2, 3 }, root.GetComponentsInChildren<Marker>().Select(m => m.id));
        Assert.Equal(new[] { 1, 2, 3, 4 }, root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.id));
        // The search upwards begins at the object itself, so the leaf's own marker 4 is found
        // before 2 on its parent.
        Assert.Equal(4, leaf.GetComponentInParent<Marker>()!.id);
        Assert.Same(root.rectTransform, root.GetComponent<RectTransform>());
        // The RectTransform is itself a component and comes first on its object, ahead of the
        // markers added later.
        Assert.Same(mid.rectTransform, root.GetChild(0).GetComponent<Component>());
    }

    [Fact]
    public void Find_by_child_path_and_recursively()
    {
        var root = new SceneObject("root");
        var bar = new SceneObject("Bar", root);
        new SceneObject("Title", bar);
        var back = new SceneObject("BtnBack", bar);
        var deep = new SceneObject("Icon", back);
        back.SetActive(false);

        Assert.Same(back, root.Find("Bar/BtnBack"));
        Assert.Same(deep, root.Find("Bar/BtnBack/Icon"));
        Assert.Same(root, root.Find("."));
        Assert.Same(bar, back.Find(".."));
        // A path starts at the direct children and does not search deeper, so BtnBack is found
        // only through Bar. Inactive objects on the path do not stop it, as the lookups above
        // show.
        Assert.Null(root.Find("BtnBack"));
        Assert.Null(root.Find("Bar/Nope"));
        Assert.Same(deep, root.FindRecursive("Icon"));
        // The recursive search covers what lies below the object and leaves out the object itself.
        Assert.Null(root.FindRecursive("root"));

        var scene = new Scene();
        scene.Add(root);
        Assert.Same(bar, scene.Find("Bar"));
        Assert.Null(scene.Find("Icon")); // the scene search skips inactive objects
    }

    [Fact]
    public void Sibling_order_and_reparenting()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root);
        var b = new SceneObject("b", root);
        var c = new SceneObject("c", root);
        c.SetAsFirstSibling();
        Assert.Equal("cab", string.Concat(root.children.Select(o => o.name)));
        // The index counts after the object has been taken out: from "cab", c leaves "ab" and goes
        // in at 1, giving "acb".
        c.SetSiblingIndex(1);
        Assert.Equal("acb", string.Concat(root.children.Select(o => o.name)));
        a.SetAsLastSibling();
        Assert.Equal("cba", string.Concat(root.children.Select(o => o.name)));

        // Moving b under a also takes it out of root's children, which leaves "ca".
        b.SetParent(a, index: 0);
        Assert.Same(a, b.parent);
        Assert.Equal("ca", string.Concat(root.children.Select(o => o.name)));

        root.SetParent(b); // a cycle is refused
        Assert.Null(root.parent);
    }

    [Fact]
    public void Reparenting_moves_roots_in_and_out_of_the_scene()
    {
        var scene = new Scene();
        var root = new SceneObject("root");
        var other = new SceneObject("other");
        scene.Add(root);
        scene.Add(other);
        other.SetParent(root);
        Assert.Single(scene.roots);
        // An object that loses its parent stays in its scene and becomes a root again, so the
        // scene still updates it.
        other.SetParent(null);
        Assert.Equal(2, scene.roots.Count);
        Assert.Same(scene, other.scene);
    }

    [Fact]
    public void InvokeUpwards_reaches_the_nearest_object_with_the_method()
    {
        var root = new SceneObject("root");
        var view = new SceneObject("view", root);
        var btn = new SceneObject("btn", view);
        var outer = root.AddComponent(new Receiver());
        var inner = view.AddComponent(new Receiver());
        // The button has no such method, so the call climbs to view and stops there; the outer
        // receiver on root must not be called too.
        Assert.True(btn.InvokeUpwards("OnClickBtnPlay"));
        Assert.Equal(1, inner.count);
        Assert.Equal(0, outer.count);
        Assert.True(btn.InvokeUpwards("OnClickWith", btn));
        Assert.Same(btn, inner.sender);
        // With no receiver up to the root, the result is false rather than an exception.
        Assert.False(btn.InvokeUpwards("NoSuchMethod"));
    }

    sealed class Receiver : Component
    {
        public int count;
        public SceneObject? sender;
        /// <summary>
        /// Private, unlike the handler below it: a handler is found by name whether or not it is
        /// public.
        /// </summary>
        void OnClickBtnPlay() => count++;
        public void OnClickWith(SceneObject s) => sender = s;
    }
}
