using System.Diagnostics;

namespace WebView.Chromium;

/// <summary>Descendants of a process, read from /proc, so a browser's helpers can be ended with it.</summary>
internal static class ProcessTree
{
    /// <summary>The process and all its descendants that are alive now (the root first).</summary>
    public static List<int> Of(int rootPid)
    {
        var children = new Dictionary<int, List<int>>();
        foreach (var dir in SafeDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
                continue;
            var ppid = ParentOf(pid);
            if (ppid is null)
                continue;
            if (!children.TryGetValue(ppid.Value, out var list))
                children[ppid.Value] = list = [];
            list.Add(pid);
        }

        var result = new List<int> { rootPid };
        for (var i = 0; i < result.Count; i++)
        {
            if (children.TryGetValue(result[i], out var kids))
                result.AddRange(kids.Where(k => !result.Contains(k)));
        }
        return result;
    }

    /// <summary>Kills every listed process that is still alive; errors (already gone) are ignored.</summary>
    public static void KillAll(IEnumerable<int> pids)
    {
        foreach (var pid in pids)
        {
            try
            {
                using var process = Process.GetProcessById(pid);
                process.Kill();
            }
            catch (Exception)
            {
                // already gone
            }
        }
    }

    private static int? ParentOf(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name in parentheses may contain spaces; fields after it are plain.
            var close = stat.LastIndexOf(')');
            var fields = stat[(close + 2)..].Split(' ');
            return int.Parse(fields[1]);
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static IEnumerable<string> SafeDirectories(string path)
    {
        try
        {
            return Directory.GetDirectories(path);
        }
        catch (Exception)
        {
            return [];
        }
    }
}
