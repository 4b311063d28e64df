/*
 * Starts a real sleep process through DetachedProcess and reads its open descriptors from /proc,
 * and writes autostart entries through AutostartEntry into a temporary folder to read them back.
 * The process test records the pid it finds in _started; Dispose kills what is recorded there
 * before it removes the folder, because a detached program does not end with the test run. The
 * tests need Linux: libc.so.6 for pipe and close, /proc, and the mkfifo and desktop-file-validate
 * programs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Platform.Desktop.Reminders;
using Xunit;

namespace Desktop.Tests;

/// <summary>A program started to outlive its starter, and the autostart entry that brings the reminder agent back at login.</summary>
public sealed partial class DetachedProcessTests : IDisposable
{
    private readonly TempFolder _folder = new("dp-");
    private readonly List<int> _started = new();

    public void Dispose()
    {
        foreach (int pid in _started)
        {
            // GetProcessById throws ArgumentException when the process has already gone, and
            // InvalidOperationException can follow when it ends in between. Either way nothing is
            // left to stop, so cleanup goes on to the next pid.
            try { using var p = Process.GetProcessById(pid); p.Kill(); p.WaitForExit(10_000); }
            catch (ArgumentException) { }
            catch (InvalidOperationException) { }
        }
        _folder.Dispose();
    }

    /// <summary>
    /// A plain pipe sets no close-on-exec flag, so its descriptors pass to a started program unless
    /// something closes them. The array needs room for two: the read end lands at index 0, the
    /// write end at index 1.
    /// </summary>
    [LibraryImport("libc.so.6", EntryPoint = "pipe", SetLastError = true)]
    private static partial int Pipe([Out] int[] fds);

    [LibraryImport("libc.so.6", EntryPoint = "close")]
    private static partial int Close(int fd);

    /// <summary>The process whose command line holds <paramref name="mark"/> (a detached one has no parent to ask).</summary>
    private static int? FindByArgument(string mark)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid) || pid == Environment.ProcessId) continue;
            try
            {
                // The kernel ends each argument in cmdline with a NUL, so "/bin/sleep 1483920.5"
                // splits into the path, the number and an empty tail. A process that exits between
                // listing and reading makes the read throw and is passed over.
                var arguments = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
                // The mark must equal a whole argument and the program must be named sleep, so a
                // wrapper that carries the same number is not mistaken for it.
                if (arguments.Contains(mark) && Path.GetFileName(arguments[0]) == "sleep") return pid;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    [Fact]
    public void A_detached_program_holds_its_three_streams_on_dev_null_and_nothing_its_starter_inherited()
    {
        // A pipe without close-on-exec, as a launcher's pipe or FIFO reaches the shell.
        var low = new int[2];
        Assert.Equal(0, Pipe(low));
        // The random digits make an argument that can be searched for, such as 1483920.5. The
        // leading 1 keeps the sleep above 1,100,000 seconds, over twelve days, so it cannot end
        // during the checks.
        var seconds = "1" + Random.Shared.Next(100_000, 999_999).ToString(CultureInfo.InvariantCulture) + ".5";
        try
        {
            Assert.True(DetachedProcess.TryStart("/bin/sleep", [seconds], out string? problem), problem);
            int? pid = null;
            Assert.True(SpinWait.SpinUntil(() => (pid = FindByArgument(seconds)) != null, Waits.Long), "the detached program was not found");
            _started.Add(pid!.Value);

            var fds = Directory.GetFileSystemEntries($"/proc/{pid}/fd").Select(f => int.Parse(Path.GetFileName(f), CultureInfo.InvariantCulture)).Order().ToArray();
            Assert.Equal([0, 1, 2], fds);
            foreach (int fd in fds)
                Assert.Equal("/dev/null", new FileInfo($"/proc/{pid}/fd/{fd}").LinkTarget);
            // Were a pipe end numbered 0 to 2, the exact match on those three numbers could not
            // show that it was left behind.
            Assert.True(low[0] > 2 && low[1] > 2);
            Assert.Contains(Directory.GetFileSystemEntries("/proc/self/fd"), f => f.EndsWith("/" + low[0], StringComparison.Ordinal)); // still open here
        }
        finally
        {
            Close(low[0]);
            Close(low[1]);
        }
    }

    [Fact]
    public void The_autostart_entry_names_its_program_in_TryExec_so_a_removed_app_starts_nothing()
    {
        var path = _folder.Combine("autostart", "tarne-reminders.desktop");
        var content = AutostartEntry.Content("Tarne reminders", "Shows the reminders", "/usr/lib/tarne/tarne-shell", ["--reminder-agent"]);

        AutostartEntry.Write(path, content);

        var lines = File.ReadAllLines(path);
        Assert.Contains("TryExec=/usr/lib/tarne/tarne-shell", lines);
        Assert.Contains("Exec=/usr/lib/tarne/tarne-shell --reminder-agent", lines);
        var validate = Process.Start(new ProcessStartInfo("desktop-file-validate", path) { RedirectStandardOutput = true, UseShellExecute = false });
        if (validate != null)
        {
            string output = validate.StandardOutput.ReadToEnd();
            validate.WaitForExit();
            Assert.True(validate.ExitCode == 0 && output.Trim().Length == 0, output);
        }
    }

    [Theory]
    [InlineData("a FIFO")]
    [InlineData("a folder")]
    [InlineData("a link to another file")]
    public void An_autostart_entry_written_over_something_planted_does_not_hang_and_leaves_a_plain_file(string kind)
    {
        var path = _folder.Combine("autostart", "tarne-reminders.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var target = _folder.Combine("elsewhere.txt");
        File.WriteAllText(target, "not ours");
        switch (kind)
        {
            case "a FIFO":
                using (var p = Process.Start("mkfifo", path)) p.WaitForExit();
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            default:
                File.CreateSymbolicLink(path, target);
                break;
        }
        var content = AutostartEntry.Content("Tarne reminders", "c", "/bin/true", []);

        // Opening a FIFO for writing blocks until a reader appears, so the write runs as a task
        // and the bounded wait below turns a hang into a failure.
        var write = Task.Run(() => AutostartEntry.Write(path, content));

        Assert.True(write.Wait(Waits.Long), "writing the entry hung");
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(content, File.ReadAllText(path));
        // Unchanged text here shows that the write replaced the link instead of following it to
        // its target.
        Assert.Equal("not ours", File.ReadAllText(target));
    }
}
