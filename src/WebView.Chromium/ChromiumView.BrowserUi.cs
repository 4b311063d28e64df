using System.Security.Cryptography;
using System.Text.Json;
using PuppeteerSharp;

namespace WebView.Chromium;

/// <summary>A JavaScript dialog the page opened: "alert", "confirm", "prompt" or "beforeunload", its text, the prompt's default and the asking frame's address.</summary>
public sealed record ViewDialog(string Kind, string Message, string DefaultPrompt, string Url);

/// <summary>A file input the player clicked: one file or several, and its <c>accept</c>.</summary>
public sealed record ViewFileChooser(int BackendNodeId, bool Multiple, string Accept);

/// <summary>
/// The page asked to go where the view does not take it itself: <see cref="Kind"/> "leave" (the top
/// frame to another site), "link" (a new-window link), "open" (window.open of another site) or
/// "scheme" (an address of a scheme the view does not serve), with whether the player's gesture
/// caused it and whether its origin is one the view trusts (the game's own).
/// </summary>
public sealed record ViewLinkRequest(string Kind, string Url, bool Gesture, bool Trusted);

// The browser's own UI, which a headless browser does not draw: JavaScript dialogs, file
// choosers, the page-side layer of <select> lists and tooltips, the clipboard's hooks and links
// that leave the game. Dialogs and file choosers come as protocol events; the rest as messages of
// the page-side layer (BrowserUi.js) through a binding of its own, which the layer takes off the
// page's global object before the page runs. The shell answers the layer through a function of
// the window under a name made for this view.
public sealed partial class ChromiumView
{
    /// <summary>The binding of the page-side layer.</summary>
    internal const string UiBinding = "__tarneBrowserUi";

    /// <summary>The longest message of the page-side layer taken (a copied text included).</summary>
    internal const int MaxUiMessage = 1 << 20;

