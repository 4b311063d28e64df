using System.Numerics;
using Engine;
using Engine.RaylibBackend;

/// <summary>
/// The real window's wait between frames: a press that the window read at the end of drawing
/// (Raylib reads events there) reaches the web view's surface at once in the wait that follows,
/// rather than when the next event or the deadline ends that wait.
/// </summary>
public class WindowInputTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarne-window-input-tests", Guid.NewGuid().ToString("N"));
    private readonly RaylibBackend _backend = new();
    private readonly EngineHost _host;

    public WindowInputTests()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window tests need an X display (the test command runs them under xvfb-run).");
        Log.WriteToStandardError = false;
        _host = new EngineHost(_backend, new EngineOptions
        {
            DataDir = Path.Combine(_root, "data"),
            StateDir = Path.Combine(_root, "state"),
            WindowWidth = 540,
            WindowHeight = 960,
        });
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>The web view's surface: it takes input as it arrives, and its first press ends the loop's wait.</summary>
    private sealed class Surface : Component, IImmediatePointerHandler
    {
        public readonly List<PointerPhase> Seen = new();
        public void OnPointer(PointerPhase phase, Vector2 position)
        {
            Seen.Add(phase);
            if (phase == PointerPhase.Down) EngineHost.RequireCurrent().Quit();
        }
        public void OnWheel(Vector2 position, Vector2 delta) { }
    }

    [Fact]
    public void A_press_read_at_the_end_of_drawing_reaches_the_surface_in_the_next_wait_without_another_event()
    {
        Assert.True(_backend.CanWaitForEvents, "the window cannot wait for events");
        var page = new GameObject("page");
        page.AddComponent<Canvas>();
        var surface = page.AddComponent<Surface>();
        for (var i = 0; i < 5; i++) _host.RunFrame();
        var window = XDoTool.Run("search", "--pid", Environment.ProcessId.ToString()).Split('\n')[0];
        Assert.False(string.IsNullOrEmpty(window), "the window was not found");
        XDoTool.Run("mousemove", "--window", window, "270", "800");
        XDoTool.Run("mousedown", "1");
        try
        {
            // Draw until the press has been read at the end of drawing.
            var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (!Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left) && DateTime.UtcNow < end)
            {
                _backend.BeginDraw(Color.Black);
                _backend.EndDraw();
            }
            Assert.True(Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left), "the press was not read");
            Assert.Empty(surface.Seen);

            var deadline = _backend.Now + 30;
            _host.WaitForNextFrame(deadline);
            Assert.Equal(new[] { PointerPhase.Down }, surface.Seen);
            Assert.True(_backend.Now < deadline - 15, "the press waited for the deadline");
        }
        finally
        {
            XDoTool.Run("mouseup", "1");
        }
    }
}
