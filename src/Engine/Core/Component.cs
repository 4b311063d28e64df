namespace Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Hooks, all on the main thread:
/// <see cref="Awake"/> once when the object first becomes active (or at once when added to an
/// active object); <see cref="Start"/> once before the component's first <see cref="Update"/>;
/// <see cref="Update"/> every frame while active and enabled; <see cref="OnApplicationFocus"/> and
/// <see cref="OnApplicationPause"/> when the window gains/loses focus or is minimised/restored;
/// <see cref="OnDestroy"/> when its object is destroyed.
/// </summary>
public abstract class Component
{
    private bool _awoken;
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public RectTransform Rect => GameObject.Rect;

    /// <summary>The host of this component's object: its services, scenes and main-thread queue.</summary>
    public EngineHost Host => GameObject.Host;
    internal bool Started { get; set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>The liveness test: the component and its object still exist.</summary>
    public bool IsAlive => !IsDestroyed && GameObject is { IsAlive: true };

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Active in the tree, enabled and alive.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnDestroy() { }

    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeFocus(bool focused) => OnApplicationFocus(focused);
    internal void InvokePause(bool paused) => OnApplicationPause(paused);

    internal void RunAwake()
    {
        if (_awoken || IsDestroyed) return;
        if (EngineHost.Current?.TryDeferAwake(this) == true) return;
        _awoken = true;
        try { Awake(); }
        catch (Exception e) { Host.Fail(e); }
    }

    internal void RunDestroy()
    {
        IsDestroyed = true;
        OnDestroy();
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Looks up an active component of type T among every loaded object (persistent ones included).</summary>
    public static T? FindObjectOfType<T>() where T : class => EngineHost.RequireCurrent().Scenes.FindObjectOfType<T>();
}
