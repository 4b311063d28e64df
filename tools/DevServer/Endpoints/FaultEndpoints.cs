using System.Globalization;
using DevServer.Faults;

namespace DevServer.Endpoints;

/// <summary>
/// Control of the <see cref="FaultRegistry"/> over HTTP:
/// "POST /_dev/fault?path=&lt;prefix&gt;&amp;kind=&lt;kind&gt;&amp;ms=&lt;delay&gt;&amp;count=&lt;n&gt;" sets a fault (ms and
/// count optional), "GET /_dev/fault" lists them, "DELETE /_dev/fault" clears all of them
/// ("?path=&lt;prefix&gt;" removes one). These paths are for development only; they need no
/// protection of their own because the server binds nothing but 127.0.0.1, so only processes of
/// this machine reach them.
/// </summary>
public sealed class FaultEndpoints(FaultRegistry faults) : IEndpointGroup
{
    public const string PathText = FaultExempt.ControlPathPrefix + "fault";

    /// <summary>A fault as listed: the delay in whole milliseconds, the kind by its control name.</summary>
    public sealed record FaultView(string Path, string Kind, long Ms, int? Remaining, int Applied)
    {
        public static FaultView Of(FaultRule rule) =>
            new(rule.Path, rule.Kind.ToName(), (long)rule.Delay.TotalMilliseconds, rule.Remaining, rule.Applied);
    }

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet(PathText, context => Json.WriteAsync(context, StatusCodes.Status200OK, faults.Rules.Select(FaultView.Of)));
        endpoints.MapPost(PathText, SetAsync);
        endpoints.MapDelete(PathText, context =>
        {
            var path = context.Request.Query["path"].ToString();
            if (path.Length == 0) faults.Clear();
            else if (!faults.Remove(path)) return Json.WriteErrorAsync(context, StatusCodes.Status404NotFound, $"no fault is set for path \"{path}\"");
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return Task.CompletedTask;
        });
    }

    private Task SetAsync(HttpContext context)
    {
        var query = context.Request.Query;
        var path = query["path"].ToString();
        var kindText = query["kind"].ToString();

        if (path.Length == 0) return Bad("path is required, for example path=/prod");
        if (!FaultKindNames.TryParse(kindText, out var kind))
            return Bad($"kind must be one of {string.Join(", ", FaultKindNames.All)}; got \"{kindText}\"");
        if (!TryReadInt(query["ms"].ToString(), 0, out var ms)) return Bad($"ms must be a whole number of milliseconds, 0 or more; got \"{query["ms"]}\"");
        if (!TryReadInt(query["count"].ToString(), 1, out var count)) return Bad($"count must be a whole number, 1 or more; got \"{query["count"]}\"");

        try
        {
            var rule = faults.Set(path, kind, ms is null ? null : TimeSpan.FromMilliseconds(ms.Value), count);
            return Json.WriteAsync(context, StatusCodes.Status200OK, FaultView.Of(rule));
        }
        catch (ArgumentException e)
        {
            return Bad(e.Message);
        }

        Task Bad(string message) => Json.WriteErrorAsync(context, StatusCodes.Status400BadRequest, message);
    }

    /// <summary>True for an absent value (null result) or a decimal integer of at least <paramref name="min"/>.</summary>
    private static bool TryReadInt(string text, int min, out int? value)
    {
        value = null;
        if (text.Length == 0) return true;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) || parsed < min) return false;
        value = parsed;
        return true;
    }
}
