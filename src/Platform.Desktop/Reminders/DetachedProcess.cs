using System.ComponentModel;
using System.Diagnostics;

namespace Platform.Desktop.Reminders;

/// <summary>
/// Starts a program that outlives its starter: in a session of its own (<c>setsid</c>, so a
/// closing terminal or the starter's process group does not take it along), with its standard
/// streams on /dev/null rather than on the starter's, which end with the starter, and with no
/// other descriptor: whatever the starter inherited without close-on-exec (a launcher's pipe, a
/// development server's FIFO) would otherwise stay open for as long as the program runs. The
/// environment is the starter's.
/// </summary>
public static class DetachedProcess
{
    // The shell closes every descriptor above 2 that it was started with (bash, which Debian
    // always has, since dash cannot name descriptors above 9), opens /dev/null for the three
    // streams and becomes setsid, which forks the program into a new session and returns at once.
    private const string Shell = "/bin/bash";
    private const string Script =
        "for f in /proc/$$/fd/*; do n=${f##*/}; case $n in 0|1|2) ;; *) eval \"exec $n>&-\" ;; esac; done 2>/dev/null; "
        + "exec setsid --fork \"$0\" \"$@\" </dev/null >/dev/null 2>&1";

    /// <summary>Starts <paramref name="program"/>; false (with the reason) when it cannot be started.</summary>
    public static bool TryStart(string program, IEnumerable<string> arguments, out string? problem)
    {
        // setsid forks before it executes the program, so it cannot report a program that is missing.
        if (!File.Exists(program))
        {
            problem = $"{program} does not exist";
            return false;
        }
        var start = new ProcessStartInfo(Shell) { UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(Script);
        start.ArgumentList.Add(program);
        foreach (string a in arguments)
            start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process == null)
            {
                problem = "the process did not start";
                return false;
            }
            if (process.WaitForExit(10_000) && process.ExitCode != 0)
            {
                problem = $"setsid ended with {process.ExitCode} (is util-linux installed?)";
                return false;
            }
            problem = null;
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            problem = e.Message;
            return false;
        }
    }
}
