/*
 * Checks the crash reporter's files: their names and contents, when unhandled errors are
 * collected, how repeats are merged and how many files are kept. Errors arrive in two ways,
 * directly through CrashReporting.RecordException, or through Log.Unhandled once
 * CrashAnalyticsApp.DefaultInstance has been touched. Direct reports are read back straight after
 * the call, while for unhandled ones the tests run frames until the file appears. The folder is
 * held apart from the host so that a test can end one run and start another over the same data.
 */
using System.Text.Json;
using Engine;
using Platform.Sdk;

namespace Sdk.Tests;

public class CrashReportTests : IDisposable
{
    private readonly TestFolder _folder = new();
    /// <summary>
    /// Not readonly, because one test disposes the host and puts a second one here. CrashDir and
    /// Dispose then follow the new host.
    /// </summary>
    private TestHost _app;

    public CrashReportTests() => _app = new TestHost(_folder);

    /// <summary>
    /// The host goes first, as it works in the folder that is deleted after it.
    /// </summary>
    public void Dispose()
    {
        _app.Dispose();
        _folder.Dispose();
    }

    private string CrashDir => CrashReporting.ReportsDirectory(_app.DataDir);

    /// <summary>
    /// GetFiles throws on a missing directory, so a folder that does not exist yet counts as no
    /// reports.
    /// </summary>
    private string[] Reports() => Directory.Exists(CrashDir) ? Directory.GetFiles(CrashDir) : [];

    /// <summary>
    /// An exception gets a stack trace only when thrown. Throwing from a named method gives the
    /// test a name to look for in that trace.
    /// </summary>
    private static void Throw() => throw new InvalidOperationException("the shop broke");

    [Fact]
    public void A_non_fatal_report_is_one_JSON_file_with_the_error_its_trace_and_the_user_identifier()
    {
        CrashReporting.SetUserId("P-123");
        Exception caught;
        // The return is for the compiler, which cannot tell that Throw does not come back and
        // would otherwise reject caught as possibly unassigned.
        try { Throw(); return; }
        catch (Exception e) { caught = e; }

        var path = CrashReporting.RecordException(caught);

        Assert.Equal(path, Assert.Single(Reports()));
        Assert.Matches(@"^\d{8}T\d{9}Z-non_fatal-[0-9a-f]{8}\.json$", Path.GetFileName(path));
        using var doc = JsonDocument.Parse(File.ReadAllText(path!));
        var r = doc.RootElement;
        Assert.Equal("non_fatal", r.GetProperty("kind").GetString());
        Assert.Equal("P-123", r.GetProperty("user_id").GetString());
        Assert.Equal("System.InvalidOperationException", r.GetProperty("type").GetString());
        Assert.Equal("the shop broke", r.GetProperty("message").GetString());
        Assert.Contains(nameof(Throw), r.GetProperty("stack_trace").GetString());
        Assert.Contains("the shop broke", r.GetProperty("detail").GetString());
    }

    [Fact]
    public void Reports_leave_no_temporary_files_and_each_gets_a_file_of_its_own()
    {
        // These exceptions are never thrown, so they carry no trace, and their differing messages
        // are enough to give each a file.
        for (var i = 0; i < 20; i++) CrashReporting.RecordException(new InvalidOperationException("n" + i));
        var files = Reports();
        Assert.Equal(20, files.Length);
        Assert.All(files, f => Assert.EndsWith(".json", f));
        // Searches subfolders too and takes away the reports, so any leftover file of any name
        // fails the test.
        Assert.Empty(Directory.GetFiles(CrashDir, "*", SearchOption.AllDirectories).Except(files));
    }

    [Fact]
    public void Once_the_SDK_is_up_an_error_of_fire_and_forget_work_becomes_an_unhandled_report()
    {
        // Logged before the SDK is up, so it must leave no file. The wait for exactly one report
        // below would not be met if both errors were recorded.
        Log.Unhandled(new InvalidOperationException("before the start"));
        _ = CrashAnalyticsApp.DefaultInstance;
        CrashReporting.SetUserId("P-9");

        async Task Work()
        {
            // Waiting a frame makes the error surface later, inside the forgotten task, and not in
            // the call to Work.
            await Frames.NextFrame();
            throw new InvalidOperationException("after the start");
        }
        Work().Forget();
        _app.WaitFor(() => Reports().Length == 1, "the report");

        using var doc = JsonDocument.Parse(File.ReadAllText(Reports()[0]));
        var r = doc.RootElement;
        Assert.Equal("unhandled", r.GetProperty("kind").GetString());
        Assert.Equal("P-9", r.GetProperty("user_id").GetString());
        Assert.Equal("System.InvalidOperationException", r.GetProperty("type").GetString());
        Assert.Equal("after the start", r.GetProperty("message").GetString());
        Assert.Contains("Work", r.GetProperty("stack_trace").GetString());
    }

