/*
 * Pins down the lifetime of single-instance objects and the behaviour of the message modals by
 * stepping a headless app frame by frame. Cases start from an empty scene, and the modal ones go
 * through MakeUi for the managers they need. Simulated time decides the results: the same press is
 * ignored, accepted or locked depending on how far a fade has run, so the step lengths are part of
 * what is tested.
 */
using App.Common.UI;
using App.Common.WebView;
using Engine;

public class SingletonAndModalTests : IDisposable
{
    private readonly AppProcess _app = new();
    public void Dispose() => _app.Dispose();

    private void Scenes()
    {
        _app.Host.Scenes.Register("Empty", _ => { });
        _app.Host.Scenes.LoadSceneNow("Empty");
    }

    [Fact]
    public void A_second_copy_destroys_itself_at_the_end_of_the_frame_and_the_first_survives_scene_loads()
    {
        Scenes();
        Assert.Null(DeepLinkManager.Instance);
        var template = DeepLinkManager.Template();
        var first = template.Instantiate();
        Assert.Same(first, DeepLinkManager.Instance);
        var second = template.Instantiate();
        // Destruction is deferred to the end of the frame, so the extra copy still counts as alive
        // until the next step.
        Assert.True(second.IsAlive);
        _app.Runner.Step();
        Assert.False(second.IsAlive);
        // This load is carried out by the following steps, unlike LoadSceneNow in the helper;
        // hence the two frames before the check.
        _app.Host.Scenes.LoadScene("Empty");
        _app.Runner.Step(2);
        Assert.True(first.IsAlive);
        Assert.Same(first, DeepLinkManager.Instance);
    }

    /// <summary>
    /// The language manager is created and initialised before the UI manager, so that texts are
    /// available when a modal is filled.
    /// </summary>
    private (UIManager, LanguageManager) MakeUi()
    {
        Scenes();
        var lm = LanguageTemplates.LanguageManager().Instantiate();
        lm.Init();
        return (UiTemplates.UIManager().Instantiate(), lm);
    }

    [Fact]
    public void Network_error_modal_has_one_retry_button_that_calls_back_once_after_the_fade_out()
    {
        var (ui, lm) = MakeUi();
        var answers = new List<bool>();
        ui.ShowNetworkErrorModal(answers.Add);
        var modal = ui.CurrentModal;
        Assert.True(modal.YesShown);
        Assert.False(modal.NoShown);
        Assert.Equal(lm.GetText("RETRY"), modal.YesText);

        _app.Runner.StepFor(0.3);
        modal.PressForTests(true);               // still fading in: ignored
        _app.Runner.StepFor(0.3);
        Assert.True(modal.IsInteractable);
        modal.PressForTests(true);
        modal.PressForTests(true);               // locked by the first press
        // The accepted press starts the fade-out. After 0.4 s no answer has come, after 0.6 s
        // exactly one has, so the callback waits for the fade and the second press adds nothing.
        _app.Runner.StepFor(0.4);
        Assert.Empty(answers);
        _app.Runner.StepFor(0.2);
        Assert.Equal(new[] { true }, answers);
        _app.Runner.Step();
        Assert.False(modal.IsAlive);
        Assert.Null(ui.CurrentModal);
    }

    /// <summary>The app's back key as the main scene reads it.</summary>
    private sealed class BackKeys : Component
    {
        public int Count;
        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) Count++;
        }
    }

    /// <summary>
    /// Times are seconds since the modal was requested: at 0.3 it ignores keys, at 0.6 it takes
    /// them. Tab has nowhere else to go with one button, so the Enter after it still retries.
    /// </summary>
    [Theory]
    [InlineData("Enter", 0.3, false)]   // still fading in
    [InlineData("Space", 0.3, false)]
    [InlineData("Enter", 0.6, true)]
    [InlineData("Space", 0.6, true)]
    [InlineData("Tab Enter", 0.6, true)] // the one button keeps the focus
    [InlineData("Escape", 0.6, false)]
    public void The_retry_button_has_the_focus_ring_and_takes_Enter_and_Space_once_the_modal_takes_clicks_while_Escape_stays_the_back_key(string keys, double after, bool retried)
    {
        var (ui, _) = MakeUi();
        var backs = new GameObject("Main").AddComponent<BackKeys>();
        var answers = new List<bool>();
        ui.ShowNetworkErrorModal(answers.Add);
        var modal = ui.CurrentModal;
        _app.Runner.StepFor(after);
        Assert.Equal("Yes", modal.Modal.Focused?.GameObject.Name);
        foreach (var key in keys.Split(' '))
        {
            _app.Backend.PressKey(Enum.Parse<KeyCode>(key));
            // One frame per key, so that "Tab Enter" arrives as two presses in order.
            _app.Runner.Step();
        }
        // Longer than the fade-out, so an accepted key has delivered its answer, and an empty list
        // really means that it was ignored.
        _app.Runner.StepFor(0.7);
        Assert.Equal(retried ? new[] { true } : [], answers);
        Assert.Equal(keys.Contains("Escape") ? 1 : 0, backs.Count);
    }

    [Fact]
    public void A_second_request_refills_the_one_dialog_and_a_closed_dialog_is_made_anew()
    {
        var (ui, lm) = MakeUi();
        ui.ShowTimeoutErrorModal(_ => { });
        var first = ui.CurrentModal;
        _app.Runner.StepFor(0.6);
        var calls = new List<string>();
        ui.ShowNetworkErrorModal(b => calls.Add("network:" + b));
        Assert.Same(first, ui.CurrentModal);
        Assert.Equal(lm.GetText("NETWORK_ERROR_TITLE"), first.TitleText);
        // Refilling restarts the fade-in from fully transparent, so the dialog needs another 0.6 s
        // before it takes a press.
        Assert.Equal(0f, first.Alpha);
        Assert.Single(_app.Host.Scenes.AllRoots().SelectMany(r => r.GetComponentsInChildren<UICommonMessageModal>()));
        _app.Runner.StepFor(0.6);
        first.PressForTests(true);
        _app.Runner.StepFor(0.6);
        // The first request's callback discards its answer; the single entry shows that the second
        // request's callback is the one in force.
        Assert.Equal(new[] { "network:True" }, calls);
        ui.ShowCommonErrorModal();
        Assert.NotSame(first, ui.CurrentModal);
        Assert.False(ui.CurrentModal.ButtonRowShown);
    }

    [Fact]
    public void Connecting_icon_turns_a_full_circle_per_second_clockwise()
    {
        Scenes();
        var canvas = new GameObject("c");
        canvas.AddComponent<Canvas>();
        var icon = UiTemplates.ConnectingIcon().Instantiate(canvas);
        var image = icon.GameObject.Find("Icon");
        _app.Runner.FrameTime = 1.0 / 30;
        _app.Runner.Step(2);
        var before = image.Rect.LocalEulerZ;
        _app.Runner.Step();
        // At 30 frames a second one frame turns 360 / 30 = 12 degrees, and clockwise means a
        // falling angle. Adding 360 before the remainder keeps the result from going negative:
        // from 5 the next angle is 353.
        Assert.Equal((before - 12f + 360f) % 360f, image.Rect.LocalEulerZ, 3);
    }
}
