using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.Win32.SafeHandles;

namespace Platform.Desktop;

/// <summary>
/// One running instance per user and app, and the channel through which a later start hands
/// its link (a deep link from the command line) to the running one, in the manner of a
/// single-instance lock with a "second instance" event.
/// <para>
/// The instance lives in a private folder (mode 0700): <c>$XDG_RUNTIME_DIR/&lt;app&gt;/</c>, or
/// <c>/tmp/&lt;app&gt;-&lt;uid&gt;/</c> without a runtime directory. Whoever holds an exclusive lock on
/// <c>instance.lock</c> there is the primary and listens on the Unix socket <c>instance.sock</c>;
/// the lock dies with its process, so a socket file left by a dead primary is recognised as
/// stale (nothing answers on it) and replaced.
/// </para>
/// <para>
/// Wire format, one message per connection: a 4-byte big-endian length, then that many bytes of
/// UTF-8 (1 to <see cref="MaxMessageBytes"/>). The primary answers with one byte
/// (<see cref="AckByte"/>) once the link is queued for delivery. Anything else (too long, empty,
/// not UTF-8, cut short, silent for <see cref="ClientReadTimeout"/>) is dropped, reported through
/// <see cref="Diagnostic"/>, and the connection closed without an answer.
/// </para>
/// </summary>
public sealed class SingleInstance : IDisposable
{
    public const string SocketFileName = "instance.sock";
    public const string LockFileName = "instance.lock";
    public const int MaxMessageBytes = 64 * 1024;
    public const byte AckByte = 0x06;

    /// <summary>
    /// The message of a start that has no link: it asks the running instance to come to the front.
    /// A single NUL character, which no link holds; it arrives through <see cref="LinkReceived"/> like a link.
    /// </summary>
    public const string ActivationMessage = "\0";


    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly SafeFileHandle? _lockHandle;
    private readonly Socket? _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Channel<string> _links = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly TaskCompletionSource _firstSubscriber = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _acceptLoop = Task.CompletedTask;
    private readonly Task _dispatchLoop = Task.CompletedTask;
    private readonly object _gate = new();
    private Action<string>? _linkReceived;
    private int _disposed;

    private SingleInstance(string folder, SafeFileHandle? lockHandle, Socket? listener)
    {
        Folder = folder;
        SocketPath = Path.Combine(folder, SocketFileName);
        _lockHandle = lockHandle;
        _listener = listener;
        if (listener is not null)
        {
            _acceptLoop = Task.Run(AcceptLoopAsync);
            _dispatchLoop = Task.Run(DispatchLoopAsync);
        }
    }

    /// <summary>How long the primary waits for a connected client to send its whole message; read as each client connects.</summary>
    public TimeSpan ClientReadTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The private folder that holds the lock and the socket.</summary>
    public string Folder { get; }

    public string SocketPath { get; }

    /// <summary>True when this process holds the instance and receives links.</summary>
    public bool IsPrimary => _listener is not null;

    /// <summary>
    /// Raised for each link a later start forwards, exactly once per acknowledged message, in the
    /// order the messages completed. Raised on a background thread, never twice at the same time;
    /// handlers that touch main-thread state must post there. Links that arrive before the first
    /// handler is added are kept and delivered to it.
    /// </summary>
    public event Action<string>? LinkReceived
    {
        add
        {
            lock (_gate)
                _linkReceived += value;
            if (value is not null)
                _firstSubscriber.TrySetResult();
        }
        remove
        {
            lock (_gate)
                _linkReceived -= value;
        }
    }

    /// <summary>
    /// Human-readable reports of dropped messages and failing <see cref="LinkReceived"/> handlers,
    /// for the caller's log. Raised on a background thread.
    /// </summary>
    public event Action<string>? Diagnostic;

    /// <summary>
    /// The instance folder for <paramref name="appName"/>: <c>&lt;runtimeDir&gt;/&lt;app&gt;</c>, or
    /// <c>/tmp/&lt;app&gt;-&lt;uid&gt;</c> when <paramref name="runtimeDir"/> is null or empty.
    /// </summary>
    public static string ResolveFolder(string? runtimeDir, string appName)
    {
        ValidateAppName(appName);
        return string.IsNullOrEmpty(runtimeDir)
            ? Path.Combine(Path.GetTempPath(), $"{appName}-{UnixNative.EffectiveUserId}")
            : Path.Combine(runtimeDir, appName);
    }

