using System.Diagnostics;
using System.Text;
using System.Text.Json;
using DevServer.Endpoints;

/// <summary>
/// The real executable running under the X display, with its browser: links forwarded by second
/// starts, the sockets it listens on, its private runtime folder, the addresses it opens outside,
/// and where its secret access key ends up.
/// </summary>
[Collection(InProcessShellCollection.Name)]
public class RunningShellTests : IClassFixture<RealShell>
{
    private readonly RealShell _shell;
    public RunningShellTests(RealShell shell) { _shell = shell; }

    private static string Link(string host, params (string Name, string Value)[] query) =>
        "tarne://" + host + "?" + string.Join("&", query.Select(q => q.Name + "=" + Uri.EscapeDataString(q.Value)));

    // ---- deep links ------------------------------------------------------------------------

    [Theory]
    [InlineData("tarne://bad-host?x={0}", false)]
    [InlineData("tarne://bad.host?x={0}", false)]
    [InlineData("tarne:///path?x={0}", false)]
    [InlineData("tarne:nohost?x={0}", false)]
    [InlineData("tarne://b%61d?x={0}", false)]
    [InlineData("tarne://日本?x={0}", false)]
    [InlineData("tarne://[not-a-uri?x={0}", true)]
    [InlineData("tarne://ho st?x={0}", true)]
    public void A_deep_link_with_a_bad_host_reaches_no_page_method_and_a_later_good_link_arrives(string pattern, bool notAUri)
    {
        // The marker replaces {0} in the pattern, so any trace of this link in the page's calls
        // can be recognised among those of other tests.
        var bad = "bad" + Guid.NewGuid().ToString("N")[..10];
        var link = string.Format(pattern, bad);
        // The second start is expected to exit with 0 even for a bad link: it only hands the link
        // over, and the judgement on the host shows in the running shell.
        Assert.True(_shell.SecondStart(link) == 0, _shell.LastSecondStart);

        // The good link is sent after the bad one and serves as a barrier. Without waiting for it,
        // the check for the bad link's absence could pass simply because nothing had been handled
        // yet.
        var good = "good" + Guid.NewGuid().ToString("N")[..10];
        Assert.True(_shell.SecondStart(Link("reward", ("x", good))) == 0, _shell.LastSecondStart);
        _shell.WaitFor(() => _shell.Calls().Any(c => c.Name == "reward" && c.Arg.GetProperty("x").GetString() == good), "the good link to reach the page");

        Assert.False(_shell.HasExited);
        // The name is checked as well as the argument because a host becomes the method name, as
        // "reward" does; "b%61d" would decode to "bad".
        Assert.DoesNotContain(_shell.Calls(), c => c.Arg.ToString().Contains(bad) || c.Name.Contains("bad"));
        // Only text that cannot be parsed as a URI must leave this line, with the link quoted as
        // it was sent.
        if (notAUri) Assert.Contains(_shell.LogLines(), l => l.Contains("Deep link " + link + " failed"));
    }

    // ---- sockets -----------------------------------------------------------------------------

