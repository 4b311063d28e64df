using Tmds.DBus.Protocol;

namespace Platform.Desktop;

/// <summary>One pattern of a file filter: a shell glob ("*.png") or a MIME type ("image/*").</summary>
public readonly record struct FilePattern(bool IsMime, string Pattern);

/// <summary>A named set of patterns the chooser offers (the portal's filter).</summary>
public sealed record FileFilter(string Name, IReadOnlyList<FilePattern> Patterns);

/// <summary>What the page asked for: a title, one file or several, and the filters its <c>accept</c> makes.</summary>
/// <param name="ParentWindow">The window the chooser belongs to, as the portal names it ("x11:1e00004"), or empty.</param>
public sealed record FileChooserRequest(string Title, bool Multiple, IReadOnlyList<FileFilter> Filters, string ParentWindow = "");

public enum FileChooserOutcome
{
    /// <summary>The player chose <see cref="FileChooserResult.Paths"/>.</summary>
    Chosen,

    /// <summary>The player closed the chooser without choosing.</summary>
    Cancelled,

    /// <summary>The chooser could not be shown or ended in an error; <see cref="FileChooserResult.Reason"/> says why.</summary>
    Failed,
}

/// <summary>The outcome of a file chooser: local paths for <see cref="FileChooserOutcome.Chosen"/>.</summary>
public sealed record FileChooserResult(FileChooserOutcome Outcome, IReadOnlyList<string> Paths, string? Reason = null)
{
    public static readonly FileChooserResult Cancelled = new(FileChooserOutcome.Cancelled, []);
}

/// <summary>
/// The desktop's file chooser through the XDG desktop portal (org.freedesktop.portal.FileChooser
/// on the session bus): <see cref="OpenFileAsync"/> calls OpenFile with a request token of its
/// own, having subscribed to the Response signal of that token's Request object first (so an
/// answer that comes at once is not missed), and waits for the response: 0 with the chosen
/// files' URIs, 1 cancelled, anything else a failure. Cancelling the call closes the chooser
/// (Request.Close). Only local files (file: URIs) are handed on.
/// </summary>
public sealed class PortalFileChooser : IDisposable
{
    public const string ServiceName = "org.freedesktop.portal.Desktop";
    public const string ObjectPath = "/org/freedesktop/portal/desktop";
    public const string Interface = "org.freedesktop.portal.FileChooser";
    public const string RequestInterface = "org.freedesktop.portal.Request";

    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(3);
    private readonly DBusConnection _connection;
    private readonly TimeSpan _callTimeout;
    private int _serial;

    private PortalFileChooser(DBusConnection connection, uint version, TimeSpan callTimeout)
    {
        _connection = connection;
        Version = version;
        _callTimeout = callTimeout;
    }

    /// <summary>The portal's FileChooser interface version.</summary>
    public uint Version { get; }

    /// <summary>
    /// Connects to the session bus (<paramref name="busAddress"/>, else the environment's) and
    /// checks that a portal with a FileChooser answers; null when none does.
    /// </summary>
    public static async Task<PortalFileChooser?> ConnectAsync(string? busAddress = null, TimeSpan? timeout = null)
    {
        var wait = timeout ?? DefaultTimeout;
        var connection = await SessionBus.TryConnectAsync(busAddress, wait).ConfigureAwait(false);
        if (connection is null)
            return null;
        try
        {
            if (!await SessionBus.IsAvailableAsync(connection, ServiceName, wait).ConfigureAwait(false))
            {
                connection.Dispose();
                return null;
            }
            var version = await GetVersionAsync(connection).WaitAsync(wait * 3).ConfigureAwait(false);
            return new PortalFileChooser(connection, version, wait);
        }
        catch (Exception)
        {
            // No FileChooser behind the name, an error answer or silence: no usable portal.
            connection.Dispose();
            return null;
        }
    }

