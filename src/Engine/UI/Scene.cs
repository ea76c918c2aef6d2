namespace Engine.UI;

/// <summary>
/// The set of root objects that get per-frame updates, pointer events and drawing. An object tree that was never
/// added to a scene (a template being built, a tree in a test) still runs Awake/OnEnable/OnDisable/OnDestroy, but no
/// Start/Update. Roots that carry a <see cref="Canvas"/> are drawn, lowest <see cref="Canvas.sortingOrder"/> first.
/// </summary>
public sealed class Scene
{
    public static Scene main { get; set; } = new();

    readonly List<SceneObject> _roots = new();
    readonly List<Component> updateList = new();
    int collectedVersion = -1;

    public Scene() { eventSystem = new EventSystem(this); }

    public IReadOnlyList<SceneObject> roots => _roots;
    public EventSystem eventSystem { get; }
    /// <summary>The frame time of the update that is running.</summary>
    public float deltaTime { get; private set; }
    public int frameCount { get; private set; }

    /// <summary>Makes <paramref name="obj"/> a root of this scene (detaching it from its parent first).</summary>
    public void Add(SceneObject obj)
    {
        if (obj.isDestroyed) return;
        if (obj.parent != null) obj.SetParent(null);
        if (obj.rootScene == this) return;
        obj.rootScene?.RemoveRootEntry(obj);
        AddRootEntry(obj);
    }

    public void Remove(SceneObject obj)
    {
        if (obj.rootScene == this) RemoveRootEntry(obj);
    }

    internal void AddRootEntry(SceneObject o)
    {
        _roots.Add(o);
        SceneObject.TreeChanged();
        o.rootScene = this;
        o.MarkIfShown();
    }

    internal void RemoveRootEntry(SceneObject o)
    {
        bool wasShown = o.isShown;
        _roots.Remove(o);
        SceneObject.TreeChanged();
        if (o.rootScene == this) o.rootScene = null;
        if (wasShown) Redraw.Mark();
    }

    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    /// <summary>Moves a root to another place in the order; false when it is not a root here or stays where it was.</summary>
    internal bool MoveRoot(SceneObject o, int index)
    {
        int was = _roots.IndexOf(o);
        if (was < 0) return false;
        _roots.RemoveAt(was);
        int at = Math.Clamp(index, 0, _roots.Count);
        _roots.Insert(at, o);
        SceneObject.TreeChanged();
        return at != was;
    }

    /// <summary>Start (once) and Update on every live component, in hierarchy order. Components added during the
    /// pass start in the next frame.</summary>
    public void Update(float dt)
    {
        deltaTime = dt;
        frameCount++;
        // Collecting runs no callbacks, so the tree cannot change under it. The list is kept until the tree changes:
        // most frames change nothing of it, and the walk is a cache miss an object.
        int version = Volatile.Read(ref SceneObject.treeVersion);
        if (version != collectedVersion)
        {
            updateList.Clear();
            for (int i = 0; i < _roots.Count; i++) Collect(_roots[i]);
            collectedVersion = version;
        }
        // Index loops: a frame should make no garbage.
        for (int i = 0; i < updateList.Count; i++)
        {
            var c = updateList[i];
            if (!c.live || c.destroyed) continue;
            if (!c.started)
            {
                c.started = true;
                SceneObject.Safe(c, c.Start, "Start");
                if (!c.live || c.destroyed) continue;
            }
            // Called directly: a delegate of c.Update would be garbage per component and frame.
            try { c.Update(); }
            catch (Exception e) { Log.Error(c.GetType().Name + ".Update on " + c.sceneObject.name + " failed: " + e); }
        }
    }

