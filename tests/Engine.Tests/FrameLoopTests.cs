/*
 * Drives the engine without a window and checks what happens in which frame: waits, posted work,
 * object lifetime, scene loads, focus and pause, tweens, clicks and quitting. Each test sets up
 * objects, advances the loop with Step or StepFor, and compares the recorded calls with the
 * expected order. Nothing moves between steps, so the number of steps is part of what is tested.
 * Log lines are collected through a static event that is attached in the constructor and detached
 * in Dispose.
 */
using Engine;
using Engine.Headless;

public class FrameLoopTests : IDisposable
{
    private readonly HeadlessRunner _run = new();
    private readonly List<LogEntry> _log = new();

    public FrameLoopTests()
    {
        Log.WriteToStandardError = false;
        Log.Filter = LogLevel.Info;
        Log.Written += OnLog;
    }

    /// <summary>
    /// The lock keeps the list whole if two threads log at the same time.
    /// </summary>
    private void OnLog(LogEntry e) { lock (_log) _log.Add(e); }

    public void Dispose()
    {
        // The event is static, so a handler left attached would keep this instance alive and go on
        // collecting lines from later tests.
        Log.Written -= OnLog;
        _run.Dispose();
    }

    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Read once, in Awake, so the recorded call shows whether the field was set before the
        /// component woke.
        /// </summary>
        public string Marker;
        protected override void Awake() => Calls.Add("awake:" + (Marker ?? "unset"));
        protected override void Start() => Calls.Add("start");
        protected override void Update() => Calls.Add("update");
        protected override void OnApplicationFocus(bool f) => Calls.Add("focus:" + f);
        protected override void OnApplicationPause(bool p) => Calls.Add("pause:" + p);
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Wait_while_tests_in_the_calling_frame_then_once_per_frame_in_the_update_stage()
    {
        var tests = new List<int>();
        var done = false;
        async Task Routine()
        {
            // The condition holds for the first two tests and fails on the third, so it runs in
            // frames start, start + 1 and start + 2. The third step would expose a further test
            // after the wait has ended.
            await Frames.WaitWhile(() => { tests.Add(_run.Host.FrameCount); return tests.Count < 3; });
            done = true;
        }
        var start = _run.Host.FrameCount;
        Routine().Forget();
        Assert.Equal(new[] { start }, tests);
        _run.Step(3);
        Assert.Equal(new[] { start, start + 1, start + 2 }, tests);
        Assert.True(done);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_in_order()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int, int)>();
        // Each closure needs its own k: the loop has one shared i, which would read 100 by the
        // time the work runs. Waiting for the task first puts all 100 items in the queue before
        // the single step.
        var t = Task.Run(() => { for (var i = 0; i < 100; i++) { var k = i; _run.Host.Queue.Post(() => seen.Add((k, Environment.CurrentManagedThreadId))); } });
        t.Wait();
        _run.Step();
        Assert.Equal(Enumerable.Range(0, 100), seen.Select(s => s.Item1));
        Assert.All(seen, s => Assert.Equal(mainThread, s.Item2));
    }

    [Fact]
    public void Async_continuations_resume_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        async Task Routine()
        {
            await Task.Run(() => Thread.Sleep(5));
            resumedOn = Environment.CurrentManagedThreadId;
        }
        Routine().Forget();
        // The sleep runs in real time on a pool thread, so the loop is stepped against a real time
        // limit and not for a fixed number of frames.
        Assert.True(_run.WaitReal(() => resumedOn != null, TimeSpan.FromSeconds(10)));
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void An_error_escaping_fire_and_forget_work_is_logged_and_the_loop_goes_on()
    {
        async Task Fails()
        {
            // Puts the throw into a later frame, inside the loop, and not into the call that
            // starts the routine.
            await Frames.NextFrame();
            throw new InvalidOperationException("boom");
        }
        Fails().Forget();
        _run.Host.Queue.Post(() => throw new ArgumentException("posted boom"));
        _run.Step(3);
        // Asking for the exception type as well keeps the "posted boom" line from satisfying this
        // check.
        Assert.Contains(_log, e => e.Level == LogLevel.Exception && e.Message.Contains("boom") && e.Message.Contains("InvalidOperationException"));
        Assert.Contains(_log, e => e.Level == LogLevel.Exception && e.Message.Contains("posted boom"));
    }

    [Fact]
    public void Log_filter_drops_lines_below_error()
    {
        Log.Filter = LogLevel.Error;
        Log.Info("info line");
        Log.Warning("warning line");
        Log.Error("error line");
        // The filter is static; it is restored before the assertion so that a failure does not
        // leave it at Error.
        Log.Filter = LogLevel.Info;
        Assert.Equal(new[] { "error line" }, _log.Select(e => e.Message));
    }

    [Fact]
    public void Template_copies_wake_after_their_fields_are_set_and_start_in_the_next_frame()
    {
        var template = new Template<Probe>(parent =>
        {
            var o = new GameObject("probe", parent);
            // Marker is set only after AddComponent returns, yet Awake must see it, so the
            // template has to hold back waking until this function is done.
            o.AddComponent<Probe>().Marker = "set";
            return o;
        });
        var probe = template.Instantiate();
        Assert.Equal(new[] { "awake:set" }, probe.Calls);
        _run.Step();
        Assert.Equal(new[] { "awake:set", "start", "update" }, probe.Calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var obj = new GameObject("x");
        var probe = obj.AddComponent<Probe>();
        GameObject.Destroy(obj);
        // Destroy only marks the object; it stays usable until the frame ends, and its components
        // die with it.
        Assert.True(obj.IsAlive);
        _run.Step();
        Assert.False(obj.IsAlive);
        Assert.False(probe.IsAlive);
        Assert.Equal("destroy", probe.Calls.Last());
    }

    [Fact]
    public void Scene_load_replaces_the_scene_but_keeps_persistent_objects()
    {
        var built = 0;
        _run.Host.Scenes.Register("A", _ => { built++; new GameObject("a").AddComponent<Probe>(); });
        _run.Host.Scenes.LoadSceneNow("A");
        var kept = new GameObject("kept");
        GameObject.DontDestroyOnLoad(kept);
        var sceneObject = Component.FindObjectOfType<Probe>();
        _run.Host.Scenes.LoadScene("A");
        // LoadScene waits for the frame, unlike LoadSceneNow, so the old object is still alive
        // here. The builder then runs a second time, which makes built 2.
        Assert.True(sceneObject.IsAlive);
        _run.Step();
        Assert.False(sceneObject.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.Equal(2, built);
        Assert.NotSame(sceneObject, Component.FindObjectOfType<Probe>());
    }

    [Fact]
    public void Focus_and_pause_changes_reach_components_and_pause_stops_the_frame_clock()
    {
        var probe = new GameObject("p").AddComponent<Probe>();
        _run.Step(2);
        _run.Backend.IsFocused = false;
        _run.Backend.IsMinimized = true;
        _run.Step();
        var pausedAt = _run.Host.Time;
        _run.Step(30);
        Assert.Equal(pausedAt, _run.Host.Time);
        _run.Backend.IsMinimized = false;
        _run.Step(2);
        Assert.True(_run.Host.Time > pausedAt);
        // Both flags change before the same step, and focus is reported ahead of pause. Focus
        // never returns in this test, so no "focus:True" appears.
        Assert.Equal(new[] { "focus:False", "pause:True", "pause:False" }, probe.Calls.Where(c => c.Contains(':') && !c.StartsWith("awake")));
    }

    [Fact]
    public void A_sequence_of_fade_hold_fade_ends_after_its_total_time()
    {
        var group = new GameObject("g").AddComponent<CanvasGroup>();
        var started = false;
        var seq = Tweens.Sequence();
        seq.OnStart(() => { started = true; group.Alpha = 0; });
        // The parts add up to 0.2 + 2 + 0.2 = 2.4 seconds. At about 0.25 the first fade is over
        // and the hold has begun; at about 2.35 the last fade is still running; at about 2.45 all
        // is done.
        seq.Append(Tweens.Fade(group, 1, 0.2f)).AppendInterval(2f).Append(Tweens.Fade(group, 0, 0.2f));
        _run.Step();
        Assert.True(started);
        _run.StepFor(0.25);
        Assert.Equal(1f, group.Alpha);
        _run.StepFor(2.1);
        Assert.True(seq.IsActive);
        _run.StepFor(0.1);
        Assert.False(seq.IsActive);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void A_linked_tween_dies_with_its_object()
    {
        var obj = new GameObject("g");
        var group = obj.AddComponent<CanvasGroup>();
        var tween = Tweens.Fade(group, 0, 1f).SetLink(obj);
        _run.Step();
        GameObject.Destroy(obj);
        _run.Step(2);
        Assert.False(tween.IsActive);
        // The tween was cut off within its one second, so it is inactive without counting as
        // complete.
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void Clicks_reach_the_topmost_interactable_button_only()
    {
        var canvas = new GameObject("c");
        canvas.AddComponent<Canvas>();
        var clicks = new List<string>();
        GameObject MakeButton(string name, GameObject parent)
        {
            var b = new GameObject(name, parent);
            b.Rect.SetCentered(0.5f, 0.5f, 200, 100);
            b.AddComponent<Image>();
            b.AddComponent<Button>().AddListener(() => clicks.Add(name));
            return b;
        }
        MakeButton("under", canvas);
        var overlay = new GameObject("overlay", canvas);
        var group = overlay.AddComponent<CanvasGroup>();
        var over = MakeButton("over", overlay);
        var centre = new System.Numerics.Vector2(270, 480);

        _run.Backend.Click(centre);
        _run.Step(2);
        // A group that is not interactable still blocks: the second click reaches neither button.
        // Only with BlocksRaycasts off does the third pass through to "under", so three clicks
        // give two entries.
        group.Interactable = false;
        _run.Backend.Click(centre);
        _run.Step(2);
        group.BlocksRaycasts = false;
        _run.Backend.Click(centre);
        _run.Step(2);
        Assert.Equal(new[] { "over", "under" }, clicks);
    }

    private sealed class PointerProbe : Component, IPointerHandler
    {
        public readonly List<string> Phases = new();
        public void OnPointer(PointerPhase phase, System.Numerics.Vector2 position) => Phases.Add(phase.ToString());
        public void OnWheel(System.Numerics.Vector2 position, System.Numerics.Vector2 delta) { }
    }

    /// <summary>
    /// Clicks count from the top while anchors count from the bottom: y = 720 lands on the handler
    /// anchored at 0.25, and y = 240 on the button anchored at 0.75. The second button click shows
    /// that a press and release in the very next frame is counted again.
    /// </summary>
    [Fact]
    public void A_press_and_release_within_one_frame_reach_a_button_and_a_pointer_handler_in_order()
    {
        var canvas = new GameObject("c");
        canvas.AddComponent<Canvas>();
        var button = new GameObject("button", canvas);
        button.Rect.SetCentered(0.5f, 0.75f, 200, 100);
        button.AddComponent<Image>();
        var clicks = 0;
        button.AddComponent<Button>().AddListener(() => clicks++);
        var surface = new GameObject("surface", canvas);
        surface.Rect.SetCentered(0.5f, 0.25f, 200, 100);
        var probe = surface.AddComponent<PointerProbe>();

        // Anchors count from the bottom: the button is in the upper half, the handler in the lower.
        _run.Backend.QuickClick(new System.Numerics.Vector2(270, 720));
        _run.Step();
        _run.Backend.QuickClick(new System.Numerics.Vector2(270, 240));
        _run.Step();
        _run.Backend.QuickClick(new System.Numerics.Vector2(270, 240));
        _run.Step(2);

        Assert.Equal(2, clicks);
        Assert.Equal(new[] { "Down", "Up" }, probe.Phases);
    }

    [Fact]
    public void Quitting_is_the_last_departure_components_hear_the_pause_first_and_only_once()
    {
        var probe = new GameObject("p").AddComponent<Probe>();
        var order = new List<string>();
        // Notes how many pauses the component had heard when Quitting fired: 1 proves the pause
        // came first, 0 would mean it came later.
        _run.Host.Quitting += () => order.Add("quitting:" + probe.Calls.Count(c => c == "pause:True"));
        _run.Step();
        _run.Host.Quit();
        // The repeated call must raise neither the pause nor the event again. No step follows, so
        // both happen within Quit itself.
        _run.Host.Quit();
        Assert.Equal(new[] { "quitting:1" }, order);
        Assert.Single(probe.Calls, c => c == "pause:True");
    }
}
