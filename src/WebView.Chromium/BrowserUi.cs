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

/// <summary>
/// The browser's own UI, which a headless browser does not draw, for one view: JavaScript dialogs
/// (Page.javascriptDialogOpening, answered with Page.handleJavaScriptDialog), file choosers
/// (Page.setInterceptFileChooserDialog, then Page.fileChooserOpened and DOM.setFileInputFiles), and
/// the page-side layer (BrowserUi.js) that draws <c>&lt;select&gt;</c> lists, colour and date pickers
/// and tooltips, hooks the clipboard and reports links that leave the game
/// (<see href="https://chromedevtools.github.io/devtools-protocol/">DevTools protocol</see>). The
/// layer speaks through a binding of its own, which it takes off the page's global object before
/// the page runs; the shell answers it through a function of the window under a name made for this view.
/// </summary>
/// <remarks>
/// Thread: the handlers run on the view's event loop and raise there; the commands are sent from
/// any thread. An open dialog holds the page's script until the player answers: the watchdog
/// counts it like a debugger's pause (the page waits for the player, it is not hung), and the
/// shell's scripts for the page wait, in order, until it is answered.
/// </remarks>
internal sealed class BrowserUi(ChromiumView view, PageTarget target, PageWatch watch, BridgeSenders senders, BridgeTrust trust, PageLoads loads, ViewOptions options)
{
    /// <summary>The binding of the page-side layer.</summary>
    public const string Binding = "__tarneBrowserUi";

    /// <summary>The longest message of the page-side layer taken (a copied text included).</summary>
    public const int MaxMessage = 1 << 20;

