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
/// UTF-8 (1 to <see cref="MaxMessageBytes"/>). The primary answers with one byte: <see cref="AckByte"/>
/// once the link is queued for delivery; <see cref="RefusedByte"/> when <see cref="Screen"/> refuses
/// the link or <see cref="MaxPendingLinks"/> links already wait; <see cref="TakeOverByte"/> when
/// this instance is <see cref="HandingOver"/> and the sender should start in its place. Anything
/// else (too long, empty, not UTF-8, cut short, silent for <see cref="ClientReadTimeout"/>) is
/// dropped and the connection closed without an answer.
/// </para>
/// <para>
/// The socket is reachable by every process of the user, so the primary trusts no message: it
/// checks each as the sending side does (size, text, <see cref="Screen"/>), serves at most
/// <see cref="MaxConcurrentClients"/> connections at a time and keeps at most
/// <see cref="MaxPendingLinks"/> links, so a flood costs a bounded amount of memory and the
/// receiver takes links at its own pace (<see cref="TakeLinks"/>). Each kind of dropped or refused
/// message is reported through <see cref="Diagnostic"/> once, then counted: one summary line per
/// kind and <see cref="ReportWindow"/>, never a line per message.
/// </para>
/// </summary>
public sealed class SingleInstance : IDisposable
{
    /// <summary>What the running instance answered a forwarded link.</summary>
    public enum ForwardResult
    {
        /// <summary>It took the link (it will deliver it once).</summary>
        Taken,
        /// <summary>It refused the link: not one it takes, or too many wait.</summary>
        Refused,
        /// <summary>It is leaving: this start should take its place.</summary>
        TakeOver,
        /// <summary>No instance answered, or the folder is not private.</summary>
        NoAnswer,
    }

    public const string SocketFileName = "instance.sock";
    public const string LockFileName = "instance.lock";
    public const int MaxMessageBytes = 64 * 1024;
    public const byte AckByte = 0x06;

    /// <summary>The answer to a well-formed message that is not taken: refused by <see cref="Screen"/>, or too many links wait.</summary>
    public const byte RefusedByte = 0x15;

    /// <summary>The answer of an instance that is leaving (<see cref="HandingOver"/>): the sender should start in its place.</summary>
    public const byte TakeOverByte = 0x0E;

    /// <summary>The most links that wait for the receiver at one time; a message beyond them is refused.</summary>
    public const int MaxPendingLinks = 64;

    /// <summary>The most connections served at one time; further ones wait in the socket's backlog.</summary>
    public const int MaxConcurrentClients = 8;

