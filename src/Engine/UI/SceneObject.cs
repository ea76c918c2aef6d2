using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Engine.UI;

/// <summary>
/// A node of the canvas scene: a name, an active flag, a canvas rectangle and any number of components.
/// Children are drawn after their parent and in child order, so a later sibling is drawn above an earlier one.
/// <para>
/// Destroying is immediate: <see cref="Destroy"/> runs OnDisable and OnDestroy on every component of the subtree
/// (parents first, with the tree still intact) and then detaches it, so the rest of the frame no longer sees it.
/// Code that walks the tree while callbacks may destroy objects works on a copy of the lists and checks
/// <see cref="isDestroyed"/>.
/// </para>
/// </summary>
public sealed class SceneObject
{
    public string name;
    SceneObject? _parent;
    readonly List<SceneObject> _children = new();
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    bool destroyed;
    /// <summary>While above zero, lifecycle calls in this subtree wait (a template being built).</summary>
    internal int holdCount;

    /// <summary>Counts changes to what a scene's update walk collects: objects added, moved, removed or switched on or
    /// off, components added or removed, components starting or stopping being live. A scene walks its tree again
    /// only after it changed.</summary>
    internal static int treeVersion;
    internal static void TreeChanged() => Interlocked.Increment(ref treeVersion);
    internal Scene? rootScene;

