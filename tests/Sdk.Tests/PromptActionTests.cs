/*
 * Checks two requests that the page sends through an AppHost. The notification permission request
 * may open a system dialog, but its answer is not passed back, so those tests look at the open
 * dialogs and expect no callbacks. The "iOSATT" request sends one callback within the call and a
 * second when the advertising identifier arrives, and also asks Messaging for permission.
 * Callbacks holds the scripts for the page in the order they were sent.
 */
using Platform.Sdk;
using Platform.SystemUI;

namespace Sdk.Tests;

public class PromptActionTests
{
    private const string Ask = "{\"name\":\"androidNotificationPermission\"}";
    private const string Att = "{\"name\":\"iOSATT\"}";

    [Fact]
    public void On_API_32_the_permission_request_shows_nothing()
    {
        using var app = new AppHost(device: "api32");
        app.Request(Ask);
        app.Runner.Step(5);
        Assert.Equal(0, app.OpenDialogs);
        Assert.Empty(app.Callbacks);
        Assert.Empty(app.Errors);
    }

    [Theory]
    [InlineData(Permissions.AllowLabel)]
    [InlineData(Permissions.DenyLabel)]
    [InlineData(Permissions.DontAskAgainLabel)]
    public void On_API_33_each_request_asks_the_system_once_and_the_answer_reaches_nothing_of_the_page(string answer)
    {
        using var app = new AppHost(device: "api33");
        app.Request(Ask);
        app.Click(app.WaitForDialog().PointOf(answer));
        app.WaitFor(() => app.OpenDialogs == 0, "the prompt to close");
        // The UI thread works in order, so once this empty item has run, the listeners queued
        // before it are done. The frames that follow let the main thread act on them.
        UiThread.Run(() => { });
        app.Runner.Step(3);

        app.Request(Ask);
        app.Runner.Step(3);
        // Asked again only after a plain denial; the system answers the rest itself.
        Assert.Equal(answer == Permissions.DenyLabel ? 1 : 0, app.OpenDialogs);
        // Only the Deny row has a second prompt; it is answered so that the run does not end with
        // a dialog open.
        if (app.OpenDialogs == 1) app.Click(app.WaitForDialog().PointOf(Permissions.DenyLabel));
        Assert.Empty(app.Callbacks);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void With_the_permission_granted_before_nothing_is_shown()
    {
        using var install = new TestFolder();
        using (var first = new AppHost(install, device: "api33"))
        {
            first.Request(Ask);
            first.Click(first.WaitForDialog().PointOf(Permissions.AllowLabel));
            first.WaitFor(() => first.OpenDialogs == 0, "the prompt to close");
        }
        using var second = new AppHost(install, device: "api33");
        second.Request(Ask);
        second.Runner.Step(5);
        Assert.Equal(0, second.OpenDialogs);
    }

    [Theory]
    [InlineData(SdkAnswer.Succeed)]
    [InlineData(SdkAnswer.Fail)]
    public void iOSATT_sends_the_status_at_once_and_the_identifiers_later_then_asks_for_the_push_permission(SdkAnswer permissionAnswer)
    {
        // A failed request whose outcome is not used must still be observed: left unobserved, it
        // would come back later, from the finalizer, as an unhandled error of whatever runs then.
        var unobserved = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        // Runs on the finalizer thread, hence the concurrent queue. The event is static, so the
        // handler is removed in the finally block and does not stay on for later tests.
        void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) => unobserved.Enqueue(e.Exception);
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        try
        {
            AskForTheStatusAndThePermission(permissionAnswer);
            // The collection finds the abandoned tasks, and their finalizers raise the event.
            // Waiting for those finalizers makes sure the queue is filled before it is checked.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // The event carries an AggregateException, so the SDK's error is its inner exception.
            // Other unobserved errors in the process are ignored.
            Assert.DoesNotContain(unobserved, e => e.InnerException is SdkException);
        }
        finally { TaskScheduler.UnobservedTaskException -= OnUnobserved; }
    }

    /// <summary>
    /// Kept apart from the caller so that its locals are gone when it returns; a task still
    /// referenced from a live frame might escape the collection.
    /// </summary>
    private static void AskForTheStatusAndThePermission(SdkAnswer permissionAnswer)
    {
        using var app = new AppHost();
        Attribution.Start(new AttributionConfig("abcdefghijkl", AttributionEnvironment.Production));
        Messaging.PermissionBehaviour.Answer = permissionAnswer;
        // Manual holds the identifier back until Release, so the test can prove that the status
        // does not wait for it.
        Attribution.AdvertisingIdBehaviour.Answer = SdkAnswer.Manual;

        app.Request(Att);
        // No frame has run since the request, so the status was sent within the call. The JSON
        // sits inside a script string, which is why its quotes are escaped: {"status":-1} appears
        // as {\"status\":-1}.
        Assert.Equal(["window.nativeBridge.setIOSATTStatus(JSON.parse(\"{\\\"status\\\":-1}\"));"], app.Callbacks);
        Assert.Equal(1, Messaging.PermissionRequests);
        app.Runner.Step(5);
        Assert.Single(app.Callbacks);

        Attribution.AdvertisingIdBehaviour.Release();
        app.WaitFor(() => app.Callbacks.Count == 2, "setAdjustID");
        var adid = Attribution.GetAdid();
        string advertisingId = null!;
        // The callback may come on another thread, so the variable starts as null and is polled
        // with a volatile read while frames run.
        Attribution.GetAdvertisingId(v => advertisingId = v!);
        app.WaitFor(() => Volatile.Read(ref advertisingId) != null, "the advertising identifier");
        Assert.Equal($"window.nativeBridge.setAdjustID(JSON.parse(\"{{\\\"adjustID\\\":\\\"{adid}\\\",\\\"advertisingID\\\":\\\"{advertisingId}\\\"}}\"));", app.Callbacks[1]);
        app.Runner.Step(3);
        Assert.Empty(app.Errors);
    }
}
