using Microsoft.AspNetCore.Http.Features;

namespace DevServer.Wire;

/// <summary>
/// Gives each request the header fields in the order the client sent them. Installed first in the
/// pipeline: every request of a connection must take its head from the connection's queue, or
/// the later requests would be matched with the wrong heads.
/// </summary>
internal static class ArrivalHeaders
{
    public static IApplicationBuilder UseArrivalHeaders(this IApplicationBuilder app) => app.Use(next => context =>
    {
        var queue = RequestHeadTap.QueueOf(context.Features);
        var rawTarget = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? string.Empty;
        var head = queue?.TakeFor(context.Request.Method, rawTarget);
        context.Features.Set(new ArrivalHeadersFeature(head?.Headers));
        return next(context);
    });

    /// <summary>The header fields in arrival order, or null when the order is not known for this request.</summary>
    public static IReadOnlyList<HeaderField>? Of(HttpContext context) => context.Features.Get<ArrivalHeadersFeature>()?.Headers;

    private sealed record ArrivalHeadersFeature(IReadOnlyList<HeaderField>? Headers);
}
