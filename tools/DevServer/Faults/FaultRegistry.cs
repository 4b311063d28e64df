namespace DevServer.Faults;

/// <summary>One fault as it stands: the path prefix it applies to, what it does, and how often.</summary>
/// <param name="Path">Requests whose path starts with this text (ordinal comparison) are faulted.</param>
/// <param name="Kind">What the fault does.</param>
/// <param name="Delay">Wait before the fault acts; for <see cref="FaultKind.Slow"/> the whole effect.</param>
/// <param name="Remaining">Requests it still applies to; null for every request until removed.</param>
/// <param name="Applied">Requests it has been applied to so far.</param>
public sealed record FaultRule(string Path, FaultKind Kind, TimeSpan Delay, int? Remaining, int Applied);

/// <summary>
/// The faults the server applies, keyed by path prefix. Setting a fault for a prefix that already
/// has one replaces it. A request gets the fault with the longest prefix of its path; a fault
/// with a count is removed after that many requests. Thread-safe.
/// </summary>
public sealed class FaultRegistry
{
    /// <summary>Delay of a <see cref="FaultKind.Slow"/> fault set without one.</summary>
    public static readonly TimeSpan DefaultSlowDelay = TimeSpan.FromSeconds(1);

    private readonly object _lock = new();
    private readonly Dictionary<string, FaultRule> _rules = new(StringComparer.Ordinal);

    /// <summary>Sets the fault for <paramref name="path"/>, replacing any fault set for the same prefix.</summary>
    /// <exception cref="ArgumentException">The path does not start with "/", the delay is negative or the count below 1.</exception>
    public FaultRule Set(string path, FaultKind kind, TimeSpan? delay = null, int? count = null)
    {
        if (string.IsNullOrEmpty(path) || path[0] != '/')
            throw new ArgumentException($"fault path must start with \"/\": \"{path}\"", nameof(path));
        if (delay < TimeSpan.Zero)
            throw new ArgumentException($"fault delay must not be negative: {delay}", nameof(delay));
        if (count < 1)
            throw new ArgumentException($"fault count must be at least 1: {count}", nameof(count));

        var rule = new FaultRule(path, kind, delay ?? (kind == FaultKind.Slow ? DefaultSlowDelay : TimeSpan.Zero), count, 0);
        lock (_lock) _rules[path] = rule;
        return rule;
    }

    /// <summary>Removes the fault set for exactly this prefix; false when there was none.</summary>
    public bool Remove(string path)
    {
        lock (_lock) return _rules.Remove(path);
    }

    public void Clear()
    {
        lock (_lock) _rules.Clear();
    }

    /// <summary>The faults now set, ordered by path.</summary>
    public IReadOnlyList<FaultRule> Rules
    {
        get
        {
            lock (_lock) return _rules.Values.OrderBy(r => r.Path, StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>
    /// The fault to apply to a request for <paramref name="requestPath"/>, counted as applied (and
    /// removed when that was its last request); null when none applies.
    /// </summary>
    public FaultRule? Take(string requestPath)
    {
        lock (_lock)
        {
            FaultRule? best = null;
            foreach (var rule in _rules.Values)
            {
                if (requestPath.StartsWith(rule.Path, StringComparison.Ordinal) && (best is null || rule.Path.Length > best.Path.Length))
                    best = rule;
            }
            if (best is null) return null;

            var taken = best with { Remaining = best.Remaining - 1, Applied = best.Applied + 1 };
            if (taken.Remaining == 0) _rules.Remove(best.Path);
            else _rules[best.Path] = taken;
            return taken;
        }
    }
}
