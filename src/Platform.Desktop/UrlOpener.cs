using System.ComponentModel;
using System.Diagnostics;
using System.Threading.Channels;

namespace Platform.Desktop;

public enum UrlOpenStatus
{
    /// <summary>The opener was started with the address; what it does with it is the desktop's business.</summary>
    Opened,
    /// <summary>The address is not one the app may hand to the system; nothing was started.</summary>
    Refused,
    /// <summary>The opener command is not installed.</summary>
    OpenerMissing,
    /// <summary>The opener exists but could not be started.</summary>
    Failed,
    /// <summary>The address waits in an <see cref="UrlOpenQueue"/> for the opener before it.</summary>
    Queued,
    /// <summary>An <see cref="UrlOpenQueue"/> was full; the address was dropped.</summary>
    Dropped,
}

/// <summary>The outcome of <see cref="UrlOpener.Open(string)"/>; <see cref="Reason"/> is a sentence for the log.</summary>
public sealed record UrlOpenResult(UrlOpenStatus Status, string? Reason)
{
    public bool Opened => Status == UrlOpenStatus.Opened;
}

/// <summary>
/// Hands a web or mail address to the desktop (<c>xdg-open</c>), which picks the browser or mail
/// program. Only absolute <c>http</c>, <c>https</c> and <c>mailto</c> addresses are passed on: a page
/// must not be able to make the system open local files, scripts or other schemes. The address
/// is one element of the argument list of a directly started process; no shell ever sees it.
/// Addresses with control or bidirectional-override characters (which can hide what the
/// address really is) and <c>mailto</c> addresses that ask the mail program to attach files are
/// refused. <see cref="Open(string)"/> does not wait for the opener; <see cref="UrlOpenQueue"/>
/// runs one opener at a time.
/// </summary>
public static class UrlOpener
{
    private static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    /// <summary>The desktop's opener, which <see cref="Open(string)"/> runs (looked up on PATH).</summary>
    public const string DefaultOpenerCommand = "xdg-open";

    /// <summary>Opens <paramref name="url"/> with <see cref="DefaultOpenerCommand"/>.</summary>
    public static UrlOpenResult Open(string? url) => Open(url, DefaultOpenerCommand);

    /// <summary>Opens <paramref name="url"/> with the given opener command, started as <c>opener url</c>.</summary>
    public static UrlOpenResult Open(string? url, string openerCommand)
    {
        ArgumentException.ThrowIfNullOrEmpty(openerCommand);
        string? refusal = Check(url, out string address);
        if (refusal is not null)
            return new UrlOpenResult(UrlOpenStatus.Refused, refusal);
        return Start(address, openerCommand, out _);
    }

    /// <summary>Starts <c>opener address</c> for a checked address; <paramref name="exited"/> completes when the opener has ended.</summary>
    internal static UrlOpenResult Start(string address, string openerCommand, out Task exited)
    {
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        exited = ended.Task;

        var start = new ProcessStartInfo(openerCommand)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(address);

        try
        {
            var process = new Process { StartInfo = start, EnableRaisingEvents = true };
            // Disposing on exit releases the handle once the runtime has reaped the child.
            process.Exited += (_, _) =>
            {
                ended.TrySetResult();
                process.Dispose();
            };
            if (!process.Start())
            {
                process.Dispose();
                ended.TrySetResult();
                return new UrlOpenResult(UrlOpenStatus.Failed, $"'{openerCommand}' did not start.");
            }
            return new UrlOpenResult(UrlOpenStatus.Opened, null);
        }
        catch (Win32Exception e) when (e.NativeErrorCode == 2)
        {
            ended.TrySetResult();
            return new UrlOpenResult(UrlOpenStatus.OpenerMissing,
                $"'{openerCommand}' was not found; install xdg-utils to open addresses outside the app.");
        }
        catch (Win32Exception e)
        {
            ended.TrySetResult();
            return new UrlOpenResult(UrlOpenStatus.Failed, $"'{openerCommand}' could not be started: {e.Message}");
        }
    }

