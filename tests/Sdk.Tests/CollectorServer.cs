using System.Net;
using DevServer.Endpoints;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Sdk.Tests;

/// <summary>
/// The dev server's collector endpoint group served on its own on a free loopback port, started
/// and stopped on the thread pool, away from the engine's main-thread context.
/// </summary>
public sealed class CollectorServer : IDisposable
{
    private readonly WebApplication _app;

    public CollectorServer()
    {
        Endpoints = new CollectorEndpoints();
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Services.AddRoutingCore();
        _app = builder.Build();
        _app.UseRouting();
        Endpoints.MapEndpoints(_app);
        Task.Run(() => _app.StartAsync()).Wait(TestHost.Patience);
        var address = _app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.Single();
        BaseAddress = new Uri(address);
    }

    public CollectorEndpoints Endpoints { get; }
    public Uri BaseAddress { get; }

    /// <summary>Sends a request from the thread pool and returns its status and body.</summary>
    public (int Status, string Body) Send(HttpMethod method, string path, string? body = null)
    {
        return Task.Run(async () =>
        {
            using var client = new HttpClient { BaseAddress = BaseAddress, Timeout = TestHost.Patience };
            using var request = new HttpRequestMessage(method, path);
            if (body != null) request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
            using var response = await client.SendAsync(request);
            return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
        }).GetAwaiter().GetResult();
    }

    public void Dispose() => Task.Run(async () =>
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }).Wait(TestHost.Patience);
}
