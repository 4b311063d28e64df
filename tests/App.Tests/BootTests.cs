using App.Common.Notification;
using App.Common.WebView;
using App.Scenes.Boot;
using Engine;
using Platform.Sdk;

public class BootTests : IDisposable
{
    private readonly AppProcess _app = new();
    public void Dispose() => _app.Dispose();

    /// <summary>
    /// -1 means "Main" has not loaded; MainLoaded tests only the frame number, so zero already
    /// counts as loaded.
    /// </summary>
    private int _mainLoadedAtFrame = -1;
    private double _mainLoadedAtTime = -1;

    /// <summary>
    /// Subscribes before loading the boot scene, so that a load of "Main" cannot slip past the
    /// handler. SDK behaviours must be set before this call.
    /// </summary>
    private void StartBoot()
    {
        _app.Host.Scenes.SceneLoaded += name =>
        {
            if (name != "Main") return;
            _mainLoadedAtFrame = _app.Host.FrameCount;
            _mainLoadedAtTime = _app.Host.Time;
        };
        _app.Host.Scenes.LoadSceneNow(BootScene.Name);
    }

    private bool MainLoaded => _mainLoadedAtFrame >= 0;

    [Fact]
    public void With_quick_steps_Main_loads_within_a_frame_after_the_splash_and_never_earlier()
    {
        StartBoot();
        // Stops 0.05 s short of the splash's end, about three frames at 60 per second, to catch a
        // load that comes too early.
        _app.Runner.StepUntil(() => _app.Host.Time >= 2.35);
        Assert.False(MainLoaded);
        Assert.True(_app.Runner.StepUntil(() => MainLoaded, maxSeconds: 5));
        // The splash ends at 2.4 s of frame time; "Main" follows in the frame that sees it finished, or the next.
        Assert.InRange(_mainLoadedAtTime, 2.4 - 1e-6, 2.4 + 2.0 / 60 + 1e-6);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal(LogLevel.Error, Log.Filter);
        Assert.NotNull(LanguageManager.Instance);
        Assert.NotNull(UIManager.Instance);
        Assert.NotNull(NotificationManager.Instance);
        Assert.NotNull(DeepLinkManager.Instance);
        Assert.True(CrashAnalyticsApp.IsStarted);
        Assert.Equal("production", OnlineServices.Environment);
        Assert.Equal(AttributionLogLevel.Suppress, Attribution.Config.LogLevel);
        Assert.Equal(AttributionEnvironment.Production, Attribution.Config.Environment);
        Assert.Empty(_app.Errors);
    }

    [Fact]
    public void A_slow_step_keeps_the_boot_scene_until_it_completes_then_Main_loads_within_a_frame()
    {
        // Manual holds the services step open until Release; the 5 s stepped below outlast the 2.4
        // s splash, so only this step can be holding boot back.
        OnlineServices.InitBehaviour.Answer = SdkAnswer.Manual;
        StartBoot();
        _app.Runner.StepFor(5);
        Assert.False(MainLoaded);
        OnlineServices.InitBehaviour.Release();
        // The step completes on a worker thread and hands boot back to the main thread, which then
        // starts the attribution SDK at once: that frame is the step's completion as boot sees it.
        var completedAt = -1;
        // Waits in real time, since a worker thread's progress is not tied to simulated frames.
        // The frame number is stored once, on the first sight of the started SDK.
        Assert.True(_app.Runner.WaitReal(() =>
        {
            if (completedAt < 0 && Attribution.IsStarted) completedAt = _app.Host.FrameCount;
            return completedAt >= 0;
        }, TimeSpan.FromSeconds(20)));
        Assert.True(_app.Runner.StepUntil(() => MainLoaded, maxSeconds: 2));
        Assert.InRange(_mainLoadedAtFrame - completedAt, 0, 2);
    }

    [Fact]
    public void Boot_that_still_waits_after_the_splash_shows_the_connecting_icon_until_Main_loads()
    {
        OnlineServices.InitBehaviour.Answer = SdkAnswer.Manual;
        StartBoot();
        var indicator = Component.FindObjectOfType<BootWaitIndicator>();
        Assert.NotNull(indicator);
        // During the splash: no icon; after it, while boot waits: the icon, fading in and turning.
        _app.Runner.StepUntil(() => _app.Host.Time >= 2.3);
        Assert.Null(indicator.Shown);
        _app.Runner.StepFor(2);
        var icon = indicator.Shown;
        Assert.NotNull(icon);
        Assert.True(icon.GameObject.ActiveInHierarchy);
        // With the 2 s before it, this gives the fade time to reach full alpha, compared to three
        // decimals.
        _app.Runner.StepFor(1.1);
        Assert.Equal(1f, icon.GameObject.GetComponent<CanvasGroup>().Alpha, 3);

        OnlineServices.InitBehaviour.Release();
        Assert.True(_app.Runner.StepUntil(() => MainLoaded, maxSeconds: 5));
        _app.Runner.Step();
        Assert.False(icon.IsAlive);
    }

    [Theory]
    [InlineData("crash")]
    [InlineData("services")]
    public void A_failing_sdk_ends_boot_with_the_common_error_modal_and_one_error_entry(string which)
    {
        if (which == "crash") CrashAnalyticsApp.CheckBehaviour.Answer = SdkAnswer.Fail;
        else OnlineServices.InitBehaviour.Answer = SdkAnswer.Fail;
        StartBoot();
        Assert.True(_app.Runner.StepUntil(() => BootController.Outcome == BootOutcome.Failed, maxSeconds: 5));
        // Steps past the splash's end as well, so a "Main" load that was merely waiting for the
        // splash would show up here.
        _app.Runner.StepFor(4);
        Assert.False(MainLoaded);
        Assert.False(Attribution.IsStarted);
        Assert.Null(NotificationManager.Instance);
        Assert.Null(DeepLinkManager.Instance);
        var modal = UIManager.Instance.CurrentModal;
        Assert.NotNull(modal);
        Assert.Equal(LanguageManager.Instance.GetText("COMMON_ERROR_TITLE"), modal.TitleText);
        Assert.Equal(LanguageManager.Instance.GetText("COMMON_ERROR_MESSAGE"), modal.MessageText);
        Assert.False(modal.ButtonRowShown);
        var error = Assert.Single(_app.Errors);
        Assert.Contains("SdkException", error.Message);
    }

    [Fact]
    public void A_dependency_status_other_than_available_logs_one_line_and_boot_goes_on()
    {
        CrashAnalyticsApp.Status = DependencyStatus.UnavailableOther;
        StartBoot();
        Assert.True(_app.Runner.StepUntil(() => MainLoaded, maxSeconds: 5));
        var error = Assert.Single(_app.Errors);
        // The status is only logged: crash analytics stays unstarted, yet "Main" loads, unlike a
        // failing check, which ends boot.
        Assert.Equal("Could not resolve all Firebase dependencies: UnavailableOther", error.Message);
        Assert.False(CrashAnalyticsApp.IsStarted);
    }
}
