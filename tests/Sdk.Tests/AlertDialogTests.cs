/*
 * Exercises the system alert dialog from its builder to its listeners: buttons, back key, clicks
 * outside, stacking, drawing order and the thread rules. Show builds a dialog on the UI thread and
 * waits until its view is open; the tests then click or press keys through the host and read what
 * the listeners left in the shared call log. Listener calls arrive later than the input that
 * causes them, so a test waits for a count and often steps some more frames before it asserts that
 * nothing else came.
 */
using Engine;
using Platform.SystemUI;

namespace Sdk.Tests;

public class AlertDialogTests : IDisposable
{
    private readonly TestHost _app = new();
    private readonly CallLog _calls = new();
    public void Dispose() => _app.Dispose();

    /// <summary>Builds and shows a dialog on the UI thread, as the system would, with listeners that record their calls.</summary>
    private AlertDialog Show(bool cancelable, string? negative = "CANCEL", string? positive = "OK", string? message = "Really quit?")
    {
        var activity = Activity.Current;
        // Building goes through UiThread.Run because Create and Show throw on the test's own
        // thread.
        var dialog = UiThread.Run(() => new AlertDialog.Builder(activity)
            .SetTitle("Quit")
            .SetMessage(message)
            .SetCancelable(cancelable)
            .SetPositiveButton(positive, DialogListeners.OnClick(which => _calls.Add("positive " + which)))
            .SetNegativeButton(negative, DialogListeners.OnClick(which => _calls.Add("negative " + which)))
            .SetOnCancelListener(DialogListeners.OnCancel(() => _calls.Add("cancel")))
            .Show());
        // Show returns before the test may rely on the view, so this waits for it to open.
        _app.WaitForDialog();
        return dialog;
    }

    /// <summary>
    /// Waits for at least the given number of calls since the test began, not since the last wait.
    /// Extra calls do not fail here; the assertions that follow catch them.
    /// </summary>
    private void WaitForCalls(int count) => _app.WaitFor(() => _calls.Count >= count, $"{count} listener call(s)");

    [Theory]
    [InlineData("OK", "positive -1")]
    [InlineData("CANCEL", "negative -2")]
    public void A_button_click_closes_the_dialog_and_runs_its_listener_once_on_the_UI_thread(string button, string expected)
    {
        var dialog = Show(cancelable: false);
        var view = _app.WaitForDialog();
        Assert.Equal("Quit", view.Title);
        // The negative button comes first although the builder sets the positive one before it.
        Assert.Equal(["CANCEL", "OK"], view.ButtonLabels);

        _app.Click(view.PointOf(button));
        WaitForCalls(1);
        // A second click where the button was, and the button's own click, reach nothing any more.
        view.GetButton(button)!.Click();
        _app.Click(view.PointOf(button));
        // The extra frames give a wrongly delivered second call time to reach the log before
        // Assert.Single looks.
        _app.Runner.Step(3);

        var call = Assert.Single(_calls.Calls);
        Assert.Equal(expected, call.What);
        Assert.True(call.OnUiThread);
        Assert.False(dialog.IsShowing);
        Assert.Equal(0, _app.OpenDialogs);
    }

    [Fact]
    public void A_dialog_that_is_not_cancelable_ignores_the_back_key_and_clicks_outside_or_on_its_card()
    {
        var dialog = Show(cancelable: false);
        var view = _app.WaitForDialog();
        _app.PressBack();
        _app.Click(view.OutsidePoint);
        _app.Click(view.CardPoint);
        _app.Runner.Step(5);

        Assert.Empty(_calls.Calls);
        Assert.True(dialog.IsShowing);
        Assert.True(view.IsOpen);
        // The dialog must still work after the ignored input. A log holding just the positive call
        // also shows that none of that input was merely delayed.
        _app.Click(view.PointOf("OK"));
        WaitForCalls(1);
        Assert.Equal(["positive -1"], _calls.Names);
    }