    void Collect(SceneObject o)
    {
        if (!o.activeSelf || o.holdCount > 0) return;
        var cs = o.componentList;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i].live && (cs[i].updates || !cs[i].started)) updateList.Add(cs[i]);
        var kids = o.childList;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i]);
    }

    /// <summary>The first active object with this name, searching every root depth first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindActive(r, name);
            if (f != null) return f;
        }
        return null;
    }

    static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.activeSelf) return null;
        if (o.name == name) return o;
        foreach (var c in o.children)
        {
            var f = FindActive(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The object of this name drawn last (so on top) on the canvases, among those that show: active, not left
    /// out or clipped away by a list, with a rectangle whose centre lies in the window. Null when none shows.</summary>
    public SceneObject? FindTopmostVisible(string name)
    {
        SceneObject? found = null;
        var list = RentCanvases();
        try
        {
            foreach (var c in list)
            {
                if (!c.sceneObject.activeSelf) continue;
                var window = c.rectTransform.worldRect;
                FindVisible(c.sceneObject, name, window, ref found);
            }
        }
        finally { ReturnCanvases(list); }
        return found;
    }

    // Drawing order: an object, then its children in order; a later match is drawn above an earlier one.
    static void FindVisible(SceneObject o, string name, Rect clip, ref SceneObject? found)
    {
        if (!o.activeSelf) return;
        var r = o.rectTransform.worldRect;
        if (o.name == name && r.width > 0 && r.height > 0 && Contains(clip, r.center)) found = o;
        var kids = o.children;
        var clipper = CanvasClip.Find(o);
        var inner = clipper != null && clipper.clipsChildren ? Intersect(clip, r) : clip;
        for (int i = 0; i < kids.Count; i++)
        {
            if (clipper != null && !clipper.IsChildShown(kids[i])) continue;
            FindVisible(kids[i], name, inner, ref found);
        }
    }

    static bool Contains(Rect r, System.Numerics.Vector2 p) => p.X >= r.x && p.X <= r.xMax && p.Y >= r.y && p.Y <= r.yMax;

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y), x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The input field that has the focus, if any.</summary>
    public InputField? FocusedInputField()
    {
        foreach (var r in _roots)
        {
            if (!r.activeSelf) continue;
            foreach (var f in r.GetComponentsInChildren<InputField>())
                if (f.isFocused && f.sceneObject.activeInHierarchy) return f;
        }
        return null;
    }

    /// <summary>Active canvases at the roots, in drawing order (lowest sorting order first, then root order).</summary>
    public List<Canvas> canvases
    {
        get
        {
            var list = new List<Canvas>();
            FillCanvases(list);
            return list;
        }
    }

    List<Canvas>? spareCanvases;

    /// <summary>The drawing-order canvas list in a reused list; give it back with <see cref="ReturnCanvases"/>.
    /// A nested call gets a list of its own.</summary>
    internal List<Canvas> RentCanvases()
    {
        var list = spareCanvases ?? new List<Canvas>();
        spareCanvases = null;
        FillCanvases(list);
        return list;
    }

    internal void ReturnCanvases(List<Canvas> list)
    {
        list.Clear();
        spareCanvases = list;
    }

    void FillCanvases(List<Canvas> list)
    {
        list.Clear();
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (!r.activeSelf) continue;
            var c = r.GetComponent<Canvas>();
            if (c == null || !c.enabled) continue;
            // Insertion keeps root order among equal sorting orders (List.Sort is not stable).
            int at = list.Count;
            while (at > 0 && list[at - 1].sortingOrder > c.sortingOrder) at--;
            list.Insert(at, c);
        }
    }

    /// <summary>Fits every canvas to a window of this many pixels.</summary>
    public void SetScreenSize(int width, int height)
    {
        var list = RentCanvases();
        try { for (int i = 0; i < list.Count; i++) list[i].SetScreenSize(width, height); }
        finally { ReturnCanvases(list); }
    }

    /// <summary>Draws every canvas but those drawn on top, lowest sorting order first. GL thread only.</summary>
    public void Draw() => DrawWhere(onTop: false);

    /// <summary>Draws the canvases marked <see cref="Canvas.drawOnTop"/>, lowest sorting order first. GL thread only.</summary>
    public void DrawOnTop() => DrawWhere(onTop: true);

    void DrawWhere(bool onTop)
    {
        var list = RentCanvases();
        try
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i].drawOnTop == onTop) list[i].Draw();
        }
        finally { ReturnCanvases(list); }
    }
}
