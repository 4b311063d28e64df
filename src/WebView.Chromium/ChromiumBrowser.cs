using System.Collections.Concurrent;

namespace WebView.Chromium;

/// <summary>
/// The application's one headless Chromium, spoken to over the DevTools pipe only (no TCP
/// debugging port; <see href="https://chromedevtools.github.io/devtools-protocol/">DevTools protocol</see>),
/// with a persistent profile.
/// </summary>
/// <remarks>
/// Relaunch is automatic. When the browser process dies without being disposed,
/// <see cref="ProcessDied"/> is raised, every view raises
/// <see cref="ChromiumView.ContentProcessTerminated"/> (pop-ups raise
/// <see cref="ChromiumView.PopupClosed"/> on their opener), and a new browser is started on
/// the same profile. Each existing <see cref="ChromiumView"/> then gets a fresh blank page with
/// its settings (size, user agent, safe area, trusted origins, screencast) and stays the object
/// the caller holds: a caller just loads its address again, typically from its
/// ContentProcessTerminated handler. Calls made meanwhile wait for the new page.
/// <see cref="Relaunched"/> follows once it is ready. Events are raised on background threads.
/// </remarks>
public sealed partial class ChromiumBrowser : IAsyncDisposable
{
    private const int RelaunchAttempts = 3;

    private readonly ChromiumOptions _options;
    private readonly string _executable;
    private readonly object _gate = new();
    private readonly ConcurrentDictionary<ChromiumView, byte> _views = new();
    private readonly ConcurrentDictionary<string, ChromiumView> _byTarget = new(StringComparer.Ordinal);
    private BrowserInstance? _instance;
    private TaskCompletionSource<BrowserInstance> _ready = NewReady();
    private volatile bool _disposed;

    private ChromiumBrowser(ChromiumOptions options, string executable)
    {
        _options = options;
        _executable = executable;
    }

    /// <summary>The browser process died unexpectedly (the text says how); a relaunch follows.</summary>
    public event Action<string>? ProcessDied;

    /// <summary>A relaunch after <see cref="ProcessDied"/> finished; the views have fresh pages.</summary>
    public event Action? Relaunched;

    internal TimeSpan CommandTimeout => _options.CommandTimeout;

    internal TimeSpan InputTimeout => _options.InputTimeout;

    internal WatchdogTimes WatchdogTimes => (_options.Watchdog ?? new WatchdogTimes()) with { InputAfter = _options.InputTimeout };

    /// <summary>Process id of the current browser process.</summary>
    public int ProcessId => _instance?.ProcessId ?? 0;

    /// <summary>What the current browser process printed, as kept: its latest lines, clipped.</summary>
    internal BrowserOutput? Output => _instance?.Output;

