using Engine;
using Platform.SystemUI;

namespace Sdk.Tests;

/// <summary>
/// The shell's dialogs with the keyboard: the quit dialog and the permission prompt start on
/// their safe answer, Tab and the arrows move the focus, Enter and Space press the focused button
/// once the dialog has been seen for the guard, and Escape is the dialog's own (never the app's).
/// </summary>
public class DialogKeyboardTests
{
    private const string Quit = "{\"name\":\"applicationQuit\"}";

    private static void Keys(TestHost app, string keys)
    {
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            app.Backend.PressKey(Enum.Parse<KeyCode>(key));
            app.Runner.Step();
        }
    }

    /// <summary>Lets the UI thread run what was handed to it, then runs frames.</summary>
    private static void Settle(TestHost app)
    {
        UiThread.Run(() => { });
        app.Runner.Step(3);
        UiThread.Run(() => { });
        app.Runner.Step(3);
    }

    [Theory]
    // keys, whether they come after the guard, the outcome: "open", "cancel" (closed, no quit) or "quit"
    [InlineData("Enter", true, "cancel")]
    [InlineData("Space", true, "cancel")]
    [InlineData("Tab Enter", true, "quit")]
    [InlineData("Right Space", true, "quit")]
    [InlineData("Tab Tab Enter", true, "cancel")]
    [InlineData("Right Left Enter", true, "cancel")]
    [InlineData("Escape", true, "open")]
    [InlineData("Escape Escape Tab", true, "open")]
    [InlineData("Tab Enter", false, "open")]
    [InlineData("Enter", false, "open")]
    public void The_quit_dialog_starts_on_CANCEL_and_answers_Enter_and_Space_after_the_guard_but_never_Escape(string keys, bool afterGuard, string outcome)
    {
        using var app = new AppHost();
        try
        {
            app.Request(Quit);
            var view = app.WaitForDialog();
            app.Runner.Step();
            Assert.Equal(AppHost.Text("CANCEL"), view.FocusedLabel);
            if (afterGuard) app.WaitForModalGuard();

            Keys(app, keys);
            Settle(app);

            Assert.Equal(outcome == "open", view.IsOpen);
            Assert.Equal(outcome == "quit", app.Host.QuitRequested);
            // None of the keys reached the page as the back key.
            Assert.DoesNotContain(app.Callbacks, c => c.Contains("onAndroidBack"));
        }
        finally
        {
            // The action is one per process: a dialog left open would keep it asking.
            if (SystemDialogLayer.Find()?.Topmost is { } open && open.ButtonLabels.Contains(AppHost.Text("CANCEL")))
            {
                app.Click(open.PointOf(AppHost.Text("CANCEL")));
                Settle(app);
            }
        }
    }

    [Theory]
    [InlineData("Enter", "denied", PermissionState.Denied)]
    [InlineData("Space", "denied", PermissionState.Denied)]
    [InlineData("Up Enter", "granted", PermissionState.Granted)]
    [InlineData("Down Enter", "never", PermissionState.DeniedDontAskAgain)]
    [InlineData("Tab Tab Enter", "granted", PermissionState.Granted)]
    [InlineData("Escape", "denied", PermissionState.Denied)]
    public void The_permission_prompt_starts_on_Dont_allow_and_grants_only_by_a_deliberate_key(string keys, string handler, PermissionState kept)
    {
        using var app = new TestHost(device: "api33");
        var calls = new CallLog();
        Permissions.RequestPermission(Permissions.PostNotifications, n => calls.Add("granted"), n => calls.Add("denied"), n => calls.Add("never"));
        var view = app.WaitForDialog();
        app.Runner.Step();
        Assert.Equal(Permissions.DenyLabel, view.FocusedLabel);

        // Enter at once, and moves and Enter before the guard, answer nothing.
        Keys(app, "Enter Up Enter");
        Settle(app);
        Assert.True(view.IsOpen);
        Assert.Empty(calls.Calls);
        Keys(app, "Down");

        app.WaitForModalGuard();
        Keys(app, keys);
        app.WaitFor(() => calls.Count == 1, "the outcome handler");
        Assert.Equal(handler, Assert.Single(calls.Calls).What);
        Assert.Equal(kept, Permissions.GetState(Permissions.PostNotifications));
        Assert.False(view.IsOpen);
    }

    [Fact]
    public void A_click_on_Allow_before_the_prompt_has_been_seen_for_the_guard_grants_nothing()
    {
        using var app = new TestHost(device: "api33");
        var calls = new CallLog();
        Permissions.RequestPermission(Permissions.PostNotifications, n => calls.Add("granted"), n => calls.Add("denied"), n => calls.Add("never"));
        var view = app.WaitForDialog();
        app.Runner.Step();
        var shown = view.Modal.ShownAt!.Value;
        while (app.Backend.Now < shown + 0.3) app.Runner.Step();
        app.Backend.Click(view.PointOf(Permissions.AllowLabel));
        app.Runner.Step(2);
        Settle(app);
        Assert.True(view.IsOpen);
        Assert.Empty(calls.Calls);
        Assert.Equal(PermissionState.NotAsked, Permissions.GetState(Permissions.PostNotifications));

        app.Click(view.PointOf(Permissions.AllowLabel));
        app.WaitFor(() => calls.Count == 1, "the outcome handler");
        Assert.Equal("granted", calls.Calls.Single().What);
    }

    [Fact]
    public void The_topmost_of_two_dialogs_takes_the_keys()
    {
        using var app = new TestHost(device: "api33");
        var answers = new List<string>();
        var activity = Activity.Current;
        UiThread.Run(() => new AlertDialog.Builder(activity).SetTitle("first")
            .SetPositiveButton("A", DialogListeners.OnClick(_ => { lock (answers) answers.Add("first A"); }))
            .SetNegativeButton("B", DialogListeners.OnClick(_ => { lock (answers) answers.Add("first B"); })).Show());
        app.WaitFor(() => app.OpenDialogs == 1, "the first dialog");
        UiThread.Run(() => new AlertDialog.Builder(activity).SetTitle("second")
            .SetPositiveButton("C", DialogListeners.OnClick(_ => { lock (answers) answers.Add("second C"); })).Show());
        app.WaitFor(() => app.OpenDialogs == 2, "the second dialog");
        app.WaitForModalGuard();

        Keys(app, "Enter");
        Settle(app);
        lock (answers) Assert.Equal(["second C"], answers);
        app.WaitForModalGuard();
        Keys(app, "Enter");
        Settle(app);
        lock (answers) Assert.Equal(["second C", "first B"], answers);
        Assert.Equal(0, app.OpenDialogs);
    }
}
