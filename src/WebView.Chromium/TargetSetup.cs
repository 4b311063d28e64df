using System.Globalization;
using PuppeteerSharp;

namespace WebView.Chromium;

/// <summary>
/// The commands that make a fresh page target a view's page, sent before it runs: the domains
/// the view follows, the bridge's bindings and page script, the emulated phone, the page's
/// settings (<see href="https://chromedevtools.github.io/devtools-protocol/">DevTools protocol</see>:
/// Page, Runtime, Network, Inspector, Emulation).
/// </summary>
/// <remarks>Thread: the caller's; it keeps no state.</remarks>
internal static class TargetSetup
{
    /// <summary>Sends the set-up commands on <paramref name="s"/>; the tasks end as they are answered.</summary>
    public static List<Task> Send(ICDPSession s, ViewOptions options, Viewport viewport, IReadOnlyList<string> languages, OtherSiteFrames frames)
    {
        var setup = new List<Task>
        {
            s.SendAsync("Page.enable"),
            s.SendAsync("Runtime.enable"),
            s.SendAsync("Network.enable"),
            s.SendAsync("Inspector.enable"),
            s.SendAsync("Runtime.addBinding", new { name = PageScripts.PostBinding }),
            s.SendAsync("Runtime.addBinding", new { name = PageScripts.NavigateBinding }),
            s.SendAsync("Runtime.addBinding", new { name = PageScripts.ReportBinding }),
            s.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = PageScripts.Build(options), runImmediately = true }),
            s.SendAsync("Emulation.setDeviceMetricsOverride", viewport.MetricsArgs()),
            s.SendAsync("Emulation.setTouchEmulationEnabled", new { enabled = true, maxTouchPoints = 1 }),
            s.SendAsync("Emulation.setScrollbarsHidden", new { hidden = !options.ScrollBarsShown }),
            s.SendAsync("Emulation.setFocusEmulationEnabled", new { enabled = true }),
            s.SendAsync("Emulation.setDefaultBackgroundColorOverride", new { color = ColorArgs(options.BackgroundRgba) }),
            s.SendAsync("Emulation.setSafeAreaInsetsOverride", viewport.SafeAreaArgs()),
            frames.WatchAsync(s),
        };
        if (languages.Count > 0)
            // Requests carry the languages weighted, best first, as every browser sends them; the
            // headless shell would send the bare list it was given.
            setup.Add(s.SendAsync("Network.setExtraHTTPHeaders", new { headers = new Dictionary<string, string> { ["Accept-Language"] = WeightedLanguages(languages) } }));
        if (languages.Count > 0)
            // Script's date and number formatting in the player's language, like on their device.
            // The override holds for a whole renderer process, so a pop-up that shares its opener's
            // process is refused a second one ("already in effect") and has it already.
            setup.Add(s.SendAsync("Emulation.setLocaleOverride", new { locale = languages[0] })
                .ContinueWith(t => { _ = t.Exception; }, TaskScheduler.Default));
        if (options.UserAgent is not null)
            setup.Add(s.SendAsync("Emulation.setUserAgentOverride", new { userAgent = options.UserAgent }));
        if (!options.ScriptEnabled)
            setup.Add(s.SendAsync("Emulation.setScriptExecutionDisabled", new { value = true }));
        if (options.TextZoom != 100)
            // Chromium's defaults (16 px, fixed 13 px) scaled: text sized relative to them follows.
            setup.Add(s.SendAsync("Page.setFontSizes", new { fontSizes = new { standard = (int)Math.Round(16 * options.TextZoom / 100.0), @fixed = (int)Math.Round(13 * options.TextZoom / 100.0) } }));
        if (!options.ThirdPartyCookies)
            setup.Add(s.SendAsync("Network.setCookieControls", new { enableThirdPartyCookieRestriction = true, disableThirdPartyCookieMetadata = true, disableThirdPartyCookieHeuristics = true }));
        return setup;
    }

    /// <summary>
    /// An Accept-Language value: the first language unweighted, each later one a tenth less
    /// ("ja-JP,ja;q=0.9,en-US;q=0.8"), never below 0.1.
    /// </summary>
    internal static string WeightedLanguages(IReadOnlyList<string> languages)
    {
        var parts = new List<string>(languages.Count);
        for (var i = 0; i < languages.Count; i++)
            parts.Add(i == 0 ? languages[i] : languages[i] + ";q=0." + Math.Max(10 - i, 1).ToString(CultureInfo.InvariantCulture));
        return string.Join(",", parts);
    }

    /// <summary>A DOM.RGBA colour (channels 0-255, alpha 0-1) of a packed 0xRRGGBBAA value.</summary>
    private static object ColorArgs(uint rgba) => new
    {
        r = (int)(rgba >> 24) & 0xFF,
        g = (int)(rgba >> 16) & 0xFF,
        b = (int)(rgba >> 8) & 0xFF,
        a = (rgba & 0xFF) / 255.0,
    };
}
