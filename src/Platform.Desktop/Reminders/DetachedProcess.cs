using System.ComponentModel;
using System.Diagnostics;

namespace Platform.Desktop.Reminders;

/// <summary>
/// Starts a program that outlives its starter: in a session of its own (<c>setsid</c>, so a
/// closing terminal or the starter's process group takes it along), its standard streams cut
/// from the starter's. The environment is the starter's.
/// </summary>
public static class DetachedProcess
{
    private static readonly string[] SetsidPaths = ["/usr/bin/setsid", "/bin/setsid"];

    /// <summary>Starts <paramref name="program"/>; false (with the reason) when it cannot be started.</summary>
    public static bool TryStart(string program, IEnumerable<string> arguments, out string? problem)
    {
        string? setsid = SetsidPaths.FirstOrDefault(File.Exists);
        var start = new ProcessStartInfo(setsid ?? program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (setsid != null)
        {
            start.ArgumentList.Add("--fork");
            start.ArgumentList.Add(program);
        }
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
            // The program writes nothing to these: it keeps a log file of its own.
            process.StandardInput.Close();
            process.StandardOutput.Close();
            process.StandardError.Close();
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
