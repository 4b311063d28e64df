using System.Diagnostics;

namespace ShellBench;

/// <summary>
/// A process the benchmark starts: its output kept (the last lines, for error messages), its
/// whole tree tracked by the <see cref="Reaper"/>, and a stop that asks first (SIGTERM) and then
/// kills what is left of the tree.
/// </summary>
internal sealed class Child : IDisposable
{
    private readonly Process _process;
    private readonly Queue<string> _tail = new();
    private readonly List<string> _stdout = new();

    private Child(Process process, Action<string>? onLine)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_stdout) _stdout.Add(e.Data);
            Keep(e.Data);
            onLine?.Invoke(e.Data);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            Keep(e.Data);
            onLine?.Invoke(e.Data);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Pid => _process.Id;
    public bool HasExited => _process.HasExited;

    public IReadOnlyList<string> StandardOutput
    {
        get { lock (_stdout) return _stdout.ToArray(); }
    }

    /// <summary>The last lines the process wrote, for a failure message.</summary>
    public string Tail
    {
        get { lock (_tail) return string.Join(" | ", _tail); }
    }

    private void Keep(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        lock (_tail)
        {
            _tail.Enqueue(line.Length > 300 ? line[..300] : line);
            while (_tail.Count > 6) _tail.Dequeue();
        }
    }

    /// <param name="onLine">Called with each line of standard output and standard error as it arrives, on a thread-pool thread.</param>
    public static Child Start(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment, Action<string>? onLine = null)
    {
        if (Reaper.Stopping) throw new OperationCanceledException("the benchmark is stopping");
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + file);
        Reaper.Track(process.Id);
        return new Child(process, onLine);
    }

    public async Task<bool> WaitForExitAsync(TimeSpan timeout)
    {
        try
        {
            await _process.WaitForExitAsync().WaitAsync(timeout).ConfigureAwait(false);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>Asks the process to end, waits a little, then kills what is left of its tree.</summary>
    public async Task StopAsync(TimeSpan grace)
    {
        Reaper.Refresh();
        if (!_process.HasExited)
        {
            ProcFs.Signal(_process.Id, ProcFs.SigTerm);
            await WaitForExitAsync(grace).ConfigureAwait(false);
        }
        Reaper.KillTree(_process.Id);
        await WaitForExitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
    }

    public void Dispose()
    {
        Reaper.KillTree(_process.Id);
        _process.Dispose();
    }
}
