using Engine;
using Engine.Headless;

/// <summary>
/// The engine's main-thread contract, checked in debug builds, and what becomes of an exception
/// that escapes code the engine calls.
/// </summary>
public class ThreadContractTests : IDisposable
{
    private readonly HeadlessRunner _run = new();
    private readonly List<LogEntry> _log = new();

    public ThreadContractTests()
    {
        Log.WriteToStandardError = false;
        Log.Filter = LogLevel.Info;
        Log.Written += OnLog;
        _run.Host.Scenes.Register("Empty", _ => { });
    }

    private void OnLog(LogEntry e) { lock (_log) _log.Add(e); }

    public void Dispose()
    {
        Log.Written -= OnLog;
        _run.Dispose();
    }

    private sealed class Probe : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    private sealed class Failing : Component
    {
        public string FailIn = "";
        private void FailIf(string hook)
        {
            if (FailIn == hook) throw new InvalidOperationException("failed in " + hook);
        }
        protected override void Awake() => FailIf("Awake");
        protected override void Start() => FailIf("Start");
        protected override void Update() => FailIf("Update");
        protected override void OnApplicationPause(bool paused)
        {
            if (paused) FailIf("Pause");
        }
        protected override void OnDestroy() => FailIf("Destroy");
    }

    // ---- main-thread state used from another thread -------------------------------------------

    public static TheoryData<string, Action<EngineHost, GameObject>> MainThreadEntryPoints => new()
    {
        { "SceneManager.LoadScene", (h, _) => h.Scenes.LoadScene("Empty") },
        { "SceneManager.Register", (h, _) => h.Scenes.Register("Other", _ => { }) },
        { "SceneManager.AddRoot", (_, _) => _ = new GameObject("made off the main thread") },
        { "GameObject.AddComponent", (_, o) => o.AddComponent<Probe>() },
        { "GameObject.SetActive", (_, o) => o.SetActive(false) },
        { "GameObject.Destroy", (_, o) => GameObject.Destroy(o) },
        { "UiEvents.KeyboardFocus", (h, _) => h.KeyboardFocus = null },
        { "EngineHost.RunFrame", (h, _) => h.RunFrame() },
        { "MainThreadQueue.RunPending", (h, _) => h.Queue.RunPending() },
    };

    [Theory]
    [MemberData(nameof(MainThreadEntryPoints))]
    public void Main_thread_state_used_from_another_thread_fails_at_once_in_a_debug_build(string member, Action<EngineHost, GameObject> use)
    {
        var obj = new GameObject("owned by the main thread");
        var mainThread = Environment.CurrentManagedThreadId;
        Exception error = null;
        var otherThread = 0;
        var other = new Thread(() =>
        {
            otherThread = Environment.CurrentManagedThreadId;
            error = Record.Exception(() => use(_run.Host, obj));
        });
        other.Start();
        other.Join();
#if DEBUG
        var wrong = Assert.IsType<WrongThreadException>(error);
        Assert.Equal(member, wrong.Member);
        Assert.Contains($"called on thread {otherThread}", wrong.Message);
        Assert.Contains($"main thread, {mainThread}", wrong.Message);
#else
        // A release build carries no checks.
        Assert.False(error is WrongThreadException);
        Assert.NotEqual(mainThread, otherThread);
        Assert.NotNull(member);
#endif
    }

    // ---- exceptions that escape code the engine calls ----------------------------------------

    public static TheoryData<string, Action<EngineHost>> FailingCode => new()
    {
        { "Awake", _ => new GameObject("a").AddComponent(new Failing { FailIn = "Awake" }) },
        { "Start", _ => new GameObject("s").AddComponent(new Failing { FailIn = "Start" }) },
        { "Update", _ => new GameObject("u").AddComponent(new Failing { FailIn = "Update" }) },
        { "Pause", h => { new GameObject("p").AddComponent(new Failing { FailIn = "Pause" }); h.Quit(); } },
        { "Destroy", _ => GameObject.Destroy(new GameObject("d").AddComponent(new Failing { FailIn = "Destroy" }).GameObject) },
        { "a click handler", _ =>
            {
                var button = new GameObject("b").AddComponent<Button>();
                button.AddListener(() => throw new InvalidOperationException("failed in a click handler"));
                button.Click();
            } },
        { "posted work", h => h.Queue.Post(() => throw new InvalidOperationException("failed in posted work")) },
        { "the next frame", h => h.OnNextFrame(() => throw new InvalidOperationException("failed in the next frame")) },
    };

    [Theory]
    [MemberData(nameof(FailingCode))]
    public void An_exception_escaping_code_the_engine_calls_is_logged_handed_to_the_host_policy_and_the_loop_goes_on(string where, Action<EngineHost> fail)
    {
        var seen = new List<Exception>();
        _run.Host.ComponentFailure = seen.Add;
        var bystander = new GameObject("bystander").AddComponent<Probe>();
        _run.Step();
        var before = bystander.Updates;

        fail(_run.Host);
        _run.Step(2);

        // Update fails in each frame, the others once.
        Assert.Equal(where == "Update" ? 2 : 1, seen.Count);
        Assert.All(seen, e => Assert.Equal("failed in " + where, e.Message));
        Assert.Contains(_log, e => e.Level == LogLevel.Exception && e.Message.StartsWith("Unhandled error:") && e.Message.Contains("failed in " + where));
        if (where != "Pause") Assert.Equal(before + 2, bystander.Updates);
    }

    [Fact]
    public void A_policy_that_throws_ends_the_frame_with_its_exception()
    {
        _run.Host.ComponentFailure = e => throw new InvalidProgramException("the test fails here", e);
        new GameObject("u").AddComponent(new Failing { FailIn = "Update" });
        var thrown = Assert.Throws<InvalidProgramException>(() => _run.Step());
        Assert.Equal("failed in Update", thrown.InnerException!.Message);
    }
}
