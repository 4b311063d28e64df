using System.Collections.Concurrent;
using System.Text.Json;
using PuppeteerSharp;
using PuppeteerSharp.Transport;

namespace WebView.Chromium;

/// <summary>
/// One running Chromium process and its DevTools connection over the pipe
/// (<see href="https://chromedevtools.github.io/devtools-protocol/">DevTools protocol</see>,
/// <c>--remote-debugging-pipe</c>). It auto-attaches to every page target (Target.setAutoAttach
/// with waitForDebuggerOnStart and flat sessions; Target.attachedToTarget,
/// Target.detachedFromTarget), paused before its first navigation, so that a view can be configured
/// (user agent, scripts, bindings) before the page runs: views it created are handed to the
/// caller of <see cref="CreatePageAsync"/>, pop-ups to the pop-up handler, anything else is
/// let go. The process is started here (<see cref="BrowserProcess"/>); PuppeteerSharp provides
/// the pipe transport and the sessions; its own page model is kept away from page targets.
/// </summary>
internal sealed partial class BrowserInstance : IAsyncDisposable
{
    private readonly IBrowser _browser;
    private readonly ICDPSession _root;
    private readonly BrowserProcess _process;
    private readonly Action<BrowserInstance, string> _onLost;
    private readonly Func<TargetAttachment, bool> _onPopup;
    private readonly Action<string> _diagnostics;
    private readonly Action<string> _failures;
    private readonly ConcurrentDictionary<string, ICDPSession> _sessions = new();
    private readonly ConcurrentDictionary<string, TargetAttachment> _attachments = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource<TargetAttachment>> _created = new();
    private readonly List<(int Pid, string Name)> _tree = [];
    private readonly TimeSpan _commandTimeout;
    private int _creating;
    private int _lost;
    private volatile bool _closing;

    private BrowserInstance(IBrowser browser, ICDPSession root, BrowserProcess process, Action<BrowserInstance, string> onLost,
        Func<TargetAttachment, bool> onPopup, Action<string> diagnostics, Action<string> failures, TimeSpan commandTimeout)
    {
        _commandTimeout = commandTimeout;
        _browser = browser;
        _root = root;
        _process = process;
        ProcessId = _process.Id;
        _onLost = onLost;
        _onPopup = onPopup;
        _diagnostics = diagnostics;
        _failures = failures;
    }

    public int ProcessId { get; }

    /// <summary>What the browser printed, as kept.</summary>
    public BrowserOutput Output => _process.Output;

    /// <summary>True once the connection is gone (browser exited, crashed or was closed).</summary>
    public bool IsLost => Volatile.Read(ref _lost) != 0 || !_browser.IsConnected;

    /// <summary>
    /// The switches Chromium is started with (PuppeteerSharp adds --remote-debugging-pipe). The
    /// headless shell is headless by nature; the full browser is told so.
    /// </summary>
    /// <summary>
    /// The switches of a way of drawing. WebGL on the software GL goes through ANGLE on the
    /// system's EGL (Mesa's llvmpipe); the blocklist, which refuses software GL, is set aside for
    /// it, and rasterising and compositing stay on the CPU, where the browser's own code is faster.
    /// </summary>
    public static string[] DrawingSwitches(Engine.BrowserDrawing drawing) => drawing switch
    {
        Engine.BrowserDrawing.Gpu => [],
        Engine.BrowserDrawing.WebGlOnSoftwareGl => ["--use-angle=gl-egl", "--ignore-gpu-blocklist", "--disable-gpu-compositing", "--disable-gpu-rasterization"],
        _ => ["--disable-gpu"],
    };

