using Engine;

namespace Platform.Sdk;

/// <summary>
/// Optional upload of what the SDK stand-ins record (analytics events, attribution events, crash
/// reports) to an operator collector: each record is POSTed as one JSON line to
/// "&lt;address&gt;/collect/&lt;sdk&gt;". The record is always written to its local file first; the upload
/// runs in the background, one record at a time in the order recorded, and a failed upload is
/// logged and not retried (the local file still holds the record). Off while no address is set.
/// </summary>
public static class SdkCollector
{
    /// <summary>Records waiting beyond this are dropped from the upload (oldest first), never from the local files.</summary>
    public const int Capacity = 10_000;

    private static readonly object Gate = new();
    private static readonly Queue<(string Sdk, string Url, string Json)> Items = new();
    private static TaskCompletionSource _idle = Completed();
    private static bool _running;
    private static bool _overflowReported;
    private static Uri? _address;

    /// <summary>
    /// The collector's base address (scheme, host, port and an optional path), for example
    /// "http://127.0.0.1:8787". Null or empty turns uploads off. An address that is not an absolute
    /// http or https address is refused with a log line and turns uploads off.
    /// </summary>
    public static string? Address
    {
        get { lock (Gate) return _address?.ToString(); }
        set
        {
            Uri? parsed = null;
            if (!string.IsNullOrWhiteSpace(value))
            {
                if (Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
                    parsed = uri;
                else
                    Log.Error("SDK collector: the address is not an absolute http or https address; uploads are off.");
            }
            lock (Gate) _address = parsed;
        }
    }

    /// <summary>Records queued or being sent now.</summary>
    public static int Pending
    {
        get { lock (Gate) return Items.Count + (_running ? 1 : 0); }
    }

    /// <summary>Completes once every record queued so far has been sent or has failed.</summary>
    public static Task WhenIdleAsync()
    {
        lock (Gate) return _running ? _idle.Task : Task.CompletedTask;
    }

    /// <summary>Queues one record for upload; does nothing while no address is set.</summary>
    internal static void Send(string sdk, string json)
    {
        lock (Gate)
        {
            if (_address == null) return;
            var url = _address.ToString().TrimEnd('/') + "/collect/" + sdk;
            if (Items.Count >= Capacity)
            {
                Items.Dequeue();
                if (!_overflowReported)
                {
                    _overflowReported = true;
                    Log.Error($"SDK collector: more than {Capacity} records wait for upload; the oldest are not uploaded (they stay in the local files).");
                }
            }
            Items.Enqueue((sdk, url, json));
            if (_running) return;
            _running = true;
            if (_idle.Task.IsCompleted) _idle = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        Task.Run(DrainAsync);
    }

    private static async Task DrainAsync()
    {
        while (true)
        {
            (string Sdk, string Url, string Json) item;
            TaskCompletionSource? idle = null;
            lock (Gate)
            {
                if (!Items.TryDequeue(out item))
                {
                    _running = false;
                    _overflowReported = false;
                    idle = _idle;
                }
            }
            if (idle != null)
            {
                idle.TrySetResult();
                return;
            }
            try
            {
                await SendOneAsync(item.Sdk, item.Url, item.Json).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Error($"SDK collector: the {item.Sdk} record could not be sent to {Shown(item.Url)}: {e.Message}");
            }
        }
    }

    private static async Task SendOneAsync(string sdk, string url, string json)
    {
        using var request = WebRequest.Post(url, SdkStorage.Utf8.GetBytes(json));
        request.SetRequestHeader("Content-Type", "application/json");
        request.Timeout = TimeSpan.FromSeconds(30);
        await request.SendAsync().ConfigureAwait(false);
        if (request.result != WebRequestResult.Success)
            Log.Error($"SDK collector: the {sdk} record could not be sent to {Shown(url)}: {request.error}");
    }

    /// <summary>The address without its query, which a deployment might use for a key.</summary>
    private static string Shown(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Path) : "the collector";

    private static TaskCompletionSource Completed()
    {
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        t.SetResult();
        return t;
    }

    /// <summary>Turns uploads off and forgets queued records (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _address = null;
            Items.Clear();
        }
    }
}