    /// <summary>Starts Chromium headless with the given profile and waits until it answers.</summary>
    public static async Task<ChromiumBrowser> LaunchAsync(ChromiumOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.UserDataDir))
            throw new ArgumentException("ChromiumOptions.UserDataDir is required.", nameof(options));
        if (!(options.DeviceScaleFactor > 0) || double.IsInfinity(options.DeviceScaleFactor))
            throw new ArgumentException($"ChromiumOptions.DeviceScaleFactor must be a positive number (got {options.DeviceScaleFactor}).", nameof(options));
        foreach (var tag in options.Languages)
            if (string.IsNullOrEmpty(tag) || !tag.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
                throw new ArgumentException($"ChromiumOptions.Languages holds '{tag}', which is not a language tag.", nameof(options));
        var executable = ExecutableLocator.Resolve(options.ExecutablePath, Environment.GetEnvironmentVariable("PATH"));
        var browser = new ChromiumBrowser(options, executable);
        var instance = await browser.StartInstanceAsync(ct).ConfigureAwait(false);
        lock (browser._gate)
        {
            browser._instance = instance;
            browser._ready.TrySetResult(instance);
        }
        return browser;
    }

    /// <summary>Opens a new view: a blank page with the given settings, ready for <see cref="ChromiumView.LoadUrlAsync"/>.</summary>
    public async Task<ChromiumView> CreateViewAsync(ViewOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Validate(options);
        var trusted = options.TrustedOrigins.Select(o => Origins.Of(o)
            ?? throw new ArgumentException($"Not an origin: '{o}' (expected scheme://host[:port]).", nameof(options))).ToList();
        var instance = await ReadyAsync().ConfigureAwait(false);
        var view = new ChromiumView(this, options, null, trusted);
        _views[view] = 0;
        try
        {
            await AttachNewPageAsync(view, instance).ConfigureAwait(false);
            return view;
        }
        catch
        {
            await view.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Deletes every cookie of the profile (all views).</summary>
    public async Task ClearAllCookiesAsync()
    {
        var instance = await ReadyAsync().ConfigureAwait(false);
        try
        {
            await instance.ClearCookiesAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            throw new ChromiumException($"Cookies could not be cleared: {ex.Message}", ex);
        }
    }

    /// <summary>Closes the browser and ends its whole process tree. The views stop working.</summary>
    public async ValueTask DisposeAsync()
    {
        BrowserInstance? instance;
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            instance = _instance;
            _ready.TrySetException(new ObjectDisposedException(nameof(ChromiumBrowser)));
        }
        foreach (var view in _views.Keys)
            await view.DisposeAsync().ConfigureAwait(false);
        if (instance is not null)
            await instance.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>The languages every view's page is told the user prefers (empty: Chromium's own).</summary>
    internal IReadOnlyList<string> Languages => _options.Languages;

    internal void Diagnostic(string line) => Tell(_options.Diagnostics, line);

    /// <summary>A line that tells of a failure (see <see cref="ChromiumOptions.Failures"/>).</summary>
    internal void Failure(string line) => Tell(_options.Failures ?? _options.Diagnostics, line);

    private static void Tell(Action<string>? sink, string line)
    {
        try
        {
            sink?.Invoke(line);
        }
        catch (Exception)
        {
            // A failing diagnostics sink must not take the browser down.
        }
    }

    internal void Forget(ChromiumView view)
    {
        _views.TryRemove(view, out _);
        foreach (var (targetId, known) in _byTarget)
        {
            if (ReferenceEquals(known, view))
                _byTarget.TryRemove(targetId, out _);
        }
    }

    /// <summary>Gives a main view a fresh page after its target went away.</summary>
    internal void Reattach(ChromiumView view)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                var instance = await ReadyAsync().ConfigureAwait(false);
                await AttachNewPageAsync(view, instance).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                Failure($"Chromium: a view could not get a new page: {ex.Message}");
                view.OnRelaunchFailed(ex as ChromiumException ?? new ChromiumException(ex.Message, ex));
            }
        });
    }

    private async Task AttachNewPageAsync(ChromiumView view, BrowserInstance instance)
    {
        var attachment = await instance.CreatePageAsync().ConfigureAwait(false);
        _byTarget[attachment.TargetId] = view;
        try
        {
            await view.AttachAsync(attachment).ConfigureAwait(false);
        }
        catch
        {
            _byTarget.TryRemove(attachment.TargetId, out _);
            instance.Release(attachment);
            throw;
        }
    }

    private Task<BrowserInstance> StartInstanceAsync(CancellationToken ct)
        => BrowserInstance.LaunchAsync(_executable, _options, OnInstanceLost, OnPopupAttached, Diagnostic, Failure, ct);

    private async Task<BrowserInstance> ReadyAsync()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Task<BrowserInstance> ready;
        lock (_gate)
            ready = _ready.Task;
        return await ready.ConfigureAwait(false);
    }

    /// <summary>Runs on the protocol thread: wraps a window opened by a view's page as a pop-up view.</summary>
    private bool OnPopupAttached(TargetAttachment attachment)
    {
        if (_disposed || attachment.OpenerId is null || !_byTarget.TryGetValue(attachment.OpenerId, out var opener) || opener.IsClosed)
            return false;
        switch (opener.WindowsAllowed ? opener.Windows.TakeWindowGesture() : false)
        {
            case true:
                WrapPopup(opener, attachment);
                break;
            case false:
                _ = Task.Run(() => RefusePopupAsync(attachment));
                break;
            default:
                _ = Task.Run(async () =>
                {
                    if (await opener.Windows.NextWindowGestureAsync(WindowAnnouncements.Patience).ConfigureAwait(false) && !opener.IsClosed)
                        WrapPopup(opener, attachment);
                    else
                        await RefusePopupAsync(attachment).ConfigureAwait(false);
                });
                break;
        }
        return true;
    }

    /// <summary>A window opened without the user's gesture is closed while still paused: it never runs.</summary>
    private async Task RefusePopupAsync(TargetAttachment attachment)
    {
        Diagnostic("Chromium: a window the page opened without the user's gesture was closed before it ran.");
        try
        {
            await attachment.Browser.CloseTargetAsync(attachment.TargetId).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // Left paused, it runs nothing; it ends with the browser.
            Diagnostic($"Chromium: a refused window could not be closed: {ex.Message}");
        }
    }

    private void WrapPopup(ChromiumView opener, TargetAttachment attachment)
    {
        var popup = new ChromiumView(this, opener.PopupOptions(), opener, opener.TrustedForPopup());
        _byTarget[attachment.TargetId] = popup;
        _ = Task.Run(async () =>
        {
            try
            {
                await popup.AttachAsync(attachment).ConfigureAwait(false);
                opener.AdoptPopup(popup);
            }
            catch (Exception ex)
            {
                Failure($"Chromium: a pop-up could not be set up: {ex.Message}");
                _byTarget.TryRemove(attachment.TargetId, out _);
                attachment.Browser.Release(attachment);
            }
        });
    }

    private void OnInstanceLost(BrowserInstance lost, string reason)
    {
        lock (_gate)
        {
            if (_disposed || !ReferenceEquals(lost, _instance))
                return;
            if (_ready.Task.IsCompleted)
                _ready = NewReady();
        }
        // Told at the routine level: ProcessDied is how a host learns of the loss and says it.
        Diagnostic($"Chromium: browser process died: {reason}");
        try
        {
            ProcessDied?.Invoke(reason);
        }
        catch (Exception ex)
        {
            Failure($"Chromium: a ProcessDied listener threw: {ex}");
        }
        foreach (var view in _byTarget.Values.Distinct())
        {
            if (view.Opener is not null)
                view.OnBrowserLost();
        }
        _byTarget.Clear();
        foreach (var view in _views.Keys)
            view.OnBrowserLost();
        _ = RelaunchAsync(lost);
    }

    private async Task RelaunchAsync(BrowserInstance lost)
    {
        await lost.DisposeAsync().ConfigureAwait(false);
        BrowserInstance? next = null;
        Exception? failure = null;
        for (var attempt = 1; attempt <= RelaunchAttempts && next is null && !_disposed; attempt++)
        {
            try
            {
                next = await StartInstanceAsync(CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                failure = ex;
                Failure($"Chromium: relaunch attempt {attempt} failed: {ex.Message}");
                await Task.Delay(TimeSpan.FromMilliseconds(500 * attempt)).ConfigureAwait(false);
            }
        }

        lock (_gate)
        {
            if (_disposed)
            {
                next?.DisposeAsync().AsTask().ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                return;
            }
            if (next is null)
            {
                var error = new ChromiumException("Chromium died and could not be started again.", failure ?? new InvalidOperationException());
                _ready.TrySetException(error);
                foreach (var view in _views.Keys)
                    view.OnRelaunchFailed(error);
                return;
            }
            _instance = next;
            _ready.TrySetResult(next);
        }

        foreach (var view in _views.Keys)
        {
            try
            {
                await AttachNewPageAsync(view, next).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                Failure($"Chromium: a view could not be restored after the relaunch: {ex.Message}");
                view.OnRelaunchFailed(ex as ChromiumException ?? new ChromiumException(ex.Message, ex));
            }
        }
        try
        {
            Relaunched?.Invoke();
        }
        catch (Exception ex)
        {
            Failure($"Chromium: a Relaunched listener threw: {ex}");
        }
    }

    private static void Validate(ViewOptions options)
    {
        if (options.Width < 1 || options.Height < 1)
            throw new ArgumentException($"The view size must be positive (got {options.Width} x {options.Height}).", nameof(options));
        if (!(options.DeviceScaleFactor > 0) || double.IsInfinity(options.DeviceScaleFactor))
            throw new ArgumentException($"DeviceScaleFactor must be a positive number (got {options.DeviceScaleFactor}).", nameof(options));
        var insets = options.SafeAreaInsets;
        if (insets.Top < 0 || insets.Right < 0 || insets.Bottom < 0 || insets.Left < 0)
            throw new ArgumentException("Safe-area insets cannot be negative.", nameof(options));
        if (string.IsNullOrWhiteSpace(options.BridgeScheme) || !Uri.CheckSchemeName(options.BridgeScheme))
            throw new ArgumentException($"Not a URL scheme: '{options.BridgeScheme}'.", nameof(options));
    }

    private static TaskCompletionSource<BrowserInstance> NewReady()
        => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