    [Fact]
    public void Neither_the_shell_nor_its_browser_listens_on_a_TCP_port_or_a_socket_other_users_reach()
    {
        var tree = new[] { _shell.ProcessId }.Concat(ProcTree.Descendants(_shell.ProcessId)).ToList();
        // The arguments in cmdline are separated by NUL characters, hence the replacement. A
        // process that ended since the tree was read gets an empty text, so the lookup
        // commands[pid] below still finds an entry.
        var commands = tree.ToDictionary(p => p, p => { try { return File.ReadAllText($"/proc/{p}/cmdline").Replace('\0', ' '); } catch (IOException) { return ""; } });
        // Not a vacuous check: the browser and its renderer are among them, spoken to over the pipe.
        Assert.Contains(commands.Values, c => c.Contains("--remote-debugging-pipe"));
        Assert.Contains(commands.Values, c => c.Contains("--type=renderer"));
        Assert.DoesNotContain(commands.Values, c => c.Contains("--remote-debugging-port"));

        var listening = new List<string>();
        foreach (var pid in tree)
        {
            // A listed socket counts only if this process holds its inode, so listeners of
            // unrelated programs are not blamed on the shell.
            var sockets = ProcTree.SocketInodes(pid);
            foreach (var (inode, local, table) in ProcTree.ListeningTcp(pid))
                if (sockets.Contains(inode)) listening.Add($"{table} {local} held by {pid} ({commands[pid].Split(' ')[0]})");
        }
        Assert.True(listening.Count == 0, "listening TCP sockets: " + string.Join("; ", listening));

        // The Unix sockets it listens on are files that only the user can reach: none in the abstract namespace,
        // which any local user can connect to.
        var reachable = new List<string>();
        // Collects each listening path found, harmless or not. The check for the single-instance
        // socket below proves that the scan sees sockets at all; otherwise an empty result would
        // mean nothing.
        var seen = new List<string>();
        foreach (var pid in tree)
        {
            var sockets = ProcTree.SocketInodes(pid);
            foreach (var (inode, path) in ProcTree.ListeningUnix(pid).Where(u => sockets.Contains(u.Inode)))
            {
                seen.Add(path);
                // An abstract socket has no file and so no mode to read, which is why it is
                // reported and skipped before the calls below.
                if (path.Length == 0 || path.StartsWith('@')) { reachable.Add($"abstract '{path}' held by {pid}"); continue; }
                var socketMode = (int)File.GetUnixFileMode(path);
                var folderMode = (int)File.GetUnixFileMode(Path.GetDirectoryName(path)!);
                // 0x12 is octal 022, write for group and others, which connecting needs; 0x9 is
                // octal 011, the right to pass through the folder. Both must be present for a
                // report. A 0777 socket in a 0700 folder gives 0x12 and 0 and is accepted; in a
                // 0755 folder it gives 0x12 and 0x9 and is reported.
                if ((socketMode & 0x12) != 0 && (folderMode & 0x9) != 0) reachable.Add($"{path} held by {pid}");
            }
        }
        Assert.Contains(seen, p => p.EndsWith("/tarne/" + Platform.Desktop.SingleInstance.SocketFileName));
        Assert.True(reachable.Count == 0, "Unix sockets other users can connect to: " + string.Join("; ", reachable));
    }

    // ---- the runtime folder ------------------------------------------------------------------

    [Fact]
    public void The_runtime_folder_is_private_to_the_user_and_holds_the_socket()
    {
        // The folder was left open to everybody (0777) before the shell started.
        var folder = new DirectoryInfo(_shell.RuntimeFolder);
        // No link target means that the path is a real directory, not a link to one elsewhere.
        Assert.Null(folder.LinkTarget);
        // The whole mode is compared, so a missing owner right fails the test just as an extra
        // right for others does.
        Assert.Equal((UnixFileMode)0x1C0, File.GetUnixFileMode(folder.FullName)); // 0700
        Assert.Equal(Stat.Owner("/proc/self"), Stat.Owner(folder.FullName));

        var socket = Path.Combine(folder.FullName, Platform.Desktop.SingleInstance.SocketFileName);
        Assert.Equal('s', Stat.Type(socket));
        Assert.Equal(Stat.Owner("/proc/self"), Stat.Owner(socket));
        // A socket file can outlive its process, so its type alone is not enough; the kernel's
        // table lists it only while a socket is bound there. The leading space makes the whole
        // path match, not the tail of a longer one.
        Assert.Contains(File.ReadAllLines("/proc/net/unix"), l => l.EndsWith(" " + socket));
    }

