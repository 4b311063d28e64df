/*
 * Lets a request through, delays it, answers it in place of the endpoint, or aborts it.
 * InvokeAsync passes exempt requests on, then takes a rule from the shared FaultRegistry, sits out
 * its waits, and only then acts on the rule's kind. Canned answers go out through WriteAsync and
 * end the request there, since next runs only for exempt, unfaulted and slow requests.
 */
using System.Text;

namespace DevServer.Faults;

/// <summary>
/// Applies the <see cref="FaultRegistry"/>'s faults to requests before they reach the endpoints
/// and the static files. Waits end early, with the connection aborted, when the client goes away
/// or the server stops, so a slow or hanging fault never holds up shutdown.
/// </summary>
internal sealed class FaultMiddleware(RequestDelegate next, FaultRegistry faults, IHostApplicationLifetime lifetime, ILogger<FaultMiddleware> logger)
{
    internal const string MalformedBody = "<!doctype html><title>Service Unavailable</title>this is not JSON";
    internal const string EmptyApiBody = """{"body":{"dir":"","ver":"","api":""}}""";

    public async Task InvokeAsync(HttpContext context)
    {
        // Checked before Take, which counts the request, so exempt requests never use up a fault's
        // remaining count.
        if (FaultExempt.Applies(context))
        {
            await next(context);
            return;
        }
        // Spends one use at once, even if the client leaves during the wait. With a count of 1 the
        // returned rule has Remaining 0 and is already out of the registry.
        var fault = faults.Take(context.Request.Path.Value ?? "/");
        if (fault is null)
        {
            await next(context);
            return;
        }

        logger.LogInformation("Fault {Kind} (delay {Delay} ms) applied to {Method} {Path}",
            fault.Kind.ToName(), (long)fault.Delay.TotalMilliseconds, context.Request.Method, context.Request.Path);

        using var giveUp = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
        // Only the waits are inside the try, so a cancellation thrown by next in the slow case is
        // not caught here.
        try
        {
            if (fault.Delay > TimeSpan.Zero) await Task.Delay(fault.Delay, giveUp.Token);
            // This wait ends only by cancellation, so Hang leaves through the catch and needs no
            // case in the switch.
            if (fault.Kind == FaultKind.Hang) await Task.Delay(Timeout.Infinite, giveUp.Token);
        }
        catch (OperationCanceledException)
        {
            Recording.Abort(context);
            return;
        }

        switch (fault.Kind)
        {
            case FaultKind.Slow:
                await next(context);
                break;
            case FaultKind.NotFound:
                await WriteAsync(context, StatusCodes.Status404NotFound, "text/plain; charset=utf-8", "Not Found (fault)\n");
                break;
            case FaultKind.ServerError:
                await WriteAsync(context, StatusCodes.Status500InternalServerError, "text/plain; charset=utf-8", "Internal Server Error (fault)\n");
                break;
            case FaultKind.Malformed:
                await WriteAsync(context, StatusCodes.Status200OK, "application/json", MalformedBody);
                break;
            case FaultKind.Empty:
                await WriteAsync(context, StatusCodes.Status200OK, "application/json", "{}");
                break;
            case FaultKind.EmptyApi:
                await WriteAsync(context, StatusCodes.Status200OK, "application/json", EmptyApiBody);
                break;
            case FaultKind.Drop:
                Recording.Abort(context);
                break;
        }
    }

    private static Task WriteAsync(HttpContext context, int status, string contentType, string body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        context.Response.Headers.CacheControl = "no-cache";
        var bytes = Encoding.UTF8.GetBytes(body);
        // Counts encoded bytes, not characters, and must be set before the write below starts the
        // response.
        context.Response.ContentLength = bytes.Length;
        return context.Response.Body.WriteAsync(bytes).AsTask();
    }
}
