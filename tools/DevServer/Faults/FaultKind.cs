namespace DevServer.Faults;

/// <summary>What a fault does to a request it applies to.</summary>
public enum FaultKind
{
    /// <summary>Waits the fault's delay, then lets the request be answered normally.</summary>
    Slow,
    /// <summary>Answers 404.</summary>
    NotFound,
    /// <summary>Answers 500.</summary>
    ServerError,
    /// <summary>Answers 200 with a JSON content type and a body that is not JSON.</summary>
    Malformed,
    /// <summary>Answers 200 with the JSON object {}.</summary>
    Empty,
    /// <summary>Answers 200 with a URL-request answer whose members are all empty.</summary>
    EmptyApi,
    /// <summary>Aborts the connection without an answer.</summary>
    Drop,
    /// <summary>Never answers; the connection is aborted when the server stops or the client gives up.</summary>
    Hang,
}

/// <summary>The names of <see cref="FaultKind"/> used on the control endpoint.</summary>
public static class FaultKindNames
{
    private static readonly (FaultKind Kind, string Name)[] Table =
    [
        (FaultKind.Slow, "slow"),
        (FaultKind.NotFound, "404"),
        (FaultKind.ServerError, "500"),
        (FaultKind.Malformed, "malformed"),
        (FaultKind.Empty, "empty"),
        (FaultKind.EmptyApi, "emptyapi"),
        (FaultKind.Drop, "drop"),
        (FaultKind.Hang, "hang"),
    ];

    public static IEnumerable<string> All => Table.Select(t => t.Name);

    public static string ToName(this FaultKind kind) => Table.First(t => t.Kind == kind).Name;

    /// <summary>Reads a kind name, ignoring letter case.</summary>
    public static bool TryParse(string? name, out FaultKind kind)
    {
        foreach (var (k, n) in Table)
        {
            if (!string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) continue;
            kind = k;
            return true;
        }
        kind = default;
        return false;
    }
}