    private static readonly Lazy<string> UiScriptSource = new(() =>
    {
        using var stream = typeof(ChromiumView).Assembly.GetManifestResourceStream("BrowserUi.js")
            ?? throw new InvalidOperationException("The page-side layer BrowserUi.js is not in the assembly.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    });

    private readonly string _uiEntry = "__tarneUi" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
    private readonly object _dialogToken = new();
    private volatile bool _dialogOpen;

    /// <summary>The page opened a JavaScript dialog; it waits for <see cref="AnswerDialogAsync"/>.</summary>
    public event Action<ViewDialog>? DialogOpened;

    /// <summary>The dialog is over (answered, or gone with its page).</summary>
    public event Action? DialogClosed;

    /// <summary>The player clicked a file input; it waits for <see cref="ChooseFilesAsync"/> or <see cref="CancelFileChooserAsync"/>.</summary>
    public event Action<ViewFileChooser>? FileChooserOpened;

    /// <summary>The page asked to go where the view does not take it (the game stays).</summary>
    public event Action<ViewLinkRequest>? LinkRequested;

    /// <summary>The page copied or wrote text on the player's gesture: it belongs on the desktop's clipboard.</summary>
    public event Action<string>? CopyRequested;

    /// <summary>The page reads the clipboard on the player's gesture: answer with <see cref="AnswerClipboardReadAsync"/>.</summary>
    public event Action<int>? ClipboardReadRequested;

    /// <summary>A <c>&lt;select&gt;</c> list of the page-side layer opened (true) or closed (false).</summary>
    public event Action<bool>? PickerChanged;

    /// <summary>Whether a JavaScript dialog of the page is open now.</summary>
    public bool IsDialogOpen => _dialogOpen;

    /// <summary>The page-side layer's script, with this view's names and trusted origins.</summary>
    internal string UiScript()
    {
        var config = JsonSerializer.Serialize(new
        {
            binding = UiBinding,
            entry = _uiEntry,
            trusted = _options.TrustedOrigins,
            bridgeScheme = _options.BridgeScheme.ToLowerInvariant(),
            tooltipDelay = 500,
        });
        return "(" + UiScriptSource.Value + ")(" + config + ");";
    }

    /// <summary>What a page needs for the browser's UI, sent with the rest of its set-up.</summary>
    private IEnumerable<Task> BrowserUiSetup(ICDPSession s) =>
    [
        s.SendAsync("Runtime.addBinding", new { name = UiBinding }),
        s.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = UiScript(), runImmediately = true }),
        s.SendAsync("Page.setInterceptFileChooserDialog", new { enabled = true }),
    ];

    /// <summary>Answers the open JavaScript dialog: OK or Cancel, with the prompt's text.</summary>
    public Task AnswerDialogAsync(bool accept, string? promptText)
        => SendAsync("Page.handleJavaScriptDialog", promptText is null ? new { accept } : new { accept, promptText });

    /// <summary>Gives the file input <paramref name="paths"/> (absolute, existing): it fires input and change.</summary>
    public Task ChooseFilesAsync(int backendNodeId, IReadOnlyList<string> paths)
        => SendAsync("DOM.setFileInputFiles", new { files = paths, backendNodeId });

    /// <summary>The player cancelled the chooser: the input fires cancel, as in a browser, and keeps its files.</summary>
    public async Task CancelFileChooserAsync(int backendNodeId)
    {
        var resolved = await SendAsync("DOM.resolveNode", new { backendNodeId }).ConfigureAwait(false);
        var objectId = resolved.GetProperty("object").GetProperty("objectId").GetString();
        await SendAsync("Runtime.callFunctionOn", new
        {
            objectId,
            functionDeclaration = "function () { this.dispatchEvent(new Event('cancel', { bubbles: true })); }",
        }).ConfigureAwait(false);
        await SendAsync("Runtime.releaseObject", new { objectId }).ConfigureAwait(false);
    }

    /// <summary>Answers a clipboard read of the page with the desktop's text (null: refused).</summary>
    public Task AnswerClipboardReadAsync(int id, string? text)
        => EvaluateAsync($"window[{JsonSerializer.Serialize(_uiEntry)}]('read', {id}, {JsonSerializer.Serialize(text)})");

    /// <summary>Closes the page-side layer's open list (Escape).</summary>
    public Task ClosePickerAsync() => EvaluateAsync($"window[{JsonSerializer.Serialize(_uiEntry)}]('close')");

    /// <summary>
    /// Puts <paramref name="text"/> on the browser's own clipboard, where a paste the player makes
    /// next finds it. Written from a world of the shell's own, with the player's gesture (the paste
    /// key), as the browser allows only then.
    /// </summary>
    public async Task FillClipboardAsync(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var attachment = await ReadyAsync().ConfigureAwait(false);
        var frame = _loads.MainFrameId ?? throw new ChromiumException("The page has no main frame yet.");
        var world = await SendOnAsync(attachment, "Page.createIsolatedWorld", new { frameId = frame, worldName = "tarne-clipboard" }).ConfigureAwait(false);
        var contextId = world.GetProperty("executionContextId").GetInt32();
        var result = await SendOnAsync(attachment, "Runtime.evaluate", new
        {
            expression = $"navigator.clipboard.writeText({JsonSerializer.Serialize(text)}).then(() => true, e => e.name)",
            contextId,
            awaitPromise = true,
            returnByValue = true,
            userGesture = true,
        }).ConfigureAwait(false);
        if (result.TryGetProperty("result", out var r) && r.TryGetProperty("value", out var v) && v.ValueKind != JsonValueKind.True)
            throw new ChromiumException($"The browser's clipboard refused the text ({v}).");
    }

    // ---- on the event loop -------------------------------------------------------------------

    private void OnDialogOpening(JsonElement p)
    {
        _dialogOpen = true;
        DialogStarted();
        Raise(DialogOpened, new ViewDialog(Str(p, "type") ?? "alert", Str(p, "message") ?? "", Str(p, "defaultPrompt") ?? "", Str(p, "url") ?? ""));
    }

    private void OnDialogClosed()
    {
        if (!_dialogOpen)
            return;
        _dialogOpen = false;
        DialogEnded();
        Raise(DialogClosed);
    }

    private void OnFileChooserOpened(TargetAttachment source, JsonElement p)
    {
        if (!p.TryGetProperty("backendNodeId", out var node) || !node.TryGetInt32(out var nodeId))
            return;
        var multiple = Str(p, "mode") == "selectMultiple";
        _ = Task.Run(async () =>
        {
            var accept = "";
            try
            {
                var resolved = await SendOnAsync(source, "DOM.resolveNode", new { backendNodeId = nodeId }).ConfigureAwait(false);
                var objectId = resolved.GetProperty("object").GetProperty("objectId").GetString();
                var read = await SendOnAsync(source, "Runtime.callFunctionOn", new { objectId, functionDeclaration = "function () { return String(this.accept || ''); }", returnByValue = true }).ConfigureAwait(false);
                accept = read.GetProperty("result").GetProperty("value").GetString() ?? "";
                _ = SendOnAsync(source, "Runtime.releaseObject", new { objectId }).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            }
            catch (Exception ex)
            {
                // Offered without a filter: every file.
                _owner.Diagnostic($"Chromium: the file input's accept could not be read: {ex.Message}");
            }
            Post(() => Raise(FileChooserOpened, new ViewFileChooser(nodeId, multiple, accept)));
        });
    }

    /// <summary>A message of the page-side layer; <paramref name="contextId"/> is the calling document's.</summary>
    private void OnUiMessage(int? contextId, string payload)
    {
        if (payload.Length > MaxUiMessage)
            return;
        JsonElement m;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            m = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return;
        }
        if (m.ValueKind != JsonValueKind.Object)
            return;
        var sender = _senders.OfCall(contextId);
        var trustedSender = _trust.IsTrusted(sender.Origin);
        var gesture = m.TryGetProperty("gesture", out var g) && g.ValueKind == JsonValueKind.True;
        switch (Str(m, "t"))
        {
            case "picker":
                Raise(PickerChanged, m.TryGetProperty("open", out var open) && open.ValueKind == JsonValueKind.True);
                break;
            case "copy" or "write" when trustedSender && Str(m, "text") is { } text:
                Raise(CopyRequested, text);
                break;
            case "read" when m.TryGetProperty("id", out var id) && id.TryGetInt32(out var readId):
                if (trustedSender)
                    Raise(ClipboardReadRequested, readId);
                else
                    _ = AnswerClipboardReadAsync(readId, null).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                break;
            case var kind and ("leave" or "link" or "open" or "scheme") when Str(m, "url") is { Length: > 0 } url:
                Raise(LinkRequested, new ViewLinkRequest(kind!, url, gesture, _trust.IsTrusted(Origins.Of(url))));
                break;
        }
    }
}

// An open JavaScript dialog holds the page's script until the player answers: the watchdog
// counts it like a debugger's pause (the page waits for the player, it is not hung), and the
// shell's scripts for the page wait, in order, until it is answered.
public sealed partial class ChromiumView
{
    private void DialogStarted()
    {
        lock (_watchGate)
            _watchdog.Paused(_dialogToken);
    }

    private void DialogEnded() => OnDebuggerResumed(_dialogToken);
}

// A window the page opens onto a site that is not the game's opens in the player's browser
// rather than over the game: the browser announces its address (Page.windowOpen) before the
// window's page attaches, and the view judges it by the origins it trusts.
public sealed partial class ChromiumView
{
    /// <summary>Whether a window onto <paramref name="url"/> is the game's own (shown as the pop-up).</summary>
    internal bool IsGameWindow(string? url) => url is null || url == "about:blank" || _trust.IsTrusted(Origins.Of(url));

    /// <summary>A window onto another site, closed before it ran: its address goes on as a link request.</summary>
    internal void HandWindowOver(string url, bool gesture)
        => Post(() => Raise(LinkRequested, new ViewLinkRequest("open", url, gesture, false)));
}
