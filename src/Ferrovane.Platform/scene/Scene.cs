namespace Ferrovane.Platform.Scene;

/// <summary>A scene the runtime can load: a name, its build index (its place in the list) and a builder.</summary>
public sealed class SceneDefinition(string name, Action<Scene> build)
{
    public string Name { get; } = name;
    public Action<Scene> Build { get; } = build;
}

/// <summary>Something stepped with the physics: every fixed step, then its notifications are delivered.</summary>
public interface IFixedStepSystem
{
    void Step(float dt);
    void DeliverNotifications();
}

/// <summary>Something run once per frame before the components' per-frame step (input sampling, the UI event system).</summary>
public interface IFrameSystem
{
    void BeforeUpdate();
}

/// <summary>A loaded scene: its objects and the systems that live as long as it does (the physics world).</summary>
public sealed class Scene
{
    private readonly Dictionary<Type, object> _services = [];

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Runtime Runtime { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Systems stepped every fixed step while this scene is active, in the order added.</summary>
    public List<IFixedStepSystem> FixedStepSystems { get; } = [];

    /// <summary>A per-scene service of type <typeparamref name="T"/>, made on first use.</summary>
    public T GetService<T>(Func<Scene, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    public T? TryGetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal void DisposeServices()
    {
        foreach (var s in _services.Values)
            if (s is IDisposable d) d.Dispose();
        _services.Clear();
        FixedStepSystems.Clear();
    }

    public List<GameObject> GetRootGameObjects() => Runtime.RootsOf(this);

    internal int RootIndexOf(GameObject go) => GetRootGameObjects().IndexOf(go);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>A background scene load; <see cref="Progress"/> runs from 0 to 1 and the scene replaces the current one when done.</summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(int buildIndex) => BuildIndex = buildIndex;
    public int BuildIndex { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal int FramesWaited;
}

/// <summary>Static access to scene loading on the current runtime, in the style the game code is written in.</summary>
public static class SceneManager
{
    private static Runtime Rt => Runtime.Current ?? throw new InvalidOperationException("No runtime is running.");
    public static Scene GetActiveScene() => Rt.ActiveScene;
    public static void LoadScene(string name) => Rt.LoadScene(name);
    public static void LoadScene(int buildIndex) => Rt.LoadScene(buildIndex);
    public static AsyncOperation LoadSceneAsync(string name) => Rt.LoadSceneAsync(name);
    public static AsyncOperation LoadSceneAsync(int buildIndex) => Rt.LoadSceneAsync(buildIndex);
}