    /// <summary>
    /// Takes the instance if no live process holds it (and then listens), or returns a
    /// non-primary handle when another process does. Pass <c>$XDG_RUNTIME_DIR</c> (null when unset).
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">The instance folder exists but is not a private folder of this user.</exception>
    /// <exception cref="IOException">The folder, lock or socket cannot be set up.</exception>
    public static SingleInstance Acquire(string? runtimeDir, string appName)
    {
        string folder = ResolveFolder(runtimeDir, appName);
        PrivateFolder.Ensure(folder);
        string socketPath = Path.Combine(folder, SocketFileName);
        CheckSocketPathLength(socketPath);

        var lockHandle = UnixNative.OpenLockFile(Path.Combine(folder, LockFileName));
        try
        {
            if (!UnixNative.TryLockExclusive(lockHandle))
            {
                ReleaseLock(lockHandle);
                return new SingleInstance(folder, null, null);
            }

            if (File.Exists(socketPath) || UnixNative.LStat(socketPath) is not null)
            {
                // We hold the lock, so the socket should be a leftover of a dead primary. Should a
                // process answer on it anyway (its lock file was removed under it), that process
                // stays the primary.
                if (SomeoneListens(socketPath))
                {
                    ReleaseLock(lockHandle);
                    return new SingleInstance(folder, null, null);
                }
                RemoveStaleSocket(socketPath);
            }

            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                listener.Bind(new UnixDomainSocketEndPoint(socketPath));
                listener.Listen(16);
            }
            catch
            {
                listener.Dispose();
                throw;
            }
            return new SingleInstance(folder, lockHandle, listener);
        }
        catch
        {
            ReleaseLock(lockHandle);
            throw;
        }
    }

    /// <summary>
    /// Sends <paramref name="link"/> to the running instance and waits for its acknowledgement.
    /// True only when the primary has taken the link (it will raise <see cref="LinkReceived"/> once);
    /// false when no instance answers within <paramref name="timeout"/>, the folder is not private,
    /// or the link is empty, over <see cref="MaxMessageBytes"/> in UTF-8 or not valid text. The link is
    /// never sent twice.
    /// </summary>
    public static bool TryForward(string? runtimeDir, string appName, string link, TimeSpan timeout)
        => TryForwardAsync(runtimeDir, appName, link, timeout).GetAwaiter().GetResult();

    /// <summary>Asks the running instance to come to the front (<see cref="ActivationMessage"/>); true when it took the message.</summary>
    public static bool TryActivate(string? runtimeDir, string appName, TimeSpan timeout)
        => TryForward(runtimeDir, appName, ActivationMessage, timeout);

    /// <inheritdoc cref="TryForward"/>
    public static async Task<bool> TryForwardAsync(string? runtimeDir, string appName, string link, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(link);
        string folder = ResolveFolder(runtimeDir, appName);
        if (!PrivateFolder.IsPrivate(folder))
            return false;

        byte[] payload;
        try
        {
            payload = StrictUtf8.GetBytes(link);
        }
        catch (EncoderFallbackException)
        {
            return false;
        }
        if (payload.Length == 0 || payload.Length > MaxMessageBytes)
            return false;

        var message = new byte[4 + payload.Length];
        BinaryPrimitives.WriteUInt32BigEndian(message, (uint)payload.Length);
        payload.CopyTo(message, 4);

        using var cts = new CancellationTokenSource(timeout);
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            await socket.ConnectAsync(new UnixDomainSocketEndPoint(Path.Combine(folder, SocketFileName)), cts.Token).ConfigureAwait(false);
            await socket.SendAsync(message, SocketFlags.None, cts.Token).ConfigureAwait(false);
            var ack = new byte[1];
            int read = await socket.ReceiveAsync(ack, SocketFlags.None, cts.Token).ConfigureAwait(false);
            return read == 1 && ack[0] == AckByte;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException or ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>Stops listening, removes the socket file and releases the instance.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        if (_listener is null)
            return;

        _stop.Cancel();
        // Remove the socket before the lock goes, so a process that takes the lock next never
        // sees our socket as its own.
        try { File.Delete(SocketPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        _listener.Dispose();
        _links.Writer.TryComplete();
        _firstSubscriber.TrySetResult();
        try
        {
            Task.WaitAll([_acceptLoop, _dispatchLoop], TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
            // The loops report their own failures; shutting down goes on regardless.
        }
        if (_lockHandle is not null)
            ReleaseLock(_lockHandle);
    }

    private async Task AcceptLoopAsync()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener!.AcceptAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                if (token.IsCancellationRequested)
                    return;
                Report($"Accepting a connection failed: {e.Message}");
                continue;
            }
            // Each client gets its own task, so one that stalls cannot hold up the next.
            _ = Task.Run(() => ServeClientAsync(client, token));
        }
    }

    private async Task ServeClientAsync(Socket client, CancellationToken stopping)
    {
        using var _ = client;
        TimeSpan readTimeout = ClientReadTimeout;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        cts.CancelAfter(readTimeout);
        try
        {
            var header = new byte[4];
            int headerRead = await ReadFullyAsync(client, header, cts.Token).ConfigureAwait(false);
            if (headerRead == 0)
                return; // a probe that connected and left
            if (headerRead < header.Length)
            {
                Report($"Dropped a message: the connection closed after {headerRead} of 4 header bytes.");
                return;
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(header);
            if (length == 0 || length > MaxMessageBytes)
            {
                Report($"Dropped a message of {length} bytes: a link must be 1 to {MaxMessageBytes} bytes.");
                return;
            }

            var payload = new byte[length];
            int read = await ReadFullyAsync(client, payload, cts.Token).ConfigureAwait(false);
            if (read < payload.Length)
            {
                Report($"Dropped a message: the connection closed after {read} of {length} bytes.");
                return;
            }

            string link;
            try
            {
                link = StrictUtf8.GetString(payload);
            }
            catch (DecoderFallbackException)
            {
                Report($"Dropped a message of {length} bytes: it is not valid UTF-8.");
                return;
            }

            if (!_links.Writer.TryWrite(link))
                return; // shutting down: no acknowledgement, the sender knows it was not taken
            await client.SendAsync(new[] { AckByte }, SocketFlags.None, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
        {
            Report($"Dropped a connection that did not send a whole message within {readTimeout.TotalSeconds:0.#} s.");
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            if (!stopping.IsCancellationRequested)
                Report($"A link connection failed: {e.Message}");
        }
    }

    private static async Task<int> ReadFullyAsync(Socket socket, byte[] buffer, CancellationToken token)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = await socket.ReceiveAsync(buffer.AsMemory(total), SocketFlags.None, token).ConfigureAwait(false);
            if (n == 0)
                break;
            total += n;
        }
        return total;
    }

    private async Task DispatchLoopAsync()
    {
        await _firstSubscriber.Task.ConfigureAwait(false);
        await foreach (string link in _links.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            Action<string>? handlers;
            lock (_gate)
                handlers = _linkReceived;
            if (handlers is null)
                continue;
            foreach (Action<string> handler in handlers.GetInvocationList().Cast<Action<string>>())
            {
                try
                {
                    handler(link);
                }
                catch (Exception e)
                {
                    Report($"A LinkReceived handler failed: {e.GetType().Name}: {e.Message}");
                }
            }
        }
    }

    private void Report(string text)
    {
        try
        {
            Diagnostic?.Invoke(text);
        }
        catch
        {
            // A failing log handler must not take the listener down.
        }
    }

    private static void ReleaseLock(SafeFileHandle handle)
    {
        // Our own open of the file: unlocking it never touches a lock another open holds.
        UnixNative.Unlock(handle);
        handle.Dispose();
    }

    private static bool SomeoneListens(string socketPath)
    {
        using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static void RemoveStaleSocket(string socketPath)
    {
        var status = UnixNative.LStat(socketPath);
        if (status is null)
            return;
        if (status.Value.FileType == UnixNative.SIfDir)
            throw new IOException($"Cannot listen on '{socketPath}': a directory is in the way.");
        File.Delete(socketPath);
    }

    private static void CheckSocketPathLength(string socketPath)
    {
        // sun_path holds 108 bytes including the terminating zero.
        int bytes = Encoding.UTF8.GetByteCount(socketPath);
        if (bytes > 107)
            throw new IOException($"The socket path '{socketPath}' is {bytes} bytes long; Unix sockets allow at most 107.");
    }

    private static void ValidateAppName(string appName)
    {
        ArgumentException.ThrowIfNullOrEmpty(appName);
        if (appName is "." or ".." || appName.IndexOfAny(['/', '\0']) >= 0)
            throw new ArgumentException($"'{appName}' cannot be used as a folder name.", nameof(appName));
    }
}
