#nullable enable annotations
using System.Diagnostics;
using Engine;
using Engine.RaylibBackend;

/// <summary>
/// The window's clipboard is the X server's CLIPBOARD selection: what the shell puts there is what
/// another program (xclip) reads, and what another program put there is what the shell reads.
/// </summary>
public class ClipboardTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarne-clipboard-tests", Guid.NewGuid().ToString("N"));
    private readonly RaylibBackend _backend = new();
    private readonly EngineHost _host;

    public ClipboardTests()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window tests need an X display (the test command runs them under xvfb-run).");
        Log.WriteToStandardError = false;
        _host = new EngineHost(_backend, new EngineOptions
        {
            AppName = "tarne",
            DataDir = Path.Combine(_root, "data"),
            StateDir = Path.Combine(_root, "state"),
            WindowTitle = "tarne-clipboard-" + Guid.NewGuid().ToString("N")[..8],
            WindowWidth = 200,
            WindowHeight = 200,
        });
        _host.Scenes.Register("Blank", _ => new GameObject("Canvas").AddComponent<Canvas>());
        _host.Scenes.LoadSceneNow("Blank");
        _host.RunFrame();
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static Process StartXClip(string? input, params string[] args)
    {
        var psi = new ProcessStartInfo("xclip") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = input != null };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        if (input != null)
        {
            p.StandardInput.Write(input);
            p.StandardInput.Close();
        }
        return p;
    }

    /// <summary>Waits for xclip to end while the window keeps answering the X server (its frames read the events a selection request comes as).</summary>
    private void WaitFor(Process p)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!p.HasExited && DateTime.UtcNow < end) _host.RunFrame();
        Assert.True(p.HasExited, "xclip did not finish");
    }

    [Theory]
    [InlineData("invite-CODE-123")]
    [InlineData("ギフトコード 42 ✓")]
    public void Text_the_shell_copies_is_read_by_another_program_and_the_other_way_round(string text)
    {
        var clipboard = ((IBackend)_backend).Clipboard;
        Assert.NotNull(clipboard);

        clipboard.SetText(text);
        using (var reader = StartXClip(null, "-o", "-selection", "clipboard"))
        {
            var output = reader.StandardOutput.ReadToEndAsync();
            WaitFor(reader);
            Assert.Equal(text, output.Result);
        }

        // Another program owns the selection now and serves one request (ours), in the foreground.
        using var writer = StartXClip("from another program " + text, "-i", "-selection", "clipboard", "-quiet", "-loops", "1");
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        string? read = null;
        while (DateTime.UtcNow < until && (read = clipboard.GetText()) != "from another program " + text)
            Thread.Sleep(50);
        Assert.Equal("from another program " + text, read);
        WaitFor(writer);
    }
}