    public enum CancelGesture { BackKey, ClickOutside, Cancel }

    [Theory]
    [InlineData(CancelGesture.BackKey)]
    [InlineData(CancelGesture.ClickOutside)]
    [InlineData(CancelGesture.Cancel)]
    public void A_cancelable_dialog_is_cancelled_and_runs_its_cancel_listener_on_the_UI_thread(CancelGesture gesture)
    {
        var dialog = Show(cancelable: true);
        var view = _app.WaitForDialog();
        switch (gesture)
        {
            case CancelGesture.BackKey: _app.PressBack(); break;
            case CancelGesture.ClickOutside: _app.Click(view.OutsidePoint); break;
            // Cancel is called straight from the test's thread, yet its listener must still run on
            // the UI thread, as checked below.
            case CancelGesture.Cancel: dialog.Cancel(); break;
        }
        WaitForCalls(1);
        _app.Runner.Step(3);

        var call = Assert.Single(_calls.Calls);
        Assert.Equal("cancel", call.What);
        Assert.True(call.OnUiThread);
        Assert.False(view.IsOpen);
    }

    [Fact]
    public void A_cancelable_dialog_is_not_cancelled_by_a_click_on_its_card()
    {
        Show(cancelable: true);
        var view = _app.WaitForDialog();
        _app.Click(view.CardPoint);
        _app.Runner.Step(3);
        Assert.Empty(_calls.Calls);
        Assert.True(view.IsOpen);
    }

    [Theory]
    [InlineData(null, "OK", new[] { "OK" })]
    [InlineData("", "OK", new[] { "OK" })]
    [InlineData("CANCEL", "OK", new[] { "CANCEL", "OK" })]
    [InlineData("CANCEL", null, new[] { "CANCEL" })]
    public void A_button_without_text_is_not_shown(string? negative, string? positive, string[] shown)
    {
        // Null and the empty string both leave the button out, though a listener is set for it.
        Show(cancelable: false, negative: negative, positive: positive);
        Assert.Equal(shown, _app.WaitForDialog().ButtonLabels);
    }

    private sealed class BackKeyWatcher : Component
    {
        public int Seen;
        protected override void Update()
        {
            // Counts the frames in which the key went down; the back key reaches a component as
            // Escape.
            if (Input.GetKeyDown(KeyCode.Escape)) Seen++;
        }
    }

    [Fact]
    public void While_a_dialog_is_open_the_back_key_and_clicks_do_not_reach_the_app_and_afterwards_they_do()
    {
        // The app's own full-screen button on a canvas below, and a scene component that watches the back key.
        var appUi = new GameObject("AppUi");
        appUi.AddComponent<Canvas>().SortingOrder = 100;
        var appButton = new GameObject("AppButton", appUi);
        appButton.AddComponent<Image>();
        var appClicks = 0;
        appButton.AddComponent<Button>().AddListener(() => appClicks++);
        var watcher = new GameObject("Watcher").AddComponent<BackKeyWatcher>();
        // One frame brings the app's button and watcher to life before the dialog covers them;
        // otherwise zero counts would prove little.
        _app.Runner.Step();

        Show(cancelable: false);
        var view = _app.WaitForDialog();
        _app.PressBack();
        _app.Click(view.OutsidePoint);
        Assert.Equal(0, watcher.Seen);
        Assert.Equal(0, appClicks);

        _app.Click(view.PointOf("CANCEL"));
        WaitForCalls(1);
        _app.Runner.Step(2);
        _app.PressBack();
        // The closed view still gives the same screen point, which now lies on the app's
        // full-screen button. Counts of exactly 1 show that the earlier press and click were
        // swallowed, not held back until the dialog closed.
        _app.Click(view.OutsidePoint);
        Assert.Equal(1, watcher.Seen);
        Assert.Equal(1, appClicks);
    }