    /// <summary>
    /// Each case prepares a runtime folder of its own, so the shell that is already running keeps
    /// its folder and must still be alive at the end. The case with another owner needs the right
    /// to chown, which ordinary users lack.
    /// </summary>
    [Theory]
    [InlineData("a symbolic link")]
    [InlineData("owned by another user")]
    public void A_start_refuses_a_runtime_folder_that_is_not_private_and_touches_nothing_in_it(string kind)
    {
        var runtime = Path.Combine(_shell.Root, "run-" + Guid.NewGuid().ToString("N")[..8]);
        // Target of the symbolic link. If the start followed the link, its files would turn up
        // here.
        var elsewhere = Path.Combine(_shell.Root, "elsewhere-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(runtime);
        Directory.CreateDirectory(elsewhere);
        var folder = Path.Combine(runtime, "tarne");
        if (kind == "a symbolic link") Directory.CreateSymbolicLink(folder, elsewhere);
        else
        {
            Directory.CreateDirectory(folder);
            // Checked at once, because with a failed chown the folder would still belong to the
            // user and the start would have no reason to refuse it.
            Assert.Equal(0, Run("chown", "65534:65534", folder));
        }

        var code = _shell.SecondStart(_shell.StartWith(runtime));
        Assert.Equal(1, code);
        Assert.Contains(_shell.LogLines(), l => l.Contains("The runtime folder is not usable"));
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        // In the link case this folder leads to the one just checked, so only the other case needs
        // a look of its own.
        if (kind != "a symbolic link") Assert.Empty(Directory.GetFileSystemEntries(folder));
        Assert.False(_shell.HasExited);
    }

    /// <summary>
    /// Each argument is passed on as a single item with no shell in between, so spaces and special
    /// characters need no quoting. Returns the exit code once the program has ended.
    /// </summary>
    private static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    // ---- opening addresses outside -----------------------------------------------------------

    [Theory]
    [InlineData("javascript:alert(document.cookie)", false)]
    [InlineData("JavaScript:alert(1)", false)]
    [InlineData("  javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("data:text/html,<script>alert(1)</script>", false)]
    [InlineData("tarne://open?x=1", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("vbscript:msgbox(1)", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("about:blank", false)]
    [InlineData("//example.com/path", false)]
    [InlineData("--help", false)]
    [InlineData("https:///no-host", false)]
    [InlineData("https://example.com/\nfile:///etc/passwd", false)]
    // (A single quote cannot travel: the bridge turns it into a double quote before it reads the request.)
    [InlineData("https://example.com/shop?item=1&ref=$(touch /tmp/owned);`id`|\"&x=<>", true)]
    [InlineData("https://example.com/a b", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("mailto:support@example.com?subject=Hello%20there", true)]
    public void OpenUrl_opens_only_web_and_mail_addresses_and_refuses_the_rest_with_an_error_line(string url, bool opens)
    {
        var id = Guid.NewGuid().ToString("N")[..10];
        // After the address, one that is opened for sure: once its run is recorded, the address's own would have been.
        var sentinel = "https://example.com/after-" + id;
        // The shell and its log are shared by the cases of this theory, so the results are
        // measured as a difference from these two counts.
        var refusedBefore = _shell.LogLines().Count(l => l.Contains("openUrl: not opened"));
        var openedBefore = _shell.Opened().Count;
        // The address travels in three layers: an item of a JSON array, escaped as a query value,
        // inside a link. This is how line breaks and quotes reach the page intact.
        Assert.Equal(0, _shell.SecondStart(Link("openurls", ("list", JsonSerializer.Serialize(new[] { url, sentinel })), ("id", id))));
        // First the page reports that it has made its requests, then the opener's run for the
        // sentinel is awaited, since openers run apart from the page.
        _shell.WaitFor(() => _shell.Calls().Any(c => c.Name == "log" && c.Arg.GetProperty("msg").GetString() == "done " + id), "the page's openUrl requests to be handled");
        _shell.WaitFor(() => _shell.Opened().Any(a => a.Contains(sentinel)), "the opener to run for the address after it");
        Assert.Equal(new[] { sentinel }, _shell.Opened().Single(a => a.Contains(sentinel)));

        // Skipping the earlier refusals leaves those of this case. The line must come after the
        // waits above, or a refusal still on its way would be missed.
        var refusals = _shell.LogLines().Where(l => l.Contains("openUrl: not opened")).Skip(refusedBefore).ToList();
        if (opens)
        {
            // Two more runs are expected, one for the address and one for the sentinel.
            _shell.WaitFor(() => _shell.Opened().Count == openedBefore + 2, "the opener to run for the address");
            var run = _shell.Opened().Single(a => a.Contains(url.Trim()));
            Assert.Equal(new[] { url.Trim() }, run); // one argument, exactly the address: no shell ever split or ran it
            Assert.Empty(refusals);
            // The file would exist if a shell had run the $(touch /tmp/owned) part of the first
            // accepted address, so it must not be there before the test either.
            Assert.False(File.Exists("/tmp/owned"));
        }
        else
        {
            // A refused address leaves exactly one line, and the only new run is the sentinel's.
            Assert.Single(refusals);
            Assert.Contains("openUrl: not opened (Refused)", refusals[0]);
            Assert.Equal(openedBefore + 1, _shell.Opened().Count);
        }
        Assert.False(_shell.HasExited);
    }

    // ---- the access key ----------------------------------------------------------------------

    [Fact]
    public void The_access_key_reaches_the_push_token_service_and_no_file_or_output_of_the_shell()
    {
        var code = "player" + Guid.NewGuid().ToString("N")[..12];
        Assert.Equal(0, _shell.SecondStart(Link("sendcode", ("code", code))));
        // The request comes first so that the key has really been used by the time the files are
        // searched. The random code finds this request among others the service received.
        _shell.WaitFor(() => _shell.Server.ReceivedTokens.Any(t => t.Finished && t.Body.Contains(code)), "the push-token request");
        var request = _shell.Server.ReceivedTokens.Single(t => t.Body.Contains(code));
        Assert.Equal(AccessKeyCheck.Valid, request.AccessKey);
        Assert.Equal(200, request.Status);

        var forms = KeyForms(_shell.AccessKey);
        // The search finds the key where it would hide: inside Base64 of a larger text, at any offset.
        for (var pad = 0; pad < 3; pad++)
        {
            // The fixed part before the key is 7 bytes long, so with 0, 1 or 2 braces the key
            // starts at offset 7, 8 or 9. Modulo 3 that is 1, 2 and 0, which covers the three
            // Base64 alignments.
            var hidden = Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(new string('{', pad) + "\"key\":\"" + _shell.AccessKey + "\"}")));
            Assert.Contains(forms, f => hidden.AsSpan().IndexOf(f.Item2) >= 0 && f.Item1.StartsWith("Base64"));
        }
        var found = new List<string>();
        foreach (var dir in new[] { _shell.StateDir, _shell.DataDir, _shell.HomeDir })
        {
            // By default the enumeration leaves out hidden entries, which on Unix means names
            // starting with a dot; AttributesToSkip = 0 brings them into the search.
            foreach (var file in Directory.EnumerateFiles(dir, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 }))
            {
                byte[] bytes;
                // The shell and browser are still running and may remove a file between listing
                // and reading; such a file is passed over.
                try { bytes = File.ReadAllBytes(file); } catch (IOException) { continue; }
                foreach (var (name, form) in forms)
                    if (bytes.AsSpan().IndexOf(form) >= 0) found.Add($"{file} ({name})");
            }
        }
        var output = Encoding.UTF8.GetBytes(_shell.Output);
        foreach (var (name, form) in forms)
            if (output.AsSpan().IndexOf(form) >= 0) found.Add($"standard output or error ({name})");
        Assert.True(found.Count == 0, "the access key was found in: " + string.Join("; ", found.Distinct()));
        // Shows that the browser's files lie within the searched folders, so the empty result
        // covers them too.
        Assert.Contains(Directory.EnumerateFiles(_shell.DataDir, "*", SearchOption.AllDirectories), f => f.Contains("/browser/"));
    }

    /// <summary>The key as bytes, in UTF-16 and in Base64 at each of the three alignments it could have inside a longer text.</summary>
    private static List<(string, byte[])> KeyForms(string key)
    {
        var forms = new List<(string, byte[])> { ("text", Encoding.UTF8.GetBytes(key)), ("UTF-16", Encoding.Unicode.GetBytes(key)) };
        for (var pad = 0; pad < 3; pad++)
        {
            // Base64 turns 3 bytes into 4 characters, so the text around the key matters only
            // through the key's offset modulo 3. The filler 'a' characters produce each offset in
            // turn.
            var b64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(new string('a', pad) + key));
            // Drop the characters that depend on what comes before and after.
            var start = pad == 0 ? 0 : 4;
            // With padding, the first group mixes filler and key and is dropped; the last group is
            // always dropped, as it may hold "=" or depend on what follows. A 32-byte key with pad
            // 1 gives 33 bytes and 44 characters, of which 4 to 39 remain. The key needs at least
            // 6 bytes: a shorter one leaves an empty form, which matches everything, or an invalid
            // range.
            forms.Add(($"Base64+{pad}", Encoding.ASCII.GetBytes(b64[start..^4])));
        }
        return forms;
    }
}

/// <summary>File type and owner through stat(1).</summary>
public static class Stat
{
    /// <summary>
    /// Maps stat's wording to the letters that ls uses. A kind not listed, or the empty text for a
    /// path that does not exist, becomes '?'.
    /// </summary>
    public static char Type(string path) => Query("%F", path) switch
    {
        "socket" => 's',
        "directory" => 'd',
        "symbolic link" => 'l',
        "regular file" or "regular empty file" => '-',
        _ => '?',
    };

    /// <summary>
    /// The numeric user id as text, so owners can be compared without looking up names.
    /// </summary>
    public static string Owner(string path) => Query("%u", path);

    /// <summary>
    /// Without -L, stat describes a symbolic link itself and not its target, which is how Type can
    /// answer 'l'. The exit code is not looked at; when stat fails for the path, the result is
    /// empty.
    /// </summary>
    private static string Query(string format, string path)
    {
        var psi = new ProcessStartInfo("stat") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(format);
        psi.ArgumentList.Add(path);
        using var p = Process.Start(psi)!;
        // The output is read to its end before waiting: a child blocked on a full pipe would never
        // exit.
        var text = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return text;
    }
}
