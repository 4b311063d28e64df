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

    /// <summary>The collector of one host (one run of the app): its address and its queue.</summary>
    private sealed class State
    {
        public readonly object Gate = new();
        public readonly Queue<(string Sdk, string Url, string Json)> Items = new();
        public TaskCompletionSource Idle = Completed();
        public bool Running;
        public bool OverflowReported;
        public Uri? Address;
    }

    private static readonly HostLocal<State> S = new(() => new State());

    /// <summary>
    /// The collector's base address (scheme, host, port and an optional path), for example
    /// "http://127.0.0.1:8787". Null or empty turns uploads off. An address that is not an absolute
    /// http or https address is refused with a log line and turns uploads off.
    /// </summary>
    public static string? Address
    {
        get
        {
            if (S.ValueOrNull is not { } s) return null;
            lock (s.Gate) return s.Address?.ToString();
        }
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
            var s = S.Value;
            lock (s.Gate) s.Address = parsed;
        }
    }

    /// <summary>Records queued or being sent now.</summary>
    public static int Pending
    {
        get
        {
            if (S.ValueOrNull is not { } s) return 0;
            lock (s.Gate) return s.Items.Count + (s.Running ? 1 : 0);
        }
    }

    /// <summary>Completes once every record queued so far has been sent or has failed.</summary>
    public static Task WhenIdleAsync()
    {
        if (S.ValueOrNull is not { } s) return Task.CompletedTask;
        lock (s.Gate) return s.Running ? s.Idle.Task : Task.CompletedTask;
    }

    /// <summary>Queues one record for upload; does nothing while no address is set.</summary>
    internal static void Send(string sdk, string json)
    {
        if (S.ValueOrNull is not { } s) return;
        lock (s.Gate)
        {
            if (s.Address == null) return;
            var url = s.Address.ToString().TrimEnd('/') + "/collect/" + sdk;
            if (s.Items.Count >= Capacity)
            {
                s.Items.Dequeue();
                if (!s.OverflowReported)
                {
                    s.OverflowReported = true;
                    Log.Error($"SDK collector: more than {Capacity} records wait for upload; the oldest are not uploaded (they stay in the local files).");
                }
            }
            s.Items.Enqueue((sdk, url, json));
            if (s.Running) return;
            s.Running = true;
            if (s.Idle.Task.IsCompleted) s.Idle = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        Task.Run(() => DrainAsync(s));
    }

    private static async Task DrainAsync(State s)
    {
        while (true)
        {
            (string Sdk, string Url, string Json) item;
            TaskCompletionSource? idle = null;
            lock (s.Gate)
            {
                if (!s.Items.TryDequeue(out item))
                {
                    s.Running = false;
                    s.OverflowReported = false;
                    idle = s.Idle;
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
}
