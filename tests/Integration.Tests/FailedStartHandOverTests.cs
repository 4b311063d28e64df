using System.Diagnostics;
using DevServer;
using DevServer.Faults;

/// <summary>
/// The URL-request endpoint is down when the game starts: the start ends in the common error
/// dialog (no way on from there). Started again once the server is back, the player's next start
/// does not just raise that dead window: the failed one ends, the new one boots afresh, and its
/// link reaches the page.
/// </summary>
public class FailedStartHandOverTests
{
    private const string Page = @"<!doctype html><html><head><script>
var sent = 0;
function report(name, arg) {
  fetch('/prod?call=' + encodeURIComponent(name) + '&arg=' + encodeURIComponent(JSON.stringify(arg === undefined ? null : arg)) + '&n=' + (++sent));
}
window.nativeBridge = new Proxy({}, { get: function (o, name) { return function (arg) { report(name, arg); }; } });
addEventListener('load', function () { location.href = 'uniwebview://action?json=' + encodeURIComponent(JSON.stringify({ name: 'onInitialized' })); });
</script></head><body>game</body></html>";

    [Fact]
    public void The_next_start_after_a_failed_one_takes_its_place_and_brings_its_link_once_the_server_is_back()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the shell needs an X display (run under xvfb-run)");
        var root = Path.Combine(InProcessShell.TempRoot, "handover-" + Guid.NewGuid().ToString("N")[..12]);
        var server = ShellLauncher.ServePage(root, Page);
        using var launcher = new ShellLauncher();
        try
        {
            var environment = new Dictionary<string, string>
            {
                ["TARNE_DEV_SERVER"] = server.BaseAddress.ToString().TrimEnd('/'),
                ["HOME"] = Directory.CreateDirectory(Path.Combine(root, "home")).FullName,
                ["XDG_CONFIG_HOME"] = Path.Combine(root, "config"),
                ["XDG_RUNTIME_DIR"] = null,
                ["TMPDIR"] = Directory.CreateDirectory(Path.Combine(root, "tmp")).FullName,
            };
            var log = Path.Combine(root, "state", "shell.log");
            string[] Lines() => File.Exists(log)
                ? new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete)).ReadToEnd().Split('\n')
                : [];
            void WaitFor(Func<bool> condition, string what, double seconds = 90)
            {
                var clock = Stopwatch.StartNew();
                while (!condition())
                {
                    Assert.True(clock.Elapsed.TotalSeconds < seconds, $"timed out waiting for {what}; log: {string.Join(" | ", Lines().TakeLast(12))}");
                    Thread.Sleep(100);
                }
            }

            // The server is down for the URL request: the first start ends in the common error dialog.
            server.Faults.Set("/prod", FaultKind.ServerError);
            var failedOutput = new System.Collections.Concurrent.ConcurrentQueue<string>();
            var failed = launcher.Keep(Process.Start(ShellLauncher.StartInfo(root, environment, "--window", "540x960"))!);
            failed.OutputDataReceived += (_, e) => { if (e.Data != null) failedOutput.Enqueue(e.Data); };
            failed.ErrorDataReceived += (_, e) => { if (e.Data != null) failedOutput.Enqueue(e.Data); };
            failed.BeginOutputReadLine();
            failed.BeginErrorReadLine();
            WaitFor(() => Lines().Any(l => l.Contains("UpdateWebViewURL Error: HTTP/1.1 500")), "the first start to fail");
            // The failed start notices its outcome at the end of the next frame; a second is ample.
            Thread.Sleep(1500);
            Assert.False(failed.HasExited, "the failed start ended by itself");

            // The server is back; the player starts the game again, with a link.
            server.Faults.Clear();
            var again = Process.Start(ShellLauncher.StartInfo(root, environment, "--window", "540x960", "tarne://reward?item=gem&count=3"))!;
            again.OutputDataReceived += (_, _) => { };
            again.ErrorDataReceived += (_, _) => { };
            again.BeginOutputReadLine();
            again.BeginErrorReadLine();
            launcher.Keep(again);

            Assert.True(failed.WaitForExit(60_000), "the failed start did not give way");
            WaitFor(() => server.ReceivedUrlRequests.Any(r => r.Get("call") == "reward"), "the new start's link to reach its page");
            Assert.False(again.HasExited, "the new start did not stay as the game");

            var reward = server.ReceivedUrlRequests.Where(r => r.Get("call") == "reward").ToList();
            var arg = Assert.Single(reward).Get("arg");
            Assert.Equal("{\"item\":\"gem\",\"count\":\"3\"}", arg);
            var lines = Lines();
            // Both starts write the one log, neither over the other's lines.
            Assert.True(lines.Count(l => l.Contains("takes over from this one")) == 1, "failed start's output: " + string.Join(" | ", failedOutput));
            Assert.Single(lines, l => l.Contains("this start takes its place"));
        }
        finally
        {
            launcher.Dispose();
            ShellLauncher.EndServing(server, root);
        }
    }
}