    [Fact]
    public void After_the_host_ends_errors_are_no_longer_collected()
    {
        _ = CrashAnalyticsApp.DefaultInstance;
        Assert.True(CrashReporting.IsCollecting);
        CrashReporting.SetUserId("P-1");
        // The next run of the same install: the SDK was not brought up in it.
        _app.Dispose();
        // Falls between two hosts. The new host opens the same folder, so a report written for
        // this error would still show up in Reports at the end.
        Log.Unhandled(new InvalidOperationException("after the host ended"));
        _app = new TestHost(_folder);
        Assert.False(CrashReporting.IsCollecting);
        Assert.Null(CrashReporting.UserId);
        Log.Unhandled(new InvalidOperationException("not collected"));
        _app.Runner.Step(3);
        Assert.Empty(Reports());
    }

    /// <summary>
    /// The type ends at the first colon and space, so "a: b: c" stays whole as the message. A first
    /// line without that separator is all message, with an empty type. The line break after the
    /// first line is dropped, be it LF or CRLF, and the rest of the trace is left as it is.
    /// </summary>
    [Theory]
    [InlineData("System.InvalidOperationException: boom\n   at A.B()", "System.InvalidOperationException", "boom", "   at A.B()")]
    [InlineData("System.Exception: a: b: c", "System.Exception", "a: b: c", "")]
    [InlineData("Outer+Nested`1: m\r\n   at X()\n   at Y()", "Outer+Nested`1", "m", "   at X()\n   at Y()")]
    [InlineData("the whole first line is words", "", "the whole first line is words", "")]
    [InlineData("", "", "", "")]
    public void An_error_text_splits_into_type_message_and_trace(string text, string type, string message, string trace)
    {
        Assert.Equal((type, message, trace), CrashReporting.SplitErrorText(text));
    }

    /// <summary>
    /// Every exception is thrown from the same statement, so the traces agree while the messages
    /// differ.
    /// </summary>
    private static Exception Thrown(string message)
    {
        try { throw new FormatException(message); }
        catch (Exception e) { return e; }
    }

    [Fact]
    public void The_same_error_again_and_again_makes_one_report_a_run_and_the_folder_keeps_at_most_its_cap()
    {
        _ = CrashAnalyticsApp.DefaultInstance;
        // 10,000 failing requests that fail at the same place: one report for each kind.
        string? first = null;
        for (var i = 0; i < 10_000; i++)
        {
            var e = Thrown("bad request " + i);
            var path = CrashReporting.RecordException(e);
            first ??= path;
            // A repeat gets the path of the report already written, not null and not a new file.
            Assert.Equal(first, path);
            // The same exception sent the other way counts as another kind, which gives the second
            // file.
            Log.Unhandled(e);
        }
        _app.WaitFor(() => Reports().Length == 2, "the unhandled report");
        // Runs a few more frames so that a late extra report would be seen by the next count.
        _app.Runner.Step(3);
        Assert.Equal(2, Reports().Length);
        Assert.Equal(["non_fatal", "unhandled"], Reports().Select(f => Path.GetFileName(f).Split('-')[1]).Order());
        // 20,000 errors went in and two became reports, which leaves 2 × 9,999 = 19,998 repeats.
        // The check accepts 19,997 or more.
        Assert.True(CrashReporting.RepeatsLeftOut >= 2 * 9_999 - 1);

        // Distinct errors each get a report, up to the folder's cap; the newest are kept.
        for (var i = 0; i < CrashReporting.MaxReports + 50; i++) CrashReporting.RecordException(new InvalidOperationException("distinct " + i));
        // Two reports were there already and MaxReports + 50 were added, so at least 52 must have
        // gone. The last message is numbered MaxReports + 49, since the count starts at 0, and its
        // report has to be among those kept.
        var kept = Reports();
        Assert.Equal(CrashReporting.MaxReports, kept.Length);
        Assert.Contains(kept, f => File.ReadAllText(f).Contains("distinct " + (CrashReporting.MaxReports + 49)));
    }
}
