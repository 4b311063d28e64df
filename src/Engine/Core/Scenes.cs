namespace Engine;

/// <summary>A loaded scene: its name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();
    public Scene(string name) { Name = name; }
    public string Name { get; }
    public IReadOnlyList<GameObject> RootObjects => Roots;
}

/// <summary>
/// Scene registry and loader. A scene is registered by name with a builder that creates its
/// content. <see cref="LoadScene"/> replaces the loaded scene at the end of the current frame:
/// every object not kept with <see cref="GameObject.DontDestroyOnLoad"/> is destroyed, then the
/// new scene is built; its components start in the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<GameObject> _persistent = new();
    private string? _pendingLoad;

    private readonly MainThreadQueue _queue;

    internal SceneManager(MainThreadQueue queue)
    {
        _queue = queue;
        Active = new Scene("");
    }

    public Scene Active { get; private set; }

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<Scene> build)
    {
        ThreadSafety.EnsureMainThread(_queue, nameof(SceneManager));
        _builders[name] = build;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        ThreadSafety.EnsureMainThread(_queue, nameof(SceneManager));
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        _pendingLoad = name;
    }

    /// <summary>Builds a scene at once (used for the first scene, before frames run).</summary>
    public void LoadSceneNow(string name)
    {
        ThreadSafety.EnsureMainThread(_queue, nameof(SceneManager));
        _pendingLoad = name;
        ApplyPendingLoad();
    }

    internal IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in _persistent.ToArray()) yield return r;
        foreach (var r in Active.Roots.ToArray()) yield return r;
    }

    internal void AddRoot(GameObject obj)
    {
        ThreadSafety.EnsureMainThread(_queue, nameof(SceneManager));
        if (!Active.Roots.Contains(obj) && !_persistent.Contains(obj))
        {
            Active.Roots.Add(obj);
            obj.Scene = Active;
        }
    }

    internal void RemoveRoot(GameObject obj)
    {
        ThreadSafety.EnsureMainThread(_queue, nameof(SceneManager));
        Active.Roots.Remove(obj);
        _persistent.Remove(obj);
    }

    internal void MarkPersistent(GameObject root)
    {
        ThreadSafety.EnsureMainThread(_queue, nameof(SceneManager));
        if (_persistent.Contains(root)) return;
        Active.Roots.Remove(root);
        _persistent.Add(root);
        root.Scene = null;
    }

    internal bool IsPersistent(GameObject root) => _persistent.Contains(root);

    internal T? FindObjectOfType<T>() where T : class
    {
        ThreadSafety.EnsureMainThread(_queue, nameof(SceneManager));
        foreach (var root in AllRoots())
        {
            if (!root.IsAlive || !root.ActiveSelf) continue;
            var found = root.GetComponentInChildren<T>();
            if (found is Component c && !c.IsAlive) continue;
            if (found != null) return found;
        }
        return null;
    }

    internal bool ApplyPendingLoad()
    {
        ThreadSafety.EnsureMainThread(_queue, nameof(SceneManager));
        if (_pendingLoad == null) return false;
        var name = _pendingLoad;
        _pendingLoad = null;
        foreach (var root in Active.Roots.ToArray()) root.DestroyNow();
        Active = new Scene(name);
        using (EngineHost.RequireCurrent().BeginConstruction()) _builders[name](Active);
        SceneLoaded?.Invoke(name);
        return true;
    }
}

/// <summary>
/// A template: a factory that builds a fresh object tree each time it is copied into a scene.
/// The built object remembers the factory, so <see cref="GameObject.Instantiate"/> of it builds
/// another fresh copy.
/// </summary>
public sealed class Template<T> where T : Component
{
    private readonly Func<GameObject?, GameObject> _build;

    /// <param name="build">Builds the tree under the given parent (or as a root) and returns its top object.</param>
    public Template(Func<GameObject?, GameObject> build) { _build = build; }

    public T Instantiate(GameObject? parent = null)
    {
        GameObject obj;
        using (EngineHost.RequireCurrent().BeginConstruction()) obj = _build(parent);
        obj.Factory ??= _build;
        return obj.GetComponentInChildren<T>(includeInactive: true)
               ?? throw new InvalidOperationException($"The template built no {typeof(T).Name}.");
    }
}
