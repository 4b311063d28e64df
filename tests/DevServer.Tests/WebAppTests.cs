/*
 * Requests files from the shared development server and checks the status, headers and bytes that
 * come back. One test covers the media type of each file under /game/, the other covers redirects,
 * missing files and files asked for from the root. Expected bodies come from TestWebRoot.Files,
 * the same table the fixture writes to the web root.
 */
using System.Net;

namespace DevServer.Tests;

public sealed class WebAppTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture _server;

    public WebAppTests(ServerFixture server)
    {
        _server = server;
        // xUnit creates this class anew for each case but shares the fixture, so the reset runs
        // before each case.
        server.Reset();
    }

    [Theory]
    [InlineData("index.html", "text/html")]
    [InlineData("app.js", "text/javascript")]
    [InlineData("lib/module.mjs", "text/javascript")]
    [InlineData("style.css", "text/css")]
    [InlineData("data.json", "application/json")]
    [InlineData("image.png", "image/png")]
    [InlineData("icon.svg", "image/svg+xml")]
    [InlineData("bridge.d.ts", "application/typescript")]
    public async Task Files_are_served_under_game_with_their_type_and_no_cache(string file, string mediaType)
    {
        using var client = _server.NewClient();

        using var response = await client.GetAsync("/game/" + file);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // MediaType leaves out parameters such as charset, so the rows name the bare type.
        Assert.Equal(mediaType, response.Content.Headers.ContentType?.MediaType);
        Assert.True(response.Headers.CacheControl?.NoCache, "Cache-Control: no-cache");
        Assert.Equal(TestWebRoot.Files[file], await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/game/", HttpStatusCode.OK, null)]
    [InlineData("/", HttpStatusCode.Redirect, "/game/")]
    [InlineData("/game", HttpStatusCode.MovedPermanently, "/game/")]
    [InlineData("/game/missing.js", HttpStatusCode.NotFound, null)]
    // A build made with an absolute base asks for its files from the root.
    [InlineData("/app.js", HttpStatusCode.OK, null)]
    [InlineData("/lib/module.mjs", HttpStatusCode.OK, null)]
    [InlineData("/missing.js", HttpStatusCode.NotFound, null)]
    public async Task The_game_folder_has_index_html_as_its_page(string path, HttpStatusCode status, string? location)
    {
        // This client does not follow redirects; otherwise the 302 and 301 rows would see the
        // status of the target page.
        using var client = _server.NewClient();

        using var response = await client.GetAsync(path);

        Assert.Equal(status, response.StatusCode);
        // Resolving against the base address lets a relative and an absolute Location compare
        // equal by path.
        if (location is not null) Assert.Equal(location, new Uri(_server.Host.BaseAddress, response.Headers.Location!).AbsolutePath);
        if (path == "/game/") Assert.Equal(TestWebRoot.Files["index.html"], await response.Content.ReadAsByteArrayAsync());
    }
}