    /// <summary>After the first report of a kind of dropped message, further ones are counted for this long and summed up in one line.</summary>
    public static readonly TimeSpan ReportWindow = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The message of a start that has no link: it asks the running instance to come to the front.
    /// A single NUL character, which no link holds; it arrives through <see cref="LinkReceived"/> like a link.
    /// </summary>
    public const string ActivationMessage = "\0";


    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly SafeFileHandle? _lockHandle;
    private readonly Socket? _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Channel<string> _links = Channel.CreateBounded<string>(new BoundedChannelOptions(MaxPendingLinks) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly SemaphoreSlim _slots = new(MaxConcurrentClients, MaxConcurrentClients);
    private readonly DropTally _tally;
    private int _handOverAnnounced;
    private volatile bool _handingOver;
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
        _tally = new DropTally(Report);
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
    /// Checks a received link before it is taken, as the sending side checks its own: null takes it,
    /// a text refuses it (the text names the kind of refusal in the report, so keep it short and
    /// free of the link). <see cref="ActivationMessage"/> is not screened. Read as each message arrives.
    /// </summary>
    public Func<string, string?>? Screen { get; set; }

    /// <summary>
    /// While true, every well-formed message is answered with <see cref="TakeOverByte"/> instead of
    /// being taken, and <see cref="HandOverRequested"/> is raised (once): this instance cannot serve
    /// the player any more and leaves the next start to do so.
    /// </summary>
    public bool HandingOver
    {
        get => _handingOver;
        set => _handingOver = value;
    }

    /// <summary>Raised on a background thread, once, when a later start has been told to take over; the owner should end this instance.</summary>
    public event Action? HandOverRequested;

    /// <summary>
    /// Takes at most <paramref name="max"/> waiting links and hands each to <paramref name="deliver"/>,
    /// on the calling thread, in the order they arrived; returns how many. The pull road, instead of
    /// <see cref="LinkReceived"/>: called once a frame on the main thread, it bounds what one frame handles.
    /// </summary>
    public int TakeLinks(int max, Action<string> deliver)
    {
        int taken = 0;
        while (taken < max && _links.Reader.TryRead(out string? link))
        {
            taken++;
            deliver(link);
        }
        return taken;
    }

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
        => await ForwardAsync(runtimeDir, appName, link, timeout).ConfigureAwait(false) == ForwardResult.Taken;

    /// <summary>
    /// Sends <paramref name="link"/> to the running instance and says what it answered:
    /// <see cref="ForwardResult.TakeOver"/> when the running instance is leaving and this start should take its place.
    /// </summary>
    public static ForwardResult Forward(string? runtimeDir, string appName, string link, TimeSpan timeout)
        => ForwardAsync(runtimeDir, appName, link, timeout).GetAwaiter().GetResult();

    /// <inheritdoc cref="Forward"/>
    public static async Task<ForwardResult> ForwardAsync(string? runtimeDir, string appName, string link, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(link);
        string folder = ResolveFolder(runtimeDir, appName);
        if (!PrivateFolder.IsPrivate(folder))
            return ForwardResult.NoAnswer;

        byte[] payload;
        try
        {
            payload = StrictUtf8.GetBytes(link);
        }
        catch (EncoderFallbackException)
        {
            return ForwardResult.Refused;
        }
        if (payload.Length == 0 || payload.Length > MaxMessageBytes)
            return ForwardResult.Refused;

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
            return read != 1 ? ForwardResult.NoAnswer : ack[0] switch
            {
                AckByte => ForwardResult.Taken,
                TakeOverByte => ForwardResult.TakeOver,
                RefusedByte => ForwardResult.Refused,
                _ => ForwardResult.NoAnswer,
            };
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException or ArgumentOutOfRangeException)
        {
            return ForwardResult.NoAnswer;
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
        _tally.Dispose();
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
                // A free slot first: a flood of connections waits in the backlog, not in memory.
                await _slots.WaitAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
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
                _slots.Release();
                if (token.IsCancellationRequested)
                    return;
                Report($"Accepting a connection failed: {e.Message}");
                continue;
            }
            // Each client gets its own task, so one that stalls cannot hold up the next.
            _ = Task.Run(async () =>
            {
                try { await ServeClientAsync(client, token).ConfigureAwait(false); }
                finally { _slots.Release(); }
            });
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
            if (await ReadLinkAsync(client, cts.Token).ConfigureAwait(false) is not { } message)
                return;
            var (link, length) = message;
            if (Answer(link, length, stopping) is not { } answer)
                return; // shutting down: no answer, the sender knows it was not taken
            await client.SendAsync(new[] { answer }, SocketFlags.None, cts.Token).ConfigureAwait(false);
            if (answer == TakeOverByte && Interlocked.Exchange(ref _handOverAnnounced, 1) == 0)
            {
                try { HandOverRequested?.Invoke(); }
                catch (Exception e) { Report($"A HandOverRequested handler failed: {e.GetType().Name}: {e.Message}"); }
            }
        }
        catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
        {
            _tally.Drop("silent", $"Dropped a connection that did not send a whole message within {readTimeout.TotalSeconds:0.#} s.");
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

    /// <summary>
    /// Reads one message: a 4-byte big-endian length, then that many bytes of UTF-8. Null when
    /// the client sent none (a probe) or a message that is dropped (cut short, too long, not UTF-8).
    /// </summary>
    private async Task<(string Link, uint Length)?> ReadLinkAsync(Socket client, CancellationToken token)
    {
        var header = new byte[4];
        int headerRead = await ReadFullyAsync(client, header, token).ConfigureAwait(false);
        if (headerRead == 0)
            return null; // a probe that connected and left
        if (headerRead < header.Length)
        {
            _tally.Drop("cut-header", $"Dropped a message: the connection closed after {headerRead} of 4 header bytes.");
            return null;
        }

        uint length = BinaryPrimitives.ReadUInt32BigEndian(header);
        if (length == 0 || length > MaxMessageBytes)
        {
            _tally.Drop("size", $"Dropped a message of {length} bytes: a link must be 1 to {MaxMessageBytes} bytes.");
            return null;
        }

        var payload = new byte[length];
        int read = await ReadFullyAsync(client, payload, token).ConfigureAwait(false);
        if (read < payload.Length)
        {
            _tally.Drop("cut", $"Dropped a message: the connection closed after {read} of {length} bytes.");
            return null;
        }

        try
        {
            return (StrictUtf8.GetString(payload), length);
        }
        catch (DecoderFallbackException)
        {
            _tally.Drop("utf8", $"Dropped a message of {length} bytes: it is not valid UTF-8.");
            return null;
        }
    }

    /// <summary>
    /// The byte that answers a link: taken over (a hand-over is under way), refused (by the
    /// screen, or the queue is full) or acknowledged (queued for the handlers). Null while the
    /// instance shuts down: the link is not taken and gets no answer.
    /// </summary>
    private byte? Answer(string link, uint length, CancellationToken stopping)
    {
        if (_handingOver)
            return TakeOverByte;
        if (link != ActivationMessage && Screen?.Invoke(link) is { } refusal)
        {
            _tally.Drop("screen:" + refusal, $"Refused a link of {length} bytes: {refusal}.");
            return RefusedByte;
        }
        if (_links.Writer.TryWrite(link))
            return AckByte;
        if (stopping.IsCancellationRequested)
            return null;
        _tally.Drop("busy", $"Refused a link: {MaxPendingLinks} links already wait to be handled.");
        return RefusedByte;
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

    /// <summary>
    /// Reports the first dropped message of each kind at once and counts the rest of that kind for
    /// <see cref="ReportWindow"/>; when the window ends, one line says how many more there were.
    /// </summary>
    private sealed class DropTally : IDisposable
    {
        private readonly Action<string> _report;
        private readonly object _gate = new();
        private readonly Dictionary<string, (DateTime Since, long More, string Text)> _kinds = new(StringComparer.Ordinal);
        private Timer? _timer;
        private bool _disposed;

        public DropTally(Action<string> report) => _report = report;

        public void Drop(string kind, string text)
        {
            var now = DateTime.UtcNow;
            List<string>? lines = null;
            lock (_gate)
            {
                if (_kinds.TryGetValue(kind, out var seen) && now - seen.Since < ReportWindow)
                {
                    _kinds[kind] = seen with { More = seen.More + 1 };
                    if (!_disposed) _timer ??= new Timer(_ => Flush(false), null, ReportWindow, ReportWindow);
                    return;
                }
                if (seen.More > 0) (lines ??= new()).Add(Summary(seen, now));
                _kinds[kind] = (now, 0, text);
            }
            if (lines != null) foreach (var line in lines) _report(line);
            _report(text);
        }

        private static string Summary((DateTime Since, long More, string Text) seen, DateTime now) =>
            $"{seen.More} more of the same in {Math.Max(1, Math.Ceiling((now - seen.Since).TotalSeconds)):0} s: {seen.Text}";

        private void Flush(bool all)
        {
            var now = DateTime.UtcNow;
            var lines = new List<string>();
            lock (_gate)
            {
                foreach (var (kind, seen) in _kinds.ToArray())
                {
                    if (!all && now - seen.Since < ReportWindow) continue;
                    if (seen.More > 0) lines.Add(Summary(seen, now));
                    _kinds.Remove(kind);
                }
                if (_kinds.Count == 0 || all)
                {
                    _timer?.Dispose();
                    _timer = null;
                }
            }
            foreach (var line in lines) _report(line);
        }

        public void Dispose()
        {
            lock (_gate) _disposed = true;
            Flush(true);
        }
    }
}
