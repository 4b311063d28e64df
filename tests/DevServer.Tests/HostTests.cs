using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace DevServer.Tests;

public sealed class HostTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture _server;

    public HostTests(ServerFixture server) => _server = server;

    [Fact]
    public async Task Binds_only_127_0_0_1()
    {
        Assert.Equal("127.0.0.1", _server.Host.BaseAddress.Host);
        using (var loopback = new TcpClient())
            await loopback.ConnectAsync(IPAddress.Loopback, _server.Host.Port).WaitAsync(ServerFixture.Patience);

        var others = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses.Select(a => a.Address))
            .Where(a => !a.Equals(IPAddress.Loopback) && !a.IsIPv6LinkLocal)
            .Append(IPAddress.IPv6Loopback)
            .Distinct()
            .ToArray();
        foreach (var address in others)
        {
            await Assert.ThrowsAsync<SocketException>(async () =>
            {
                using var client = new TcpClient(address.AddressFamily);
                await client.ConnectAsync(address, _server.Host.Port).WaitAsync(ServerFixture.Patience);
            });
        }
    }

    [Fact]
    public async Task A_port_in_use_fails_the_start_with_an_io_error()
    {
        var options = new DevServerOptions { Port = _server.Host.Port, WebRoot = _server.WebRoot };

        await Assert.ThrowsAnyAsync<IOException>(() => DevServerHost.StartAsync(options));
    }

    [Fact]
    public async Task A_missing_web_root_fails_the_start()
    {
        var options = new DevServerOptions { WebRoot = Path.Combine(_server.WebRoot, "no-such-folder") };

        var error = await Assert.ThrowsAsync<DirectoryNotFoundException>(() => DevServerHost.StartAsync(options));
        Assert.Contains("no-such-folder", error.Message);
    }
}
