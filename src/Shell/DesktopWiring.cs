using App.Common.Util;
using Engine;
using Platform.Desktop;

namespace Shell;

/// <summary>
/// Connects the engine's platform hooks to the desktop: opening addresses with the desktop's
/// handler, keeping the screen awake over D-Bus, and links of the app's URL scheme from a second
/// start of the shell.
/// </summary>
internal static class DesktopWiring
{
    private static ScreenSaverInhibitor? _inhibitor;
    private static Task<ScreenSaverInhibitor?>? _inhibitorTask;
    private static int _noScreenSaverReported;

    private static UrlOpenQueue? _urlQueue;

    /// <summary>
    /// Only web and mail addresses coming from the page are opened, one opener at a time with a
    /// short queue behind it; anything refused, dropped from a full queue or failing to start is
    /// one log line.
    /// </summary>
    public static void InstallUrlOpener()
    {
        _urlQueue ??= new UrlOpenQueue(() => UrlOpener.OpenerCommand);
        _urlQueue.Finished += (_, result) =>
        {
            if (result.Status != UrlOpenStatus.Opened)
                Log.Error($"openUrl: not opened ({result.Status}): {result.Reason}");
        };
        Application.OpenUrlHandler = url =>
        {
            var result = _urlQueue.Enqueue(url);
            if (result.Status is not (UrlOpenStatus.Queued or UrlOpenStatus.Opened))
                Log.Error($"openUrl: not opened ({result.Status}): {result.Reason}");
        };
    }

    /// <summary>Screen sleep follows the page's wish where the session bus offers a screen saver; elsewhere it is logged.</summary>
    public static void InstallScreenSleep(string appName)
    {
        Screen.SleepTimeoutHandler = value =>
        {
            var never = value == SleepTimeout.NeverSleep;
            _inhibitorTask ??= ScreenSaverInhibitor.ConnectAsync(applicationName: appName, reason: "Game in progress");
            _ = Task.Run(async () =>
            {
                var inhibitor = _inhibitor ??= await _inhibitorTask.ConfigureAwait(false);
                // A desktop without a screen saver service is an ordinary one, not a fault: said once.
                if (inhibitor == null)
                {
                    if (Interlocked.Exchange(ref _noScreenSaverReported, 1) == 0)
                        Log.Warning("screenSleep: no screen saver service on the session bus; the setting has no effect here.");
                    return;
                }
                try { await inhibitor.SetNeverSleepAsync(never).ConfigureAwait(false); }
                catch (Exception e) { Log.Warning("screenSleep: the screen saver did not take the setting: " + e.Message); }
            });
        };
    }

    private static string? _temporaryProfile;

    /// <summary>
    /// The browser's profile folder: "browser" in the data folder when the shell can write there.
    /// A data folder or an existing profile that cannot be written (a read-only mount, a full
    /// disk, a folder of another user) would make the browser fail to start after a long wait, so
    /// such a run uses a private temporary profile instead, with one error line: the game runs,
    /// only its cookies and web storage do not last beyond this run.
    /// </summary>
    public static string BrowserProfile(string dataDir)
    {
        var profile = Path.Combine(dataDir, "browser");
        var problem = WritableProblem(profile);
        if (problem == null) return profile;
        var temporary = Directory.CreateTempSubdirectory("tarne-profile-").FullName; // mode 0700
        _temporaryProfile = temporary;
        Log.Error($"The browser profile {profile} cannot be written ({problem}); this run uses a temporary profile, so cookies and web storage will not be kept.");
        return temporary;
    }

    private static string? WritableProblem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-test-" + Environment.ProcessId);
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Removes the temporary profile of this run, if one was made (after the browser has closed).</summary>
    public static void RemoveTemporaryProfile()
    {
        if (_temporaryProfile != null)
        {
            try { Directory.Delete(_temporaryProfile, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info("temporary profile not removed: " + e.Message); }
            _temporaryProfile = null;
        }
    }

    public static void Shutdown()
    {
        try { _inhibitor?.Dispose(); } catch (Exception e) { Log.Info("screen saver release failed: " + e.Message); }
        _urlQueue?.Dispose();
        _urlQueue = null;
    }

    /// <summary>
    /// Base of the user-private runtime folder: the option, else $XDG_RUNTIME_DIR, else the folder
    /// "runtime" in the user's own state folder. Never a shared folder such as /tmp, where another
    /// user could create the folder first and so block every start.
    /// </summary>
    public static string RuntimeBase(EngineOptions options)
    {
        if (!string.IsNullOrEmpty(options.RuntimeDir)) return options.RuntimeDir;
        var xdg = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var fallback = Path.Combine(options.ResolveStateDir(), "runtime");
        if (!Directory.Exists(fallback))
        {
            Directory.CreateDirectory(options.ResolveStateDir());
            Directory.CreateDirectory(fallback, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return fallback;
    }

    /// <summary>Writes the desktop entry that makes the desktop hand links of the scheme to this shell.</summary>
    public static int RegisterScheme(string appName)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var args = exe.EndsWith("dotnet", StringComparison.Ordinal)
            ? new[] { typeof(DesktopWiring).Assembly.Location }
            : Array.Empty<string>();
        var file = SchemeRegistration.Register(ConstSetting.UrlScheme, appName, exe, args);
        Console.WriteLine($"Registered {ConstSetting.UrlScheme}: links with {file}");
        return 0;
    }
}
