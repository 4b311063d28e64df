using System.Collections.Immutable;

namespace WebView.Chromium;

/// <summary>
/// Which origins a view takes bridge messages from: the configured ones (given when the view was
/// made, or added later), the origin of the address the current load was started with, and the
/// origin that load lands on after redirects (the first real document its main frame commits).
/// A new load replaces the origins of the previous one; configured ones stay. An origin that is
/// not concrete (empty, opaque "null", an error page's) is never trusted.
/// </summary>
/// <remarks>
/// Origins are compared in the form Chromium reports them (<see cref="Origins"/>). The verdicts
/// may be read on any thread; every change takes effect at once for every later reading.
/// </remarks>
internal sealed class BridgeTrust
{
    private readonly object _gate = new();
    private volatile State _state;

    /// <param name="configured">Origins trusted for the view's whole life, in Chromium's form.</param>
    public BridgeTrust(IEnumerable<string> configured)
    {
        _state = new State(ImmutableHashSet.CreateRange(StringComparer.Ordinal, configured), null, null, false);
    }

    /// <summary>
    /// The origin of <paramref name="origin"/> in Chromium's form ("HTTPS://Pay.Example.com/" →
    /// "https://pay.example.com"); fails for a text that names no origin.
    /// </summary>
    public static string Normalize(string origin)
        => Origins.Of(origin)
           ?? throw new ArgumentException($"Not an origin: '{origin}' (expected scheme://host[:port]).", nameof(origin));

    /// <summary>Trusts one more origin for the view's whole life; returns it in Chromium's form.</summary>
    public string Add(string origin)
    {
        var normalized = Normalize(origin);
        lock (_gate)
            _state = _state with { Configured = _state.Configured.Add(normalized) };
        return normalized;
    }

    /// <summary>
    /// A load of <paramref name="url"/> begins: its origin is trusted in place of the previous
    /// load's, and the origin its main frame lands on next will be too.
    /// </summary>
    public void BeginLoad(string url)
    {
        lock (_gate)
            _state = _state with { Load = Origins.Of(url), Landed = null, AwaitingLanding = true };
    }

    /// <summary>
    /// The main frame committed a document of <paramref name="origin"/>. The first real document
    /// after a load began is where the load landed (past any redirects); an error page, or a
    /// document without an origin of its own, is not. Returns whether the landing was taken.
    /// </summary>
    public bool Landed(string? origin, bool isErrorPage)
    {
        if (isErrorPage || !Origins.IsConcrete(origin))
            return false;
        lock (_gate)
        {
            if (!_state.AwaitingLanding)
                return false;
            _state = _state with { Landed = origin, AwaitingLanding = false };
            return true;
        }
    }

    /// <summary>Whether a message from a document of <paramref name="origin"/> is taken.</summary>
    public bool IsTrusted(string? origin)
    {
        if (!Origins.IsConcrete(origin))
            return false;
        var state = _state;
        return origin == state.Load || origin == state.Landed || state.Configured.Contains(origin!);
    }

    /// <summary>
    /// What a pop-up this view's page opens trusts for its whole life: the configured origins and
    /// the origins the page came from.
    /// </summary>
    public List<string> ForPopup()
    {
        var state = _state;
        var origins = new List<string>(state.Configured);
        if (state.Load is { } loaded)
            origins.Add(loaded);
        if (state.Landed is { } landed)
            origins.Add(landed);
        return origins;
    }

    private sealed record State(ImmutableHashSet<string> Configured, string? Load, string? Landed, bool AwaitingLanding);
}