    public static List<string> BuildArguments(ChromiumOptions options, bool isRoot, bool headlessShell)
    {
        var args = new List<string>();
        if (!headlessShell)
            args.Add("--headless=new");
        args.AddRange(DrawingSwitches(options.Drawing));
        args.AddRange(new[]
        {
            "--user-data-dir=" + Path.GetFullPath(options.UserDataDir),
            // Screencast frames have the browser's own pixel density, not the emulated one.
            "--force-device-scale-factor=" + options.DeviceScaleFactor.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--disable-quic",
            "--no-first-run",
            "--no-default-browser-check",
            "--disable-background-networking",
            "--disable-component-update",
            "--disable-sync",
            "--disable-domain-reliability",
            "--disable-client-side-phishing-detection",
            "--disable-breakpad",
            "--disable-default-apps",
            "--disable-extensions",
            "--hide-scrollbars",
            // The page's sound goes to the desktop's sound server (never muted). A desktop page's
            // pointer is a mouse: the headless browser has no pointing device of its own
            // (pointer: none, hover: none); fine = 4, hover = 2. A phone's view turns touch
            // emulation on, which takes precedence.
            "--blink-settings=primaryPointerType=4,availablePointerTypes=4,primaryHoverType=2,availableHoverTypes=2",
            // The view is never visible to Chromium's own window logic: keep timers, animation
            // frames and rendering at full speed anyway.
            "--disable-background-timer-throttling",
            "--disable-renderer-backgrounding",
            "--disable-backgrounding-occluded-windows",
            "--disable-hang-monitor",
            // Pages may play media without a gesture, like the platform web view this stands in
            // for. Windows open only on a gesture, so a frame cannot open windows by itself: the
            // full browser's pop-up blocker stays on, and the view closes any other window itself
            // (the headless shell has no pop-up blocker).
            "--autoplay-policy=no-user-gesture-required",
            // Colours as authored, so frames show exactly what the page painted.
            "--force-color-profile=srgb",
            "--password-store=basic",
            "--use-mock-keychain",
            "--disable-dev-shm-usage",
        });
        if (options.LiftNavigationRateLimit)
            args.Add("--disable-ipc-flooding-protection");
        if (options.Languages.Count > 0)
        {
            // Headless Chromium ignores the locale of its environment: without these every page
            // hears US English. --lang sets the browser's own locale, --accept-lang what pages see.
            args.Add("--lang=" + options.Languages[0]);
            args.Add("--accept-lang=" + string.Join(",", options.Languages));
        }
        if (isRoot)
            args.Add("--no-sandbox");
        args.AddRange(options.ExtraArgs);
        args.Add("about:blank");
        return args;
    }

    public static async Task<BrowserInstance> LaunchAsync(string executable, ChromiumOptions options,
        Action<BrowserInstance, string> onLost, Func<TargetAttachment, bool> onPopup, Action<string> diagnostics,
        Action<string> failures, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        Directory.CreateDirectory(options.UserDataDir);
        var overrides = new Dictionary<string, string>(options.Environment);
        if (options.RefuseSystemHandOver)
            overrides["PATH"] = WriteSchemeHandlerStandIn(options.UserDataDir) + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        var arguments = new List<string> { "--remote-debugging-pipe" };
        arguments.AddRange(BuildArguments(options, Environment.IsPrivilegedProcess, ExecutableLocator.IsHeadlessShell(executable)));

        BrowserProcess process;
        try
        {
            process = BrowserProcess.Start(executable, arguments, BrowserProcess.Environment(overrides));
        }
        catch (ChromiumException ex)
        {
            throw new ChromiumException($"Chromium ('{executable}') could not be started: {ex.Message}", ex);
        }

        IBrowser? browser = null;
        BrowserInstance? instance = null;
        try
        {
            browser = await ConnectAsync(executable, process, options, ct).ConfigureAwait(false);

            var root = await browser.CreateCDPSessionAsync().ConfigureAwait(false);
            instance = new BrowserInstance(browser, root, process, onLost, onPopup, diagnostics, failures, options.CommandTimeout);
            instance.Start();
            await root.SendAsync("Target.setAutoAttach", new
            {
                autoAttach = true,
                waitForDebuggerOnStart = true,
                flatten = true,
                filter = new object[] { new { type = "page", exclude = false } },
            }).WaitAsync(options.CommandTimeout).ConfigureAwait(false);
            await instance.RefuseDownloadsAsync().ConfigureAwait(false);
            await instance.AllowClipboardWritesAsync().ConfigureAwait(false);
            await instance.CloseStartupPagesAsync().ConfigureAwait(false);
            ct.ThrowIfCancellationRequested();
            return instance;
        }
        catch (Exception ex)
        {
            if (instance is not null)
                await instance.DisposeAsync().ConfigureAwait(false);
            else
                await EndAsync(process, browser, null).ConfigureAwait(false);
            if (ex is OperationCanceledException or ChromiumException)
                throw;
            if (ex is TimeoutException)
                throw new ChromiumException(Said($"Chromium ('{executable}') did not answer within {options.LaunchTimeout.TotalSeconds:0} s of its start", process), ex);
            throw new ChromiumException(Said($"Chromium started but its protocol did not answer: {ex.Message}", process), ex);
        }
    }

