/*
 * Checks how Repository fetches the web view's entry address, and how booting behaves when that
 * fetch fails. A local development server answers the request, and faults set on its /prod path
 * stand in for bad answers. Most cases call Update, which runs the request to its end and hands
 * back the failure, then look at entryPointURL and the app's log. The last two load the boot scene
 * and step the engine until BootController reports an outcome.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using App.Common.Util;
using App.Common.WebView;
using App.Scenes.Boot;
using DevServer;
using DevServer.Faults;
using Engine;

/// <summary>
/// xUnit builds a new instance of this class for each case but shares the one fixture, so the
/// server outlives a case while the app process does not.
/// </summary>
public class RepositoryTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly AppProcess _app;
    private readonly DevServerHost _server;
    /// <summary>
    /// Differs from the addresses the server hands out, so finding it in entryPointURL after a
    /// request proves that the value was left alone.
    /// </summary>
    private const string BuiltIn = "http://127.0.0.1:9/built-in/";

    public RepositoryTests(DevServerFixture fixture)
    {
        // Clears what the previous case left on the shared server; otherwise its faults and its
        // recorded requests would count here.
        fixture.Reset();
        _server = fixture.Server;
        _app = new AppProcess();
        // The first argument is the entry address to start from, the second the endpoint to ask
        // for a new one.
        Repository.SetProductionEntryForTests(BuiltIn, _server.UrlRequestAddress.ToString());
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Waits in real time through the runner for the task to finish, then returns the exception
    /// inside the task's AggregateException, or null on success, so a case can assert on either.
    /// </summary>
    private Exception Update()
    {
        var task = Repository.UpdateWebViewURL();
        Assert.True(_app.Runner.WaitReal(() => task.IsCompleted, TimeSpan.FromSeconds(20)));
        return task.Exception?.InnerException;
    }

    [Fact]
    public void A_200_answer_with_an_api_address_becomes_the_entry_url()
    {
        Assert.Null(Update());
        Assert.Equal(_server.GameAddress.ToString(), Repository.entryPointURL);
        Assert.Contains(_app.LogEntries, e => e.Level == LogLevel.Info && e.Message == "UpdateWebViewURL Done: 200");
    }

    /// <summary>
    /// A 200 answer lacking the address counts as success, not as an error: the task completes and
    /// the earlier address stays in use.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.Empty)]
    [InlineData(FaultKind.EmptyApi)]
    public void A_200_answer_without_an_api_address_succeeds_and_keeps_the_built_in_address(FaultKind kind)
    {
        _server.Faults.Set("/prod", kind);
        Assert.Null(Update());
        Assert.Equal(BuiltIn, Repository.entryPointURL);
    }

    [Theory]
    [InlineData(FaultKind.NotFound, "HTTP/1.1 404 Not Found")]
    [InlineData(FaultKind.ServerError, "HTTP/1.1 500 Internal Server Error")]
    public void An_error_status_logs_and_fails_with_the_request_layers_text(FaultKind kind, string text)
    {
        _server.Faults.Set("/prod", kind);
        var error = Update();
        Assert.Equal(text, error?.Message);
        Assert.Contains(_app.Errors, e => e.Message == "UpdateWebViewURL Error: " + text);
        Assert.Equal(BuiltIn, Repository.entryPointURL);
    }

    [Fact]
    public void A_body_that_is_not_json_fails_and_keeps_the_address()
    {
        _server.Faults.Set("/prod", FaultKind.Malformed);
        // Accepts types derived from JsonException as well, because the JSON parser may throw a
        // more specific one.
        Assert.IsAssignableFrom<JsonException>(Update());
        Assert.Equal(BuiltIn, Repository.entryPointURL);
    }

    [Fact]
    public void A_refused_connection_fails_with_cannot_connect()
    {
        // Port 0 makes the system pick a free port. Stopping the listener right after reading the
        // number leaves a port where nobody listens, so connecting is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Repository.SetProductionEntryForTests(BuiltIn, $"http://127.0.0.1:{port}/prod");
        Assert.Equal("Cannot connect to destination host", Update()?.Message);
        Assert.Contains(_app.Errors, e => e.Message == "UpdateWebViewURL Error: Cannot connect to destination host");
    }

    [Fact]
    public void The_request_carries_platform_version_and_local_time_escaped_only_where_a_target_needs_it()
    {
        // The two clock readings bracket the request, whose own time must fall between them.
        var before = DateTime.Now;
        Assert.Null(Update());
        var after = DateTime.Now;
        var request = Assert.Single(_server.ReceivedUrlRequests);
        const string head = "/prod?pf=gl&ver=1.0.0&time=";
        Assert.StartsWith(head, request.RawTarget);
        var rawTime = request.RawTarget[head.Length..];
        var time = Uri.UnescapeDataString(rawTime);
        // Replacing spaces alone must reproduce the raw text, so separators such as a slash or
        // colon have to travel unescaped: "a/b c:d" is expected as "a/b%20c:d".
        Assert.Equal(time.Replace(" ", "%20"), rawTime);
        var parsed = DateTime.Parse(time, CultureInfo.CurrentCulture);
        // The text may carry no fraction of a second, so the parsed time can lie slightly before
        // the first reading; one second of slack on both sides covers that.
        Assert.InRange(parsed, before.AddSeconds(-1), after.AddSeconds(1));
        Assert.Equal(before.ToString(CultureInfo.CurrentCulture).Length, time.Length);
    }

    /// <summary>
    /// With nothing stored the answer is "production". "Staging" gets the same answer because the
    /// lookup is case-sensitive, and "nowhere" because the table has no such name.
    /// </summary>
    [Theory]
    [InlineData(null, "production")]
    [InlineData("staging", "staging")]
    [InlineData("Staging", "production")]
    [InlineData("nowhere", "production")]
    public void The_stored_debug_server_name_is_answered_only_when_the_table_knows_it(string stored, string expected)
    {
        if (stored != null) Repository.SetDebugServerName(stored);
        Assert.Equal(expected, Repository.GetDebugServerNameForTests());
    }

    [Fact]
    public void Setting_the_debug_server_name_saves_at_once_and_leaves_the_entry_url_alone()
    {
        Repository.SetDebugServerName("staging");
        Assert.Equal(BuiltIn, Repository.entryPointURL);
        // Reading the name back after a restart and a fresh load shows that the setter stored it
        // without a separate save call.
        _app.Restart();
        CustomPlayerPrefs.Load();
        Assert.Equal("staging", CustomPlayerPrefs.GetStr("debug_server_name", ""));
    }

    [Fact]
    public void Boot_with_a_failing_endpoint_shows_the_common_error_modal_and_never_loads_Main()
    {
        _server.Faults.Set("/prod", FaultKind.ServerError);
        var mainLoaded = false;
        // Subscribed before the boot scene loads, and combined with |= so that a later scene
        // cannot clear a sighting of Main.
        _app.Host.Scenes.SceneLoaded += n => mainLoaded |= n == "Main";
        _app.Host.Scenes.LoadSceneNow(BootScene.Name);
        Assert.True(_app.Runner.StepUntil(() => BootController.Outcome == BootOutcome.Failed, maxSeconds: 30));
        // Goes on past the failure, so a late load of Main would still be caught and the modal has
        // time to appear.
        _app.Runner.StepFor(3);
        Assert.False(mainLoaded);
        Assert.Equal(LanguageManager.Instance.GetText("COMMON_ERROR_TITLE"), UIManager.Instance.CurrentModal.TitleText);
        Assert.Contains(_app.Errors, e => e.Message == "UpdateWebViewURL Error: HTTP/1.1 500 Internal Server Error");
        Assert.Contains(_app.Errors, e => e.Level == LogLevel.Exception && e.Message.Contains("UpdateWebViewUrlException"));
    }

    [Fact]
    public void Boot_with_a_hanging_endpoint_gives_up_at_the_network_time_out_with_one_error_and_the_common_error_modal()
    {
        // The endpoint accepts the request and never answers; the network layer's limit is cut to 5 s here (the splash takes 2.4 s).
        _server.Faults.Set("/prod", FaultKind.Hang);
        // Registered before the boot scene is loaded, so that the limit is in place when the
        // request starts.
        _app.Host.Services.Add(new NetworkTimeout(TimeSpan.FromSeconds(5)));
        var mainLoaded = false;
        _app.Host.Scenes.SceneLoaded += n => mainLoaded |= n == "Main";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        _app.Host.Scenes.LoadSceneNow(BootScene.Name);
        var indicator = Engine.Component.FindObjectOfType<BootWaitIndicator>();
        UIConnectingIcon icon = null;
        // Stops at the first icon or when boot ends, whichever comes first, and ??= keeps that
        // icon for the later check. Engine time can run far ahead of the real clock on which the
        // request waits, so the engine limit is generous and the 30 s of real time is the
        // effective bound.
        Assert.True(_app.Runner.StepUntil(() => (icon ??= indicator.Shown) != null || BootController.Outcome != BootOutcome.Running, maxSeconds: 3600, realTimeout: TimeSpan.FromSeconds(30)));
        Assert.NotNull(icon); // the splash is over and the request still waits: the player sees it connecting
        Assert.True(_app.Runner.StepUntil(() => BootController.Outcome == BootOutcome.Failed, maxSeconds: 3600, realTimeout: TimeSpan.FromSeconds(30)), "boot did not end");
        // The 0.1 s below the 5 s limit is tolerance for timer precision.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(4.9), $"boot gave up after {clock.Elapsed}, before the time-out");
        _app.Runner.StepFor(3);
        Assert.False(mainLoaded);
        Assert.False(icon.IsAlive); // no spinner behind the dialog that says the game could not start
        // One request on the server shows that the time-out did not trigger a retry.
        Assert.Single(_server.ReceivedUrlRequests);
        Assert.Equal(LanguageManager.Instance.GetText("COMMON_ERROR_TITLE"), UIManager.Instance.CurrentModal.TitleText);
        Assert.Single(_app.Errors, e => e.Message == "UpdateWebViewURL Error: Request timeout: no answer within 5 s");
        var logged = Assert.Single(_app.Errors, e => e.Level == LogLevel.Exception && e.Message.Contains("UpdateWebViewUrlException: Request timeout"));
        // The trace names the source by its place in the checkout, not by the build machine's folders.
        var checkout = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../"));
        Assert.Contains("/_/src/App/common/webview/Repository.cs:line ", logged.Message);
        // The checkout folder is found by climbing five levels from the test binaries' folder; it
        // must not occur anywhere in the logged trace.
        Assert.DoesNotContain(checkout, logged.Message);
    }
}
