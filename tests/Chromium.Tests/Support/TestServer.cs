/*
 * Runs an in-process Kestrel server whose pages tests register while it is running. StartAsync
 * builds the app, binds two loopback ports and returns once both are known; Add stores a page
 * under a fresh path, and A or B turns that path into a full URL on one origin. HandleAsync
 * answers from the shared page table and records what was requested. The tables are concurrent
 * dictionaries because requests arrive in parallel with the test's own calls.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Chromium.Tests.Support;

/// <summary>
/// Serves pages that tests register, on two loopback ports (two origins). Every registered page
/// is reachable on both.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, Page> _pages = new();

    private TestServer(WebApplication app) => _app = app;

    public int PortA { get; private set; }
    public int PortB { get; private set; }
    public string OriginA => $"http://127.0.0.1:{PortA}";
    public string OriginB => $"http://127.0.0.1:{PortB}";

    /// <summary>User-Agent header of every request, by path.</summary>
    public ConcurrentDictionary<string, string> UserAgents { get; } = new();

    /// <summary>Requests of each path so far, and the Cache-Control header of the latest ("" without).</summary>
    public ConcurrentDictionary<string, int> Requests { get; } = new();
    public ConcurrentDictionary<string, string> CacheControls { get; } = new();

    public static async Task<TestServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Port 0 lets the system choose a free port, so the two listeners get different ones
            // and parallel test runs do not clash.
            k.Listen(IPAddress.Loopback, 0);
            k.Listen(IPAddress.Loopback, 0);
        });
        var app = builder.Build();
        var server = new TestServer(app);
        // The handler is an instance method, so the server object must exist before the app
        // starts; its ports are filled in afterwards.
        app.Run(server.HandleAsync);
        await app.StartAsync();
        // The chosen ports can be read only after the start. Sorting makes PortA the lower one.
        var ports = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .Select(a => new Uri(a).Port).OrderBy(p => p).ToArray();
        server.PortA = ports[0];
        server.PortB = ports[1];
        return server;
    }

    /// <summary>Registers a page and returns its path.</summary>
    public string Add(string body, int status = 200, string? location = null, string contentType = "text/html; charset=utf-8")
    {
        // A new GUID per page keeps the request counts and headers of different tests apart, since
        // those are kept by path.
        var path = "/p/" + Guid.NewGuid().ToString("N");
        _pages[path] = new Page(status, body, location, contentType);
        return path;
    }

    public string A(string path) => OriginA + path;
    public string B(string path) => OriginB + path;

    /// <summary>A loopback port nothing listens on.</summary>
    public static int ClosedPort()
    {
        // Binding to port 0 finds a free port, and stopping the listener frees it again, so a
        // connection there is refused. Nothing reserves the port afterwards.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        // Recorded before the page lookup, so requests for unknown paths that end in 404 are
        // counted too.
        UserAgents[path] = context.Request.Headers.UserAgent.ToString();
        CacheControls[path] = context.Request.Headers.CacheControl.ToString();
        Requests.AddOrUpdate(path, 1, (_, n) => n + 1);
        // Keeps the browser from storing the response, so that loading the page again reaches the
        // server and its counter.
        context.Response.Headers.CacheControl = "no-store";
        if (!_pages.TryGetValue(path, out var page))
        {
            context.Response.StatusCode = 404;
            await context.Response.WriteAsync("no such page");
            return;
        }
        context.Response.StatusCode = page.Status;
        if (page.Location is not null)
            context.Response.Headers.Location = page.Location;
        // An empty body, as a redirect may have, is sent without a content type.
        if (page.Body.Length > 0)
        {
            context.Response.ContentType = page.ContentType;
            await context.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(page.Body));
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private sealed record Page(int Status, string Body, string? Location, string ContentType);
}