    /// <summary>Null when <paramref name="url"/> may be opened (trimmed into <paramref name="address"/>), else why not.</summary>
    internal static string? Check(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(url))
            return "The address is empty.";
        address = url.Trim();
        if (address.Any(char.IsControl))
            return "The address contains control characters.";
        if (address.Any(IsBidiControl))
            return "The address contains bidirectional-override characters.";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !address.Contains(':'))
            return $"'{Shorten(address)}' is not an absolute address.";
        if (!AllowedSchemes.Contains(uri.Scheme))
            return $"Addresses of the scheme '{uri.Scheme}' are not opened; only http, https and mailto are.";
        // The scheme Uri saw must be the one the opener will see at the start of the text.
        if (!address.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
            return $"'{Shorten(address)}' is not an absolute address.";
        if (uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.Host))
            return $"'{Shorten(address)}' has no host.";
        if (uri.Scheme == "mailto" && address.Length <= "mailto:".Length)
            return "The mail address is empty.";
        if (uri.Scheme == "mailto" && AsksForAttachment(address))
            return "Mail addresses that ask to attach files are not opened.";
        return null;
    }

    private static bool IsBidiControl(char c) =>
        c is >= '\u202a' and <= '\u202e' or >= '\u2066' and <= '\u2069' or '\u200e' or '\u200f' or '\u061c';

    // Mail programs attach local files named by these parameters (Thunderbird, Evolution, KMail, ...).
    private static readonly string[] AttachmentParameters = ["attach", "attachment", "attachments"];

    private static bool AsksForAttachment(string address)
    {
        var query = address.IndexOf('?');
        if (query < 0) return false;
        foreach (var pair in address[(query + 1)..].Split('&', ';'))
        {
            var eq = pair.IndexOf('=');
            var rawName = eq < 0 ? pair : pair[..eq];
            string name;
            try { name = Uri.UnescapeDataString(rawName.Replace('+', ' ')).Trim(); }
            catch (UriFormatException) { return true; }
            if (AttachmentParameters.Contains(name, StringComparer.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "…";
}

/// <summary>
/// Opens addresses one at a time: one opener runs, at most <see cref="Capacity"/> addresses wait
/// behind it, and any further address is dropped (<see cref="UrlOpenStatus.Dropped"/>), so a page
/// that asks a thousand times starts a handful of processes, not a thousand. The next opener
/// starts when the last one has ended or, for an opener that stays (one that runs the browser in
/// the foreground), after <see cref="StayLimit"/>. Addresses are checked as by
/// <see cref="UrlOpener.Check"/> before they are queued. What became of a queued address is
/// reported through <see cref="Finished"/>, on the queue's worker thread.
/// </summary>
public sealed class UrlOpenQueue : IDisposable
{
    private readonly Channel<string> _waiting;
    private readonly Func<string> _opener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _worker;
    private int _running;

    /// <param name="opener">The opener command, read as each address is opened.</param>
    /// <param name="capacity">How many addresses may wait behind the running opener.</param>
    /// <param name="stayLimit">How long the queue waits for an opener to end before it starts the next; 10 s by default.</param>
    public UrlOpenQueue(Func<string> opener, int capacity = 4, TimeSpan? stayLimit = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 0);
        _opener = opener;
        Capacity = capacity;
        StayLimit = stayLimit ?? TimeSpan.FromSeconds(10);
        // The running address holds one place until its opener has ended, hence the one extra.
        _waiting = Channel.CreateBounded<string>(new BoundedChannelOptions(capacity + 1) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        _worker = Task.Run(WorkAsync);
    }

    public int Capacity { get; }
    public TimeSpan StayLimit { get; }

    /// <summary>Raised on the worker thread with each queued address and what its opener did.</summary>
    public event Action<string, UrlOpenResult>? Finished;

    /// <summary>Checks <paramref name="url"/> and queues it: Queued, Refused (with the reason) or Dropped.</summary>
    public UrlOpenResult Enqueue(string? url)
    {
        var refusal = UrlOpener.Check(url, out var address);
        if (refusal is not null) return new UrlOpenResult(UrlOpenStatus.Refused, refusal);
        lock (_waiting)
        {
            // One opener and Capacity waiting addresses; the channel holds them all until each is done.
            if (Volatile.Read(ref _running) + _waiting.Reader.Count >= Capacity + 1 || !_waiting.Writer.TryWrite(address))
                return new UrlOpenResult(UrlOpenStatus.Dropped,
                    $"{Capacity} addresses already wait for the one being opened; this one is dropped.");
        }
        return new UrlOpenResult(UrlOpenStatus.Queued, null);
    }

    private async Task WorkAsync()
    {
        try
        {
            while (await _waiting.Reader.WaitToReadAsync(_stop.Token).ConfigureAwait(false))
            {
                string address;
                lock (_waiting)
                {
                    if (!_waiting.Reader.TryRead(out address!)) continue;
                    Volatile.Write(ref _running, 1);
                }
                try
                {
                    var result = UrlOpener.Start(address, _opener(), out var exited);
                    try { Finished?.Invoke(address, result); } catch (Exception) { /* a faulty handler must not stop the queue */ }
                    try { await exited.WaitAsync(StayLimit, _stop.Token).ConfigureAwait(false); }
                    catch (TimeoutException) { }
                }
                finally
                {
                    Volatile.Write(ref _running, 0);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    public void Dispose()
    {
        _waiting.Writer.TryComplete();
        _stop.Cancel();
        try { _worker.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
