/*
 * Follows a quit request from the app's message to the native dialog and on to the host's quit
 * flag, and also tests the dialog component directly. Tests that send quit requests run inside
 * Run, which creates the app and cancels a quit dialog left open. Button listeners run on the UI
 * thread while the waiting task looks at the result during main-thread frames, so a test must let
 * the listener finish and then step frames before it checks the outcome.
 */
using Platform.SystemUI;

namespace Sdk.Tests;

public class QuitConfirmationTests
{
    private const string Quit = "{\"name\":\"applicationQuit\"}";

    /// <summary>Lets the UI thread finish what was handed to it (the listeners), then runs frames for the waiting task to look.</summary>
    private static void Settle(TestHost app)
    {
        UiThread.Run(() => { });
        app.Runner.Step(3);
    }

    /// <summary>
    /// A run that ends with its quit dialog still open would leave the action (one instance for
    /// the process) asking for good: the dialog is answered with CANCEL before the run ends.
    /// </summary>
    private static void Run(Action<AppHost> test, TestFolder? install = null)
    {
        using var app = new AppHost(install);
        try
        {
            test(app);
        }
        finally
        {
            // Looks through all open views, not just the topmost, and picks the quit dialog by its
            // CANCEL label. Find can return null when there is no dialog layer, and then there is
            // nothing to answer.
            var open = SystemDialogLayer.Find()?.Views.FirstOrDefault(v => v.ButtonLabels.Contains(AppHost.Text("CANCEL")));
            if (open != null) Answer(app, "CANCEL");
        }
    }

    /// <summary>
    /// Takes a text key such as "OK", not the label shown. The dialog may close before its listener
    /// has finished, so Settle comes last; without it a caller could read the quit flag too early.
    /// </summary>
    private static void Answer(AppHost app, string key)
    {
        var view = app.WaitForDialog();
        app.Click(view.PointOf(AppHost.Text(key)));
        app.WaitFor(() => app.OpenDialogs == 0, "the dialog to close");
        Settle(app);
    }

    [Fact]
    public void Three_requests_in_quick_succession_show_one_dialog_that_the_back_key_and_outside_clicks_do_not_close() => Run(app =>
    {
        // All three requests are sent before the test waits for a dialog, so the later ones arrive
        // while the first is still being handled.
        app.Request(Quit);
        app.Request(Quit);
        app.Request(Quit);
        var view = app.WaitForDialog();
        app.Runner.Step(5);

        Assert.Equal(1, app.OpenDialogs);
        Assert.Equal(AppHost.Text("APP_QUIT_TITLE"), view.Title);
        Assert.Equal(AppHost.Text("APP_QUIT_MESSAGE"), view.Message);
        Assert.Equal([AppHost.Text("CANCEL"), AppHost.Text("OK")], view.ButtonLabels);

        app.PressBack();
        app.Click(view.OutsidePoint);
        Settle(app);
        Assert.True(view.IsOpen);
        Assert.False(app.Host.QuitRequested);
        // No callback means that the dialog took the back key itself and did not pass it on to the
        // page.
        Assert.Empty(app.Callbacks);
    });

    [Fact]
    public void CANCEL_keeps_the_app_and_the_next_request_shows_a_new_dialog_whose_OK_quits() => Run(app =>
    {
        var quitting = 0;
        // Counts the event as well as reading the flag, so a quit that is raised twice fails.
        app.Host.Quitting += () => quitting++;

        app.Request(Quit);
        Answer(app, "CANCEL");
        Assert.False(app.Host.QuitRequested);

        app.Request(Quit);
        Answer(app, "OK");
        Assert.True(app.Host.QuitRequested);
        Assert.Equal(1, quitting);
        Assert.Empty(app.Callbacks);
        Assert.Empty(app.Errors);
    });

