namespace DevServer;

/// <summary>Learns how a recorded request ended, for the recording middleware of each endpoint group.</summary>
internal static class Recording
{
    /// <summary>
    /// Runs the rest of the pipeline, then calls <paramref name="finished"/> with the status
    /// answered, or null when the connection was aborted without a complete answer (a drop or
    /// hang fault, a client that left).
    /// </summary>
    public static async Task RunAsync(HttpContext context, RequestDelegate next, Action<int?> finished)
    {
        try
        {
            await next(context);
        }
        catch
        {
            // Kestrel answers an unhandled error with 500 when nothing was sent yet.
            finished(context.Response.HasStarted ? null : StatusCodes.Status500InternalServerError);
            throw;
        }
        finished(context.RequestAborted.IsCancellationRequested || context.Items.ContainsKey(AbortedKey) ? null : context.Response.StatusCode);
    }

    /// <summary>
    /// Aborts the request's connection and marks it as answered by nothing. Kestrel signals
    /// <see cref="HttpContext.RequestAborted"/> for an abort from the server side only later, on
    /// another thread, so the mark is what tells <see cref="RunAsync"/>.
    /// </summary>
    public static void Abort(HttpContext context)
    {
        context.Items[AbortedKey] = true;
        context.Abort();
    }

    private static readonly object AbortedKey = new();
}
