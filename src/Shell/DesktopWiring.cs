using App.Common.Util;
using Engine;
using Platform.Desktop;

namespace Shell;

/// <summary>
/// The shell's places on the desktop: its private runtime folder and the registration of the
/// app's URL scheme. (The services the host owns are <see cref="DesktopUrlOpener"/>,
/// <see cref="DesktopScreenSleep"/> and <see cref="BrowserProfile"/>.)
/// </summary>
internal static class DesktopWiring
{
    /// <summary>
    /// Base of the user-private runtime folder: the option, else $XDG_RUNTIME_DIR, else the folder
    /// "runtime" in the user's own state folder. Never a shared folder such as /tmp, where another
    /// user could create the folder first and so block every start.
    /// </summary>
    public static string RuntimeBase(EngineOptions options)
    {
        if (!string.IsNullOrEmpty(options.RuntimeDir)) return options.RuntimeDir;
        // XDG Base Directory standard, "Environment variables": XDG_RUNTIME_DIR, when set to an absolute path.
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

/// <summary>
/// The browser's profile folder: "browser" in the data folder when the shell can write there.
/// A data folder or an existing profile that cannot be written (a read-only mount, a full disk, a
/// folder of another user) would make the browser fail to start after a long wait, so such a run
/// uses a private temporary profile instead, with one error line: the game runs, only its cookies
/// and web storage do not last beyond this run. Ending it removes the temporary profile, so it is
/// registered with the host before the browser, which ends first.
/// </summary>
internal sealed class BrowserProfile : IDisposable
{
    private readonly string? _temporary;

    public BrowserProfile(string dataDir)
    {
        var profile = Path.Combine(dataDir, "browser");
        var problem = WritableProblem(profile);
        if (problem == null)
        {
            Folder = profile;
            return;
        }
        Folder = _temporary = Directory.CreateTempSubdirectory("tarne-profile-").FullName; // mode 0700
        Log.Error($"The browser profile {profile} cannot be written ({problem}); this run uses a temporary profile, so cookies and web storage will not be kept.");
    }

    /// <summary>The folder the browser keeps its profile in.</summary>
    public string Folder { get; }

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
    public void Dispose()
    {
        if (_temporary == null) return;
        try { Directory.Delete(_temporary, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info("temporary profile not removed: " + e.Message); }
    }
}
