using System.Collections;
using System.Numerics;
using Ferrovane.Platform.Physics;

namespace Ferrovane.Platform.Scene;

/// <summary>
/// A piece of behaviour on an object. The runtime calls the life-cycle methods a subclass
/// overrides, in the frame order of the game loop; methods left alone cost nothing.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _enabledCalled;
    internal bool _destroyed;
    internal ComponentKind? _kind;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Tag => GameObject.Tag;
    public string Name => GameObject.Name;
    public Runtime Runtime => GameObject.Runtime;
    public bool IsDestroyed => _destroyed;
    internal long Serial { get; set; }

    /// <summary>A disabled component gets no per-frame or physics steps.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Runtime.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !_destroyed && GameObject.ActiveInHierarchy;

    internal void Attach(GameObject go) => GameObject = go;
    internal void MarkDestroyed() => _destroyed = true;

    // Life cycle.
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationQuit() { }

    // Physics notifications, delivered after a physics step.
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }
    public virtual void OnJointBreak(float breakForce) { }

    // Helpers in the style the game code is written in.
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Calls the parameterless operation <paramref name="method"/> of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string method, float delay) => Runtime.Invoke(this, method, delay);
    public void CancelInvoke() => Runtime.CancelInvokes(this, null);
    public void CancelInvoke(string method) => Runtime.CancelInvokes(this, method);
    public bool IsInvoking(string method) => Runtime.IsInvoking(this, method);

    /// <summary>Starts a waiting routine; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.StartCoroutine(this, routine);
    public void StopCoroutine(Coroutine c) => Runtime.StopCoroutine(c);
    public void StopAllCoroutines() => Runtime.StopCoroutines(this);

    public static void Destroy(GameObject obj, float delay = 0f) => obj.Runtime.Destroy(obj, delay);
    public static void Destroy(Component c) => c.Runtime.DestroyComponent(c);
    public static void DontDestroyOnLoad(GameObject obj) => obj.Runtime.KeepAcrossLoads(obj);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        GameObject.Instantiate(template, position, rotation, parent);

    public static T? FindObjectOfType<T>() where T : class => Runtime.Current?.FindObjectOfType<T>();
    public static List<T> FindObjectsOfType<T>() where T : class => Runtime.Current?.FindObjectsOfType<T>() ?? [];

    public override string ToString() => $"{GameObject?.Name}:{GetType().Name}";
}

/// <summary>Which life-cycle methods a component type actually overrides, found once per type.</summary>
internal sealed class ComponentKind
{
    private static readonly Dictionary<Type, ComponentKind> Cache = [];

    public bool Update, FixedUpdate, LateUpdate, Physics;
    /// <summary>Handles trigger stays: those come every step for every overlapping pair, to every component of both objects.</summary>
    public bool TriggerStay;

    public static ComponentKind Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var k)) return k;
            k = new ComponentKind
            {
                Update = Overrides(t, nameof(Component.Update)),
                FixedUpdate = Overrides(t, nameof(Component.FixedUpdate)),
                LateUpdate = Overrides(t, nameof(Component.LateUpdate)),
                TriggerStay = Overrides(t, nameof(Component.OnTriggerStay), [typeof(Collider)]),
            };
            Cache[t] = k;
            return k;
        }
    }

    private static bool Overrides(Type t, string name, Type[]? parameters = null)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, parameters ?? Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
