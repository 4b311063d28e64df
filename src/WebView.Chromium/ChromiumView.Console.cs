using System.Text.Json;

namespace WebView.Chromium;

public sealed partial class ChromiumView
{
    /// <summary>
    /// The page wrote to its console, or an exception or promise rejection went uncaught in it.
    /// Raised for every one, as fast as the page makes them: a listener that writes them somewhere
    /// limits their rate itself.
    /// </summary>
    public event Action<PageConsoleMessage>? ConsoleMessage;

    private void OnConsoleEvent(string method, JsonElement p)
    {
        var handler = ConsoleMessage;
        if (handler is null)
            return;
        var message = method == "Runtime.exceptionThrown" ? PageConsole.FromException(p) : PageConsole.FromConsoleCall(p);
        if (message is not null)
            Raise(handler, message);
    }
}