    [Fact]
    public void The_dialog_is_drawn_over_every_other_canvas_and_its_layer_survives_scene_loads()
    {
        var top = new GameObject("AppTop");
        top.AddComponent<Canvas>().SortingOrder = 999;
        // An unusual colour, so that the app's rectangle can be told from others in the list of
        // drawing operations.
        var mark = Color.FromRgb(1, 2, 3);
        top.AddComponent<Image>().Color = mark;

        Show(cancelable: false, message: "drawn on top");
        _app.Runner.Step();
        var ops = _app.Backend.LastFrame.ToList();
        var appIndex = ops.FindIndex(o => o.Kind == "rect" && o.Color == mark);
        var dialogIndex = ops.FindIndex(o => o.Kind == "text" && o.Text == "drawn on top");
        // FindIndex gives -1 when nothing matches, and any found dialog index would be greater
        // than that. This makes sure the app's rectangle was really drawn before the order is
        // compared.
        Assert.InRange(appIndex, 0, int.MaxValue);
        Assert.True(dialogIndex > appIndex, "the dialog's text is drawn after the app's topmost canvas");

        var layer = SystemDialogLayer.Find()!;
        Assert.Equal(SystemDialogLayer.SortingOrder, layer.GetComponent<Canvas>()!.SortingOrder);
        _app.Host.Scenes.LoadScene("Other");
        _app.Runner.Step(2);
        // The layer must be the very same living object after the load, with its dialog still
        // open; a newly made layer would fail Assert.Same.
        Assert.True(layer.IsAlive);
        Assert.Same(layer, SystemDialogLayer.Find());
        Assert.Equal(1, _app.OpenDialogs);
    }

    [Fact]
    public void A_dialog_is_made_and_shown_on_the_UI_thread_only()
    {
        var builder = new AlertDialog.Builder(Activity.Current).SetTitle("t");
        Assert.Throws<InvalidOperationException>(() => builder.Create());
        // The same builder succeeds once Create runs on the UI thread, so the exception above came
        // from the thread and not from the missing message or buttons.
        var dialog = UiThread.Run(builder.Create);
        Assert.Throws<InvalidOperationException>(dialog.Show);
    }

    [Fact]
    public void Dismiss_closes_without_a_listener_and_the_dialog_can_be_shown_again()
    {
        var dialog = Show(cancelable: true);
        // Unlike Show, Dismiss may be called from the test's thread. The dialog is cancelable and
        // has a cancel listener, so the single "positive -1" at the end proves that dismissing did
        // not count as cancelling.
        dialog.Dismiss();
        _app.WaitFor(() => _app.OpenDialogs == 0, "the dialog to close");
        Assert.False(dialog.IsShowing);

        UiThread.Run(dialog.Show);
        var view = _app.WaitForDialog();
        _app.Click(view.PointOf("OK"));
        WaitForCalls(1);
        Assert.Equal(["positive -1"], _calls.Names);
    }

    [Fact]
    public void Dialogs_stack_and_the_back_key_goes_to_the_topmost()
    {
        var activity = Activity.Current;
        var first = Show(cancelable: true);
        UiThread.Run(() => new AlertDialog.Builder(activity).SetTitle("Second").SetCancelable(true)
            .SetOnCancelListener(DialogListeners.OnCancel(() => _calls.Add("second cancel"))).Show());
        // Waits for the second view, since a back key pressed earlier could still go to the first
        // dialog.
        _app.WaitFor(() => _app.OpenDialogs == 2, "two dialogs");
        Assert.Equal("Second", SystemDialogLayer.Find()!.Topmost!.Title);

        _app.PressBack();
        WaitForCalls(1);
        Assert.Equal(["second cancel"], _calls.Names);
        Assert.True(first.IsShowing);
        _app.PressBack();
        // The log keeps the first call, so the second back key is awaited as a total of 2.
        WaitForCalls(2);
        Assert.Equal(["second cancel", "cancel"], _calls.Names);
    }
}
