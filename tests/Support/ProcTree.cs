#nullable disable
namespace TestSupport;

/// <summary>Processes as /proc shows them: parents, descendants, whether one still runs, the sockets it holds.</summary>
public static class ProcTree
{
    /// <summary>The parent's id and the state letter of a process; null when it is gone.</summary>
    public static (int Parent, char State)? Stat(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // "pid (comm) S ppid ...": the command may hold blanks and parentheses; the last ')' ends it.
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (int.Parse(rest[1]), rest[0][0]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>True while the process exists and has not ended (a zombie has ended).</summary>
    public static bool IsRunning(int pid) => Stat(pid) is { } s && s.State != 'Z' && s.State != 'X';

    /// <summary>Every process below <paramref name="pid"/>, at this moment.</summary>
    public static List<int> Descendants(int pid)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(dir), out var p) && Stat(p) is { } s) parents[p] = s.Parent;
        var result = new List<int>();
        var frontier = new Queue<int>();
        frontier.Enqueue(pid);
        while (frontier.Count > 0)
        {
            var parent = frontier.Dequeue();
            foreach (var (child, of) in parents)
                if (of == parent && !result.Contains(child)) { result.Add(child); frontier.Enqueue(child); }
        }
        return result;
    }

    /// <summary>The socket inodes a process holds open.</summary>
    public static HashSet<string> SocketInodes(int pid)
    {
        var result = new HashSet<string>();
        try
        {
            foreach (var fd in Directory.EnumerateFileSystemEntries($"/proc/{pid}/fd"))
            {
                string target;
                try { target = new FileInfo(fd).LinkTarget; } catch (IOException) { continue; }
                if (target != null && target.StartsWith("socket:[")) result.Add(target["socket:[".Length..^1]);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return result;
    }

    /// <summary>Inodes and local addresses of TCP sockets in the LISTEN state, as the process's network namespace lists them.</summary>
    public static List<(string Inode, string Local, string Table)> ListeningTcp(int pid)
    {
        var result = new List<(string, string, string)>();
        foreach (var table in new[] { "tcp", "tcp6" })
        {
            string[] lines;
            try { lines = File.ReadAllLines($"/proc/{pid}/net/{table}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var line in lines.Skip(1))
            {
                // sl local_address rem_address st tx_queue:rx_queue tr:tm->when retrnsmt uid timeout inode
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length > 9 && f[3] == "0A") result.Add((f[9], f[1], table));
            }
        }
        return result;
    }

    /// <summary>Inodes and paths (abstract names start with "@") of Unix sockets that accept connections.</summary>
    public static List<(string Inode, string Path)> ListeningUnix(int pid)
    {
        var result = new List<(string, string)>();
        string[] lines;
        try { lines = File.ReadAllLines($"/proc/{pid}/net/unix"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return result; }
        foreach (var line in lines.Skip(1))
        {
            // Num RefCount Protocol Flags Type St Inode Path; flag 0x10000 is __SO_ACCEPTCON.
            var f = line.Split(' ', 8, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length >= 7 && (Convert.ToInt32(f[3], 16) & 0x10000) != 0) result.Add((f[6], f.Length > 7 ? f[7].Trim() : ""));
        }
        return result;
    }

    /// <summary>
    /// Ends (SIGKILL, by id) every process whose command line names <paramref name="folder"/>, a
    /// temporary folder of this test run: processes the browser started detached (its crash
    /// handler) outlive a killed process tree otherwise.
    /// </summary>
    public static void KillLeftovers(string folder)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid) || pid == Environment.ProcessId) continue;
            string command;
            try { command = File.ReadAllText(Path.Combine(dir, "cmdline")); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (!command.Contains(folder, StringComparison.Ordinal)) continue;
            try { using var p = System.Diagnostics.Process.GetProcessById(pid); p.Kill(); } catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
        }
    }
}
