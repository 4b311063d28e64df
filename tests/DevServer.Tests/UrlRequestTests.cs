/*
 * Checks GET /prod, which tells a client where the hosted game lives, and the record the server
 * keeps of each such request. One test compares the whole answer and then follows the address in
 * it; the other compares the record with what /prod/received lists, then deletes it. The
 * constructor clears the shared server, so each case finds only its own request.
 */
using System.Net;
using System.Text.Json;

namespace DevServer.Tests;

public sealed class UrlRequestTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture _server;

    public UrlRequestTests(ServerFixture server)
    {
        _server = server;
        server.Reset();
    }

    /// <summary>
    /// The last row has no ver and gets the fallback version; its time of "x" shows that the time
    /// need not be a date.
    /// </summary>
    [Theory]
    [InlineData("pf=gl&ver=2.4.1&time=12/22/2025 7:28:00 PM", "2.4.1")]
    [InlineData("pf=gl&ver=1.0&time=2025/12/22 19:28:00", "1.0")]
    [InlineData("pf=gl&time=x", Endpoints.UrlRequestEndpoints.FallbackVersion)]
    public async Task Answer_names_the_hosted_game_and_echoes_the_version(string query, string expectedVersion)
    {
        using var client = _server.NewClient();

        using var response = await client.GetAsync("/prod?" + query);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var api = $"http://127.0.0.1:{_server.Host.Port}/game/";
        // With three dollar signs only triple braces interpolate, so the single and double ones
        // are literal JSON. Comparing text fixes member order and spacing too.
        Assert.Equal($$$"""{"body":{"dir":"game","ver":"{{{expectedVersion}}}","api":"{{{api}}}"}}""", await response.Content.ReadAsStringAsync());

        // The address answered is where the web application really is.
        using var page = await client.GetAsync(api);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task Each_request_is_recorded_raw_and_decoded_and_listed()
    {
        using var client = _server.NewClient();
        const string time = "12/22/2025 7:28:00 PM";

        (await client.GetAsync($"/prod?pf=gl&ver=3.1.0&time={time}")).Dispose();

        var record = Assert.Single(_server.Host.ReceivedUrlRequests);
        // HttpClient escapes the spaces as %20 but leaves slashes and colons alone; the raw fields
        // keep that form, while Query holds the decoded text.
        Assert.Equal("/prod?pf=gl&ver=3.1.0&time=12/22/2025%207:28:00%20PM", record.RawTarget);
        Assert.Equal("pf=gl&ver=3.1.0&time=12/22/2025%207:28:00%20PM", record.RawQuery);
        Assert.Equal([("pf", "gl"), ("ver", "3.1.0"), ("time", time)], record.Query.Select(p => (p.Name, p.Value)));
        Assert.Equal(200, record.Status);

        using var listed = JsonDocument.Parse(await client.GetStringAsync("/prod/received"));
        var entry = Assert.Single(listed.RootElement.EnumerateArray());
        Assert.Equal(record.RawTarget, entry.GetProperty("rawTarget").GetString());
        Assert.Equal(time, entry.GetProperty("query")[2].GetProperty("value").GetString());

        (await client.DeleteAsync("/prod/received")).Dispose();
        Assert.Empty(_server.Host.ReceivedUrlRequests);
    }
}