    /// <summary>Every object has a canvas rectangle; it is its first component and cannot be removed.</summary>
    public readonly RectTransform rectTransform;

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        this.name = name;
        rectTransform = new RectTransform();
        rectTransform.Attach(this);
        rectTransform.awoken = true;
        _components.Add(rectTransform);
        if (parent != null) SetParent(parent);
    }

    public override string ToString() => name;

    // ---------- tree ----------

    public SceneObject? parent => _parent;
    public IReadOnlyList<SceneObject> children => _children;
    // The lists themselves, for the walks every frame makes: indexing them is not an interface call.
    internal List<SceneObject> childList => _children;
    internal List<Component> componentList => _components;
    public int childCount => _children.Count;
    public SceneObject GetChild(int i) => _children[i];
    public bool isDestroyed => destroyed;

    /// <summary>The topmost ancestor (this object when it has no parent).</summary>
    public SceneObject root
    {
        get
        {
            var o = this;
            while (o._parent != null) o = o._parent;
            return o;
        }
    }

    /// <summary>The scene this object's tree was added to, if any.</summary>
    public Scene? scene => root.rootScene;

    public bool IsChildOf(SceneObject other)
    {
        for (var o = _parent; o != null; o = o._parent)
            if (o == other) return true;
        return false;
    }

    /// <summary>Moves this object under <paramref name="newParent"/> (null: a root of the same scene).
    /// By default the local rectangle values are kept; with <paramref name="keepWorldPosition"/> the canvas-space
    /// position and scale are kept instead. <paramref name="index"/> &lt; 0 appends as the last child.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPosition = false, int index = -1)
    {
        if (destroyed) return;
        if (newParent == this || (newParent != null && newParent.IsChildOf(this)))
        {
            Log.Error("SceneObject.SetParent: " + name + " cannot become a child of itself or of its own child " + newParent!.name);
            return;
        }
        if (newParent != null && newParent.destroyed)
        {
            Log.Error("SceneObject.SetParent: parent " + newParent.name + " is destroyed");
            return;
        }
        if (newParent == _parent)
        {
            if (index >= 0) SetSiblingIndex(index);
            return;
        }
        Vector3 worldPos = default;
        Vector2 worldScale = default;
        if (keepWorldPosition)
        {
            worldPos = rectTransform.position;
            worldScale = rectTransform.lossyScale;
        }
        var sc = scene;
        bool wasShown = isShown;
        _parent?._children.Remove(this);
        rootScene?.RemoveRootEntry(this);
        _parent = newParent;
        // A new parent gives a new parent size.
        RectTransform.SizesChanged();
        if (newParent != null)
        {
            if (index < 0 || index > newParent._children.Count) newParent._children.Add(this);
            else newParent._children.Insert(index, this);
        }
        else
        {
            sc?.AddRootEntry(this);
        }
        TreeChanged();
        if (keepWorldPosition)
        {
            var ps = newParent?.rectTransform.lossyScale ?? Vector2.One;
            var ls = rectTransform.localScale;
            rectTransform.localScale = new Vector3(ps.X == 0 ? ls.X : worldScale.X / ps.X, ps.Y == 0 ? ls.Y : worldScale.Y / ps.Y, ls.Z);
            rectTransform.position = worldPos;
        }
        RefreshSubtree();
        if (wasShown) Redraw.Mark();
        else MarkIfShown();
    }

    /// <summary>Position among the siblings (among the scene's roots for a root object).</summary>
    public int siblingIndex
    {
        get
        {
            if (_parent != null) return _parent._children.IndexOf(this);
            return rootScene?.IndexOfRoot(this) ?? 0;
        }
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            if (rootScene?.MoveRoot(this, index) == true) MarkIfShown();
            return;
        }
        var list = _parent._children;
        int was = list.IndexOf(this);
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        TreeChanged();
        if (list.IndexOf(this) != was) MarkIfShown();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by a child path such as "Bar/BtnBack" (each step a direct child, inactive ones included).
    /// "" or "." is this object.</summary>
    public SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path) || path == ".") return this;
        var o = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..") { o = o._parent; if (o == null) return null; continue; }
            SceneObject? next = null;
            foreach (var c in o._children)
                if (c.name == part) { next = c; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>The first descendant (depth first, parents before children, inactive ones included) with this name.</summary>
    public SceneObject? FindRecursive(string childName)
    {
        foreach (var c in _children)
        {
            if (c.name == childName) return c;
            var f = c.FindRecursive(childName);
            if (f != null) return f;
        }
        return null;
    }

    // ---------- active flags ----------

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf) return false;
            return !destroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        bool wasShown = isShown;
        _activeSelf = value;
        TreeChanged();
        RefreshSubtree();
        if (wasShown) Redraw.Mark();
        else MarkIfShown();
    }

    /// <summary>Active in the hierarchy and not held back by a template build.</summary>
    internal bool isLive
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf || o.holdCount > 0) return false;
            return !destroyed;
        }
    }

    /// <summary>Live and in a scene: what the scene draws. A change to anything else needs no new frame.</summary>
    public bool isShown
    {
        get
        {
            var o = this;
            for (; ; o = o._parent!)
            {
                if (!o._activeSelf || o.holdCount > 0 || o.destroyed) return false;
                if (o._parent == null) break;
            }
            return o.rootScene != null;
        }
    }

    /// <summary>Marks the next frame for drawing when this object is shown (a change to it can be seen).</summary>
    public void MarkIfShown()
    {
        if (!Redraw.isMarked && isShown) Redraw.Mark();
    }

    // ---------- components ----------

    public IReadOnlyList<Component> components => _components;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public Component? AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(RectTransform))
        {
            Log.Error("SceneObject.AddComponent: " + type.Name + " is not a component that can be added");
            return null;
        }
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a new component instance (one made by a factory, for example).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.sceneObject != null)
            throw new InvalidOperationException(component.GetType().Name + " is already on " + component.sceneObject.name);
        if (component is RectTransform)
            throw new InvalidOperationException("an object has exactly one RectTransform");
        component.Attach(this);
        _components.Add(component);
        TreeChanged();
        if (destroyed) { component.destroyed = true; return component; }
        RefreshComponent(component);
        MarkIfShown();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    /// <summary>On this object or the first descendant that has one (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var f = c.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every component of that kind on this object and its descendants, parents before children.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var ch in _children) ch.CollectInChildren(list, includeInactive);
    }

    /// <summary>On this object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Removes one component at once: OnDisable when it was live, then OnDestroy when it had awoken.</summary>
    public void RemoveComponent(Component c)
    {
        if (c is RectTransform || c.sceneObject != this || c.destroyed) return;
        c.destroyed = true;
        EndComponent(c);
        _components.Remove(c);
        TreeChanged();
        MarkIfShown();
    }

    static void EndComponent(Component c)
    {
        if (c.live)
        {
            c.live = false;
            TreeChanged();
            Safe(c, c.OnDisable, "OnDisable");
        }
        if (c.awoken) Safe(c, c.OnDestroy, "OnDestroy");
    }

    // ---------- destroy ----------

    /// <summary>Destroys this object and its subtree at once (see the class notes).</summary>
    public void Destroy()
    {
        if (destroyed) return;
        if (isShown) Redraw.Mark();
        var all = new List<SceneObject>();
        CollectSubtree(all);
        foreach (var o in all) o.destroyed = true;
        foreach (var o in all)
        {
            foreach (var c in o._components.ToArray())
            {
                if (c is RectTransform || c.destroyed) continue;
                c.destroyed = true;
                EndComponent(c);
            }
        }
        _parent?._children.Remove(this);
        rootScene?.RemoveRootEntry(this);
        _parent = null;
        RectTransform.SizesChanged();
        TreeChanged();
    }

    void CollectSubtree(List<SceneObject> all)
    {
        all.Add(this);
        foreach (var c in _children) c.CollectSubtree(all);
    }

    // ---------- lifecycle ----------

    internal void RefreshComponent(Component c)
    {
        if (c.destroyed || c is RectTransform) return;
        if (!c.awoken && isLive)
        {
            c.awoken = true;
            Safe(c, c.Awake, "Awake");
            if (c.destroyed) return;
        }
        bool want = c.awoken && c.enabled && isLive;
        // Called directly, not through Safe: a delegate per call would be garbage each time a list shows or hides a cell.
        if (want && !c.live)
        {
            c.live = true;
            TreeChanged();
            try { c.OnEnable(); }
            catch (Exception e) { Failed(c, "OnEnable", e); }
        }
        else if (!want && c.live)
        {
            c.live = false;
            TreeChanged();
            try { c.OnDisable(); }
            catch (Exception e) { Failed(c, "OnDisable", e); }
        }
    }

    /// <summary>Brings every component of the subtree in line with the active flags, parents first.</summary>
    internal void RefreshSubtree()
    {
        if (destroyed) return;
        // Callbacks may change the lists, so each level walks a copy; rented, so showing and hiding makes no garbage.
        int nc = _components.Count;
        var cs = System.Buffers.ArrayPool<Component>.Shared.Rent(nc);
        _components.CopyTo(cs);
        try
        {
            for (int i = 0; i < nc; i++)
                if (cs[i].sceneObject == this) RefreshComponent(cs[i]);
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(cs, clearArray: true); }
        int nk = _children.Count;
        var ks = System.Buffers.ArrayPool<SceneObject>.Shared.Rent(nk);
        _children.CopyTo(ks);
        try
        {
            for (int i = 0; i < nk; i++)
                if (ks[i]._parent == this) ks[i].RefreshSubtree();
        }
        finally { System.Buffers.ArrayPool<SceneObject>.Shared.Return(ks, clearArray: true); }
    }

    static void Failed(Component c, string what, Exception e) =>
        Log.Error(c.GetType().Name + "." + what + " on " + c.sceneObject.name + " failed: " + e);

    internal static void Safe(Component c, Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Error(c.GetType().Name + "." + what + " on " + c.sceneObject.name + " failed: " + e); }
    }

    // ---------- messages ----------

    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> methodCache = new();

    /// <summary>Calls the method named <paramref name="method"/> (no parameter, or one that takes <paramref name="arg"/>)
    /// on the live components of this object, or of the nearest ancestor that has such a method.
    /// Returns false when no object up the tree has one. This is how template event lists reach view code.</summary>
    public bool InvokeUpwards(string method, object? arg = null)
    {
        for (var o = this; o != null; o = o._parent)
        {
            bool any = false;
            foreach (var c in o._components.ToArray())
            {
                if (!c.live || c.destroyed) continue;
                foreach (var m in FindMethods(c.GetType(), method))
                {
                    var ps = m.GetParameters();
                    object?[]? args = null;
                    if (ps.Length == 1)
                    {
                        if (arg != null && !ps[0].ParameterType.IsInstanceOfType(arg)) continue;
                        if (arg == null && ps[0].ParameterType.IsValueType) continue;
                        args = new[] { arg };
                    }
                    any = true;
                    try { m.Invoke(c, args); }
                    catch (TargetInvocationException e) { Log.Error("InvokeUpwards " + method + " on " + o.name + " failed: " + e.InnerException); }
                    break;
                }
            }
            if (any) return true;
        }
        return false;
    }

    static MethodInfo[] FindMethods(Type t, string name) => methodCache.GetOrAdd((t, name), k =>
    {
        var found = new List<MethodInfo>();
        for (var ty = k.Item1; ty != null && ty != typeof(object); ty = ty.BaseType)
            foreach (var m in ty.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == k.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition
                    && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    found.Add(m);
        // Parameterless first, so a plain handler wins over one that takes the sender.
        return found.OrderBy(m => m.GetParameters().Length).ToArray();
    });
}
