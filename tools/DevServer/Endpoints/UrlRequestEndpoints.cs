using DevServer.Faults;
using Microsoft.AspNetCore.Http.Features;

namespace DevServer.Endpoints;

/// <summary>One query parameter, percent-decoded.</summary>
public sealed record QueryParameter(string Name, string Value);

/// <summary>One request the URL-request endpoint received.</summary>
/// <param name="Method">The HTTP method.</param>
/// <param name="Path">The decoded path.</param>
/// <param name="RawTarget">The request target exactly as sent (path and query, still percent-encoded).</param>
/// <param name="RawQuery">The query as sent, without the "?"; empty when there was none.</param>
/// <param name="Query">The query parameters in the order sent, percent-decoded ("+" is kept: the shell encodes blanks as %20).</param>
/// <param name="Status">The status answered; null while the request is pending or when it got no answer.</param>
/// <param name="Finished">False while the request is still being answered (a slow or hanging fault).</param>
public sealed record UrlRequestRecord(
    string Method,
    string Path,
    string RawTarget,
    string RawQuery,
    IReadOnlyList<QueryParameter> Query,
    int? Status,
    bool Finished)
{
    /// <summary>The decoded value of the first parameter named <paramref name="name"/>, or null.</summary>
    public string? Get(string name) => Query.FirstOrDefault(p => p.Name == name)?.Value;
}

/// <summary>
/// The URL-request endpoint, "GET /prod?pf=gl&amp;ver=&lt;version&gt;&amp;time=&lt;local time&gt;": tells the
/// shell which address the web view opens, as {"body":{"dir":...,"ver":...,"api":...}}.
/// Every request to "/prod" is recorded as it arrives, faulted or not, and listed at
/// "GET /prod/received" ("DELETE /prod/received" clears the list).
/// </summary>
public sealed class UrlRequestEndpoints(DevServerOptions options, ILogger<UrlRequestEndpoints> logger) : IEndpointGroup
{
    public const string PathText = "/prod";
    public const string ReceivedPath = "/prod/received";

    /// <summary>The version answered when the request names none and no version is configured.</summary>
    public const string FallbackVersion = "1.0.0";

    private volatile string? _apiAddress = options.ApiAddress;

    /// <summary>Requests received at "/prod", in arrival order.</summary>
    public RequestLog<UrlRequestRecord> Requests { get; } = new();

    /// <summary>The "api" answered; null answers the hosted web application "http://127.0.0.1:&lt;port&gt;/game/".</summary>
    public string? ApiAddress
    {
        get => _apiAddress;
        set => _apiAddress = value;
    }

    public void UseBeforeFaults(IApplicationBuilder app) => app.Use(next => context =>
    {
        if (!context.Request.Path.Equals(PathText, StringComparison.Ordinal)) return next(context);

        var rawTarget = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path + context.Request.QueryString;
        var rawQuery = context.Request.QueryString.HasValue ? context.Request.QueryString.Value![1..] : string.Empty;
        var id = Requests.Add(new UrlRequestRecord(
            context.Request.Method, context.Request.Path.Value ?? PathText, rawTarget, rawQuery, ParseQuery(rawQuery), null, false));

        return Recording.RunAsync(context, next, status =>
        {
            Requests.Update(id, r => r with { Status = status, Finished = true });
            logger.LogInformation("{Method} {Target} -> {Status}", context.Request.Method, rawTarget, status?.ToString() ?? "no answer");
        });
    });

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet(PathText, AnswerAsync);
        endpoints.MapGet(ReceivedPath, context => Json.WriteAsync(context, StatusCodes.Status200OK, Requests.Snapshot())).ExemptFromFaults();
        endpoints.MapDelete(ReceivedPath, context =>
        {
            Requests.Clear();
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return Task.CompletedTask;
        }).ExemptFromFaults();
    }

    private Task AnswerAsync(HttpContext context)
    {
        var query = ParseQuery(context.Request.QueryString.HasValue ? context.Request.QueryString.Value![1..] : string.Empty);
        string? Get(string name) => query.FirstOrDefault(p => p.Name == name)?.Value;

        if (Get("pf") != "gl" || string.IsNullOrEmpty(Get("ver")) || string.IsNullOrEmpty(Get("time")))
        {
            // Answered anyway: the real endpoint's checks are not known, and the shell never sends
            // less. The line points at a caller that left something out.
            logger.LogWarning("URL request without the expected pf=gl, ver and time: {Query}", context.Request.QueryString.Value);
        }

        var version = options.GameVersion ?? (string.IsNullOrEmpty(Get("ver")) ? FallbackVersion : Get("ver")!);
        var api = ApiAddress ?? $"http://127.0.0.1:{context.Connection.LocalPort}/game/";
        return Json.WriteAsync(context, StatusCodes.Status200OK, new { body = new { dir = options.GameDir, ver = version, api } });
    }

    /// <summary>Splits a raw query into its parameters in order, percent-decoding names and values.</summary>
    internal static IReadOnlyList<QueryParameter> ParseQuery(string rawQuery)
    {
        var result = new List<QueryParameter>();
        foreach (var pair in rawQuery.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var name = eq < 0 ? pair : pair[..eq];
            var value = eq < 0 ? string.Empty : pair[(eq + 1)..];
            result.Add(new QueryParameter(Uri.UnescapeDataString(name), Uri.UnescapeDataString(value)));
        }
        return result;
    }
}
