using System.Net;
using DevServer.Endpoints;
using DevServer.Faults;
using DevServer.Wire;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace DevServer;

/// <summary>
/// A running development server: the operator's URL-request endpoint, push-token service and
/// web application on 127.0.0.1, with faults on demand. Start one with <see cref="StartAsync"/>;
/// disposing it stops it (requests held by slow or hanging faults are aborted).
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    private DevServerHost(WebApplication app, Uri baseAddress, DevServerOptions options, FaultRegistry faults,
        UrlRequestEndpoints urlRequests, TokenEndpoints tokens, WebAppEndpoints webApp, CollectorEndpoints collector, ReceiptEndpoints receipts)
    {
        Collector = collector;
        Receipts = receipts;
        _app = app;
        BaseAddress = baseAddress;
        Options = options;
        Faults = faults;
        UrlRequests = urlRequests;
        Tokens = tokens;
        WebApp = webApp;
    }

    /// <summary>"http://127.0.0.1:&lt;port&gt;/".</summary>
    public Uri BaseAddress { get; }

    public int Port => BaseAddress.Port;

    /// <summary>The URL-request endpoint, ".../prod".</summary>
    public Uri UrlRequestAddress => new(BaseAddress, UrlRequestEndpoints.PathText);

    /// <summary>The push-token endpoint, ".../token".</summary>
    public Uri TokenAddress => new(BaseAddress, TokenEndpoints.PathText);

    /// <summary>The hosted web application, ".../game/".</summary>
    public Uri GameAddress => new(BaseAddress, WebAppEndpoints.PathText + "/");

    /// <summary>The settings the server runs with.</summary>
    public DevServerOptions Options { get; }

    /// <summary>Faults applied to requests; the same registry "/_dev/fault" controls.</summary>
    public FaultRegistry Faults { get; }

    public UrlRequestEndpoints UrlRequests { get; }

    public TokenEndpoints Tokens { get; }

    public WebAppEndpoints WebApp { get; }

    /// <summary>What the SDK stand-ins sent to the collector.</summary>
    public CollectorEndpoints Collector { get; }

    /// <summary>The store receipt check.</summary>
    public ReceiptEndpoints Receipts { get; }

    /// <summary>The push-token requests received so far, in arrival order.</summary>
    public IReadOnlyList<ReceivedTokenRequest> ReceivedTokens => Tokens.Received.Snapshot();

    /// <summary>The URL requests received so far, in arrival order.</summary>
    public IReadOnlyList<UrlRequestRecord> ReceivedUrlRequests => UrlRequests.Requests.Snapshot();

    /// <summary>Starts a server and returns once it accepts connections.</summary>
    /// <exception cref="DirectoryNotFoundException">The web root does not exist.</exception>
    /// <exception cref="IOException">The port cannot be bound (for one, it is in use).</exception>
    public static async Task<DevServerHost> StartAsync(DevServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Port is < 0 or > IPEndPoint.MaxPort)
            throw new ArgumentOutOfRangeException(nameof(options), options.Port, "port must be 0 to 65535");

        var webRoot = Path.GetFullPath(options.WebRoot ?? WebRootLocator.FindRepositoryWebRoot(AppContext.BaseDirectory));
        if (!Directory.Exists(webRoot)) throw new DirectoryNotFoundException($"web root {webRoot} does not exist");

        // The empty builder reads no configuration files or environment variables, so nothing
        // outside these lines can add an address to listen on.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Loopback only, and IPv4 only: the server must never be reachable from another machine.
            kestrel.Listen(IPAddress.Loopback, options.Port, listen =>
            {
                listen.Protocols = HttpProtocols.Http1;
                listen.Use(RequestHeadTap.Wrap);
            });
        });
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        options.ConfigureLogging?.Invoke(builder.Logging);

        var faults = new FaultRegistry();
        builder.Services.AddSingleton(faults);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<UrlRequestEndpoints>();
        builder.Services.AddSingleton<CollectorEndpoints>();
        builder.Services.AddSingleton<ReceiptEndpoints>();
        builder.Services.AddSingleton(sp => new TokenEndpoints(options.EffectiveAccessKey, sp.GetRequiredService<ILogger<TokenEndpoints>>()));

        var app = builder.Build();
        var urlRequests = app.Services.GetRequiredService<UrlRequestEndpoints>();
        var tokens = app.Services.GetRequiredService<TokenEndpoints>();
        var webApp = new WebAppEndpoints(webRoot);
        var collector = app.Services.GetRequiredService<CollectorEndpoints>();
        var receipts = app.Services.GetRequiredService<ReceiptEndpoints>();
        IEndpointGroup[] groups = [urlRequests, tokens, webApp, collector, receipts, new FaultEndpoints(faults)];

        app.UseArrivalHeaders();
        app.UseRouting();
        foreach (var group in groups) group.UseBeforeFaults(app);
        app.UseMiddleware<FaultMiddleware>();
        foreach (var group in groups) group.UseAfterFaults(app);
        foreach (var group in groups) group.MapEndpoints(app);

        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.Single();
        var baseAddress = new Uri(new Uri(address).GetLeftPart(UriPartial.Authority) + "/");
        return new DevServerHost(app, baseAddress, options, faults, urlRequests, tokens, webApp, collector, receipts);
    }

    /// <summary>Stops the server; waits for answers in progress, aborting those held by faults.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await _app.StopAsync(timeout.Token);
        }
        finally
        {
            await _app.DisposeAsync();
        }
    }

    /// <summary>
    /// The host's lifetime when it runs inside another program: it neither hooks Ctrl+C and SIGTERM
    /// nor prints status lines. The program's own entry point handles signals.
    /// </summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