    /// <summary>
    /// Connects the protocol library over the pipe <paramref name="process"/> was started with;
    /// a browser that exits during the start fails with what it printed.
    /// </summary>
    private static async Task<IBrowser> ConnectAsync(string executable, BrowserProcess process, ChromiumOptions options, CancellationToken ct)
    {
        var transport = new PipeTransport(process.Commands, process.Replies);
        var connecting = Puppeteer.ConnectAsync(new ConnectOptions
        {
            // Never dialled: the factory hands over the pipe the browser was started with.
            BrowserWSEndpoint = "ws://127.0.0.1/devtools/browser/pipe",
            TransportFactory = (_, _, _) =>
            {
                transport.Start();
                return Task.FromResult<IConnectionTransport>(transport);
            },
            DefaultViewport = null,
            // The library forgets a command left unanswered this long; callers stop waiting sooner.
            ProtocolTimeout = (int)Math.Max(options.CommandTimeout.TotalMilliseconds * 3, 30_000),
            // Page and tab targets belong to this library's own sessions.
            TargetFilter = t => t.Type != TargetType.Page && t.Type != TargetType.Tab,
        });
        _ = connecting.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        var ended = process.Exited;
        await Task.WhenAny(connecting, ended).WaitAsync(options.LaunchTimeout, ct).ConfigureAwait(false);
        // A browser that exits at start closes the pipe first: its exit says more than the
        // closed connection.
        if (!connecting.IsCompletedSuccessfully)
            await Task.WhenAny(ended, Task.Delay(TimeSpan.FromSeconds(2), ct)).ConfigureAwait(false);
        if (ended.IsCompleted)
        {
            process.Output.WaitForEnd(TimeSpan.FromSeconds(2));
            throw new ChromiumException(Said($"Chromium ('{executable}') {ended.Result} during start", process));
        }
    return await connecting.ConfigureAwait(false);
    }

    /// <summary>A line about the browser with the last lines it printed, which often say why.</summary>
    private static string Said(string line, BrowserProcess process)
        => process.Output.Tail() is { Length: > 0 } tail ? $"{line}; it printed: {tail}" : line;

