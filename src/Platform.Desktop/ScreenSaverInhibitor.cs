using Tmds.DBus.Protocol;

namespace Platform.Desktop;

/// <summary>
/// Keeps the screen awake through the freedesktop screen saver service
/// (<c>org.freedesktop.ScreenSaver</c>): <c>Inhibit</c> returns a cookie that <c>UnInhibit</c> gives
/// back. The service lives at <c>/org/freedesktop/ScreenSaver</c> on most desktops and at
/// <c>/ScreenSaver</c> on some; the first that answers is used from then on. The interface is
/// freedesktop's Idle Inhibition Service (freedesktop.org).
/// <para>
/// Safe to call from any thread; calls are applied one after another. At most one inhibition is
/// held: asking twice for the same state does nothing the second time. The service also ends the
/// inhibition when this connection closes (for example when the process dies).
/// </para>
/// </summary>
public sealed class ScreenSaverInhibitor : IAsyncDisposable, IDisposable
{
    public const string ServiceName = "org.freedesktop.ScreenSaver";
    public const string Interface = "org.freedesktop.ScreenSaver";
    public static readonly IReadOnlyList<string> ObjectPaths = ["/org/freedesktop/ScreenSaver", "/ScreenSaver"];

    private readonly DBusConnection _connection;
    private readonly SemaphoreSlim _serial = new(1, 1);
    private readonly object _state = new();
    private string? _path;
    private uint? _cookie;
    private bool _disposed;

    private ScreenSaverInhibitor(DBusConnection connection, string applicationName, string reason, TimeSpan timeout)
    {
        _connection = connection;
        ApplicationName = applicationName;
        Reason = reason;
        CallTimeout = timeout;
    }

    /// <summary>The application name given with each inhibition.</summary>
    public string ApplicationName { get; }

    /// <summary>The reason given with each inhibition.</summary>
    public string Reason { get; }

    public TimeSpan CallTimeout { get; }

    /// <summary>True while this inhibitor holds an inhibition.</summary>
    public bool IsInhibiting
    {
        get { lock (_state) return _cookie.HasValue; }
    }

    /// <summary>
    /// Connects to the screen saver service on <paramref name="busAddress"/> (the session bus of the
    /// environment when null). Null, never an exception, when there is no session bus or no screen
    /// saver service on it.
    /// </summary>
    public static async Task<ScreenSaverInhibitor?> ConnectAsync(string? busAddress = null,
        string applicationName = "Game", string reason = "Game in progress", TimeSpan? timeout = null)
    {
        TimeSpan wait = timeout ?? DesktopNotifier.DefaultTimeout;
        DBusConnection? connection = await SessionBus.TryConnectAsync(busAddress, wait).ConfigureAwait(false);
        if (connection is null)
            return null;
        try
        {
            if (await SessionBus.IsAvailableAsync(connection, ServiceName, wait).ConfigureAwait(false))
                return new ScreenSaverInhibitor(connection, applicationName, reason, wait);
        }
        catch (Exception)
        {
            // The bus did not answer its own questions: treat as no service.
        }
        connection.Dispose();
        return null;
    }

    /// <summary>
    /// <paramref name="never"/> true: inhibit the screen saver (once); false: release the
    /// inhibition if one is held.
    /// </summary>
    /// <exception cref="DesktopServiceException">The service refused, failed or did not answer; the state is unchanged.</exception>
    public async Task SetNeverSleepAsync(bool never)
    {
        await _serial.WaitAsync().ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (never && _cookie is null)
            {
                uint cookie = await InhibitAsync().ConfigureAwait(false);
                lock (_state) _cookie = cookie;
            }
            else if (!never && _cookie is uint cookie)
            {
                await UnInhibitAsync(cookie).ConfigureAwait(false);
                lock (_state) _cookie = null;
            }
        }
        finally
        {
            _serial.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _serial.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_disposed)
                return;
            _disposed = true;
            if (_cookie is uint cookie)
            {
                try
                {
                    await UnInhibitAsync(cookie).ConfigureAwait(false);
                }
                catch (DesktopServiceException)
                {
                    // Closing the connection below ends the inhibition on the service's side too.
                }
                lock (_state) _cookie = null;
            }
            _connection.Dispose();
        }
        finally
        {
            _serial.Release();
        }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private async Task<uint> InhibitAsync()
    {
        DesktopServiceException? lastMissing = null;
        foreach (string path in _path is null ? ObjectPaths : [_path])
        {
            try
            {
                uint cookie = await CallAsync("Inhibit", _connection.CallMethodAsync(InhibitMessage(path),
                    static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null)).ConfigureAwait(false);
                _path = path;
                return cookie;
            }
            catch (DesktopServiceException e) when (e.ErrorName is { } name && SessionBus.IsMissingObject(name))
            {
                lastMissing = e; // not at this path: try the next one
            }
        }
        throw new DesktopServiceException($"The screen saver service answers at none of {string.Join(", ", ObjectPaths)}.", lastMissing);
    }

    private Task<bool> UnInhibitAsync(uint cookie)
        => CallAsync("UnInhibit", Completed(_connection.CallMethodAsync(UnInhibitMessage(cookie))));

    private MessageBuffer UnInhibitMessage(uint cookie)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: _path!, @interface: Interface,
            member: "UnInhibit", signature: "u", flags: MessageFlags.None);
        writer.WriteUInt32(cookie);
        return writer.CreateMessage();
    }

    private MessageBuffer InhibitMessage(string path)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: path, @interface: Interface,
            member: "Inhibit", signature: "ss", flags: MessageFlags.None);
        writer.WriteString(ApplicationName);
        writer.WriteString(Reason);
        return writer.CreateMessage();
    }

    private static Task<bool> Completed(Task call) => DBusCalls.Completed(call);

    private Task<T> CallAsync<T>(string member, Task<T> call) => DBusCalls.CallAsync("screen saver service", member, call, CallTimeout);
}
