using Engine;
using Engine.RaylibBackend;

/// <summary>
/// The window's pointer takes the shapes a page asks for, as the X server shows them: each CSS
/// cursor keyword shows the cursor theme's image of that name (as a browser's window does),
/// "none" an empty cursor, and a keyword no theme has the arrow.
/// </summary>
public class WindowCursorTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarne-window-cursor-tests", Guid.NewGuid().ToString("N"));
    private readonly RaylibBackend _backend = new();
    private readonly EngineHost _host;

    public WindowCursorTests()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window tests need an X display (the test command runs them under xvfb-run).");
        Log.WriteToStandardError = false;
        _host = new EngineHost(_backend, new EngineOptions { DataDir = Path.Combine(_root, "data"), StateDir = Path.Combine(_root, "state"), WindowWidth = 300, WindowHeight = 300 });
        _host.Scenes.Register("Blank", _ => new GameObject("Canvas").AddComponent<Canvas>());
        _host.Scenes.LoadSceneNow("Blank");
        for (var i = 0; i < 5; i++) _host.RunFrame();
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("pointer", "pointer")]
    [InlineData("text", "text")]
    [InlineData("crosshair", "crosshair")]
    [InlineData("move", "all-scroll")]
    [InlineData("ew-resize", "col-resize")]
    [InlineData("none", "none")]
    [InlineData("grab", "grab")]
    [InlineData("not-allowed", "not-allowed")]
    [InlineData("default", "default")]
    [InlineData("no-such-cursor", "default")]
    public void The_pointer_shows_the_themes_image_of_the_pages_cursor(string css, string shown)
    {
        var window = XDoTool.Run("search", "--pid", Environment.ProcessId.ToString()).Split('\n')[0];
        XDoTool.Run("mousemove", "--window", window, "150", "150");
        _backend.SetCursor("wait");
        _host.RunFrame();
        _backend.SetCursor(css);
        for (var i = 0; i < 3; i++) _host.RunFrame();
        Thread.Sleep(100);
        Assert.Equal(shown, XCursorImage.Current());
    }
}
