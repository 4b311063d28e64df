#nullable disable
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using DevServer;
using DevServer.Endpoints;

namespace TestSupport;

/// <summary>
/// The real executable as a player runs it, under the X display of the test command: a window,
/// its browser, the development server on loopback, and temporary data, state, runtime, home and
/// configuration folders. The push-token access key is a fresh random value. The page reports
/// every callback it receives to the server (GET /prod?call=NAME&amp;arg=JSON), which records it;
/// deep links forwarded by second starts are how a case tells the page what to do:
/// <c>tarne://openurls?list=[...]</c> (a link's host arrives in lower case) sends "openUrl" for each address, <c>tarne://sendcode?code=C</c>
/// sends "playerCode". "xdg-open" on the shell's PATH is a script that records its arguments.
/// </summary>
public sealed class RealShell : IDisposable
{
    private const string Page = @"<!doctype html><html><head><script>
var sent = 0;
function report(name, arg) {
  fetch('/prod?call=' + encodeURIComponent(name) + '&arg=' + encodeURIComponent(JSON.stringify(arg === undefined ? null : arg)) + '&n=' + (++sent));
}
function post(req) { window.__nativeBridgePost('uniwebview://action?json=' + encodeURIComponent(JSON.stringify(req))); }
var commands = {
  openurls: function (arg) {
    JSON.parse(arg.list).forEach(function (u) { post({ name: 'openUrl', params: { url: u } }); });
    post({ name: 'log', params: { msg: 'done ' + arg.id } });
  },
  sendcode: function (arg) { post({ name: 'playerCode', params: { code: arg.code } }); },
};
window.nativeBridge = new Proxy({}, { get: function (o, name) { return function (arg) { report(name, arg); if (commands[name]) commands[name](arg); }; } });
addEventListener('load', function () { setTimeout(function () { location.href = 'uniwebview://action?json=' + encodeURIComponent(JSON.stringify({ name: 'onInitialized' })); }, 50); });
</script></head><body style='background:#246'>game</body></html>";

    private readonly List<string> _output = new();
    private readonly List<string> _secondStartOutput = new();
    private readonly Process _shell;

    public RealShell() : this(null) { }

    /// <summary>As a player starts it, after <paramref name="beforeStart"/> has prepared its folders.</summary>
    public static RealShell StartAfter(Action<RealShell> beforeStart) => new(beforeStart);