    /// <summary>
    /// Before Chromium hands a navigation to a scheme it does not serve (tel:, mailto:, an app's
    /// own scheme) to the system, it asks "xdg-settings check default-url-scheme-handler" whether
    /// it is itself that scheme's handler; when it is not, it asks the user whether to open the
    /// system's handler. Headless, that question is never shown nor answered, and while it is
    /// pending the page's touch input is never acknowledged: the page is wedged. The browser gets
    /// an xdg-settings of its own that answers "yes" to every check, so it refuses every such
    /// hand-over at once, from any frame, redirect or window (a navigation to oneself would loop).
    /// Returns the folder to put first on the browser's PATH.
    /// </summary>
    internal static string WriteSchemeHandlerStandIn(string userDataDir)
    {
        var folder = Path.Combine(Path.GetFullPath(userDataDir), "shell-bin");
        Directory.CreateDirectory(folder);
        var script = Path.Combine(folder, "xdg-settings");
        const string Text = "#!/bin/sh\n" +
            "# Written by the shell: the headless browser must never hand an address to the system.\n" +
            "if [ \"$1\" = check ]; then echo yes; exit 0; fi\n" +
            "exit 1\n";
        if (!File.Exists(script) || File.ReadAllText(script) != Text)
        {
            var part = script + ".part";
            File.WriteAllText(part, Text);
            File.SetUnixFileMode(part, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.Move(part, script, overwrite: true);
        }
        return folder;
    }

    private void Start()
    {
        _root.SessionAttached += (_, e) => _sessions[e.Session.Id] = e.Session;
        _root.MessageReceived += OnRootMessage;
        // A browser that dies closes the pipe a moment before its exit is seen: its exit, which
        // says how it ended, is awaited a little before the closed connection is told instead.
        _browser.Disconnected += (_, _) => _ = Task.Run(async () =>
        {
            await Task.WhenAny(_process.Exited, Task.Delay(TimeSpan.FromSeconds(2))).ConfigureAwait(false);
            if (!_process.HasExited)
                ReportLost("the DevTools connection to Chromium closed");
        });
        _process.Exited.ContinueWith(t =>
        {
            _process.Output.WaitForEnd(TimeSpan.FromSeconds(1));
            ReportLost(Said($"Chromium (pid {ProcessId}) {t.Result}", _process));
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        SnapshotTree();
    }

    /// <summary>
    /// Closes the blank page Chromium opens at start. No view uses it, and it would keep a
    /// renderer process of its own (about 30 MB) for the browser's whole life. Views come only
    /// from <see cref="CreatePageAsync"/>, which nothing has called yet.
    /// </summary>
    private async Task CloseStartupPagesAsync()
    {
        try
        {
            var targets = await _root.SendAsync("Target.getTargets").ConfigureAwait(false);
            foreach (var target in targets!.Value.GetProperty("targetInfos").EnumerateArray())
            {
                if (target.GetProperty("type").GetString() != "page")
                    continue;
                await _root.SendAsync("Target.closeTarget", new { targetId = target.GetProperty("targetId").GetString() }).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // It only costs memory: the browser works with the page left open.
            _diagnostics($"Chromium: the start page could not be closed: {ex.Message}");
        }
    }

    /// <summary>Creates a blank page target and returns it attached and still paused.</summary>
    public async Task<TargetAttachment> CreatePageAsync()
    {
        Interlocked.Increment(ref _creating);
        try
        {
            var created = await _root.SendAsync("Target.createTarget", new { url = "about:blank" }).WaitAsync(_commandTimeout).ConfigureAwait(false);
            var targetId = created!.Value.GetProperty("targetId").GetString()!;
            var waiter = _created.GetOrAdd(targetId, _ => NewWaiter());
            try
            {
                var attachment = await waiter.Task.WaitAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(false);
                SnapshotTree();
                return attachment;
            }
            finally
            {
                _created.TryRemove(targetId, out _);
            }
        }
        catch (Exception ex) when (ex is not ChromiumException)
        {
            throw new ChromiumException($"Chromium could not open a page: {ex.Message}", ex);
        }
        finally
        {
            if (Interlocked.Decrement(ref _creating) == 0)
                ReleaseUnclaimed();
        }
    }

    public Task CloseTargetAsync(string targetId)
        => _root.SendAsync("Target.closeTarget", new { targetId }).WaitAsync(_commandTimeout);

    public Task ClearCookiesAsync() => _root.SendAsync("Storage.clearCookies").WaitAsync(_commandTimeout);

    /// <summary>Lets a target run on without this library (resumes it and detaches).</summary>
    public void Release(TargetAttachment attachment)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                await attachment.Session.SendAsync("Runtime.runIfWaitingForDebugger").WaitAsync(_commandTimeout).ConfigureAwait(false);
                await _root.SendAsync("Target.detachFromTarget", new { sessionId = attachment.Session.Id }).WaitAsync(_commandTimeout).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The target or the browser went away first: nothing left to release.
            }
        });
    }

    private void OnRootMessage(object? sender, MessageEventArgs e)
    {
        try
        {
            switch (e.MessageID)
            {
                case "Target.attachedToTarget":
                    OnAttached(e.MessageData);
                    break;
                case "Target.detachedFromTarget":
                    var sessionId = e.MessageData.GetProperty("sessionId").GetString()!;
                    _sessions.TryRemove(sessionId, out _);
                    if (_attachments.TryRemove(sessionId, out var gone))
                        gone.MarkDetached();
                    break;
            }
        }
        catch (Exception ex)
        {
            _failures($"Chromium: could not handle {e.MessageID}: {ex.Message}");
        }
    }

    private void OnAttached(JsonElement data)
    {
        var sessionId = data.GetProperty("sessionId").GetString()!;
        var info = data.GetProperty("targetInfo");
        var targetId = info.GetProperty("targetId").GetString()!;
        if (!_sessions.TryGetValue(sessionId, out var session))
            return;
        if (ClaimInspector(targetId, session))
            return;
        var attachment = new TargetAttachment(this, session, targetId)
        {
            OpenerId = info.TryGetProperty("openerId", out var opener) ? opener.GetString() : null,
        };
        _attachments[sessionId] = attachment;

        if (attachment.OpenerId is not null && _onPopup(attachment))
            return;
        if (_created.TryGetValue(targetId, out var waiter) || Volatile.Read(ref _creating) > 0)
        {
            (waiter ?? _created.GetOrAdd(targetId, _ => NewWaiter())).TrySetResult(attachment);
            return;
        }
        Release(attachment);
    }

    private void ReleaseUnclaimed()
    {
        foreach (var (targetId, waiter) in _created)
        {
            if (waiter.Task.IsCompletedSuccessfully && _created.TryRemove(targetId, out _))
                Release(waiter.Task.Result);
        }
    }

