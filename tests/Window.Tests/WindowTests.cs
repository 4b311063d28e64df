/*
 * Drives the real engine window through the boot scene and judges it by pixels read back from
 * rendered frames. The constructor builds a host over the Raylib backend; the test then alternates
 * RunFor, which lets the scene advance, with Capture, whose result goes through Pixel into Near.
 * The SDK's init behaviour, the entry URL and the log settings are static, so they outlive the
 * host that Dispose tears down.
 */
using App;
using App.Common.UI;
using App.Common.Util;
using App.Common.WebView;
using App.Scenes.Boot;
using Engine;
using Engine.RaylibBackend;
using Platform.Sdk;

/// <summary>The real window under the X display the test command provides: what a player sees.</summary>
public class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so the GUID gives each test its own data and state
    /// folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarne-window-tests", Guid.NewGuid().ToString("N"));
    private readonly RaylibBackend _backend = new();
    private readonly EngineHost _host;

    public WindowTests()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window tests need an X display (the test command runs them under xvfb-run).");
        Log.WriteToStandardError = false;
        AppScenes.RegisterResources();
        _host = new EngineHost(_backend, new EngineOptions
        {
            AppName = AppScenes.AppName,
            DataDir = Path.Combine(_root, "data"),
            StateDir = Path.Combine(_root, "state"),
            WindowWidth = 540,
            WindowHeight = 960,
        });
        Repository.SetProductionEntryForTests(urlRequestUrl: "");
        AppScenes.Register(_host.Scenes);
    }

    public void Dispose()
    {
        _host.Dispose();
        Log.Filter = LogLevel.Info;
        // A missing or still busy folder raises an IOException, which is swallowed so that cleanup
        // cannot fail a test; other exception types still surface.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Time comes from the backend's clock and is checked only between frames, so a run can
    /// overshoot by one pass; zero seconds runs no frame.
    /// </summary>
    private void RunFor(double seconds)
    {
        var end = _backend.Now + seconds;
        while (_backend.Now < end)
        {
            _host.RunFrame();
            _host.Queue.RunFor(TimeSpan.FromMilliseconds(16));
        }
    }

    private (int W, int H, byte[] Px) Capture()
    {
        var shot = _backend.CaptureNextFrame();
        // The capture is only requested above; this frame has to run to fulfil it, and reading
        // Result before completion could block the thread that renders.
        _host.RunFrame();
        Assert.True(shot.IsCompleted);
        return shot.Result;
    }

    private static (int R, int G, int B) Pixel((int W, int H, byte[] Px) s, int x, int y)
    {
        // Rows run from the top, four bytes per pixel: (270, 3) at width 540 gives (3 * 540 + 270)
        // * 4 = 7560.
        var i = (y * s.W + x) * 4;
        return (s.Px[i], s.Px[i + 1], s.Px[i + 2]);
    }

    private static void Near((int R, int G, int B) actual, Color expected, int tolerance = 24)
    {
        Assert.InRange(actual.R, expected.R8 - tolerance, expected.R8 + tolerance);
        Assert.InRange(actual.G, expected.G8 - tolerance, expected.G8 + tolerance);
        Assert.InRange(actual.B, expected.B8 - tolerance, expected.B8 + tolerance);
    }

    [Fact]
    public void The_splash_shows_its_artwork_and_a_failed_start_shows_the_common_error_modal()
    {
        // Manual holds SDK initialisation until Release below, so the splash stays up while it is
        // captured.
        OnlineServices.InitBehaviour.Answer = SdkAnswer.Manual;
        _host.Scenes.LoadSceneNow(BootScene.Name);
        RunFor(1.0);
        var splash = Capture();
        Assert.Equal((540, 960), (splash.W, splash.H));
        Near(Pixel(splash, 270, 3), Artwork.SplashTop);
        Near(Pixel(splash, 270, 956), Artwork.SplashBottom);
        // The emblem's sun sits over the window's centre line, above the middle.
        Near(Pixel(splash, 270, 960 - (int)(0.56f * 960)), Artwork.Emblem);

        // Let boot go on to an entry-URL request that is refused: the common error modal follows.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        // Port 0 let the system choose, so the real number must be read while the listener is
        // active; once stopped, connections to it are refused.
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        // The address must be in place before Release lets boot carry on to request it.
        Repository.SetProductionEntryForTests(urlRequestUrl: $"http://127.0.0.1:{port}/prod");
        OnlineServices.InitBehaviour.Release();
        RunFor(1.5);
        var modal = Capture();
        // The dialog's white card covers the centre; around it the splash is dimmed by the blocker.
        Near(Pixel(modal, 270, 480), Color.White, 8);
        var dimmed = Pixel(modal, 270, 20);
        Assert.True(dimmed.R + dimmed.G + dimmed.B < Artwork.SplashTop.R8 + Artwork.SplashTop.G8 + Artwork.SplashTop.B8);
        Assert.Equal(BootOutcome.Failed, BootController.Outcome);
    }
}