    /// <summary>Shows the chooser and waits for the player; <paramref name="ct"/> closes it unanswered.</summary>
    public async Task<FileChooserResult> OpenFileAsync(FileChooserRequest request, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        var token = "tarne" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" +
                    Interlocked.Increment(ref _serial).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var expected = RequestPath(_connection.UniqueName ?? "", token);
        var response = new TaskCompletionSource<(uint Code, string[] Uris)>(TaskCreationOptions.RunContinuationsAsynchronously);
        IDisposable? watch = null;
        IDisposable? lateWatch = null;
        try
        {
            watch = await WatchResponseAsync(expected, response).WaitAsync(_callTimeout, ct).ConfigureAwait(false);
            var handle = await DBusCalls.CallAsync("file chooser portal", "OpenFile", CallOpenFileAsync(request, token), _callTimeout).ConfigureAwait(false);
            // Portals before version 0.9 made up their own path; its Response may then come there.
            if (handle != expected)
                lateWatch = await WatchResponseAsync(handle, response).WaitAsync(_callTimeout, ct).ConfigureAwait(false);
            (uint Code, string[] Uris) answer;
            try
            {
                answer = await response.Task.WaitAsync(ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                CloseRequest(handle);
                throw;
            }
            return answer.Code switch
            {
                0 => new FileChooserResult(FileChooserOutcome.Chosen, LocalPaths(answer.Uris)),
                1 => FileChooserResult.Cancelled,
                _ => new FileChooserResult(FileChooserOutcome.Failed, [], $"The file chooser portal ended the request with response {answer.Code}."),
            };
        }
        catch (DesktopServiceException e)
        {
            return new FileChooserResult(FileChooserOutcome.Failed, [], e.Message);
        }
        catch (TimeoutException)
        {
            return new FileChooserResult(FileChooserOutcome.Failed, [], "The session bus did not take the Response subscription in time.");
        }
        finally
        {
            watch?.Dispose();
            lateWatch?.Dispose();
        }
    }

    /// <summary>The Request object the portal makes for <paramref name="token"/>: the sender's unique name without ':' and with '.' as '_'.</summary>
    internal static string RequestPath(string uniqueName, string token)
        => $"/org/freedesktop/portal/desktop/request/{uniqueName.TrimStart(':').Replace('.', '_')}/{token}";

    /// <summary>The local paths of file: URIs; any other URI (a remote location) is left out.</summary>
    internal static IReadOnlyList<string> LocalPaths(IEnumerable<string> uris)
    {
        var paths = new List<string>();
        foreach (var uri in uris)
        {
            if (Uri.TryCreate(uri, UriKind.Absolute, out var parsed) && parsed.IsFile && parsed.IsAbsoluteUri && string.IsNullOrEmpty(parsed.Host))
                paths.Add(parsed.LocalPath);
        }
        return paths;
    }

    private Task<IDisposable> WatchResponseAsync(string path, TaskCompletionSource<(uint, string[])> response) =>
        _connection.WatchSignalAsync(
            sender: ServiceName, path: path, @interface: RequestInterface, signal: "Response",
            reader: static (Message m, object? _) =>
            {
                var r = m.GetBodyReader();
                var code = r.ReadUInt32();
                var results = r.ReadDictionaryOfStringToVariantValue();
                var uris = results.TryGetValue("uris", out var value) && value.Type == VariantValueType.Array
                    ? value.GetArray<string>()
                    : [];
                return (code, uris);
            },
            handler: (Notification<(uint, string[])> n) =>
            {
                if (n.HasValue) response.TrySetResult(n.Value);
                else if (n.IsCompletion && n.CompletionReason is { } e) response.TrySetException(new DesktopServiceException($"The file chooser portal's answer could not be read: {e.Message}", e));
            },
            flags: ObserverFlags.None, emitOnCapturedContext: false, state: null).AsTask();

    private Task<string> CallOpenFileAsync(FileChooserRequest request, string token)
    {
        var writer = _connection.GetMessageWriter();
        try
        {
            return CallOpenFileAsync(ref writer, request, token);
        }
        finally
        {
            writer.Dispose();
        }
    }

    private Task<string> CallOpenFileAsync(ref MessageWriter writer, FileChooserRequest request, string token)
    {
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: Interface,
            member: "OpenFile", signature: "ssa{sv}", flags: MessageFlags.None);
        writer.WriteString(request.ParentWindow);
        writer.WriteString(request.Title);
        var options = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("handle_token");
        writer.WriteVariantString(token);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("modal");
        writer.WriteVariantBool(true);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("multiple");
        writer.WriteVariantBool(request.Multiple);
        if (request.Filters.Count > 0)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("filters");
            writer.WriteSignature("a(sa(us))");
            var all = writer.WriteArrayStart(DBusType.Struct);
            foreach (var filter in request.Filters)
                WriteFilter(ref writer, filter);
            writer.WriteArrayEnd(all);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("current_filter");
            writer.WriteSignature("(sa(us))");
            WriteFilter(ref writer, request.Filters[0]);
        }
        writer.WriteDictionaryEnd(options);
        return _connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString(), null);
    }

    private static void WriteFilter(ref MessageWriter writer, FileFilter filter)
    {
        writer.WriteStructureStart();
        writer.WriteString(filter.Name);
        var patterns = writer.WriteArrayStart(DBusType.Struct);
        foreach (var p in filter.Patterns)
        {
            writer.WriteStructureStart();
            writer.WriteUInt32(p.IsMime ? 1u : 0u);
            writer.WriteString(p.Pattern);
        }
        writer.WriteArrayEnd(patterns);
    }

    private void CloseRequest(string path)
    {
        try
        {
            using var writer = _connection.GetMessageWriter();
            writer.WriteMethodCallHeader(destination: ServiceName, path: path, @interface: RequestInterface,
                member: "Close", signature: null, flags: MessageFlags.NoReplyExpected);
            _connection.TrySendMessage(writer.CreateMessage());
        }
        catch (Exception)
        {
            // The connection is gone: the portal closes the request with it.
        }
    }

    private static Task<uint> GetVersionAsync(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: "org.freedesktop.DBus.Properties",
            member: "Get", signature: "ss", flags: MessageFlags.None);
        writer.WriteString(Interface);
        writer.WriteString("version");
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadVariantValue().GetUInt32(), null);
    }

    public void Dispose() => _connection.Dispose();
}
