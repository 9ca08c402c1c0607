using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ferrovane.Platform.App;

namespace Ferrovane.Platform.Scene;

/// <summary>
/// The scene runtime: owns the scenes, objects and components of a run and steps them one frame
/// at a time in a fixed order (scene change, starts, physics steps, input and per-frame steps,
/// waiting routines and delayed calls, after-update steps, destruction). Drivers call
/// <see cref="RunFrame"/>; the headless one as fast as it can, the desktop one in real time.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? _threadCurrent;
    private static Runtime? _globalCurrent;

    private readonly List<SceneDefinition> _scenes;
    private readonly List<GameObject> _objects = [];
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _fixedUpdaters = [];
    private readonly List<Component> _lateUpdaters = [];
    private readonly List<Component> _allComponents = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<Component> _pendingWake = [];
    private readonly List<GameObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly List<(double due, GameObject obj)> _timedDestroys = [];
    private readonly List<PendingInvoke> _invokes = [];
    private readonly List<Coroutine> _coroutines = [];
    private readonly List<AsyncOperation> _asyncLoads = [];
    private int _deferDepth;
    private long _serial;
    private long _invokeSerial;
    private int? _pendingLoad;
    private bool _disposed;

    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = [];

    public Runtime(IEnumerable<SceneDefinition> scenes, int firstScene = 0)
    {
        _scenes = [.. scenes];
        if (_scenes.Count == 0) _scenes.Add(new SceneDefinition("empty", _ => { }));
        Current = this;
        ActiveScene = new Scene(this, _scenes[firstScene].Name, firstScene);
        DeferWake(() => _scenes[firstScene].Build(ActiveScene));
    }

    /// <summary>The runtime the static helpers (Time, find, spawn) act on.</summary>
    public static Runtime? Current
    {
        get => _threadCurrent ?? _globalCurrent;
        set
        {
            _threadCurrent = value;
            _globalCurrent = value;
        }
    }

    public Clock Clock { get; } = new();
    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<SceneDefinition> Scenes => _scenes;
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Systems run once per frame before the per-frame step (input, UI events).</summary>
    public List<IFrameSystem> FrameSystems { get; } = [];

    /// <summary>When set, decides each frame's times and step count instead of the measured frame time.</summary>
    public IFrameSource? FrameSource { get; set; }

    /// <summary>Called after a scene has been built and woken (the renderer uses it to rebuild its batches).</summary>
    public event Action<Scene>? SceneLoaded;

    public bool QuitRequested { get; private set; }

    /// <summary>When true a component's exception stops the frame (tests); otherwise it is logged and the game goes on.</summary>
    public bool RethrowComponentErrors { get; set; }

    public int ComponentErrorCount { get; private set; }

    public void Quit() => QuitRequested = true;

    // ---------------------------------------------------------------- frame

    /// <summary>Runs one frame of <paramref name="unscaledFrameTime"/> seconds.</summary>
    public void RunFrame(float unscaledFrameTime)
    {
        Current = this;
        var clock = Clock;
        float raw = float.IsFinite(unscaledFrameTime) ? Math.Clamp(unscaledFrameTime, 0f, Time.MaxFrameTime) : 0f;
        FrameTimes given = default;
        bool scripted = FrameSource is { } source && source.Next(clock, out given);
        if (scripted) raw = given.Unscaled;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = raw;
        clock.DeltaTime = scripted ? given.Delta : raw * clock.TimeScale;
        clock.RealTime += raw;
        clock.GameTime += clock.DeltaTime;

        // 2. Starts.
        RunStarts();

        // 3. Fixed steps (as many as the frame source says, when it speaks).
        clock.Accumulator += (double)raw * clock.TimeScale;
        clock.StepsThisFrame = 0;
        while (clock.TimeScale > 0f && (scripted ? clock.StepsThisFrame < given.Steps : clock.Accumulator >= Time.FixedStep - 1e-9))
        {
            clock.StepsThisFrame++;
            clock.Accumulator -= Time.FixedStep;
            clock.InFixedStep = true;
            try
            {
                ForEach(_fixedUpdaters, CallFixedUpdate, nameof(Component.FixedUpdate));
                var systems = ActiveScene.FixedStepSystems;
                for (int i = 0; i < systems.Count; i++)
                {
                    if (RethrowComponentErrors) systems[i].Step(Time.FixedStep);
                    else
                        try { systems[i].Step(Time.FixedStep); }
                        catch (Exception e) { ReportError(systems[i], "physics step", e); }
                }
            }
            finally
            {
                clock.InFixedStep = false;
            }
            clock.FixedTime += Time.FixedStep;
            var sys = ActiveScene.FixedStepSystems;
            for (int i = 0; i < sys.Count; i++)
            {
                if (RethrowComponentErrors) sys[i].DeliverNotifications();
                else
                    try { sys[i].DeliverNotifications(); }
                    catch (Exception e) { ReportError(sys[i], "physics notifications", e); }
            }
        }
        if (clock.TimeScale <= 0f) clock.Accumulator = 0;
        else if (scripted) clock.Accumulator = Math.Clamp(clock.Accumulator, 0, Time.FixedStep);

        // 4. Input and UI events, then per-frame steps.
        for (int i = 0; i < FrameSystems.Count; i++)
        {
            if (RethrowComponentErrors) FrameSystems[i].BeforeUpdate();
            else
                try { FrameSystems[i].BeforeUpdate(); }
                catch (Exception e) { ReportError(FrameSystems[i], "frame system", e); }
        }
        ForEach(_updaters, CallUpdate, nameof(Component.Update));

        // 5. Waiting routines and delayed calls.
        RunInvokes();
        RunCoroutines();

        // 6. After-update steps.
        ForEach(_lateUpdaters, CallLateUpdate, nameof(Component.LateUpdate));

        // 7. Destruction at the end of the frame, then a requested scene change.
        RunTimedDestroys();
        FlushDestroyed();
        AdvanceAsyncLoads();
        if (_pendingLoad is int next)
        {
            _pendingLoad = null;
            DoLoadScene(next);
        }
        Compact();
    }

    // Cached once so the per-frame loops allocate nothing.
    private static readonly Action<Component> CallFixedUpdate = static c => c.FixedUpdate();
    private static readonly Action<Component> CallUpdate = static c => c.Update();
    private static readonly Action<Component> CallLateUpdate = static c => c.LateUpdate();

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // What waits here (components of hidden panels, mostly) can only become ready to start when a
        // component is queued, switched on, or its object comes into the active hierarchy.
        if (_startQueue.Count == _startsSeenCount && SceneVersion == _startsSeenScene && _enabledVersion == _startsSeenEnabled) return;
        _startsSeenScene = SceneVersion;
        _startsSeenEnabled = _enabledVersion;
        // Components queued while starting are started in the same pass, after those already waiting.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c._destroyed || c._started || !c.IsActiveAndEnabled) continue;
            c._started = true;
            Guard(CallStart, c, nameof(Component.Start));
        }
        _startQueue.RemoveAll(static c => c._destroyed || c._started);
        _startsSeenCount = _startQueue.Count;
    }

    private void ForEach(List<Component> list, Action<Component> call, string what)
    {
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c._started || c._destroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            if (RethrowComponentErrors) call(c);
            else
                try { call(c); }
                catch (Exception e) { ReportError(c, what, e); }
        }
    }

    // Life-cycle calls through cached delegates: switching a component on or off mid-drive allocates nothing.
    private static readonly Action<Component> CallStart = static c => c.Start();
    private static readonly Action<Component> CallAwake = static c => c.Awake();
    private static readonly Action<Component> CallOnEnable = static c => c.OnEnable();
    private static readonly Action<Component> CallOnDisable = static c => c.OnDisable();
    private static readonly Action<Component> CallOnDestroy = static c => c.OnDestroy();
    private static readonly Action<Component> CallOnApplicationQuit = static c => c.OnApplicationQuit();

    private void Guard(Action<Component> a, Component c, string what)
    {
        if (RethrowComponentErrors) { a(c); return; }
        try { a(c); }
        catch (Exception e) { ReportError(c, what, e); }
    }

    private void Guard(Action a, object who, string what)
    {
        if (RethrowComponentErrors) { a(); return; }
        try { a(); }
        catch (Exception e) { ReportError(who, what, e); }
    }

    private void ReportError(object who, string what, Exception e)
    {
        ComponentErrorCount++;
        Log.Error($"{who} {what}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    // ---------------------------------------------------------------- objects and components

    /// <summary>
    /// Changes whenever an object is made, destroyed, switched on or off, moved to another parent or
    /// given another tag: what is active and what a tag finds hold while it stays the same.
    /// </summary>
    internal int SceneVersion { get; private set; }

    internal void SceneChanged() => SceneVersion++;

    // Bumped when a component is switched on or off: with the scene version it tells whether a waiting start may now run.
    private int _enabledVersion;
    private int _startsSeenCount = -1, _startsSeenScene, _startsSeenEnabled;

    // Objects destroyed since the lists were last compacted.
    private int _destroyedSinceCompact;

    private readonly Dictionary<string, (int version, GameObject? found)> _tagLookups = [];

    internal void Register(GameObject go)
    {
        SceneChanged();
        go.Serial = ++_serial;
        go.Scene = ActiveScene;
        _objects.Add(go);
    }

    internal void OnComponentAdded(Component c)
    {
        c.Serial = ++_serial;
        c._kind = ComponentKind.Of(c.GetType());
        _allComponents.Add(c);
        if (c._kind.Update) _updaters.Add(c);
        if (c._kind.FixedUpdate) _fixedUpdaters.Add(c);
        if (c._kind.LateUpdate) _lateUpdaters.Add(c);
        if (_deferDepth > 0) _pendingWake.Add(c);
        else if (c.GameObject.ActiveInHierarchy) Wake(c);
    }

    /// <summary>Runs <paramref name="build"/> and only then wakes the components it added, in creation order.</summary>
    public void DeferWake(Action build)
    {
        _deferDepth++;
        try { build(); }
        finally { _deferDepth--; }
        if (_deferDepth == 0 && _pendingWake.Count > 0)
        {
            var batch = _pendingWake.ToArray();
            _pendingWake.Clear();
            foreach (var c in batch)
                if (!c._destroyed && !c._awoken && c.GameObject.ActiveInHierarchy) Wake(c);
        }
    }

    private void Wake(Component c)
    {
        c._awoken = true;
        Guard(CallAwake, c, nameof(Component.Awake));
        if (c.IsActiveAndEnabled && !c._enabledCalled)
        {
            c._enabledCalled = true;
            Guard(CallOnEnable, c, nameof(Component.OnEnable));
        }
        _startQueue.Add(c);
    }

    internal void OnHierarchyActiveChanged(GameObject root, bool active)
    {
        // Lists taken from a small pool: a pickup switched off mid-drive allocates nothing, and a
        // handler that switches other objects while this runs gets its own list.
        var list = _subtreeLists.Count > 0 ? _subtreeLists.Pop() : [];
        try { HierarchyActiveChanged(root, active, list); }
        finally
        {
            list.Clear();
            _subtreeLists.Push(list);
        }
    }

    // One list ready, large enough for a pickup or a panel: the first one switched off in play allocates nothing either.
    private readonly Stack<List<Component>> _subtreeLists = new([new List<Component>(64)]);

    private void HierarchyActiveChanged(GameObject root, bool active, List<Component> list)
    {
        if (active)
        {
            var wake = list;
            CollectSubtree(root, wake, onlyActive: true);
            foreach (var c in wake)
            {
                if (c._destroyed) continue;
                // While a template or scene is being built, its components wake together when the build ends.
                if (!c._awoken) { if (_deferDepth == 0) Wake(c); }
                else if (c.Enabled && !c._enabledCalled)
                {
                    c._enabledCalled = true;
                    Guard(CallOnEnable, c, nameof(Component.OnEnable));
                }
            }
        }
        else
        {
            CollectSubtree(root, list, onlyActive: false);
            foreach (var c in list)
                if (c._enabledCalled)
                {
                    c._enabledCalled = false;
                    StopCoroutines(c);
                    Guard(CallOnDisable, c, nameof(Component.OnDisable));
                }
        }
    }

    private static void CollectSubtree(GameObject go, List<Component> into, bool onlyActive)
    {
        if (onlyActive && !go.ActiveSelf) return;
        into.AddRange(go._components);
        foreach (var child in go.Transform._children) CollectSubtree(child.GameObject, into, onlyActive);
    }

    internal void OnEnabledChanged(Component c)
    {
        _enabledVersion++;
        if (!c._awoken || c._destroyed || !c.GameObject.ActiveInHierarchy) return;
        // Switching a component on and off can happen every few frames (a tyre's squeal): cached calls, no delegate each time.
        if (c.Enabled && !c._enabledCalled)
        {
            c._enabledCalled = true;
            Guard(CallOnEnable, c, nameof(Component.OnEnable));
            if (!c._started && !_startQueue.Contains(c)) _startQueue.Add(c);
        }
        else if (!c.Enabled && c._enabledCalled)
        {
            c._enabledCalled = false;
            Guard(CallOnDisable, c, nameof(Component.OnDisable));
        }
    }

    internal void OnParentChanged(GameObject go)
    {
        // An object moved under a kept object is kept too; one moved out of it belongs to the active scene.
        bool kept = go.Transform.Root.GameObject._keepAcrossLoads;
        go.Scene = kept ? null : ActiveScene;
    }

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        GameObject root = null!;
        DeferWake(() =>
        {
            root = template.Build();
            if (parent is not null) root.Transform.SetParent(parent, false);
            root.Transform.Rotation = rotation;
            root.Transform.Position = position;
        });
        return root;
    }

    public void KeepAcrossLoads(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root._keepAcrossLoads = true;
        MarkScene(root, null);
    }

    private static void MarkScene(GameObject go, Scene? scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.Children) MarkScene(c.GameObject, scene);
    }

    public bool IsKeptAcrossLoads(GameObject go) => go.Transform.Root.GameObject._keepAcrossLoads;

    public void Destroy(GameObject go, float delay = 0f)
    {
        if (go._destroyed || go._destroyQueued) return;
        if (delay > 0f)
        {
            _timedDestroys.Add((Clock.GameTime + delay, go));
            return;
        }
        go._destroyQueued = true;
        _destroyQueue.Add(go);
    }

    public void DestroyComponent(Component c)
    {
        if (!c._destroyed && !_componentDestroyQueue.Contains(c)) _componentDestroyQueue.Add(c);
    }

    private void RunTimedDestroys()
    {
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].due > Clock.GameTime + 1e-6) continue;
            var go = _timedDestroys[i].obj;
            _timedDestroys.RemoveAt(i);
            Destroy(go);
        }
    }

    private void FlushDestroyed()
    {
        while (_componentDestroyQueue.Count > 0)
        {
            var c = _componentDestroyQueue[0];
            _componentDestroyQueue.RemoveAt(0);
            DestroyComponentNow(c);
            if (c.GameObject._components.Remove(c) && ComponentKind.Of(c.GetType()).TriggerStay) c.GameObject._stayHandlers--;
        }
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var go in batch) DestroyNow(go);
        }
    }

    private void DestroyNow(GameObject go)
    {
        if (go._destroyed) return;
        foreach (var child in go.Transform.Children.ToArray()) DestroyNow(child.GameObject);
        foreach (var c in go._components.ToArray()) DestroyComponentNow(c);
        go._destroyed = true;
        _destroyedSinceCompact++;
        SceneChanged();
        go.Transform.Parent?._children.Remove(go.Transform);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        if (c._enabledCalled)
        {
            c._enabledCalled = false;
            Guard(CallOnDisable, c, nameof(Component.OnDisable));
        }
        if (c._awoken) Guard(CallOnDestroy, c, nameof(Component.OnDestroy));
        c.MarkDestroyed();
        StopCoroutines(c);
        CancelInvokes(c, null);
    }

    private void Compact()
    {
        if (_destroyedSinceCompact > 0)
        {
            _destroyedSinceCompact = 0;
            _objects.RemoveAll(static o => o._destroyed);
            _allComponents.RemoveAll(static c => c._destroyed);
            _updaters.RemoveAll(static c => c._destroyed);
            _fixedUpdaters.RemoveAll(static c => c._destroyed);
            _lateUpdaters.RemoveAll(static c => c._destroyed);
        }
        _coroutines.RemoveAll(static c => c.Finished);
    }

    // ---------------------------------------------------------------- finding

    public GameObject? FindWithTag(string tag)
    {
        // Game code asks for the same few tags every frame; the answer stands until the scene changes.
        if (_tagLookups.TryGetValue(tag, out var kept) && kept.version == SceneVersion) return kept.found;
        GameObject? found = null;
        foreach (var o in _objects)
            if (!o._destroyed && o.Tag == tag && o.ActiveInHierarchy) { found = o; break; }
        _tagLookups[tag] = (SceneVersion, found);
        return found;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in _objects)
            if (!o._destroyed && o.Tag == tag && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    public GameObject? FindByName(string name)
    {
        foreach (var o in _objects)
            if (!o._destroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _allComponents)
            if (c is T t && !c._destroyed && (includeInactive || c.IsActiveAndEnabled)) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _allComponents)
            if (c is T t && !c._destroyed && (includeInactive || c.IsActiveAndEnabled)) list.Add(t);
        return list;
    }

    internal List<GameObject> RootsOf(Scene scene)
    {
        var list = new List<GameObject>();
        foreach (var o in _objects)
            if (!o._destroyed && o.Transform.Parent is null && (o.Scene == scene || (scene == ActiveScene && o.Scene is null)))
                list.Add(o);
        return list;
    }

    // ---------------------------------------------------------------- scenes

    public int SceneIndexOf(string name)
    {
        for (int i = 0; i < _scenes.Count; i++)
            if (_scenes[i].Name == name) return i;
        return -1;
    }

    public void LoadScene(string name)
    {
        int i = SceneIndexOf(name);
        if (i < 0) throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        LoadScene(i);
    }

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene at build index {buildIndex}.");
        _pendingLoad = buildIndex;
    }

    public AsyncOperation LoadSceneAsync(string name)
    {
        int i = SceneIndexOf(name);
        if (i < 0) throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        return LoadSceneAsync(i);
    }

    /// <summary>Loads a scene over a few frames, reporting progress each frame; it replaces the active scene when done.</summary>
    public AsyncOperation LoadSceneAsync(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene at build index {buildIndex}.");
        var op = new AsyncOperation(buildIndex);
        _asyncLoads.Add(op);
        return op;
    }

    /// <summary>Frames a background load takes to report its way from 0 to 1.</summary>
    public const int AsyncLoadFrames = 4;

    /// <summary>Frames until the first pending background load replaces the scene (0 when none is pending).</summary>
    public int BackgroundLoadFramesLeft
    {
        get
        {
            int waited = -1;
            foreach (var op in _asyncLoads) waited = Math.Max(waited, op.FramesWaited);
            return waited < 0 ? 0 : Math.Max(1, AsyncLoadFrames - waited);
        }
    }

    private void AdvanceAsyncLoads()
    {
        for (int i = 0; i < _asyncLoads.Count; i++)
        {
            var op = _asyncLoads[i];
            op.FramesWaited++;
            op.Progress = MathF.Min(0.9f, op.FramesWaited / (float)AsyncLoadFrames);
            if (op.FramesWaited < AsyncLoadFrames) continue;
            _asyncLoads.RemoveAt(i);
            if (_pendingLoad is null) _pendingLoad = op.BuildIndex;
            op.Progress = 1f;
            op.IsDone = true;
            // Only the newest background load replaces the scene.
            break;
        }
    }

    private void DoLoadScene(int index)
    {
        foreach (var go in _objects.ToArray())
            if (!go._destroyed && go.Transform.Parent is null && !go._keepAcrossLoads) DestroyNow(go);
        _destroyQueue.RemoveAll(static g => g._destroyed);
        _timedDestroys.RemoveAll(static t => t.obj._destroyed);
        _asyncLoads.Clear();
        var old = ActiveScene;
        old.IsLoaded = false;
        old.DisposeServices();
        ActiveScene = new Scene(this, _scenes[index].Name, index);
        Compact();
        DeferWake(() => _scenes[index].Build(ActiveScene));
        SceneLoaded?.Invoke(ActiveScene);
    }

    /// <summary>Builds and wakes the first scene's listeners (called by drivers once before the first frame).</summary>
    public void AnnounceFirstScene() => SceneLoaded?.Invoke(ActiveScene);

    // ---------------------------------------------------------------- delayed calls and routines

    private sealed class PendingInvoke
    {
        public required Component Target;
        public required string Method;
        public double Due;
        public long Order;
    }

    internal void Invoke(Component target, string method, float delay)
    {
        _invokes.Add(new PendingInvoke { Target = target, Method = method, Due = Clock.GameTime + Math.Max(0f, delay), Order = ++_invokeSerial });
    }

    internal void CancelInvokes(Component target, string? method) =>
        _invokes.RemoveAll(i => i.Target == target && (method is null || i.Method == method));

    internal bool IsInvoking(Component target, string method) => _invokes.Exists(i => i.Target == target && i.Method == method);

    private void RunInvokes()
    {
        // Calls made with zero delay during this pass run in it too; the guard stops a call that keeps re-queueing itself at once.
        for (int guard = 0; guard < 10000 && _invokes.Count > 0; guard++)
        {
            PendingInvoke? next = null;
            foreach (var inv in _invokes)
                if (inv.Due <= Clock.GameTime + 1e-6 && (next is null || inv.Due < next.Due || (inv.Due == next.Due && inv.Order < next.Order)))
                    next = inv;
            if (next is null) return;
            _invokes.Remove(next);
            if (next.Target._destroyed) continue;
            var m = FindMethod(next.Target.GetType(), next.Method);
            if (m is null)
            {
                Log.Warn($"{next.Target}: no operation named '{next.Method}' to call");
                continue;
            }
            Guard(() => m.Invoke(next.Target, null), next.Target, next.Method);
        }
    }

    private static MethodInfo? FindMethod(Type t, string name)
    {
        lock (MethodCache)
        {
            if (!MethodCache.TryGetValue((t, name), out var m))
            {
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                MethodCache[(t, name)] = m;
            }
            return m;
        }
    }

    internal Coroutine StartCoroutine(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        _coroutines.Add(co);
        Advance(co);
        return co;
    }

    internal void StopCoroutine(Coroutine co) => co.Finished = true;

    internal void StopCoroutines(Component owner)
    {
        foreach (var co in _coroutines)
            if (co.Owner == owner) co.Finished = true;
    }

    private void RunCoroutines()
    {
        int n = _coroutines.Count;
        for (int i = 0; i < n && i < _coroutines.Count; i++)
        {
            var co = _coroutines[i];
            if (co.Finished) continue;
            if (co.Owner._destroyed || !co.Owner.GameObject.ActiveInHierarchy) { co.Finished = true; continue; }
            if (co.ResumeFrame > Clock.FrameCount) continue;
            if (Clock.GameTime + 1e-6 < co.WakeGameTime || Clock.RealTime + 1e-6 < co.WakeRealTime) continue;
            Advance(co);
        }
    }

    private void Advance(Coroutine co)
    {
        co.WakeGameTime = 0;
        co.WakeRealTime = 0;
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool more;
            if (RethrowComponentErrors) more = top.MoveNext();
            else
                try { more = top.MoveNext(); }
                catch (Exception e)
                {
                    ReportError(co.Owner, "routine", e);
                    co.Finished = true;
                    return;
                }
            if (!more)
            {
                co.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case WaitForSeconds w:
                    co.WakeGameTime = Clock.GameTime + w.Seconds;
                    co.ResumeFrame = Clock.FrameCount + 1;
                    return;
                case WaitForSecondsRealtime w:
                    co.WakeRealTime = Clock.RealTime + w.Seconds;
                    co.ResumeFrame = Clock.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                default:
                    co.ResumeFrame = Clock.FrameCount + 1;
                    return;
            }
        }
        co.Finished = true;
    }

    // ---------------------------------------------------------------- quit

    /// <summary>Delivers the application-quit step to every woken component, once.</summary>
    public void RunApplicationQuit()
    {
        if (_quitDelivered) return;
        _quitDelivered = true;
        foreach (var c in _allComponents.ToArray())
            if (c._awoken && !c._destroyed) Guard(CallOnApplicationQuit, c, nameof(Component.OnApplicationQuit));
    }

    private bool _quitDelivered;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The run ends: every object goes, so components undo what they hold outside the runtime.
        var previous = Current;
        Current = this;
        foreach (var go in _objects.ToArray())
            if (!go._destroyed && go.Transform.Parent is null) DestroyNow(go);
        Current = previous == this ? null : previous;
        ActiveScene.DisposeServices();
        if (Current == this) Current = null;
    }
}
