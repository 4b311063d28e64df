namespace Engine;

/// <summary>Easing curves; <see cref="OutQuad"/> is the default of every tween.</summary>
public static class Ease
{
    public static float Linear(float t) => t;
    public static float OutQuad(float t) => 1 - (1 - t) * (1 - t);
}

/// <summary>
/// A tween or a sequence of them, advanced by the engine in the update stage of each frame with
/// the frame's delta time (so it stops while the app is paused). A tween is active from its
/// creation until it completes or is killed, and playing while active and not paused.
/// </summary>
public abstract class Tween
{
    private GameObject? _link;
    private Action? _onStart;
    private Action? _onComplete;
    private bool _started;

    public bool IsActive { get; private set; } = true;
    public bool IsPlaying => IsActive && !IsPaused;
    public bool IsPaused { get; private set; }
    public bool IsComplete { get; private set; }
    internal bool Nested { get; set; }

    public Tween OnStart(Action a) { _onStart += a; return this; }
    public Tween OnComplete(Action a) { _onComplete += a; return this; }

    /// <summary>Kills the tween when <paramref name="obj"/> is destroyed.</summary>
    public Tween SetLink(GameObject obj) { _link = obj; return this; }

    public void Pause() => IsPaused = true;
    public void Play() => IsPaused = false;

    /// <summary>Stops the tween where it is; completion callbacks do not run.</summary>
    public void Kill() => IsActive = false;

    /// <summary>Total duration in seconds.</summary>
    public abstract float Duration { get; }

    /// <summary>Advances by <paramref name="dt"/>; returns the time left over after completion.</summary>
    internal float Advance(float dt)
    {
        if (!IsActive) return dt;
        if (_link != null && !_link.IsAlive) { Kill(); return dt; }
        if (!_started)
        {
            _started = true;
            _onStart?.Invoke();
        }
        var rest = Step(dt);
        if (rest >= 0)
        {
            IsComplete = true;
            IsActive = false;
            _onComplete?.Invoke();
            return rest;
        }
        return -1;
    }

    /// <summary>Moves the animation on; returns the leftover time once finished, or a negative number.</summary>
    protected abstract float Step(float dt);

    /// <summary>Puts the tween back to its start so it can run again inside a sequence.</summary>
    internal virtual void Begin() { }
}

/// <summary>Animates a float from its value at the tween's start to a target.</summary>
public sealed class ValueTween : Tween
{
    private readonly Func<float> _get;
    private readonly Action<float> _set;
    private readonly float _to;
    private readonly float _duration;
    private readonly Func<float, float> _ease;
    private float _from;
    private float _elapsed;
    private bool _begun;

    public ValueTween(Func<float> get, Action<float> set, float to, float duration, Func<float, float>? ease = null)
    {
        _get = get; _set = set; _to = to; _duration = Math.Max(0, duration); _ease = ease ?? Ease.OutQuad;
    }

    public override float Duration => _duration;

    protected override float Step(float dt)
    {
        if (!_begun) { _from = _get(); _begun = true; }
        _elapsed += dt;
        if (_duration <= 0 || _elapsed >= _duration)
        {
            _set(_to);
            return _elapsed - _duration;
        }
        _set(_from + (_to - _from) * _ease(_elapsed / _duration));
        return -1;
    }
}

/// <summary>Waits for a time inside a sequence.</summary>
public sealed class IntervalTween(float seconds) : Tween
{
    private float _elapsed;
    public override float Duration => seconds;

    protected override float Step(float dt)
    {
        _elapsed += dt;
        return _elapsed >= seconds ? _elapsed - seconds : -1;
    }
}

/// <summary>Tweens and intervals played one after another; time left over by one step carries into the next.</summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> _steps = new();
    private int _index;

    public Sequence Append(Tween t)
    {
        t.Nested = true;
        EngineHost.Current?.Tweens.Remove(t);
        _steps.Add(t);
        return this;
    }

    public Sequence AppendInterval(float seconds) => Append(new IntervalTween(seconds));

    public override float Duration => _steps.Sum(s => s.Duration);

    protected override float Step(float dt)
    {
        var left = dt;
        while (_index < _steps.Count)
        {
            var rest = _steps[_index].Advance(left);
            if (rest < 0) return -1;
            left = rest;
            _index++;
        }
        return left;
    }
}

/// <summary>The engine's running tweens. New tweens start playing in the next update stage.</summary>
public sealed class Tweener
{
    private readonly List<Tween> _running = new();

    /// <summary>Where an exception escaping a tween's callback goes (the host's <see cref="EngineHost.ComponentFailure"/> road).</summary>
    internal Action<Exception> Failed { get; init; } = Log.Unhandled;

    public T Add<T>(T tween) where T : Tween
    {
        if (!_running.Contains(tween)) _running.Add(tween);
        return tween;
    }

    internal void Remove(Tween t) => _running.Remove(t);

    public int Count => _running.Count;

    internal void Update(float dt)
    {
        if (_running.Count == 0) return;
        foreach (var t in _running.ToArray())
        {
            if (t.IsPaused && t.IsActive) continue;
            try { t.Advance(dt); }
            catch (Exception e) { t.Kill(); Failed(e); }
        }
        _running.RemoveAll(t => !t.IsActive);
    }
}

/// <summary>Shortcuts that create tweens on the running engine.</summary>
public static class Tweens
{
    /// <summary>Fades a canvas group's alpha to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public static ValueTween Fade(CanvasGroup group, float to, float seconds) =>
        EngineHost.RequireCurrent().Tweens.Add(new ValueTween(() => group.Alpha, a => group.Alpha = a, to, seconds));

    public static ValueTween To(Func<float> get, Action<float> set, float to, float seconds) =>
        EngineHost.RequireCurrent().Tweens.Add(new ValueTween(get, set, to, seconds));

    public static Sequence Sequence() => EngineHost.RequireCurrent().Tweens.Add(new Sequence());
}
