/*
 * Checks how SDK records travel from the local files to the dev server's collector endpoints, and
 * what those endpoints accept. One loopback server is shared by the class, while every test gets
 * its own app host, and the received list is emptied between tests. The upload tests set
 * SdkCollector.Address, call an SDK, wait for the background uploads and then compare the server's
 * snapshot with the local files. The endpoint tests skip the SDKs and post bodies straight to the
 * server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Sdk;

namespace Sdk.Tests;

public class CollectorTests : IClassFixture<CollectorServer>, IDisposable
{
    private readonly CollectorServer _server;
    private readonly TestHost _app = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test case but passes in the same server,
    /// so records left by an earlier case would spoil the counts here if the list were not cleared.
    /// </summary>
    public CollectorTests(CollectorServer server)
    {
        _server = server;
        _server.Endpoints.Received.Clear();
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Uploads run behind the caller's back, so a snapshot or error list read before this returns
    /// could miss some. A wait longer than TestHost.Patience fails the test.
    /// </summary>
    private static void WaitIdle() => Assert.True(SdkCollector.WhenIdleAsync().Wait(TestHost.Patience), "uploads did not finish");

    /// <summary>
    /// Parsing and writing again evens out spacing and escapes, while property order and values
    /// still have to match.
    /// </summary>
    private static string Compact(string json) => JsonNode.Parse(json)!.ToJsonString();

    [Fact]
    public void What_each_SDK_records_reaches_the_collector_in_order_exactly_as_written_locally()
    {
        SdkCollector.Address = _server.BaseAddress.ToString();
        Analytics.LogEvent("first", new AnalyticsParameter("n", 1L));
        var evt = new AttributionEvent("tok");
        evt.SetRevenue(1.99f, "USD");
        Attribution.TrackEvent(evt);
        Analytics.LogEvent("second");
        var report = CrashReporting.RecordException(new InvalidOperationException("x"))!;
        WaitIdle();

        var received = _server.Endpoints.Snapshot();
        // Analytics is called on both sides of Attribution, so keeping order within one SDK alone
        // would not pass. The indexes 1 and 3 used below rest on this order.
        Assert.Equal(["analytics", "attribution", "analytics", "crash"], received.Select(r => r.Sdk));
        var analytics = File.ReadAllLines(Analytics.EventsPath(_app.DataDir));
        Assert.Equal(analytics.Select(Compact), received.Where(r => r.Sdk == "analytics").Select(r => r.Record.GetRawText()).Select(Compact));
        Assert.Equal(Compact(File.ReadAllLines(Attribution.EventsPath(_app.DataDir)).Single()), Compact(received[1].Record.GetRawText()));
        Assert.Equal(Compact(File.ReadAllText(report)), Compact(received[3].Record.GetRawText()));
        Assert.Empty(_app.Errors);

        var (status, body) = _server.Send(HttpMethod.Get, "/collect/received?sdk=attribution");
        Assert.Equal(200, status);
        Assert.Equal("tok", JsonDocument.Parse(body).RootElement[0].GetProperty("record").GetProperty("event_token").GetString());
    }

    [Fact]
    public void An_unreachable_collector_is_logged_and_the_record_stays_in_the_local_file()
    {
        // Binding to port 0 lets the system pick a free port. Stopping the listener leaves a port
        // number where nothing answers.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        SdkCollector.Address = $"http://127.0.0.1:{port}";

        Analytics.LogEvent("kept");
        WaitIdle();

        Assert.Contains("\"kept\"", File.ReadAllText(Analytics.EventsPath(_app.DataDir)));
        var error = Assert.Single(_app.Errors);
        Assert.StartsWith($"SDK collector: the analytics record could not be sent to http://127.0.0.1:{port}/collect/analytics: ", error.Message);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("not an address")]
    public void An_address_that_is_not_http_turns_uploads_off_with_a_log_line(string address)
    {
        SdkCollector.Address = address;
        Assert.Null(SdkCollector.Address);
        Analytics.LogEvent("local only");
        // Read at once, without waiting: the event must not even have been queued.
        Assert.Equal(0, SdkCollector.Pending);
        Assert.Contains(_app.Errors, e => e.Message.StartsWith("SDK collector: the address is not"));
    }

    [Fact]
    public void Without_an_address_nothing_is_sent()
    {
        // No address is set here, so this also relies on a new host starting without the one
        // another test set.
        Analytics.LogEvent("local only");
        WaitIdle();
        Assert.Empty(_server.Endpoints.Snapshot());
    }

    /// <summary>
    /// Blank lines are skipped, so the CRLF case stores 1. A single line that is not an object,
    /// such as [1], refuses the whole body and stores 0, even though the line before it is valid.
    /// SDK names are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("analytics", "{\"a\":1}\n{\"b\":2}\n", 200, 2)]
    [InlineData("analytics", "{\"a\":1}\r\n\r\n", 200, 1)]
    [InlineData("crash", "{\"a\":\"ガチャ\"}", 200, 1)]
    [InlineData("analytics", "{\"a\":1}\n[1]\n", 400, 0)]
    [InlineData("analytics", "{\"a\":1", 400, 0)]
    [InlineData("analytics", "\n\n", 400, 0)]
    [InlineData("Analytics", "{}", 400, 0)]
    [InlineData("received", "{}", 400, 0)]
    public void The_collector_stores_the_JSON_object_lines_of_a_valid_body_and_refuses_the_rest_whole(string sdk, string body, int status, int stored)
    {
        var (answered, _) = _server.Send(HttpMethod.Post, "/collect/" + sdk, body);
        Assert.Equal(status, answered);
        Assert.Equal(stored, _server.Endpoints.Snapshot().Count);
    }

    [Fact]
    public void The_collector_refuses_a_body_over_its_limit_and_the_list_can_be_cleared()
    {
        // 1,048,576 letters plus 8 characters of JSON around them make a body of 1,048,584 bytes.
        var big = "{\"a\":\"" + new string('x', 1024 * 1024) + "\"}";
        Assert.Equal(413, _server.Send(HttpMethod.Post, "/collect/analytics", big).Status);
        Assert.Equal(200, _server.Send(HttpMethod.Post, "/collect/analytics", "{}").Status);
        Assert.Single(_server.Endpoints.Snapshot());
        Assert.Equal(204, _server.Send(HttpMethod.Delete, "/collect/received").Status);
        Assert.Empty(_server.Endpoints.Snapshot());
    }
}
