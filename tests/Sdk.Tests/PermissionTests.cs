/*
 * Takes the permission prompt from request to outcome: a request goes to Permissions, a system
 * dialog opens, a simulated click or back key answers it, and one of three handlers writes its
 * outcome into a CallLog. Each test makes a TestHost before it calls Permissions, because the
 * answers are kept in the host's data folder and the device profile decides whether a prompt is
 * possible. The outcome arrives later, so tests run frames until the log has the expected count
 * and then assert. Tests about stored answers run two hosts in turn on one TestFolder.
 */
using Platform.SystemUI;

namespace Sdk.Tests;

public class PermissionTests
{
    private const string Name = Permissions.PostNotifications;

    /// <summary>
    /// An entry joins the outcome with the name the handler was given, as in "denied
    /// android.permission.NO_SUCH_THING", so one string shows both which handler ran and what it
    /// received.
    /// </summary>
    private static void Request(CallLog calls, string name = Name) =>
        Permissions.RequestPermission(name, n => calls.Add("granted " + n), n => calls.Add("denied " + n), n => calls.Add("never " + n));

    [Theory]
    [InlineData(Permissions.AllowLabel, "granted", PermissionState.Granted, true)]
    [InlineData(Permissions.DenyLabel, "denied", PermissionState.Denied, false)]
    [InlineData(Permissions.DontAskAgainLabel, "never", PermissionState.DeniedDontAskAgain, false)]
    public void Each_answer_of_the_prompt_runs_its_handler_on_the_UI_thread_and_is_kept(string button, string handler, PermissionState kept, bool held)
    {
        using var app = new TestHost(device: "api33");
        var calls = new CallLog();
        Assert.False(Permissions.HasPermission(Name));
        Request(calls);
        var view = app.WaitForDialog();
        Assert.Equal([Permissions.AllowLabel, Permissions.DenyLabel, Permissions.DontAskAgainLabel], view.ButtonLabels);
        Assert.Contains("notifications", view.Title);

        app.Click(view.PointOf(button));
        app.WaitFor(() => calls.Count == 1, "the outcome handler");
        // The wait ends at the first outcome; two more frames give a second, unwanted handler call
        // time to arrive before Assert.Single looks.
        app.Runner.Step(2);

        var call = Assert.Single(calls.Calls);
        Assert.Equal(handler + " " + Name, call.What);
        Assert.True(call.OnUiThread);
        Assert.Equal(0, app.OpenDialogs);
        Assert.Equal(kept, Permissions.GetState(Name));
        Assert.Equal(held, Permissions.HasPermission(Name));
    }

    [Theory]
    [InlineData(Permissions.AllowLabel, false, "granted")]
    [InlineData(Permissions.DontAskAgainLabel, false, "never")]
    [InlineData(Permissions.DenyLabel, true, "denied")]
    public void The_answer_lasts_across_runs(string firstAnswer, bool promptsAgain, string secondOutcome)
    {
        using var install = new TestFolder();
        // The block disposes the first host before the second opens the same folder. The folder
        // belongs to the test, so the host leaves it in place and the stored answer outlives the
        // run.
        using (var first = new TestHost(install, device: "api33"))
        {
            var calls = new CallLog();
            Request(calls);
            first.Click(first.WaitForDialog().PointOf(firstAnswer));
            first.WaitFor(() => calls.Count == 1, "the first answer");
        }

        using var second = new TestHost(install, device: "api33");
        var again = new CallLog();
        // Read before any request in this run, so a true result, expected for the Allow row, can
        // come only from the stored answer.
        Assert.Equal(firstAnswer == Permissions.AllowLabel, Permissions.HasPermission(Name));
        Request(again);
        // A plain denial leaves the question open, so the Deny row has to answer a second prompt.
        // The other two rows click nothing: their outcome must come from the stored answer, or the
        // wait below times out.
        if (promptsAgain)
        {
            second.Click(second.WaitForDialog().PointOf(Permissions.DenyLabel));
        }
        second.WaitFor(() => again.Count == 1, "the second outcome");
        second.Runner.Step(2);
        Assert.Equal(0, second.OpenDialogs);
        var call = Assert.Single(again.Calls);
        Assert.Equal(secondOutcome + " " + Name, call.What);
        Assert.True(call.OnUiThread);
    }