    private RealShell(Action<RealShell> beforeStart)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "The real shell needs an X display (the test command runs the tests under xvfb-run).");
        Root = Path.Combine(InProcessShell.TempRoot, "real-" + Guid.NewGuid().ToString("N")[..12]);
        foreach (var d in new[] { "web", "data", "state", "run", "home", "config", "bin", "opened", "tmp" }) Directory.CreateDirectory(Path.Combine(Root, d));
        File.WriteAllText(Path.Combine(Root, "web", "index.html"), Page);
        // A runtime folder someone left open to everybody: the shell must make it private before it listens.
        Directory.CreateDirectory(RuntimeFolder);
        File.SetUnixFileMode(RuntimeFolder, (UnixFileMode)0x1FF);

        var opener = Path.Combine(Root, "bin", "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\n" +
            "f=\"" + OpenedDir + "/call.$$\"\n" +
            "printf '%s\\n' \"$#\" > \"$f.part\"\n" +
            "for a in \"$@\"; do printf '%s\\0' \"$a\" >> \"$f.part\"; done\n" +
            "mv \"$f.part\" \"$f\"\n");
        File.SetUnixFileMode(opener, (UnixFileMode)0x1ED);

        AccessKey = RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 32);
        Server = Task.Run(() => DevServerHost.StartAsync(new DevServerOptions { Port = 0, WebRoot = Path.Combine(Root, "web"), AccessKey = AccessKey }))
            .GetAwaiter().GetResult();

        beforeStart?.Invoke(this);
        var start = StartInfo("--window", "540x960");
        if (OwnProcessGroup)
        {
            // As a terminal starts a command: the leader of a process group of its own (setsid
            // runs the shell in its own place, so the shell's id is the group's), with SIGINT and
            // SIGQUIT at their defaults (a test run started as a background job of a script
            // inherits them ignored, and an ignored signal stays ignored across exec).
            var wrapped = new ProcessStartInfo("setsid") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = start.WorkingDirectory };
            wrapped.ArgumentList.Add("env");
            wrapped.ArgumentList.Add("--default-signal=INT,QUIT");
            wrapped.ArgumentList.Add(start.FileName);
            foreach (var a in start.ArgumentList) wrapped.ArgumentList.Add(a);
            wrapped.Environment.Clear();
            foreach (var (name, value) in start.Environment) wrapped.Environment[name] = value;
            start = wrapped;
        }
        _shell = Process.Start(start)!;
        _shell.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.Add(e.Data); };
        _shell.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.Add(e.Data); };
        _shell.BeginOutputReadLine();
        _shell.BeginErrorReadLine();
        try
        {
            WaitFor(() => Calls().Any(c => c.Name == "setAppVersion"), "the page to be initialised", 120);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string Root { get; }
    public string AccessKey { get; }
    public DevServerHost Server { get; }
    public int ProcessId => _shell.Id;
    public bool HasExited => _shell.HasExited;
    /// <summary>The data folder ("data" below the root unless a case sets another before the start).</summary>
    public string DataDir { get => _dataDir ?? Path.Combine(Root, "data"); set => _dataDir = value; }
    private string _dataDir;
    public string StateDir => Path.Combine(Root, "state");
    public string HomeDir => Path.Combine(Root, "home");
    public string RuntimeFolder => Path.Combine(Root, "run", "tarne");
    public string OpenedDir => Path.Combine(Root, "opened");
    public string LogFile => Path.Combine(StateDir, "shell.log");

    /// <summary>Everything the shell and its second starts wrote to standard output and error.</summary>
    public string Output
    {
        get
        {
            lock (_output) lock (_secondStartOutput) return string.Join("\n", _output.Concat(_secondStartOutput));
        }
    }

    /// <summary>How the shell is started here; a second start takes the same settings and folders.</summary>
    public ProcessStartInfo StartInfo(params string[] args) => StartWith(WithoutRuntimeOption ? null : Path.Combine(Root, "run"), args);

    /// <summary>When set, the access key travels in this secrets channel (a file or a pipe), not in the environment.</summary>
    public string SecretsChannel { get; set; }

    /// <summary>Starts the shell in a process group of its own, as a terminal does (see <see cref="SignalGroup"/>).</summary>
    public bool OwnProcessGroup { get; set; }

    /// <summary>
    /// Sends <paramref name="signal"/> to the shell's whole process group, as a terminal sends
    /// SIGINT on Ctrl+C; only for a shell started with <see cref="OwnProcessGroup"/>.
    /// </summary>
    public void SignalGroup(int signal)
    {
        Assert.True(OwnProcessGroup, "the shell shares the test's process group");
        Assert.Equal(0, Kill(-_shell.Id, signal));
    }

    /// <summary>Waits for the shell to end; its exit code, or null when it did not end in time.</summary>
    public int? WaitForExit(TimeSpan timeout) => _shell.WaitForExit(timeout) ? _shell.ExitCode : null;

    /// <summary>Starts without the runtime-folder option (and, as always here, without XDG_RUNTIME_DIR).</summary>
    public bool WithoutRuntimeOption { get; set; }

    /// <summary>As <see cref="StartInfo"/>, with another runtime folder.</summary>
    public ProcessStartInfo StartWith(string runtimeDir, params string[] args)
    {
        var environment = new Dictionary<string, string>
        {
            ["TARNE_DEV_SERVER"] = Server.BaseAddress.ToString().TrimEnd('/'),
            ["PATH"] = Path.Combine(Root, "bin") + ":" + Environment.GetEnvironmentVariable("PATH"),
            ["HOME"] = HomeDir,
            ["XDG_CONFIG_HOME"] = Path.Combine(Root, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(HomeDir, ".local", "share"),
            ["XDG_STATE_HOME"] = Path.Combine(HomeDir, ".local", "state"),
            ["XDG_CACHE_HOME"] = Path.Combine(HomeDir, ".cache"),
            ["XDG_RUNTIME_DIR"] = null,
        };
        if (SecretsChannel == null) environment["TARNE_TARN_ACCESS_KEY"] = AccessKey;
        else environment["TARNE_SECRETS_FILE"] = SecretsChannel;
        var psi = ShellLauncher.StartInfo(DataDir, StateDir, runtimeDir, environment, args);
        // Files the runtime and the browser put in the temporary folder (sockets, locks) stay in this run's folder.
        psi.Environment["TMPDIR"] = Path.Combine(Root, "tmp");
        return psi;
    }

    /// <summary>A second start with <paramref name="args"/>: waits for it to end and returns its exit code; its output is kept.</summary>
    public int SecondStart(params string[] args) => SecondStart(StartInfo(args));

    public int SecondStart(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
            Assert.Fail("a second start of the shell did not end; shell: " + (_shell.HasExited ? "ended " + _shell.ExitCode : "running") + "; " + Tail());
        }
        lock (_secondStartOutput) { _secondStartOutput.Add(stdout.Result); _secondStartOutput.Add(stderr.Result); }
        LastSecondStart = $"exit {p.ExitCode}; stdout: {stdout.Result.Trim()}; stderr: {stderr.Result.Trim()}; shell: {(_shell.HasExited ? "ended " + _shell.ExitCode : "running")}; {Tail()}";
        return p.ExitCode;
    }

    /// <summary>What the last second start said, for failure messages.</summary>
    public string LastSecondStart { get; private set; }

    /// <summary>The page callbacks the page reported, in the order it reported them.</summary>
    public List<(string Name, JsonElement Arg)> Calls()
    {
        var result = new List<(int N, string Name, JsonElement Arg)>();
        foreach (var r in Server.ReceivedUrlRequests)
        {
            if (r.Get("call") is not { } name) continue;
            using var doc = JsonDocument.Parse(r.Get("arg") ?? "null");
            result.Add((int.Parse(r.Get("n") ?? "0"), name, doc.RootElement.Clone()));
        }
        return result.OrderBy(c => c.N).Select(c => (c.Name, c.Arg)).ToList();
    }

    public string[] LogLines() => File.Exists(LogFile)
        ? new StreamReader(new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete)).ReadToEnd().Split('\n')
        : Array.Empty<string>();

    /// <summary>The recorded runs of "xdg-open": the arguments of each.</summary>
    public List<string[]> Opened() => Directory.GetFiles(OpenedDir, "call.*").Where(f => !f.EndsWith(".part")).Select(f =>
    {
        var text = File.ReadAllText(f);
        var newline = text.IndexOf('\n');
        var count = int.Parse(text[..newline]);
        var args = text[(newline + 1)..].Split('\0')[..count];
        return args;
    }).ToList();

    public void WaitFor(Func<bool> condition, string what, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (_shell.HasExited) Assert.Fail($"the shell ended (code {_shell.ExitCode}) while waiting for {what}; output: {Tail()}");
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"timed out waiting for {what}; output: {Tail()}");
            Thread.Sleep(50);
        }
    }

    private string Tail() { lock (_output) return string.Join(" | ", _output.TakeLast(15)); }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    public void Dispose()
    {
        try { if (!_shell.HasExited) _shell.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _shell.WaitForExit(20_000);
        _shell.Dispose();
        ProcTree.KillLeftovers(Root);
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Folders.Delete(Root);
    }
}
