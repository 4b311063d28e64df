namespace DevServer.Faults;

/// <summary>
/// Endpoint metadata for the server's own control and inspection endpoints (the fault controls,
/// the lists of received requests): faults never apply to them, so a fault on "/" or "/token"
/// cannot lock a test out of the controls it needs to undo it.
/// </summary>
public sealed class FaultExempt
{
    public static readonly FaultExempt Instance = new();

    /// <summary>Paths under this prefix are never faulted, whether or not an endpoint matched.</summary>
    public const string ControlPathPrefix = "/_dev/";

    private FaultExempt()
    {
    }

    public static bool Applies(HttpContext context) =>
        context.Request.Path.StartsWithSegments(ControlPathPrefix.TrimEnd('/'), StringComparison.Ordinal)
        || context.GetEndpoint()?.Metadata.GetMetadata<FaultExempt>() is not null;
}

public static class FaultExemptExtensions
{
    /// <summary>Marks an endpoint as one that faults never apply to.</summary>
    public static TBuilder ExemptFromFaults<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(FaultExempt.Instance);
}