    [Fact]
    public void Below_API_33_the_notification_permission_does_not_exist_it_is_never_held_and_a_request_is_denied_without_a_prompt()
    {
        using var install = new TestFolder();
        // Granting on API 33 first makes the checks below meaningful: the permission is then
        // reported as not held because of the device profile, although the same install has a
        // grant.
        using (var newer = new TestHost(install, device: "api33"))
        {
            var calls = new CallLog();
            Request(calls);
            newer.Click(newer.WaitForDialog().PointOf(Permissions.AllowLabel));
            newer.WaitFor(() => calls.Count == 1, "the grant");
        }

        using var older = new TestHost(install, device: "api32");
        var later = new CallLog();
        Assert.False(Permissions.HasPermission(Name));
        Request(later);
        older.WaitFor(() => later.Count == 1, "the denial");
        older.Runner.Step(3);
        Assert.Equal(0, older.OpenDialogs);
        var call = Assert.Single(later.Calls);
        Assert.Equal("denied " + Name, call.What);
        Assert.True(call.OnUiThread);
    }

    [Fact]
    public void Requests_made_while_the_prompt_is_open_share_its_answer_and_the_back_key_denies()
    {
        using var app = new TestHost(device: "api33");
        var calls = new CallLog();
        Request(calls);
        Request(calls);
        app.WaitForDialog();
        // The first two requests come before the test has seen a dialog, this one while it is
        // open. They must all join the same prompt.
        Request(calls);
        app.Runner.Step(2);
        Assert.Equal(1, app.OpenDialogs);

        // One key press has to produce three outcomes. It counts as a plain denial, not as "don't
        // ask again", as the state checked below shows.
        app.PressBack();
        app.WaitFor(() => calls.Count == 3, "three outcomes");
        Assert.All(calls.Calls, c => Assert.Equal("denied " + Name, c.What));
        Assert.Equal(PermissionState.Denied, Permissions.GetState(Name));
    }

    [Fact]
    public void A_request_from_another_thread_is_handed_to_the_main_thread()
    {
        using var app = new TestHost(device: "api33");
        var calls = new CallLog();
        // The main thread is blocked here and runs no frames, so the request has to return without
        // waiting for it. The prompt can appear once WaitForDialog runs frames again.
        Task.Run(() => Request(calls)).Wait(TestHost.Patience);
        app.Click(app.WaitForDialog().PointOf(Permissions.AllowLabel));
        app.WaitFor(() => calls.Count == 1, "the grant");
        Assert.Equal("granted " + Name, calls.Names[0]);
    }

    [Fact]
    public void An_unreadable_state_file_is_kept_aside_and_the_prompt_asks_again()
    {
        using var app = new TestHost(device: "api33");
        Directory.CreateDirectory(app.DataDir);
        var path = Permissions.StatePath(app.DataDir);
        // The JSON breaks off inside "true", so it cannot be parsed. It is written before the
        // first request of this run, which then has to cope with it.
        File.WriteAllText(path, "{\"android.permission.POST_NOTIFICATIONS\": tru");
        var calls = new CallLog();
        Request(calls);
        app.Click(app.WaitForDialog().PointOf(Permissions.AllowLabel));
        app.WaitFor(() => calls.Count == 1, "the grant");

        Assert.True(Permissions.HasPermission(Name));
        var aside = Assert.Single(Directory.GetFiles(app.DataDir, Permissions.FileName + ".damaged-*"));
        // The damaged text must survive unchanged under the new name, so that nothing is lost when
        // the new answer is saved.
        Assert.Equal("{\"android.permission.POST_NOTIFICATIONS\": tru", File.ReadAllText(aside));
        Assert.Contains(app.Errors, e => e.Message.Contains("Permissions") && e.Message.Contains("kept as"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    public void A_request_without_a_name_is_refused(string name)
    {
        using var app = new TestHost(device: "api33");
        // Assert.Throws accepts the exact type only, so a derived ArgumentNullException would fail
        // here. The refusal is thrown to the caller directly, not reported through a handler.
        Assert.Throws<ArgumentException>(() => Permissions.RequestPermission(name, null, null, null));
        Assert.Throws<ArgumentException>(() => Permissions.HasPermission(name));
    }

    [Fact]
    public void An_unknown_permission_is_denied_without_a_prompt()
    {
        using var app = new TestHost(device: "api33");
        var calls = new CallLog();
        // The device is API 33, where a prompt is possible, so its absence is due to the name
        // alone.
        Request(calls, "android.permission.NO_SUCH_THING");
        app.WaitFor(() => calls.Count == 1, "the denial");
        Assert.Equal("denied android.permission.NO_SUCH_THING", calls.Names[0]);
        Assert.Equal(0, app.OpenDialogs);
    }
}
