/*
 * Reads /proc to tell which TCP sockets a process holds. ListeningBy and AcceptedBy both gather
 * socket inodes from the tcp and tcp6 tables, then look for those inodes among the link targets of
 * a process's descriptors. TreeOf yields a process with its descendants, a fitting input for
 * ListeningBy. Results are snapshots: ListeningBy skips a process whose descriptors cannot be
 * listed, while AcceptedBy lets that failure reach the caller.
 */
using System.Globalization;

namespace Chromium.Tests.Support;

/// <summary>Listening TCP sockets of a process tree, found by matching socket inodes in /proc.</summary>
public static class Sockets
{
    public static List<int> TreeOf(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
                continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The command name stands in parentheses and may contain spaces or ')', so parsing
                // starts two characters after the last ')'. For "12 (a b) S 7 9" the rest is "S 7
                // 9", and element 1 gives the parent, 7.
                parents[pid] = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        var tree = new List<int> { root };
        // The list grows while it is walked, so children appended here are visited later for their
        // own children; a foreach would throw on the change.
        for (var i = 0; i < tree.Count; i++)
            tree.AddRange(parents.Where(p => p.Value == tree[i]).Select(p => p.Key));
        return tree;
    }

    /// <summary>"proto local-address" of every socket in LISTEN state that one of the processes holds.</summary>
    public static List<string> ListeningBy(IEnumerable<int> pids)
    {
        var listening = new Dictionary<string, string>();
        foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        {
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // Field 1 is the local address in hex, field 3 the state and field 9 the inode.
                if (f.Length > 9 && f[3] == "0A")
                    listening[f[9]] = Path.GetFileName(table) + " " + f[1];
            }
        }
        var found = new List<string>();
        foreach (var pid in pids)
        {
            string[] fds;
            try { fds = Directory.GetFiles($"/proc/{pid}/fd"); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            foreach (var fd in fds)
            {
                string? target;
                try { target = new FileInfo(fd).LinkTarget; }
                catch (IOException) { continue; }
                // The link target looks like "socket:[4711]"; cutting 8 characters in front and
                // one behind leaves the inode, "4711".
                if (target is not null && target.StartsWith("socket:[", StringComparison.Ordinal) &&
                    listening.TryGetValue(target[8..^1], out var socket))
                    found.Add($"pid {pid}: {socket}");
            }
        }
        return found;
    }

    /// <summary>
    /// How many TCP connections with the local port <paramref name="port"/> (not the listening
    /// socket) the process holds a descriptor of: a server's accepted connections on that port.
    /// </summary>
    public static int AcceptedBy(int pid, int port)
    {
        // The tables write ports as four uppercase hex digits, so 8080 becomes ":1F90".
        var hex = ":" + port.ToString("X4", CultureInfo.InvariantCulture);
        var inodes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        {
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // Only the local address is compared, so the client's end of a connection, which
                // has this port as its remote one, does not count.
                if (f.Length > 9 && f[1].EndsWith(hex, StringComparison.Ordinal) && f[3] != "0A")
                    inodes.Add(f[9]);
            }
        }
        var count = 0;
        foreach (var fd in Directory.GetFiles($"/proc/{pid}/fd"))
        {
            string? target;
            try { target = new FileInfo(fd).LinkTarget; }
            catch (IOException) { continue; }
            if (target is not null && target.StartsWith("socket:[", StringComparison.Ordinal) && inodes.Contains(target[8..^1]))
                count++;
        }
        return count;
    }
}
