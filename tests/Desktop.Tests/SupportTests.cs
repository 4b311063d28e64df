using System.Diagnostics;
using Tmds.DBus.Protocol;
using Xunit;

namespace Desktop.Tests;

/// <summary>The test bus and recording services themselves: they must not outlive a test.</summary>
public sealed class SupportTests
{
    [Fact]
    public async Task The_private_bus_daemon_and_its_folder_are_gone_after_dispose()
    {
        var bus = await PrivateSessionBus.StartAsync();
        int pid = bus.ProcessId;
        string folder = bus.Folder;
        using (var client = new DBusConnection(bus.Address))
        {
            await client.ConnectAsync();
            Assert.Contains("org.freedesktop.DBus", await client.ListServicesAsync());
        }

        await bus.DisposeAsync();

        Assert.False(Directory.Exists(folder));
        Assert.True(IsGone(pid));
    }

    [Fact]
    public async Task The_recording_services_own_their_names_and_nothing_is_activatable()
    {
        await using var bus = await PrivateSessionBus.StartAsync();
        await using var services = await RecordingDesktopServices.StartAsync(bus.Address);
        using var client = new DBusConnection(bus.Address);
        await client.ConnectAsync();

        var names = await client.ListServicesAsync();
        Assert.Contains(RecordingDesktopServices.NotificationsName, names);
        Assert.Contains(RecordingDesktopServices.ScreenSaverName, names);
        Assert.Equal(["org.freedesktop.DBus"], await client.ListActivatableServicesAsync());
    }

    private static bool IsGone(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
    }
}