    private static readonly Lazy<string> ScriptSource = new(() =>
    {
        using var stream = typeof(BrowserUi).Assembly.GetManifestResourceStream("BrowserUi.js")
            ?? throw new InvalidOperationException("The page-side layer BrowserUi.js is not in the assembly.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    });

    private readonly string _entry = "__tarneUi" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
    private readonly object _dialogToken = new();
    private volatile bool _dialogOpen;

    public event Action<ViewDialog>? DialogOpened;
    public event Action? DialogClosed;
    public event Action<ViewFileChooser>? FileChooserOpened;
    public event Action<ViewLinkRequest>? LinkRequested;
    public event Action<string>? CopyRequested;
    public event Action<int>? ClipboardReadRequested;
    public event Action<bool>? PickerChanged;
    public event Action? PasteRequested;

    public bool IsDialogOpen => _dialogOpen;

    /// <summary>The page-side layer's script, with this view's names and trusted origins.</summary>
    public string Script()
    {
        var config = JsonSerializer.Serialize(new
        {
            binding = Binding,
            entry = _entry,
            trusted = options.TrustedOrigins,
            bridgeScheme = options.BridgeScheme.ToLowerInvariant(),
            tooltipDelay = 500,
        });
        return "(" + ScriptSource.Value + ")(" + config + ");";
    }

    /// <summary>What a page needs for the browser's UI, sent with the rest of its set-up.</summary>
    public IEnumerable<Task> Setup(ICDPSession s) =>
    [
        s.SendAsync("Runtime.addBinding", new { name = Binding }),
        s.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = Script(), runImmediately = true }),
        s.SendAsync("Page.setInterceptFileChooserDialog", new { enabled = true }),
    ];

    public Task AnswerDialogAsync(bool accept, string? promptText)
        => target.SendAsync("Page.handleJavaScriptDialog", promptText is null ? new { accept } : new { accept, promptText });

    public Task ChooseFilesAsync(int backendNodeId, IReadOnlyList<string> paths)
        => target.SendAsync("DOM.setFileInputFiles", new { files = paths, backendNodeId });

    public async Task CancelFileChooserAsync(int backendNodeId)
    {
        var resolved = await target.SendAsync("DOM.resolveNode", new { backendNodeId }).ConfigureAwait(false);
        var objectId = resolved.GetProperty("object").GetProperty("objectId").GetString();
        await target.SendAsync("Runtime.callFunctionOn", new
        {
            objectId,
            functionDeclaration = "function () { this.dispatchEvent(new Event('cancel', { bubbles: true })); }",
        }).ConfigureAwait(false);
        await target.SendAsync("Runtime.releaseObject", new { objectId }).ConfigureAwait(false);
    }

    public Task AnswerClipboardReadAsync(int id, string? text)
        => view.EvaluateAsync($"window[{JsonSerializer.Serialize(_entry)}]('read', {id}, {JsonSerializer.Serialize(text)})");

    public Task ClosePickerAsync() => view.EvaluateAsync($"window[{JsonSerializer.Serialize(_entry)}]('close')");

    /// <summary>
    /// Finishes the player's paste: <paramref name="text"/> (the desktop's, null when it holds
    /// none) on the browser's clipboard, then the paste key sent again, which the page-side layer
    /// lets through this time.
    /// </summary>
    public async Task PasteAsync(string? text)
    {
        if (text is not null)
            await FillClipboardAsync(text).ConfigureAwait(false);
        await view.EvaluateAsync($"window[{JsonSerializer.Serialize(_entry)}]('pass')").ConfigureAwait(false);
        await SendPasteKeyAsync().ConfigureAwait(false);
    }

    /// <summary>Ctrl+V into the focused element (Input.dispatchKeyEvent), as the player's key comes.</summary>
    internal async Task SendPasteKeyAsync()
    {
        const int Ctrl = 2;
        await target.SendAsync("Input.dispatchKeyEvent", new { type = "rawKeyDown", key = "v", code = "KeyV", windowsVirtualKeyCode = 86, nativeVirtualKeyCode = 86, modifiers = Ctrl }).ConfigureAwait(false);
        await target.SendAsync("Input.dispatchKeyEvent", new { type = "keyUp", key = "v", code = "KeyV", windowsVirtualKeyCode = 86, nativeVirtualKeyCode = 86, modifiers = Ctrl }).ConfigureAwait(false);
    }

    public async Task FillClipboardAsync(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var attachment = await target.ReadyAsync().ConfigureAwait(false);
        var frame = loads.MainFrameId ?? throw new ChromiumException("The page has no main frame yet.");
        var world = await target.SendOnAsync(attachment, "Page.createIsolatedWorld", new { frameId = frame, worldName = "tarne-clipboard" }).ConfigureAwait(false);
        var contextId = world.GetProperty("executionContextId").GetInt32();
        var result = await target.SendOnAsync(attachment, "Runtime.evaluate", new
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

    /// <summary>
    /// Whether a window onto <paramref name="url"/> stays with the game (shown as the pop-up): any
    /// but a web page of an origin the view does not trust. A window onto a scheme the view does
    /// not serve is refused as it opens, as before.
    /// </summary>
    public bool IsGameWindow(string? url) =>
        url is null || !(url.StartsWith("http:", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https:", StringComparison.OrdinalIgnoreCase)) ||
        trust.IsTrusted(Origins.Of(url));

    /// <summary>A window onto another site, closed before it ran: its address goes on as a link request (on the loop).</summary>
    public void HandWindowOver(string url, bool gesture)
        => view.Post(() => Raise(LinkRequested, new ViewLinkRequest("open", url, gesture, false)));

    // ---- on the event loop -------------------------------------------------------------------

    public void OnDialogOpening(JsonElement p)
    {
        if (!_dialogOpen)
        {
            _dialogOpen = true;
            watch.HoldForDialog(_dialogToken);
        }
        Raise(DialogOpened, new ViewDialog(Str(p, "type") ?? "alert", Str(p, "message") ?? "", Str(p, "defaultPrompt") ?? "", Str(p, "url") ?? ""));
    }

    /// <summary>The page's dialog is over: answered, or gone with its page.</summary>
    public void OnDialogClosed()
    {
        if (!_dialogOpen)
            return;
        _dialogOpen = false;
        watch.ReleaseDialog(_dialogToken);
        Raise(DialogClosed);
    }

    public void OnFileChooserOpened(TargetAttachment source, JsonElement p)
    {
        if (!p.TryGetProperty("backendNodeId", out var node) || !node.TryGetInt32(out var nodeId))
            return;
        var multiple = Str(p, "mode") == "selectMultiple";
        _ = Task.Run(async () =>
        {
            var accept = "";
            try
            {
                var resolved = await target.SendOnAsync(source, "DOM.resolveNode", new { backendNodeId = nodeId }).ConfigureAwait(false);
                var objectId = resolved.GetProperty("object").GetProperty("objectId").GetString();
                var read = await target.SendOnAsync(source, "Runtime.callFunctionOn", new { objectId, functionDeclaration = "function () { return String(this.accept || ''); }", returnByValue = true }).ConfigureAwait(false);
                accept = read.GetProperty("result").GetProperty("value").GetString() ?? "";
                _ = PageTarget.Observed(target.SendOnAsync(source, "Runtime.releaseObject", new { objectId }));
            }
            catch (Exception ex)
            {
                // Offered without a filter: every file.
                view.Owner.Diagnostic($"Chromium: the file input's accept could not be read: {ex.Message}");
            }
            view.Post(() => Raise(FileChooserOpened, new ViewFileChooser(nodeId, multiple, accept)));
        });
    }

    /// <summary>A binding call: true when it was the page-side layer's (and handled here).</summary>
    public bool OnBindingCalled(JsonElement p)
    {
        if (Str(p, "name") != Binding)
            return false;
        var payload = Str(p, "payload") ?? "";
        if (payload.Length > MaxMessage)
            return true;
        JsonElement m;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            m = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return true;
        }
        if (m.ValueKind != JsonValueKind.Object)
            return true;
        var sender = senders.OfCall(p.TryGetProperty("executionContextId", out var context) && context.TryGetInt32(out var id) ? id : null);
        var trustedSender = trust.IsTrusted(sender.Origin);
        var gesture = m.TryGetProperty("gesture", out var g) && g.ValueKind == JsonValueKind.True;
        switch (Str(m, "t"))
        {
            case "picker":
                Raise(PickerChanged, m.TryGetProperty("open", out var open) && open.ValueKind == JsonValueKind.True);
                break;
            case "paste" when trustedSender:
                // An owner that keeps no desktop clipboard (a view on its own) lets the page paste
                // the browser's own clipboard, as a plain browser would.
                if (PasteRequested is null)
                    _ = PasteAsync(null).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                else
                    Raise(PasteRequested);
                break;
            case "copy" or "write" when trustedSender && Str(m, "text") is { } text:
                Raise(CopyRequested, text);
                break;
            case "read" when m.TryGetProperty("id", out var readValue) && readValue.TryGetInt32(out var readId):
                if (trustedSender)
                    Raise(ClipboardReadRequested, readId);
                else
                    PageTarget.Observed(AnswerClipboardReadAsync(readId, null));
                break;
            case var kind and ("leave" or "link" or "scheme") when Str(m, "url") is { Length: > 0 } url:
                Raise(LinkRequested, new ViewLinkRequest(kind!, url, gesture, trust.IsTrusted(Origins.Of(url))));
                break;
        }
        return true;
    }

    private void Raise(Action? handler)
    {
        try { handler?.Invoke(); }
        catch (Exception ex) { view.Owner.Failure($"Chromium: a view listener threw: {ex}"); }
    }

    private void Raise<T>(Action<T>? handler, T value)
    {
        try { handler?.Invoke(value); }
        catch (Exception ex) { view.Owner.Failure($"Chromium: a view listener threw: {ex}"); }
    }

    private static string? Str(JsonElement e, string name)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