    [Fact]
    public void The_dialog_component_is_one_object_kept_across_scene_loads_and_an_existing_one_is_taken()
    {
        using var app = new AppHost();
        // The component is placed before Instance is first read in this test, so Instance has to
        // find it rather than create a second one.
        var placed = new Engine.GameObject("Placed").AddComponent<HalvoNativeDialog>();
        Assert.Same(placed, HalvoNativeDialog.Instance);
        app.Host.Scenes.LoadScene("Other");
        // Runs frames so the scene change is carried out before checking that the object survived
        // it.
        app.Runner.Step(2);
        Assert.True(placed.IsAlive);
        Assert.Same(placed, HalvoNativeDialog.Instance);
    }

    [Theory]
    [InlineData(false, null, new[] { "Yes" })]
    [InlineData(true, "No", new[] { "No", "Yes" })]
    public void Show_with_a_cancelable_dialog_runs_the_cancel_action_on_the_back_key_and_refuses_while_open(bool cancelable, string? negative, string[] buttons)
    {
        using var app = new AppHost();
        var calls = new CallLog();
        var dialog = HalvoNativeDialog.Instance;
        // A negative action is passed even when the negative label is null; the expected buttons
        // show that the label alone decides whether that button exists.
        Assert.True(dialog.Show("T", "M", "Yes", () => calls.Add("yes"), negative, () => calls.Add("no"), cancelable, () => calls.Add("cancel")));
        // The refused call must leave the first dialog as it is: the title is still "T" below, and
        // "second" never shows up among the calls.
        Assert.False(dialog.Show("T2", "M2", "Yes", () => calls.Add("second"), null, null, false, null));
        var view = app.WaitForDialog();
        Assert.Equal(buttons, view.ButtonLabels);
        Assert.Equal("T", view.Title);

        app.PressBack();
        Settle(app);
        if (cancelable)
        {
            var call = Assert.Single(calls.Calls);
            Assert.Equal("cancel", call.What);
            Assert.True(call.OnUiThread);
            // Once cancelled, the component must accept a new dialog, so the back key has to clear
            // its open state as well as run the action.
            Assert.True(dialog.Show("T3", "M3", "Yes", () => calls.Add("third"), null, null, false, null));
        }
        else
        {
            Assert.Empty(calls.Calls);
            Assert.True(view.IsOpen);
        }
    }

    [Fact]
    public void Over_many_dialog_cycles_the_waiting_task_never_ends_with_a_stale_answer()
    {
        // Each cycle is a new run of the app; the action keeps its flags across them (one instance per
        // process), and every answer differs from the one before, so a stale read always shows.
        const int cycles = 120;
        // One install folder serves all cycles, so each run starts from what the one before left
        // on disk.
        using var install = new TestFolder();
        for (var i = 0; i < cycles; i++)
        {
            // Even cycles answer OK and odd ones CANCEL. If cycle 1 read the OK left from cycle 0,
            // it would quit although CANCEL was clicked.
            var ok = i % 2 == 0;
            var cycle = i;
            Run(app =>
            {
                app.Request(Quit);
                var view = app.WaitForDialog();
                // The main thread keeps running frames while the UI thread runs the listener.
                app.WaitForModalGuard();
                app.Backend.Click(view.PointOf(AppHost.Text(ok ? "OK" : "CANCEL")));
                app.WaitFor(() => app.OpenDialogs == 0, "the dialog to close");
                var listenersDone = false;
                // Posted after the dialog has closed, so it queues behind the listener and the
                // flag shows that the listener has run. The flag is written on the UI thread and
                // read on this one, hence the Volatile calls.
                SystemUiThread.Post(() => Volatile.Write(ref listenersDone, true));
                app.WaitFor(() => Volatile.Read(ref listenersDone), "the listener");
                // Gives the waiting task frames in which to see the answer and act on it before
                // the quit flag is checked.
                app.Runner.Step(3);
                Assert.True(ok == app.Host.QuitRequested, $"cycle {cycle}: answered {(ok ? "OK" : "CANCEL")}, quit requested {app.Host.QuitRequested}");
            }, install);
        }
    }
}
