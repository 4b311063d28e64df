using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace ShellBench;

/// <summary>
/// The development server's request log with arrival times: a logging provider that reads the
/// host's "request starting" events, taken on the server's thread as each request head has been
/// read. Times are <see cref="Stopwatch"/> timestamps, comparable with the rest of the benchmark.
/// </summary>
internal sealed class RequestClock : ILoggerProvider
{
    private const string HostingCategory = "Microsoft.AspNetCore.Hosting.Diagnostics";
    private const int RequestStartingEvent = 1;

    public readonly record struct Arrival(string Path, string Query, long At);

    private readonly object _gate = new();
    private readonly List<Arrival> _arrivals = new();

    public ILogger CreateLogger(string categoryName) =>
        categoryName == HostingCategory ? new Tap(this) : Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    public void Dispose() { }

    public int Count
    {
        get { lock (_gate) return _arrivals.Count; }
    }

    /// <summary>The first request at or after <paramref name="since"/> that matches, waiting for it up to <paramref name="timeout"/>.</summary>
    public async Task<Arrival> WaitAsync(Func<Arrival, bool> match, long since, TimeSpan timeout, string what, Func<string?>? gaveUp = null)
    {
        var end = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            lock (_gate)
            {
                foreach (var a in _arrivals)
                    if (a.At >= since && match(a)) return a;
            }
            if (Stopwatch.GetTimestamp() > end) throw new TimeoutException($"no request for {what} within {timeout.TotalSeconds:F0} s");
            if (gaveUp?.Invoke() is { } reason) throw new InvalidOperationException($"no request for {what}: {reason}");
            await Task.Delay(5).ConfigureAwait(false);
        }
    }

    /// <summary>The requests that arrived at or after <paramref name="since"/>, in order.</summary>
    public List<Arrival> Since(long since)
    {
        lock (_gate) return _arrivals.Where(a => a.At >= since).ToList();
    }

    private void Add(Arrival a)
    {
        lock (_gate) _arrivals.Add(a);
    }

    private sealed class Tap(RequestClock owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (eventId.Id != RequestStartingEvent || state is not IReadOnlyList<KeyValuePair<string, object?>> fields) return;
            var at = Stopwatch.GetTimestamp();
            string path = "", query = "";
            foreach (var (key, value) in fields)
            {
                if (key == "Path") path = value?.ToString() ?? "";
                else if (key == "QueryString") query = value?.ToString() ?? "";
            }
            owner.Add(new Arrival(path, query, at));
        }
    }
}