    private static TaskCompletionSource<TargetAttachment> NewWaiter()
        => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private void ReportLost(string reason)
    {
        if (_closing || Interlocked.Exchange(ref _lost, 1) != 0)
            return;
        foreach (var attachment in _attachments.Values)
            attachment.MarkDetached();
        _ = Task.Run(() => _onLost(this, reason));
    }

    /// <summary>Remembers the process tree, so helpers left behind can be ended with the browser.</summary>
    private void SnapshotTree()
    {
        var now = new List<(int, string)>();
        foreach (var pid in ProcessTree.Of(ProcessId))
        {
            var name = NameOf(pid);
            if (name is not null)
                now.Add((pid, name));
        }
        lock (_tree)
        {
            foreach (var entry in now)
            {
                if (!_tree.Contains(entry))
                    _tree.Add(entry);
            }
        }
    }

    private static string? NameOf(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/comm").Trim();
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Closes the browser gracefully (so the profile is flushed to disk), then kills whatever of
    /// its process tree is still alive.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _closing = true;
        SnapshotTree();
        await EndAsync(_process, _browser, _root).ConfigureAwait(false);
        List<(int Pid, string Name)> tree;
        lock (_tree)
            tree = [.. _tree];
        // Child processes that left the browser's process group. Only those that still carry
        // the name they had: a reused pid is left alone.
        ProcessTree.KillAll(tree.Where(p => NameOf(p.Pid) == p.Name).Select(p => p.Pid));
    }

    /// <summary>
    /// Asks the browser to close (Browser.close: it writes its profile out and exits), gives it
    /// a few seconds, and then kills it and its process group.
    /// </summary>
    private static async Task EndAsync(BrowserProcess process, IBrowser? browser, ICDPSession? root)
    {
        if (!process.HasExited && root is not null && browser is { IsConnected: true })
        {
            try
            {
                // The browser may exit before it answers.
                await Task.WhenAny(root.SendAsync("Browser.close"), process.Exited).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Ended below.
            }
        }
        if (!process.HasExited)
        {
            // Without a connection: closing its pipe is the browser's signal to quit.
            process.Commands.Dispose();
            await Task.WhenAny(process.Exited, Task.Delay(TimeSpan.FromSeconds(10))).ConfigureAwait(false);
        }
        process.KillGroup();
        await Task.WhenAny(process.Exited, Task.Delay(TimeSpan.FromSeconds(10))).ConfigureAwait(false);
        try
        {
            browser?.Disconnect();
        }
        catch (Exception)
        {
            // Connection already closed.
        }
        process.Dispose();
    }

    /// <summary>
    /// Refuses every download in the browser's contexts (Browser.setDownloadBehavior "deny", for
    /// the default context and each of Target.getBrowserContexts): a page's link or script cannot write a
    /// file to the user's folders (the full browser would save it to ~/Downloads without asking).
    /// Pop-ups open in the same context and are refused alike.
    /// </summary>
    /// <summary>
    /// Lets the shell put the desktop's text on the browser's own clipboard, where the player's
    /// paste finds it (written on the player's paste key, with a gesture; Browser.grantPermissions).
    /// Reading stays denied to every page: a page reads the clipboard only through the shell, on
    /// the player's gesture.
    /// </summary>
    private async Task AllowClipboardWritesAsync()
    {
        try
        {
            await _root.SendAsync("Browser.grantPermissions", new { permissions = new[] { "clipboardSanitizedWrite" } }).WaitAsync(_commandTimeout).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // Only pasting into the page needs it; the rest of the browser works without.
            _diagnostics($"Chromium: writing to the browser's clipboard could not be allowed: {ex.Message}");
        }
    }

    private async Task RefuseDownloadsAsync()
    {
        await _root.SendAsync("Browser.setDownloadBehavior", new { behavior = "deny" }).WaitAsync(_commandTimeout).ConfigureAwait(false);
        var contexts = await _root.SendAsync("Target.getBrowserContexts").WaitAsync(_commandTimeout).ConfigureAwait(false);
        if (contexts is { } c && c.TryGetProperty("browserContextIds", out var ids))
        {
            foreach (var id in ids.EnumerateArray())
                await _root.SendAsync("Browser.setDownloadBehavior", new { behavior = "deny", browserContextId = id.GetString() })
                    .WaitAsync(_commandTimeout).ConfigureAwait(false);
        }
    }
}
