/*
 * The tests inspect one built Debian package through a fixture that the whole class shares. Some
 * run validators or read the unpacked tree and the control fields, and compare names, versions and
 * dependencies with them. Others start the packaged program as a separate process, poll for
 * evidence that it got far enough, then check what it left behind. Because the fixture's folders
 * are shared, a test that writes makes its own randomly named subfolder under the fixture's root
 * and leaves the unpacked tree unchanged.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using DevServer;

/// <summary>
/// The installable package: what Debian's and the desktop's validators say of it, what it holds,
/// that it depends on every library its program loads, and that its program runs from the
/// unpacked files alone, without a checkout, until the page has been initialised.
/// </summary>
public sealed class PackageTests : IClassFixture<PackageFixture>
{
    private const string AppId = "jp.co.tarne.Tarne";
    /// <summary>
    /// Upper limit handed to each external command, so that a hanging tool cannot stall the run.
    /// </summary>
    private static readonly TimeSpan ToolTime = TimeSpan.FromMinutes(3);
    /// <summary>
    /// xUnit builds a new test object for each test but passes the same fixture to all of them.
    /// </summary>
    private readonly PackageFixture _package;

    public PackageTests(PackageFixture package) => _package = package;

    [Fact]
    public void Lintian_desktop_file_validate_and_appstream_find_no_error()
    {
        // With "--fail-on error" lintian's exit code reflects errors only, so warnings alone do
        // not fail the test.
        var lintian = Tool.Run("lintian", ToolTime, "--fail-on", "error", _package.Deb);
        Assert.True(lintian.ExitCode == 0, "lintian: " + lintian.Output);
        Assert.DoesNotContain(lintian.Stdout.Split('\n'), l => l.StartsWith("E:", StringComparison.Ordinal));

        // This validator can print warnings and still exit with 0, so its standard output must be
        // empty too.
        var entry = Tool.Run("desktop-file-validate", ToolTime, _package.InRoot($"/usr/share/applications/{AppId}.desktop"));
        Assert.True(entry.ExitCode == 0 && entry.Stdout.Trim().Length == 0, "desktop-file-validate: " + entry.Output);

        // "--no-net" leaves out the checks that need the network, so the result does not depend on
        // a connection.
        var metainfo = Tool.Run("appstreamcli", ToolTime, "validate", "--no-net", _package.InRoot($"/usr/share/metainfo/{AppId}.metainfo.xml"));
        Assert.True(metainfo.ExitCode == 0, "appstreamcli validate: " + metainfo.Output);
    }

    [Fact]
    public void The_package_holds_the_program_its_launcher_the_scheme_handling_entry_icons_and_metainfo()
    {
        Assert.True(File.Exists(_package.InRoot("/usr/lib/tarne/tarne-shell")));
        Assert.True(File.Exists(_package.InRoot("/usr/lib/tarne/tarne-shell.dll")));
        Assert.True(File.Exists(_package.InRoot("/usr/lib/tarne/libcoreclr.so")), "the release is not self-contained");
        // The "other" execute bit is the one that counts for a player, who is neither the owner
        // nor in the group of files installed as root.
        foreach (var exe in new[] { "/usr/bin/tarne", "/usr/lib/tarne/tarne-shell" })
            Assert.True((File.GetUnixFileMode(_package.InRoot(exe)) & UnixFileMode.OtherExecute) != 0, exe + " is not executable");

        // The launcher hands every argument (the link among them) to the program it names.
        var launcher = File.ReadAllText(_package.InRoot("/usr/bin/tarne"));
        // Multiline lets ^ and $ match at one line inside the script. The quotes around $@ matter:
        // without them the shell would split an argument that contains spaces.
        var exec = Regex.Match(launcher, "^exec (\\S+) \"\\$@\"$", RegexOptions.Multiline);
        Assert.True(exec.Success, "the launcher does not exec the program with \"$@\": " + launcher);
        Assert.Equal("/usr/lib/tarne/tarne-shell", exec.Groups[1].Value);

        // Each line is cut at its first '=', so a value may itself hold one: "Exec=tarne %u" gives
        // key "Exec" and value "tarne %u". ToDictionary throws on a repeated key, so a second
        // group in the entry that reuses a key would fail here.
        var entry = File.ReadAllLines(_package.InRoot($"/usr/share/applications/{AppId}.desktop"))
            .Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal("tarne %u", entry["Exec"]);
        Assert.Equal("x-scheme-handler/tarne;", entry["MimeType"]);
        Assert.Equal("Game;", entry["Categories"]);
        Assert.Equal(AppId, entry["Icon"]);
        Assert.Equal(AppId, entry["StartupWMClass"]);
        Assert.False(entry.ContainsKey("NoDisplay"), "the game's entry must show in the desktop's menu");

        // Every PNG icon sits in the hicolor folder of its own size; the SVG is the scalable one.
        var icons = Directory.GetFiles(_package.InRoot("/usr/share/icons/hicolor"), AppId + ".*", SearchOption.AllDirectories);
        var sizes = new List<int>();
        foreach (var icon in icons.Where(i => i.EndsWith(".png", StringComparison.Ordinal)))
        {
            var bytes = File.ReadAllBytes(icon);
            // A PNG starts with an 8-byte signature, then the IHDR chunk's 4-byte length and
            // 4-byte type, so the width begins at byte 16 and the height at byte 20, both
            // big-endian. Bytes 0, 0, 1, 0 give 256.
            int width = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
            int height = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
            // Two steps up from ".../48x48/apps/<id>.png" lies the folder "48x48", which must
            // equal the size read from the image.
            Assert.Equal($"{width}x{height}", Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(icon))));
            sizes.Add(width);
        }
        // The listed sizes are the minimum: further sizes pass, a missing one fails.
        Assert.Superset(new HashSet<int> { 16, 32, 48, 64, 128, 256 }, sizes.ToHashSet());
        Assert.Contains(icons, i => i.EndsWith($"/scalable/apps/{AppId}.svg", StringComparison.Ordinal));

        var metainfo = File.ReadAllText(_package.InRoot($"/usr/share/metainfo/{AppId}.metainfo.xml"));
        Assert.Contains($"<launchable type=\"desktop-id\">{AppId}.desktop</launchable>", metainfo);
        // Ties the metainfo to the control file: a new package version needs a release entry with
        // the same version.
        Assert.Contains($"<release version=\"{_package.Field("Version")}\"", metainfo);

        // Nothing of a checkout travels along: the sample game, the development server, the sources.
        var shipped = Directory.GetFiles(_package.Unpacked, "*", SearchOption.AllDirectories);
        Assert.DoesNotContain(shipped, f => f.EndsWith(".cs", StringComparison.Ordinal) || f.Contains("DevServer") || f.EndsWith(".html", StringComparison.Ordinal));
    }

    [Fact]
    public void Depends_names_the_package_of_every_library_the_program_links_or_opens()
    {
        // Commas separate requirements and '|' separates alternatives; the version constraint is
        // dropped. "a (>= 1), b | c" becomes [a] and [b, c], and a requirement counts as naming a
        // package when any of its alternatives does.
        var depends = _package.Field("Depends").Split(',')
            .Select(group => group.Split('|').Select(alt => Regex.Replace(alt, "\\(.*\\)", "").Trim()).ToArray()).ToList();
        // The browser is a program, not a library, so the library search below would not reveal
        // it; either name will do.
        Assert.Contains(depends, g => g.Contains("chromium-headless-shell") || g.Contains("chromium"));

        var lib = _package.InRoot("/usr/lib/tarne");
        var shipped = Directory.GetFiles(lib).Select(Path.GetFileName).ToHashSet();
        // Collects the NEEDED entries of the ELF files in the program's folder and drops those
        // that the folder itself supplies. What remains must come from other packages.
        var needed = Directory.GetFiles(lib).Where(Tool.IsElf).SelectMany(Tool.Needed).Where(n => !shipped.Contains(n)).ToHashSet();
        // Guards against a reader that finds nothing: an empty set would make the comparison below
        // pass without checking anything.
        Assert.Contains("libc.so.6", needed);

        // Opened with dlopen, so no NEEDED entry names them: raylib's GLFW opens Xlib, its extensions
        // and GL; the .NET runtime opens ICU for globalization and OpenSSL for cryptography.
        var raylib = File.ReadAllText(Path.Combine(lib, "libraylib.so"), System.Text.Encoding.Latin1);
        var opened = new[] { "libX11.so.6", "libXcursor.so.1", "libXrandr.so.2", "libXi.so.6", "libXinerama.so.1", "libGL.so.1" };
        // Confirms that the hand-written list still matches the shipped binary. The closing zero
        // byte demands the whole name, so "libGL.so.1" is not found inside "libGL.so.10".
        foreach (var soname in opened) Assert.True(raylib.Contains(soname + "\0"), $"libraylib.so no longer names {soname}");
        needed.UnionWith(opened);
        needed.Add("libssl.so.3");
        // ICU's soname changes with its version, so it is looked up instead of written down. The
        // version sort puts the highest last: of .70 and .72, .72 is taken.
        needed.Add(Tool.Run("sh", ToolTime, "-c", "ldconfig -p | grep -o 'libicuuc\\.so\\.[0-9]*' | sort -V | tail -1").Stdout.Trim());

        var ldconfig = Tool.Run("ldconfig", ToolTime, "-p").Stdout.Split('\n');
        var missing = new List<string>();
        foreach (var soname in needed)
        {
            // A cache line reads like "libX11.so.6 (libc6,x86-64) =>
            // /lib/x86_64-linux-gnu/libX11.so.6". The space after the name rules out longer names,
            // "x86-64" rules out 32-bit copies, and the path is what follows the last "=> ".
            var path = ldconfig.Where(l => l.TrimStart().StartsWith(soname + " ", StringComparison.Ordinal) && l.Contains("x86-64"))
                .Select(l => l[(l.LastIndexOf("=> ", StringComparison.Ordinal) + 3)..].Trim()).FirstOrDefault();
            Assert.True(path != null, $"{soname} is not installed on this machine");
            // The link's final target is looked up, because a soname link can be made by ldconfig
            // and then belongs to no package.
            var owner = Owner(ResolveLinks(path));
            // Gaps are collected so that one failure lists them all.
            if (!depends.Any(g => g.Contains(owner))) missing.Add($"{soname} ({owner})");
        }
        Assert.True(missing.Count == 0, "Depends lacks: " + string.Join(", ", missing) + "; Depends: " + _package.Field("Depends"));
    }

    [Fact]
    public void The_unpacked_program_runs_without_a_checkout_until_the_page_is_initialised()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the test command runs the tests under xvfb-run");
        var run = Path.Combine(_package.Root, "run-" + Guid.NewGuid().ToString("N")[..8]);
        foreach (var d in new[] { "web", "home", "config", "run", "tmp" }) Directory.CreateDirectory(Path.Combine(run, d));
        File.WriteAllText(Path.Combine(run, "web", "index.html"), @"<!doctype html><html><head><script>
window.nativeBridge = new Proxy({}, { get: function (o, name) { return function (arg) {
  fetch('/prod?call=' + encodeURIComponent(name) + '&arg=' + encodeURIComponent(JSON.stringify(arg === undefined ? null : arg)));
}; } });
addEventListener('load', function () { setTimeout(function () {
  location.href = 'uniwebview://action?json=' + encodeURIComponent(JSON.stringify({ name: 'onInitialized' }));
}, 50); });
</script></head><body style='background:#246'>game</body></html>");
        // The server and the program must hold the same key, so it is made once and given to both.
        var key = Guid.NewGuid().ToString("N");
        // Starting on the thread pool keeps the blocking wait from deadlocking on the test's
        // synchronization context.
        var server = Task.Run(() => DevServerHost.StartAsync(new DevServerOptions { Port = 0, WebRoot = Path.Combine(run, "web"), AccessKey = key }))
            .GetAwaiter().GetResult();
        // Filled by the two output callbacks on other threads and read by Tail, so each access
        // locks the list.
        var output = new List<string>();
        Process shell = null;
        try
        {
            // Started as the launcher starts it, from a folder that is not a checkout, with a home of its own.
            var psi = new ProcessStartInfo(_package.InRoot("/usr/lib/tarne/tarne-shell"))
            {
                UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = run,
            };
            psi.ArgumentList.Add("--runtime-dir");
            psi.ArgumentList.Add(Path.Combine(run, "run"));
            psi.Environment["HOME"] = Path.Combine(run, "home");
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(run, "config");
            // Without these variables the data and state folders fall back to their defaults under
            // HOME, which the checks at the end rely on. Dropping DOTNET_ROOT keeps an installed
            // runtime from being pointed out to the program.
            foreach (var v in new[] { "XDG_DATA_HOME", "XDG_STATE_HOME", "XDG_CACHE_HOME", "XDG_RUNTIME_DIR", "DOTNET_ROOT" }) psi.Environment.Remove(v);
            psi.Environment["TMPDIR"] = Path.Combine(run, "tmp");
            psi.Environment["TARNE_DEV_SERVER"] = server.BaseAddress.ToString().TrimEnd('/');
            psi.Environment["TARNE_TARN_ACCESS_KEY"] = key;
            shell = Process.Start(psi)!;
            // A null line only marks the end of the stream.
            shell.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
            shell.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
            // Both pipes must be drained, or the program would block once one of them filled up.
            shell.BeginOutputReadLine();
            shell.BeginErrorReadLine();

            // The shell answers "onInitialized" with setAppVersion: the page is up and the bridge works.
            JsonElement? version = null;
            var clock = Stopwatch.StartNew();
            while (version == null)
            {
                // The request is looked for before the exit check, so a call that has already
                // arrived counts even if the program has ended since.
                var call = server.ReceivedUrlRequests.FirstOrDefault(r => r.Get("call") == "setAppVersion");
                if (call != null) version = JsonDocument.Parse(call.Get("arg")).RootElement.Clone();
                else if (shell.HasExited) Assert.Fail($"the program ended (code {shell.ExitCode}): " + Tail(output));
                else if (clock.Elapsed > TimeSpan.FromMinutes(2)) Assert.Fail("the page was not initialised within 2 minutes: " + Tail(output));
                else Thread.Sleep(100);
            }
            // The version that the program reports to the page must equal the one in the package's
            // control file.
            Assert.Equal(_package.Field("Version"), version.Value.GetProperty("version").GetString());
            // The program keeps its data and log in the player's folders.
            Assert.True(Directory.Exists(Path.Combine(run, "home", ".local", "share", "tarne")));
            Assert.True(File.Exists(Path.Combine(run, "home", ".local", "state", "tarne", "shell.log")));
        }
        finally
        {
            // The whole process tree is killed, so that no child process outlives the test. The
            // exception is swallowed so that a process which is already gone does not hide the
            // test's own result.
            try { if (shell is { HasExited: false }) shell.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            // The program gets up to 10 seconds to end before its server is taken away.
            shell?.WaitForExit(10_000);
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void A_reminder_agent_of_the_packaged_program_ends_by_itself_once_the_program_is_removed()
    {
        // The package has no maintainer scripts: a removal does not reach into the players'
        // sessions. Each player's agent sees for itself that its program has gone.
        var control = Path.Combine(_package.Root, "control-" + Guid.NewGuid().ToString("N")[..8]);
        Assert.Equal(0, Tool.Run("dpkg-deb", ToolTime, "-e", _package.Deb, control).ExitCode);
        // The exact list makes any added control file, such as a postinst or prerm script, fail
        // the test.
        Assert.Equal(["control", "md5sums"], Directory.GetFiles(control).Select(Path.GetFileName).Order());

        // The installed program, as a player's agent runs it, in a place that the test may remove.
        var run = Path.Combine(_package.Root, "agent-" + Guid.NewGuid().ToString("N")[..8]);
        var lib = Path.Combine(run, "usr-lib-tarne");
        Directory.CreateDirectory(run);
        // A copy, because the test deletes it and the other tests still need the unpacked tree;
        // "-a" keeps the modes, including the execute bits.
        Assert.Equal(0, Tool.Run("cp", ToolTime, "-a", _package.InRoot("/usr/lib/tarne"), lib).ExitCode);
        var data = Path.Combine(run, "data");
        var state = Path.Combine(run, "state");
        var autostart = Path.Combine(run, "config", "autostart", "tarne-reminders.desktop");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(Path.GetDirectoryName(autostart)!);
        // Written beforehand so that its disappearance at the end can be seen.
        File.WriteAllText(autostart, "[Desktop Entry]\n");
        // The reminder is due in an hour, so it is still pending throughout the test and the agent
        // has something to wait for.
        File.WriteAllText(Path.Combine(data, "reminders.json"), "{\"format\":\"tarne-reminders\",\"version\":1,\"reminders\":[{\"id\":1,\"title\":\"later\","
            + "\"fireTime\":\"" + DateTimeOffset.Now.AddHours(1).ToString("o") + "\",\"channelId\":\"vyk_default\",\"channelImportance\":4}]}");

        var psi = new ProcessStartInfo(Path.Combine(lib, "tarne-shell")) { UseShellExecute = false, WorkingDirectory = run };
        foreach (var a in new[] { "--data-dir", data, "--state-dir", state, "--reminder-agent" }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(run, "config");
        // No socket exists at this path, so the agent cannot reach the session bus of the desktop
        // that runs the test.
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + Path.Combine(run, "no-bus");
        psi.Environment.Remove("DOTNET_ROOT");
        using var agent = Process.Start(psi)!;
        try
        {
            var log = Path.Combine(state, "reminder-agent.log");
            var clock = Stopwatch.StartNew();
            // The log line proves that the agent is up and has read its schedule. Removing the
            // program earlier could make it fail at startup, and its end would then prove nothing.
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("1 reminder(s) to show")))
            {
                Assert.False(agent.HasExited, "the agent ended before its program was removed");
                Assert.True(clock.Elapsed < TimeSpan.FromMinutes(1), "the agent did not read its schedule");
                Thread.Sleep(100);
            }

            // Linux keeps files that a process has open or mapped usable after deletion, so the
            // running agent can live on long enough to notice.
            Assert.Equal(0, Tool.Run("rm", ToolTime, "-rf", lib).ExitCode); // what dpkg does to the files of a removed package

            Assert.True(agent.WaitForExit(60_000), "the agent kept running from a removed program");
            // Code 0 separates an orderly end from a crash over the missing files.
            Assert.Equal(0, agent.ExitCode);
            Assert.Contains("has been removed", File.ReadAllText(log));
            Assert.False(File.Exists(autostart), "the autostart entry was left for a program that is gone");
        }
        finally
        {
            try { if (!agent.HasExited) agent.Kill(); } catch (InvalidOperationException) { }
        }
    }

    /// <summary>The package that holds a file; on a merged /usr a package may list it under /lib or under /usr/lib.</summary>
    private static string Owner(string path)
    {
        // Gives the same file's other spelling: "/usr/lib/x/a.so" becomes "/lib/x/a.so" and the
        // reverse. A path elsewhere stays as it is and is simply asked for twice.
        var other = path.StartsWith("/usr/lib/", StringComparison.Ordinal) ? path["/usr".Length..]
            : path.StartsWith("/lib/", StringComparison.Ordinal) ? "/usr" + path : path;
        foreach (var candidate in new[] { path, other })
        {
            var found = Tool.Run("dpkg", ToolTime, "-S", candidate);
            // dpkg answers "libc6:amd64: /usr/lib/...", so the text before the first colon of the
            // first line is the package name without its architecture.
            if (found.ExitCode == 0) return found.Stdout.Split('\n')[0].Split(':')[0].Trim();
        }
        // This text matches no dependency, so the caller lists the library as missing with the
        // reason beside it.
        return "(no package holds " + path + ")";
    }

    private static string ResolveLinks(string path)
    {
        // Follows a chain of links to its end; the result is null for a file that is not a link,
        // and the path is then kept.
        var target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true);
        return target?.FullName ?? path;
    }

    private static string Tail(List<string> output)
    {
        // Joins the last 15 lines for a failure message, under the lock because the program may
        // still be writing.
        lock (output) return string.Join(" | ", output.TakeLast(15));
    }
}
