using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// A sound server of the test's own: PulseAudio in a private runtime folder with one null sink
/// (a device that plays into nothing and whose monitor can be recorded). A program reaches it
/// through <see cref="Environment"/> (PULSE_SERVER); <see cref="PeakOf"/> records the sink's
/// monitor and <see cref="StreamProperties"/> lists the playback streams with their properties,
/// as a desktop's mixer shows them. Needs the Debian packages pulseaudio and pulseaudio-utils
/// (scripts/ensure-packages installs them). Ends the server with the fixture.
/// </summary>
public sealed class PulseAudioServer : IDisposable
{
    private readonly string _root;
    private readonly Process _server;

    public const string Sink = "tarne_test_sink";

    public PulseAudioServer()
    {
        foreach (var tool in new[] { "pulseaudio", "pactl", "parec" })
            if (!File.Exists("/usr/bin/" + tool)) throw new InvalidOperationException($"'{tool}' is missing: scripts/ensure-packages installs pulseaudio and pulseaudio-utils.");
        _root = Path.Combine(InProcessShell.TempRoot, "pulse-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(_root);
        File.SetUnixFileMode(_root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Socket = Path.Combine(_root, "native");
        var psi = Psi("pulseaudio", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "-n", "--use-pid-file=no",
            "--load=module-native-protocol-unix socket=" + Socket + " auth-anonymous=1",
            "--load=module-null-sink sink_name=" + Sink + " rate=48000 channels=2", "--load=module-always-sink");
        _server = Process.Start(psi)!;
        _server.OutputDataReceived += (_, _) => { };
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (!Answers())
        {
            if (_server.HasExited) throw new InvalidOperationException("PulseAudio ended at its start, code " + _server.ExitCode);
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("PulseAudio did not answer within 30 s");
            Thread.Sleep(100);
        }
    }

    /// <summary>The server's socket.</summary>
    public string Socket { get; }

    /// <summary>What a client needs in its environment to play here.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + Socket };

    private ProcessStartInfo Psi(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = _root;
        psi.Environment["HOME"] = _root;
        psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(_root, "native");
        return psi;
    }

    private bool Answers() => Run("pactl", "info").Exit == 0;

    private (int Exit, string Output) Run(string file, params string[] args)
    {
        using var p = Process.Start(Psi(file, args))!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000)) { p.Kill(); return (-1, ""); }
        return (p.ExitCode, output.Result);
    }

    /// <summary>The largest sample magnitude (0 to 32768) the sink played during <paramref name="seconds"/>, 16-bit.</summary>
    public int PeakOf(double seconds)
    {
        var psi = Psi("parec", "-d", Sink + ".monitor", "--format=s16le", "--rate=48000", "--channels=2", "--raw");
        psi.RedirectStandardOutput = true;
        using var p = Process.Start(psi)!;
        var data = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(data);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit(10_000);
        try { copy.Wait(5_000); } catch (AggregateException) { }
        var bytes = data.ToArray();
        var peak = 0;
        for (var i = 0; i + 1 < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)(short)(bytes[i] | bytes[i + 1] << 8)));
        return peak;
    }

    /// <summary>The playback streams now, each as its properties ("application.name" = "Tarne", ...).</summary>
    public List<Dictionary<string, string>> StreamProperties()
    {
        var streams = new List<Dictionary<string, string>>();
        Dictionary<string, string>? current = null;
        foreach (var raw in Run("pactl", "list", "sink-inputs").Output.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("Sink Input #", StringComparison.Ordinal)) streams.Add(current = new Dictionary<string, string>());
            else if (current != null && line.Contains(" = \"", StringComparison.Ordinal))
            {
                var eq = line.IndexOf(" = \"", StringComparison.Ordinal);
                current[line[..eq]] = line[(eq + 4)..].TrimEnd('"');
            }
        }
        return streams;
    }

    public void Dispose()
    {
        try { if (!_server.HasExited) _server.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _server.WaitForExit(10_000);
        _server.Dispose();
        Folders.Delete(_root);
    }
}
