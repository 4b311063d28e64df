/*
 * Checks the three identifiers an install gets: the messaging token, the adid and the advertising
 * identifier. Read hides their different ways of delivery, a task, a plain return value and a
 * callback, so the shared tests can run over the Id enum and check the form with Shape. Hosts
 * opened on the same TestFolder play later runs of one install. The remaining tests set an SDK's
 * behaviour to succeed, fail or wait, and check on which thread the answer arrives.
 */
using System.Text.RegularExpressions;
using Engine;
using Platform.Sdk;

namespace Sdk.Tests;

public class IdentifierTests
{
    public enum Id { MessagingToken, Adid, AdvertisingId }

    /// <summary>Reads an identifier the way the app does, on the main thread, running frames while it is delivered.</summary>
    private static string Read(TestHost app, Id id)
    {
        switch (id)
        {
            case Id.MessagingToken:
                // WaitFor keeps frames running on this thread until the task is complete, so
                // reading Result afterwards does not block it.
                var token = Messaging.GetTokenAsync();
                app.WaitFor(() => token.IsCompleted, "the token");
                return token.Result;
            case Id.Adid:
                // GetAdid gives null before the start, so every read starts the SDK first. A
                // second read in the same run therefore starts it again and must still get the
                // same value.
                Attribution.Start(new AttributionConfig("abcdefghijkl", AttributionEnvironment.Production));
                return Attribution.GetAdid()!;
            default:
                string? delivered = null;
                // The callback runs on a worker thread, hence the volatile write and read. A null
                // delivery would look like none and end in a timeout, so this suits only cases
                // that yield an identifier.
                Attribution.GetAdvertisingId(v => Volatile.Write(ref delivered, v));
                app.WaitFor(() => Volatile.Read(ref delivered) != null, "the advertising identifier");
                return delivered!;
        }
    }

    /// <summary>
    /// The token is 22 characters, a colon, the fixed "APA91b" and 134 more, 163 in all. The adid
    /// is 32 lowercase hex digits, and the advertising identifier has the same number in dashed
    /// groups of 8, 4, 4, 4 and 12.
    /// </summary>
    private static string Shape(Id id) => id switch
    {
        Id.MessagingToken => "^[A-Za-z0-9_-]{22}:APA91b[A-Za-z0-9_-]{134}$",
        Id.Adid => "^[0-9a-f]{32}$",
        _ => "^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$",
    };

    [Theory]
    [InlineData(Id.MessagingToken)]
    [InlineData(Id.Adid)]
    [InlineData(Id.AdvertisingId)]
    public void An_identifier_is_made_once_per_install_and_kept_across_runs(Id id)
    {
        // Declared outside the hosts so that it outlives both runs. Each host is disposed before
        // the next one opens.
        using var install = new TestFolder();
        string first;
        using (var run1 = new TestHost(install))
        {
            first = Read(run1, id);
            Assert.Matches(Shape(id), first);
            Assert.Equal(first, Read(run1, id));
        }
        using (var run2 = new TestHost(install)) Assert.Equal(first, Read(run2, id));
        using (var otherInstall = new TestHost()) Assert.NotEqual(first, Read(otherInstall, id));
    }

    [Theory]
    [InlineData(Id.MessagingToken, Messaging.TokenFileName)]
    [InlineData(Id.Adid, Attribution.AdidFileName)]
    [InlineData(Id.AdvertisingId, Attribution.AdvertisingIdFileName)]
    public void A_damaged_identifier_file_is_kept_aside_and_replaced(Id id, string fileName)
    {
        using var app = new TestHost();
        var path = Path.Combine(app.DataDir, "sdk", fileName);
        // The bad file is planted before the first read, when the SDK may not have made its folder
        // yet.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "not an identifier");

        var made = Read(app, id);
        Assert.Matches(Shape(id), made);
        Assert.Equal(made, File.ReadAllText(path).Trim());
        // Exactly one copy is set aside, under the old name with a suffix, and it still has the
        // damaged text.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, fileName + ".damaged-*"));
        Assert.Equal("not an identifier", File.ReadAllText(aside));
        Assert.Contains(app.Errors, e => e.Message.Contains(path));
    }

    [Fact]
    public void The_device_identifier_is_null_until_the_attribution_SDK_is_started()
    {
        using var app = new TestHost();
        Assert.Null(Attribution.GetAdid());
        Attribution.Start(new AttributionConfig("abcdefghijkl", AttributionEnvironment.Production));
        Assert.Matches("^[0-9a-f]{32}$", Attribution.GetAdid()!);
    }

    /// <summary>
    /// Failure still calls back, with null in place of an identifier. Manual holds the delivery
    /// until Release is called and then succeeds.
    /// </summary>
    [Theory]
    [InlineData(SdkAnswer.Succeed, true)]
    [InlineData(SdkAnswer.Fail, false)]
    [InlineData(SdkAnswer.Manual, true)]
    public void The_advertising_identifier_is_delivered_once_on_a_worker_thread(SdkAnswer answer, bool hasId)
    {
        using var app = new TestHost();
        Attribution.AdvertisingIdBehaviour.Answer = answer;
        var calls = 0;
        // Starts as a text that is no identifier, so a delivered null can be told from a callback
        // that never set it.
        string? value = "unset";
        var threadId = 0;
        var onMain = true;
        Attribution.GetAdvertisingId(v =>
        {
            value = v;
            threadId = Environment.CurrentManagedThreadId;
            onMain = app.Host.Queue.IsMainThread;
            // Comes last on purpose: once the main thread sees the count change, the three values
            // written before it are visible too. Moving it up would let the checks read old ones.
            Interlocked.Increment(ref calls);
        });
        Assert.Equal(0, Volatile.Read(ref calls));
        if (answer == SdkAnswer.Manual)
        {
            // Three frames pass without a delivery, which shows that running frames alone does not
            // let a held answer through.
            app.Runner.Step(3);
            Assert.Equal(0, Volatile.Read(ref calls));
            Attribution.AdvertisingIdBehaviour.Release();
        }
        app.WaitFor(() => Volatile.Read(ref calls) == 1, "the delivery");

        Assert.False(onMain);
        Assert.NotEqual(Environment.CurrentManagedThreadId, threadId);
        if (hasId) Assert.Matches(Shape(Id.AdvertisingId), value!);
        else Assert.Null(value);
    }

    [Fact]
    public void A_token_request_can_be_made_to_fail_and_then_yields_no_token()
    {
        using var app = new TestHost();
        Messaging.TokenBehaviour.Answer = SdkAnswer.Fail;
        var token = Messaging.GetTokenAsync();
        app.WaitFor(() => token.IsCompleted, "the request");
        // Reading Exception does not rethrow as Result would. The task wraps the error in an
        // AggregateException, so the SDK's own is the inner one.
        Assert.IsType<SdkException>(token.Exception!.InnerException);
        Assert.False(File.Exists(Messaging.TokenPath(app.DataDir)));
    }

    [Fact]
    public void Awaiting_a_token_on_the_main_thread_resumes_on_the_main_thread()
    {
        using var app = new TestHost();
        // Null means that the continuation has not run yet, which keeps a late answer apart from a
        // resume on the wrong thread.
        bool? resumedOnMain = null;
        async Task Registration()
        {
            await Messaging.GetTokenAsync();
            resumedOnMain = app.Host.Queue.IsMainThread;
        }
        Registration().Forget();
        app.WaitFor(() => resumedOnMain != null, "the continuation");
        Assert.True(resumedOnMain);
    }
}
