namespace WebView.Chromium;

/// <summary>
/// The events of one <see cref="ChromiumView"/> (which declares and documents them) and their
/// raising: a listener that throws is logged as a failure and the raiser goes on.
/// </summary>
/// <remarks>
/// Thread: raised by the view's event loop, except <see cref="FrameReady"/> (the decoding
/// thread); listeners subscribe from any thread.
/// </remarks>
internal sealed class ViewEvents(Action<string> failure)
{
    public event Action<string>? PageStarted;
    public event Action<int, string>? PageFinished;
    public event Action<int, string>? PageError;
    public event Action<string, int, string>? ScriptFailed;
    public event Action<string, string>? MessageFromOrigin;
    public event Action<string, string>? UntrustedMessage;
    public event Action<string, string>? MessageRejected;
    public event Action<string, string>? NavigationBlocked;
    public event Action<ChromiumView>? PopupOpened;
    public event Action<ChromiumView>? PopupClosed;
    public event Action? ContentProcessTerminated;
    public event Action<string>? Wedged;
    public event Action<string>? GaveUp;
    public event Action? NotResponding;
    public event Action? Responding;
    public event Action<PageConsoleMessage>? ConsoleMessage;
    public event Action<ViewFrame>? FrameReady;

    public bool HasConsoleListener => ConsoleMessage is not null;

    public void Started(string url) => Raise(PageStarted, url);
    public void Finished(int status, string url) => Raise(PageFinished, status, url);
    public void Error(int code, string name) => Raise(PageError, code, name);
    public void Script(string url, int status, string error) => Raise(ScriptFailed, url, status, error);
    public void Message(string origin, string raw) => Raise(MessageFromOrigin, origin, raw);
    public void Untrusted(string origin, string raw) => Raise(UntrustedMessage, origin, raw);
    public void Rejected(string origin, string length) => Raise(MessageRejected, origin, length);
    public void Blocked(string origin, string url) => Raise(NavigationBlocked, origin, url);
    public void Opened(ChromiumView popup) => Raise(PopupOpened, popup);
    public void Closed(ChromiumView popup) => Raise(PopupClosed, popup);
    public void Terminated() => Raise(ContentProcessTerminated);
    public void Stuck(bool inputStuck, string reason) => Raise(inputStuck ? Wedged : GaveUp, reason);
    public void NotAnswering() => Raise(NotResponding);
    public void Answering() => Raise(Responding);
    public void Console(PageConsoleMessage message) => Raise(ConsoleMessage, message);

    // The decoder calls this for every frame: no copy of the handler list beyond the one read.
    public void Frame(ViewFrame frame) => FrameReady?.Invoke(frame);

    private void Raise(Action? handler)
    {
        try { handler?.Invoke(); }
        catch (Exception ex) { failure($"Chromium: a view listener threw: {ex}"); }
    }

    private void Raise<T>(Action<T>? handler, T value)
    {
        try { handler?.Invoke(value); }
        catch (Exception ex) { failure($"Chromium: a view listener threw: {ex}"); }
    }

    private void Raise<T1, T2>(Action<T1, T2>? handler, T1 a, T2 b)
    {
        try { handler?.Invoke(a, b); }
        catch (Exception ex) { failure($"Chromium: a view listener threw: {ex}"); }
    }

    private void Raise<T1, T2, T3>(Action<T1, T2, T3>? handler, T1 a, T2 b, T3 c)
    {
        try { handler?.Invoke(a, b, c); }
        catch (Exception ex) { failure($"Chromium: a view listener threw: {ex}"); }
    }
}
