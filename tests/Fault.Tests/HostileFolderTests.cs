using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

/// <summary>
/// The real executable started over folders it cannot use as it expects: a read-only data
/// folder, a read-only browser profile, and no runtime directory while another user holds the
/// old fallback folder in the temporary folder. Each start reaches an initialised page, says
/// what it did in one log line, and takes links from a second start.
/// </summary>
[Collection(InProcessShellCollection.Name)]
public class HostileFolderTests
{
    private static string Link(string host, params (string Name, string Value)[] query) =>
        "tarne://" + host + "?" + string.Join("&", query.Select(q => q.Name + "=" + Uri.EscapeDataString(q.Value)));

    private static void TakesLinks(RealShell shell)
    {
        var id = Guid.NewGuid().ToString("N")[..10];
        Assert.True(shell.SecondStart(Link("reward", ("x", id))) == 0, shell.LastSecondStart);
        shell.WaitFor(() => shell.Calls().Any(c => c.Name == "reward" && c.Arg.GetProperty("x").GetString() == id), "the link to reach the page");
    }

    [TmpfsTheory]
    [InlineData("data folder")]
    [InlineData("browser profile")]
    public void A_read_only_folder_at_start_runs_the_game_with_a_temporary_profile_and_one_error_line(string which)
    {
        Tmpfs mount = null;
        byte[] stored = null;
        try
        {
            using var shell = RealShell.StartAfter(s =>
            {
                var folder = which == "data folder" ? s.DataDir : Path.Combine(s.DataDir, "browser");
                mount = Tmpfs.Mount(folder, "1m");
                if (which == "data folder")
                {
                    var json = "{\"int_data\":[],\"str_data\":[{\"key\":\"player_code\",\"val\":\"P-earlier\"}]}";
                    stored = System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(json)));
                    File.WriteAllBytes(Path.Combine(s.DataDir, "user.txt"), stored);
                }
                else File.WriteAllText(Path.Combine(folder, "Local State"), "{}");
                mount.ReadOnly();
            });

            var line = Assert.Single(shell.LogLines(), l => l.Contains("temporary profile"));
            Assert.Contains("[error] The browser profile " + Path.Combine(shell.DataDir, "browser") + " cannot be written", line);
            Assert.DoesNotContain(shell.LogLines(), l => l.Contains("Unhandled") || l.Contains("did not answer"));
            TakesLinks(shell);
            // The temporary profile is private to the user, and not under the read-only folder.
            var browser = ProcTree.Descendants(shell.ProcessId)
                .Select(p => { try { return File.ReadAllText($"/proc/{p}/cmdline").Split('\0'); } catch (IOException) { return []; } })
                .SelectMany(a => a).FirstOrDefault(a => a.StartsWith("--user-data-dir="));
            Assert.NotNull(browser);
            var profile = browser["--user-data-dir=".Length..];
            Assert.Contains("tarne-profile-", profile);
            Assert.Equal((UnixFileMode)0x1C0, File.GetUnixFileMode(profile));
            if (stored != null) Assert.Equal(stored, File.ReadAllBytes(Path.Combine(shell.DataDir, "user.txt")));
        }
        finally
        {
            mount?.Dispose();
        }
    }

    [Fact]
    public void Without_a_runtime_directory_a_folder_another_user_made_in_the_temporary_folder_blocks_nothing()
    {
        string squatted = null;
        using var shell = RealShell.StartAfter(s =>
        {
            s.WithoutRuntimeOption = true;
            // What another local user can do: make the old fallback folder first, open to all.
            squatted = Path.Combine(s.Root, "tmp", "tarne-" + Posix.EffectiveUserId);
            Directory.CreateDirectory(squatted);
            File.SetUnixFileMode(squatted, (UnixFileMode)0x1FF);
            if (Environment.UserName == "root") Chown(squatted, 65534);
        });

        TakesLinks(shell);
        // The instance lives in a private folder under the user's own state folder.
        var folder = Path.Combine(shell.StateDir, "runtime", "tarne");
        Assert.True(File.Exists(Path.Combine(folder, "instance.lock")));
        Assert.Equal((UnixFileMode)0x1C0, File.GetUnixFileMode(folder));
        Assert.Empty(Directory.GetFileSystemEntries(squatted));
        Assert.DoesNotContain(shell.LogLines(), l => l.Contains("runtime folder is not usable"));
    }

    private static void Chown(string path, int uid)
    {
        using var p = Process.Start(new ProcessStartInfo("chown", [uid.ToString(), path]))!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private static class Posix
    {
        [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "geteuid")]
        private static extern uint GetEuid();

        public static uint EffectiveUserId => GetEuid();
    }
}
