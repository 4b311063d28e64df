using Engine;
using Platform.Chromium;

namespace Platform.WebView;

public static partial class BrowserService
{
    private static DevToolsEndpoint? _devTools;

    /// <summary>
    /// Whether the browser's DevTools are offered to the developer (<c>--devtools</c>): off unless
    /// asked for. When on, an endpoint on 127.0.0.1 under a path made for this run relays them to
    /// the page, and its address is printed on the terminal (never written to the log file).
    /// </summary>
    public static bool DevTools { get; set; }

    /// <summary>The running DevTools endpoint, if any (tests).</summary>
    public static DevToolsEndpoint? DevToolsEndpoint => Volatile.Read(ref _devTools);

    private static void StartDevTools(ChromiumBrowser browser)
    {
        try
        {
            var endpoint = browser.StartDevToolsAsync().GetAwaiter().GetResult();
            Volatile.Write(ref _devTools, endpoint);
            Log.Info($"DevTools: listening on 127.0.0.1:{endpoint.Port} (the address with its path is on the terminal).");
            Console.Error.WriteLine(
                $"DevTools: open {endpoint.InspectorAddress} in Chromium (or Chrome) to inspect the page.\n" +
                $"DevTools: the pages and their addresses: {endpoint.BaseAddress}json/list (anyone with this address can control the page: keep it to yourself).");
        }
        catch (Exception e)
        {
            Log.Error("DevTools could not be started: " + e.Message);
        }
    }

    private static async Task StopDevToolsAsync()
    {
        var endpoint = Interlocked.Exchange(ref _devTools, null);
        if (endpoint != null) await endpoint.DisposeAsync().ConfigureAwait(false);
    }
}
