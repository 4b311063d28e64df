using System.Diagnostics;
using System.Net;
using System.Text.Json;
using DevServer.Faults;

namespace DevServer.Tests;

public sealed class FaultTests : IClassFixture<ServerFixture>
{
    private const string MalformedMarker = "(not JSON)";
    private readonly ServerFixture _server;

    public FaultTests(ServerFixture server)
    {
        _server = server;
        server.Reset();
    }

    [Theory]
    [InlineData("404", HttpStatusCode.NotFound, null)]
    [InlineData("500", HttpStatusCode.InternalServerError, null)]
    [InlineData("malformed", HttpStatusCode.OK, MalformedMarker)]
    [InlineData("empty", HttpStatusCode.OK, "{}")]
    [InlineData("emptyapi", HttpStatusCode.OK, """{"body":{"dir":"","ver":"","api":""}}""")]
    public async Task Answer_faults_hold_until_cleared(string kind, HttpStatusCode status, string? body)
    {
        using var client = _server.NewClient();
        using (var set = await client.PostAsync($"/_dev/fault?path=/prod&kind={kind}", null))
            Assert.Equal(HttpStatusCode.OK, set.StatusCode);

        for (var i = 0; i < 2; i++)
        {
            using var response = await client.GetAsync("/prod?pf=gl&ver=1&time=t");
            Assert.Equal(status, response.StatusCode);
            var text = await response.Content.ReadAsStringAsync();
            if (body == MalformedMarker)
            {
                Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
                Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
            }
            else if (body is not null)
            {
                Assert.Equal(body, text);
            }
        }

        using (var clear = await client.DeleteAsync("/_dev/fault"))
            Assert.Equal(HttpStatusCode.NoContent, clear.StatusCode);
        Assert.Equal("[]", await client.GetStringAsync("/_dev/fault"));
        using var normal = await client.GetAsync("/prod?pf=gl&ver=1&time=t");
        Assert.Equal(HttpStatusCode.OK, normal.StatusCode);
        Assert.StartsWith("""{"body":{"dir":"game","ver":"1","api":"http://127.0.0.1:""", await normal.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Slow_answers_normally_after_the_delay()
    {
        using var client = _server.NewClient();
        (await client.PostAsync("/_dev/fault?path=/prod&kind=slow&ms=400", null)).Dispose();

        var watch = Stopwatch.StartNew();
        using var response = await client.GetAsync("/prod?pf=gl&ver=5&time=t");
        watch.Stop();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("\"ver\":\"5\"", await response.Content.ReadAsStringAsync());
        Assert.True(watch.ElapsedMilliseconds >= 390, $"answered after {watch.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task Drop_aborts_the_connection_without_an_answer()
    {
        _server.Host.Faults.Set("/prod", FaultKind.Drop, count: 1);
        using var client = _server.NewClient();

        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync("/prod?pf=gl&ver=1&time=t"));

        var record = await _server.Host.UrlRequests.Requests.WaitForAsync(r => r.Finished).WaitAsync(ServerFixture.Patience);
        Assert.Null(record.Status);
        using var next = await client.GetAsync("/prod?pf=gl&ver=1&time=t");
        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
    }

    [Fact]
    public async Task Count_limits_a_fault_to_the_next_n_requests()
    {
        _server.Host.Faults.Set("/prod", FaultKind.ServerError, count: 2);
        using var client = _server.NewClient();

        var statuses = new List<HttpStatusCode>();
        var remaining = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            using var response = await client.GetAsync("/prod");
            statuses.Add(response.StatusCode);
            remaining.Add(await client.GetStringAsync("/_dev/fault"));
        }

        Assert.Equal([HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK], statuses);
        Assert.Equal("""[{"path":"/prod","kind":"500","ms":0,"remaining":1,"applied":1}]""", remaining[0]);
        Assert.Equal(["[]", "[]"], remaining.Skip(1));
    }

    [Theory]
    [InlineData("/game/", "/game/", HttpStatusCode.InternalServerError)]
    [InlineData("/game/", "/prod", HttpStatusCode.OK)]
    [InlineData("/", "/token/received", HttpStatusCode.OK)]
    [InlineData("/token", "/token/received", HttpStatusCode.OK)]
    [InlineData("/prod", "/prod/received", HttpStatusCode.OK)]
    [InlineData("/", "/_dev/fault", HttpStatusCode.OK)]
    public async Task A_fault_applies_by_path_prefix_and_never_to_the_controls(string faultPath, string requestPath, HttpStatusCode expected)
    {
        _server.Host.Faults.Set(faultPath, FaultKind.ServerError);
        using var client = _server.NewClient();

        using var response = await client.GetAsync(requestPath);

        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task The_longest_matching_prefix_wins()
    {
        _server.Host.Faults.Set("/", FaultKind.NotFound);
        _server.Host.Faults.Set("/prod", FaultKind.ServerError);
        using var client = _server.NewClient();

        using var prod = await client.GetAsync("/prod");
        using var game = await client.GetAsync("/game/");

        Assert.Equal(HttpStatusCode.InternalServerError, prod.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, game.StatusCode);
    }

    [Theory]
    [InlineData("kind=500")]
    [InlineData("path=/prod")]
    [InlineData("path=/prod&kind=teapot")]
    [InlineData("path=prod&kind=500")]
    [InlineData("path=/prod&kind=slow&ms=-5")]
    [InlineData("path=/prod&kind=slow&ms=soon")]
    [InlineData("path=/prod&kind=500&count=0")]
    public async Task A_bad_fault_request_is_refused_and_changes_nothing(string query)
    {
        using var client = _server.NewClient();

        using var response = await client.PostAsync("/_dev/fault?" + query, null);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.False(string.IsNullOrWhiteSpace(error.RootElement.GetProperty("error").GetString()));
        Assert.Empty(_server.Host.Faults.Rules);
    }

    [Fact]
    public async Task Hang_never_answers_until_the_server_stops()
    {
        using var web = new TestWebRoot();
        var host = await DevServerHost.StartAsync(new DevServerOptions { WebRoot = web.Path });
        try
        {
            host.Faults.Set("/prod", FaultKind.Hang);
            using var client = new HttpClient { BaseAddress = host.BaseAddress, Timeout = Timeout.InfiniteTimeSpan };

            var request = client.GetAsync("/prod");
            await host.UrlRequests.Requests.WaitForAsync().WaitAsync(ServerFixture.Patience);
            Assert.False(request.IsCompleted);

            await host.DisposeAsync().AsTask().WaitAsync(ServerFixture.Patience);
            await Assert.ThrowsAsync<HttpRequestException>(() => request.WaitAsync(ServerFixture.Patience));
        }
        finally
        {
            await host.DisposeAsync();
        }
    }
}
