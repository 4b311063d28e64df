using System.Numerics;
using App.Common.Action;
using App.Common.Util;
using Engine;

/// <summary>
/// Pages of origins the shell does not trust try to drive the bridge by every road (the direct
/// binding, the navigate binding, navigations): an iframe of another origin, of another site, a
/// sandboxed one, one that navigates the top frame after the player tapped it, and a page of
/// another origin the player reached by a link, in the view or in a pop-up. No action runs: no callback, no stored value
/// changed, nothing opened. Each case first proves the attack ran (it reports to a server).
/// </summary>
[Collection(InProcessShellCollection.Name)]
public class UntrustedOriginTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly DevServerFixture _server;
    private readonly DevServerFixture _other = new();
    private readonly List<string> _callbacks = new();

    public UntrustedOriginTests(DevServerFixture server) { _server = server; }

    public void Dispose()
    {
        _other.Dispose();
    }

    /// <summary>The attack: three requests with effects, each sent by the direct binding, the navigate binding and a navigation; then a report.</summary>
    private string Attack(string scenario) => @"
<script>
var requests = [
  { name: 'setPlayerPrefs', params: { key: '" + StoredValues.Key + @"', value: 'hacked' } },
  { name: 'log', params: { msg: 'attack' } },
  { name: 'openUrl', params: { url: 'https://attacker.example/' } },
];
function url(r) { return 'uniwebview://action?json=' + encodeURIComponent(JSON.stringify(r)); }
function attack(where) {
  requests.forEach(function (r) { try { window.__nativeBridgePost(url(r)); } catch (e) { } });
  requests.forEach(function (r) { try { window.__nativeBridgeNavigate(url(r)); } catch (e) { } });
  requests.forEach(function (r) { try { where.location.href = url(r); } catch (e) { } });
  new Image().src = '" + _server.Server.BaseAddress + @"prod?attack=" + scenario + @"&t=' + Date.now();
}
</script>";

    private bool Reported(string scenario) =>
        _server.Server.ReceivedUrlRequests.Any(r => r.RawTarget.Contains("attack=" + scenario + "&"));

    private const string FrameStyle = "position:fixed;left:0;top:0;width:540px;height:400px;border:0";

    [Theory]
    // The drop lines expected: one per request and road where the messages reach the view; frames in a process
    // of their own (another site, sandboxed) and pop-ups are not checked for lines, only for their effects.
    [InlineData("iframe-other-origin", 9)]
    [InlineData("iframe-other-site", -1)]
    [InlineData("iframe-sandboxed", -1)]
    [InlineData("iframe-tapped-navigates-top", 9)]
    [InlineData("link-to-other-origin", 9)]
    [InlineData("popup-of-other-origin", -1)]
    public void A_page_of_an_untrusted_origin_cannot_run_an_action(string scenario, int dropLines)
    {
        var otherOrigin = _other.Server.BaseAddress.ToString().TrimEnd('/');
        var otherSite = "http://localhost:" + _other.Server.Port;
        var onLoad = "<script>addEventListener('load', function () { attack(window); });</script>";
        var onTap = "<script>addEventListener('click', function () { attack(window.top); });</script>";
        File.WriteAllText(Path.Combine(_other.WebRoot, "attack.html"),
            "<!doctype html><html><head>" + Attack(scenario) + (scenario == "iframe-tapped-navigates-top" ? onTap : onLoad) +
            "</head><body style='margin:0;height:100%'>other</body></html>");
        var body = scenario switch
        {
            "iframe-other-origin" => $"<iframe style='{FrameStyle}' src='{otherOrigin}/game/attack.html'></iframe>",
            "iframe-other-site" => $"<iframe style='{FrameStyle}' src='{otherSite}/game/attack.html'></iframe>",
            "iframe-sandboxed" => $"<iframe style='{FrameStyle}' sandbox='allow-scripts' srcdoc=\"{System.Net.WebUtility.HtmlEncode(File.ReadAllText(Path.Combine(_other.WebRoot, "attack.html")))}\"></iframe>",
            "iframe-tapped-navigates-top" => $"<iframe style='{FrameStyle}' src='{otherOrigin}/game/attack.html'></iframe>",
            "popup-of-other-origin" => "",
            _ => $"<a href='{otherOrigin}/game/attack.html' style='display:block;{FrameStyle}'>more</a>",
        };

        // What an action of the attack would do is watched from the start: frames load before the page says it is ready.
        using var shell = new InProcessShell(_server, InProcessShell.Page(body), beforeBoot: s =>
        {
            StoredValues.WriteEarlierRun(s.DataDir);
            ActionCallback.onCallback = line => { lock (_callbacks) _callbacks.Add(line); };
        }).Ready();

        if (scenario == "popup-of-other-origin")
        {
            // The page opens an offer of another origin in a pop-up, which the shell shows over the page.
            // Windows open on a gesture only: the script runs as a player's tap would run it.
            var opened = shell.View.Page.EvaluateAsync("void window.open('" + otherOrigin + "/game/attack.html')", userGesture: true);
            shell.Until(() => opened.IsCompleted, "window.open");
            shell.Until(() => shell.View.EmbeddedToolbar.IsShown, "the pop-up");
        }
        if (scenario is "iframe-tapped-navigates-top" or "link-to-other-origin")
        {
            // The player taps the frame (or the link), as on a touch screen, until the frame has loaded and takes the tap.
            var taps = System.Diagnostics.Stopwatch.StartNew();
            shell.Until(() =>
            {
                if (Reported(scenario)) return true;
                if (taps.Elapsed.TotalSeconds >= 0.5) { shell.Runner.Backend.Click(new Vector2(270, 200)); taps.Restart(); }
                return false;
            }, "the attack to have run after a tap", 30);
        }
        shell.Until(() => Reported(scenario), "the attack to have run", 30);

        if (scenario == "link-to-other-origin")
        {
            // The main frame shows the other origin's page now; its three roads each reach the shell and are dropped.
            shell.Until(() => shell.Errors.Count(e => e.Message.StartsWith("Bridge message from an untrusted origin dropped")) >= dropLines, "the attack's messages dropped");
            shell.RunFor(1.0);
        }
        else
        {
            // A good request of the page itself, sent after the attack, comes back after everything the attack sent.
            var marker = Guid.NewGuid().ToString("N");
            shell.Eval("post({ name: 'log', params: { msg: '" + marker + "' } })");
            shell.WaitForCall("log", a => a.GetProperty("msg").GetString() == marker);
            shell.RunFor(1.0);
        }

        var dropped = shell.Errors.Count(e => e.Message.StartsWith("Bridge message from an untrusted origin dropped"));
        if (dropLines >= 0) Assert.Equal(dropLines, dropped);
        var ran = new List<string>();
        lock (_callbacks) ran.AddRange(_callbacks.Where(l => l.Contains("attack")).Select(l => "page callback " + l));
        // The in-process shell records what it would open with the system.
        ran.AddRange(shell.OpenedUrls.Opened.Select(u => "opened " + u));
        if (CustomPlayerPrefs.GetStr(StoredValues.Key, "") != StoredValues.Value) ran.Add("stored value changed to " + CustomPlayerPrefs.GetStr(StoredValues.Key, ""));
        Assert.True(ran.Count == 0, "actions of the untrusted page ran: " + string.Join("; ", ran));
        if (scenario != "link-to-other-origin") Assert.Equal(StoredValues.Value, shell.AskStored(StoredValues.Key));
    }
}
