namespace Engine;

/// <summary>
/// A node of the scene tree. It carries components, children, an active flag and a layout
/// rectangle (<see cref="Rect"/>) used by UI widgets. Objects are destroyed at the end of the
/// frame in which <see cref="Destroy"/> is called; <see cref="IsAlive"/> is the liveness test.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private readonly List<GameObject> _children = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", GameObject? parent = null)
    {
        Name = name;
        Rect = new RectTransform(this);
        // The facade's constructor takes no host: an object belongs to its parent's host, else to
        // the host whose frame makes it. Code below the object reaches services through this.
        Host = parent?.Host ?? EngineHost.RequireCurrent();
        if (parent != null) SetParent(parent);
        else Host.Scenes.AddRoot(this);
    }

    /// <summary>The host this object lives in, and its services.</summary>
    public EngineHost Host { get; }

    public string Name { get; set; }
    public RectTransform Rect { get; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The factory that built this object, when it came from a <see cref="Template"/>; copying re-runs it.</summary>
    internal Func<GameObject?, GameObject>? Factory { get; set; }

    /// <summary>The scene that owns this root (or the root above it).</summary>
    internal Scene? Scene { get; set; }

    /// <summary>False once destroyed (at the end of the frame of the Destroy call).</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Marked for destruction; still alive until the frame ends.</summary>
    public bool IsDestroyPending { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf || !o.IsAlive) return false;
            return true;
        }
    }

    public GameObject Root
    {
        get
        {
            var o = this;
            while (o.Parent != null) o = o.Parent;
            return o;
        }
    }

    public void SetActive(bool active)
    {
        ThreadSafety.EnsureMainThread(Host.Queue, nameof(GameObject));
        if (_activeSelf == active) return;
        _activeSelf = active;
        if (active && ActiveInHierarchy) AwakeTree();
    }

    public void SetParent(GameObject? parent)
    {
        ThreadSafety.EnsureMainThread(Host.Queue, nameof(GameObject));
        if (Parent == parent) return;
        if (parent != null && parent.Host != Host) throw new InvalidOperationException("An object cannot move to another host's tree.");
        if (Parent != null) Parent._children.Remove(this);
        else Host.Scenes.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else Host.Scenes.AddRoot(this);
        if (ActiveInHierarchy) AwakeTree();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ThreadSafety.EnsureMainThread(Host.Queue, nameof(GameObject));
        if (component.GameObject != null) throw new InvalidOperationException("The component already belongs to an object.");
        component.GameObject = this;
        _components.Add(component);
        if (ActiveInHierarchy) component.RunAwake();
        return component;
    }

    /// <summary>Removes one component now, running its destroy hook; the object stays.</summary>
    public void RemoveComponent(Component component)
    {
        ThreadSafety.EnsureMainThread(Host.Queue, nameof(GameObject));
        if (component.GameObject != this || component.IsDestroyed) return;
        try { component.RunDestroy(); }
        catch (Exception e) { Host.Fail(e); }
        _components.Remove(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in _children)
        {
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) yield break;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) yield return t;
        foreach (var child in _children.ToArray())
            foreach (var t in child.GetComponentsInChildren<T>(includeInactive))
                yield return t;
    }

    /// <summary>Finds a child by name, searching depth-first.</summary>
    public GameObject? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            var deeper = child.Find(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Marks the object and its subtree for removal at the end of the current frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || !obj.IsAlive || obj.IsDestroyPending) return;
        ThreadSafety.EnsureMainThread(obj.Host.Queue, nameof(GameObject));
        obj.IsDestroyPending = true;
        obj.Host.QueueDestroy(obj);
    }

    /// <summary>Keeps a root object (and its tree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.Host.Scenes.MarkPersistent(obj.Root);

    /// <summary>
    /// Copies an object built by a template: the template's factory runs again, so the copy is a
    /// fresh tree. The copy becomes the last child of <paramref name="parent"/> (or a root).
    /// </summary>
    public static GameObject Instantiate(GameObject original, GameObject? parent)
    {
        if (original.Factory == null)
            throw new InvalidOperationException($"'{original.Name}' was not built by a template and cannot be copied.");
        GameObject copy;
        using (EngineHost.RequireCurrent().BeginConstruction()) copy = original.Factory(parent);
        copy.Factory ??= original.Factory;
        return copy;
    }

    /// <summary>
    /// Builds an object tree with <paramref name="factory"/> and remembers the factory, so that the
    /// object can later be copied with <see cref="Instantiate"/> (a template nested inside another).
    /// </summary>
    public static GameObject FromFactory(Func<GameObject?, GameObject> factory, GameObject? parent)
    {
        GameObject obj;
        using (EngineHost.RequireCurrent().BeginConstruction()) obj = factory(parent);
        obj.Factory = factory;
        return obj;
    }

    internal void DestroyNow()
    {
        ThreadSafety.EnsureMainThread(Host.Queue, nameof(GameObject));
        if (!IsAlive) return;
        foreach (var child in _children.ToArray()) child.DestroyNow();
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            try { c.RunDestroy(); }
            catch (Exception e) { Host.Fail(e); }
        }
        IsAlive = false;
        if (Parent != null) Parent._children.Remove(this);
        else Host.Scenes.RemoveRoot(this);
    }

    internal void AwakeTree()
    {
        if (!ActiveInHierarchy) return;
        foreach (var c in _components.ToArray()) c.RunAwake();
        foreach (var child in _children.ToArray())
            if (child._activeSelf) child.AwakeTree();
    }

    public override string ToString() => Name;
}
