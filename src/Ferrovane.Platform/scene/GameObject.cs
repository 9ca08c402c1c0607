/*
 * Holds an object's own state and component list, and leaves life-cycle work to the runtime it was
 * created under. Construction registers the object there, and adding components, switching active
 * state or destroying goes through that runtime, which runs the callbacks. Active state is the
 * object's own flag combined with those of its ancestors, cached against the runtime's scene
 * version, so changes that affect it must bump that version. Component searches walk the transform
 * tree, while the static helpers act on the current runtime or on the passed object's own.
 */
using System.Numerics;

namespace Ferrovane.Platform.Scene;

/// <summary>An object of a scene: a transform, a tag, an active flag and components.</summary>
public sealed class GameObject
{
    private bool _activeSelf = true;
    internal readonly List<Component> _components = [];
    /// <summary>
    /// Set only after the children and components have been torn down, so OnDisable and OnDestroy
    /// still see it false.
    /// </summary>
    internal bool _destroyed;
    /// <summary>
    /// Blocks a second queueing; the object stays active and findable until the runtime flushes the
    /// queue at the end of the frame.
    /// </summary>
    internal bool _destroyQueued;
    /// <summary>
    /// Read from the root of a tree, so setting it on a child alone has no effect.
    /// </summary>
    internal bool _keepAcrossLoads;
    // Components here whose type handles trigger stays (counted as they are added and removed):
    // with none, the stay that comes every step for every overlapping pair needs no look at the list.
    internal int _stayHandlers;

    public GameObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
        // Must precede registration, which stamps the serial, sets the scene and lists the object.
        Runtime = Runtime.Current ?? throw new InvalidOperationException("No runtime is running.");
        Runtime.Register(this);
    }

    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent is not null) Transform.SetParent(parent, false);
    }

    public string Name { get; set; }
    public string Tag
    {
        get => _tag;
        set
        {
            // A real change bumps the scene version, because the runtime caches tag lookups
            // against it.
            if (_tag == value) return;
            _tag = value;
            Runtime.SceneChanged();
        }
    }

    private string _tag = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Runtime Runtime { get; }

    /// <summary>The scene this object belongs to; null once it survives scene loads.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Creation order across the run; used to keep start and update order stable.</summary>
    internal long Serial { get; set; }

    public bool IsDestroyed => _destroyed;
    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // Asked for every component every frame; the answer holds until the runtime's objects change.
            int seen = Runtime.SceneVersion;
            if (_activeSeen == seen) return _activeCached;
            bool active = !_destroyed;
            for (var t = Transform; active && t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) active = false;
            _activeCached = active;
            _activeSeen = seen;
            return active;
        }
    }

    /// <summary>
    /// The version counts up from 0, so -1 forces the first read to compute.
    /// </summary>
    private int _activeSeen = -1;
    private bool _activeCached;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Callbacks run only if the effective state flips: switching on a child of an inactive parent
    /// stores true, but both readings are false and nothing is woken.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        // Without this bump the next read would return the answer cached just above.
        Runtime.SceneChanged();
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Runtime.OnHierarchyActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// Awake and OnEnable can run before this returns, unless a deferred build is open or the
    /// object is inactive.
    /// </summary>
    public Component AddComponent(Component c)
    {
        if (c.GameObject is not null) throw new InvalidOperationException("A component belongs to one object.");
        c.Attach(this);
        _components.Add(c);
        if (ComponentKind.Of(c.GetType()).TriggerStay) _stayHandlers++;
        Runtime.OnComponentAdded(c);
        return c;
    }

    /// <summary>Adds a component and sets its fields before it wakes up.</summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        var c = new T();
        // Inside an outer deferred build, waking waits for the outermost one to end, so the
        // returned component may not be awake yet.
        Runtime.DeferWake(() =>
        {
            AddComponent(c);
            setup(c);
        });
        return c;
    }

    /// <summary>
    /// The earliest added match wins; destroyed components are skipped because they can still be
    /// listed.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // Depth first: a child's whole branch is searched before its next sibling.
        foreach (var child in Transform._children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform._children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and ignores active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    internal void OnParentChanged() => Runtime.OnParentChanged(this);

    public override string ToString() => Name;

    // Unity-like static helpers over the current runtime.
    public static GameObject? FindWithTag(string tag) => Runtime.Current?.FindWithTag(tag);
    /// <summary>
    /// With no runtime the finders return null or an empty list, whereas Instantiate throws.
    /// </summary>
    public static List<GameObject> FindGameObjectsWithTag(string tag) => Runtime.Current?.FindAllWithTag(tag) ?? [];
    public static GameObject? Find(string name) => Runtime.Current?.FindByName(name);
    /// <summary>
    /// The delay counts game time, so it stretches when time is slowed.
    /// </summary>
    public static void Destroy(GameObject obj, float delay = 0f) => obj.Runtime.Destroy(obj, delay);
    /// <summary>
    /// Marks the root of the object's tree, so passing a child keeps the whole tree.
    /// </summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.Runtime.KeepAcrossLoads(obj);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        (Runtime.Current ?? throw new InvalidOperationException("No runtime is running.")).Instantiate(template, position, rotation, parent);

    public static GameObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);
}
