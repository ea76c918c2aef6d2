namespace Engine.UI;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Lifecycle, in order:
/// <see cref="Awake"/> once, the first time the object is active in the hierarchy (right away when added to an active
/// object); <see cref="OnEnable"/>/<see cref="OnDisable"/> whenever the component becomes live or stops being live
/// (enabled and its object active in the hierarchy); <see cref="Start"/> once, before the first <see cref="Update"/>;
/// <see cref="Update"/> once a frame while live in a <see cref="Scene"/>; <see cref="OnDestroy"/> when it or its object is
/// destroyed (only if it had awoken).
/// </summary>
public abstract class Component
{
    SceneObject owner = null!;
    bool _enabled = true;
    internal bool awoken, live, started, destroyed;

    /// <summary>Whether this kind does anything each frame. Most (pictures, texts) do not, and once started they are
    /// left out of the scene's update list: calling every one of them cost a cache miss each a frame.</summary>
    internal readonly bool updates;

    // The canvas walks every component of every object each frame: a type test there is a runtime helper call.
    internal readonly Graphic? asGraphic;
    internal readonly IClipChildren? asClip;

    protected Component()
    {
        updates = UpdateOverride.Of(GetType());
        asGraphic = this as Graphic;
        asClip = this as IClipChildren;
    }

    /// <summary>The object this component sits on.</summary>
    public SceneObject sceneObject => owner;
    public RectTransform rectTransform => owner.rectTransform;
    public string name => owner.name;
    public bool isDestroyed => destroyed;

    internal void Attach(SceneObject o) => owner = o;

    /// <summary>A disabled component keeps its state but gets no OnEnable, Update, drawing or pointer events.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (owner == null) return;
            owner.RefreshComponent(this);
            owner.MarkIfShown();
        }
    }

    /// <summary>Enabled, not destroyed, and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !destroyed && owner.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => owner.GetComponent<T>();

    /// <summary>Removes this component from its object at once (OnDisable, then OnDestroy).</summary>
    public void Destroy() => owner.RemoveComponent(this);

    public override string ToString() => GetType().Name + " on " + (owner?.name ?? "(none)");
}

static class UpdateOverride
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> known = new();

    public static bool Of(Type t) => known.GetOrAdd(t, static t =>
    {
        try
        {
            var m = t.GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            return m == null || m.DeclaringType != typeof(Component);
        }
        // Unsure: kept in the list, as before.
        catch (System.Reflection.AmbiguousMatchException) { return true; }
    });
}
