using Engine;
using Platform.Desktop;

namespace Shell;

/// <summary>
/// Opens the page's addresses with the desktop's handler: only web and mail addresses, one
/// opener at a time with a short queue behind it; anything refused, dropped from a full queue or
/// failing to start is one log line. Ended with the host, which drops what still waits.
/// </summary>
internal sealed class DesktopUrlOpener : IUrlOpener, IDisposable
{
    private readonly UrlOpenQueue _queue;

    public DesktopUrlOpener(string openerCommand = UrlOpener.DefaultOpenerCommand)
    {
        _queue = new UrlOpenQueue(() => openerCommand);
        _queue.Finished += (_, result) =>
        {
            if (result.Status != UrlOpenStatus.Opened)
                Log.Error($"openUrl: not opened ({result.Status}): {result.Reason}");
        };
    }

    public void Open(string? url)
    {
        var result = _queue.Enqueue(url);
        if (result.Status is not (UrlOpenStatus.Queued or UrlOpenStatus.Opened))
            Log.Error($"openUrl: not opened ({result.Status}): {result.Reason}");
    }

    public void Dispose() => _queue.Dispose();
}
