using System.Diagnostics;
using System.Text.Json;

/// <summary>
/// A <see cref="ChildApp"/> process: its standard output read line by line as it comes, its
/// standard input open for bridge requests. Killed with SIGKILL when the case says so, and in
/// any case when disposed.
/// </summary>
public sealed class Child : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly List<string> _errors = new();
    private readonly TaskCompletionSource _outputDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private Child(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { _outputDone.TrySetResult(); return; }
            lock (_lines) { _lines.Add(e.Data); Monitor.PulseAll(_lines); }
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_errors) _errors.Add(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static Child Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // A process killed with SIGKILL cannot remove its diagnostics socket; it needs none.
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        psi.ArgumentList.Add(typeof(ChildApp).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return new Child(Process.Start(psi)!);
    }

    public int Id => _process.Id;

    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToList(); } }

    public string ErrorText { get { lock (_errors) return string.Join("\n", _errors.TakeLast(20)); } }

    /// <summary>Waits for a line that matches (seen before or arriving later) and returns it.</summary>
    public string WaitForLine(Func<string, bool> match, string what, double seconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        lock (_lines)
        {
            while (true)
            {
                var found = _lines.FirstOrDefault(match);
                if (found != null) return found;
                if (_process.HasExited && _outputDone.Task.IsCompleted) Assert.Fail($"the child ended (code {_process.ExitCode}) before {what}; stderr: {ErrorText}");
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) Assert.Fail($"timed out waiting for {what}; stderr: {ErrorText}");
                Monitor.Wait(_lines, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>Hands one bridge request to the child, as the page would send it.</summary>
    public void Send(string request)
    {
        _process.StandardInput.WriteLine(request);
        _process.StandardInput.Flush();
    }

    /// <summary>SIGKILL: the process gets no chance to finish anything. Returns once it is gone and its output read.</summary>
    public void Kill()
    {
        try { _process.Kill(); } catch (InvalidOperationException) { }
        Assert.True(_process.WaitForExit(30_000), "the killed child did not go away");
        _process.WaitForExit(); // drains the output readers
        _outputDone.Task.Wait(TimeSpan.FromSeconds(10));
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }

    /// <summary>The page callbacks the child printed: method and parameter object.</summary>
    public List<(string Method, JsonElement Args)> Callbacks()
    {
        const string prefix = "callback window.nativeBridge.";
        var result = new List<(string, JsonElement)>();
        foreach (var line in Lines.Where(l => l.StartsWith(prefix)))
        {
            var open = line.IndexOf('(');
            var method = line[prefix.Length..open];
            var inner = line[(open + 1)..^2];
            if (!inner.StartsWith("JSON.parse(")) { result.Add((method, default)); continue; }
            var text = JsonSerializer.Deserialize<string>(inner["JSON.parse(".Length..^1]);
            using var doc = JsonDocument.Parse(text);
            result.Add((method, doc.RootElement.Clone()));
        }
        return result;
    }

    public (string Method, JsonElement Args) WaitForCallback(string method, Func<JsonElement, bool> match = null, double seconds = 60)
    {
        WaitForLine(l => l.StartsWith("callback window.nativeBridge." + method + "(") && Callbacks().Any(c => c.Method == method && (match == null || match(c.Args))),
            "the page callback " + method, seconds);
        return Callbacks().First(c => c.Method == method && (match == null || match(c.Args)));
    }
}
