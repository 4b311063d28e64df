using Tmds.DBus.Protocol;

namespace Platform.Desktop;

/// <summary>Connecting to a session bus and the bus daemon calls the desktop services share.</summary>
internal static class SessionBus
{
    // D-Bus standard (dbus.freedesktop.org), the standard error names.
    internal const string UnknownMethod = "org.freedesktop.DBus.Error.UnknownMethod";
    internal const string UnknownObject = "org.freedesktop.DBus.Error.UnknownObject";
    internal const string UnknownInterface = "org.freedesktop.DBus.Error.UnknownInterface";

    /// <summary>
    /// Connects to <paramref name="address"/> (the session bus of the environment when null).
    /// Null when there is no bus address or the bus cannot be reached within <paramref name="timeout"/>.
    /// </summary>
    internal static async Task<DBusConnection?> TryConnectAsync(string? address, TimeSpan timeout)
    {
        // D-Bus standard, "Well-known Message Bus Instances": the session bus's address is DBUS_SESSION_BUS_ADDRESS.
        address ??= DBusAddress.Session;
        if (string.IsNullOrWhiteSpace(address))
            return null;

        DBusConnection? connection = null;
        try
        {
            connection = new DBusConnection(new DBusConnectionOptions(address) { AutoConnect = false });
            await connection.ConnectAsync().AsTask().WaitAsync(timeout).ConfigureAwait(false);
            return connection;
        }
        catch (Exception)
        {
            // Any failure here (bad address, no socket, refused authentication, time-out) means
            // the same to the caller: no session bus.
            connection?.Dispose();
            return null;
        }
    }

    // D-Bus standard, "Message Bus Messages": org.freedesktop.DBus.NameHasOwner.
    internal static Task<bool> NameHasOwnerAsync(DBusConnection connection, string name)
    {
        return connection.CallMethodAsync(CreateMessage(), static (m, _) => m.GetBodyReader().ReadBool(), null);

        MessageBuffer CreateMessage()
        {
            using var writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader(destination: "org.freedesktop.DBus", path: "/org/freedesktop/DBus",
                @interface: "org.freedesktop.DBus", member: "NameHasOwner", signature: "s", flags: MessageFlags.None);
            writer.WriteString(name);
            return writer.CreateMessage();
        }
    }

    /// <summary>True when <paramref name="name"/> has an owner now or the bus can start one.</summary>
    // D-Bus standard, "Message Bus Messages": ListActivatableNames lists the names the bus can start.
    internal static async Task<bool> IsAvailableAsync(DBusConnection connection, string name, TimeSpan timeout)
    {
        if (await NameHasOwnerAsync(connection, name).WaitAsync(timeout).ConfigureAwait(false))
            return true;
        string[] activatable = await connection.ListActivatableServicesAsync().WaitAsync(timeout).ConfigureAwait(false);
        return activatable.Contains(name);
    }

    /// <summary>True for the errors that mean "nothing answers at this path or interface".</summary>
    internal static bool IsMissingObject(string errorName)
        => errorName is UnknownMethod or UnknownObject or UnknownInterface;
}
