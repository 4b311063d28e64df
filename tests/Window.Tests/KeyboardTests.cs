using Engine;
using Engine.RaylibBackend;

/// <summary>
/// Keys pressed in the real window, as the X server delivers them: F12 (the bridge inspector's key,
/// and the page's) reaches the engine once per press, and the window library's own use of it
/// (a screenshot file in the working directory, a GIF recording) never happens.
/// </summary>
public class KeyboardTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarne-keyboard-tests", Guid.NewGuid().ToString("N"));
    private readonly string _title = "tarne-keys-" + Guid.NewGuid().ToString("N")[..8];
    private readonly string _workingDirectory;
    private readonly string _previousDirectory = Directory.GetCurrentDirectory();
    private readonly RaylibBackend _backend = new();
    private readonly EngineHost _host;

    public KeyboardTests()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window tests need an X display (the test command runs them under xvfb-run).");
        Log.WriteToStandardError = false;
        // The window library writes its screenshots into the working directory it finds when the window opens.
        _workingDirectory = Directory.CreateDirectory(Path.Combine(_root, "cwd")).FullName;
        Directory.SetCurrentDirectory(_workingDirectory);
        try
        {
            _host = new EngineHost(_backend, new EngineOptions
            {
                AppName = "tarne",
                DataDir = Path.Combine(_root, "data"),
                StateDir = Path.Combine(_root, "state"),
                WindowTitle = _title,
                WindowWidth = 200,
                WindowHeight = 200,
            });
        }
        catch
        {
            Directory.SetCurrentDirectory(_previousDirectory);
            throw;
        }
        _host.Scenes.Register("Blank", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<Image>().Color = Color.White;
        });
        _host.Scenes.LoadSceneNow("Blank");
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.SetCurrentDirectory(_previousDirectory);
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds after one (bounded by a generous time); counts the frames that saw F12 go down.</summary>
    private int RunUntil(Func<InputFrame, bool> condition, string what)
    {
        var presses = 0;
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            _host.RunFrame();
            if (_host.Input.KeysDown.Contains(KeyCode.F12)) presses++;
            if (condition(_host.Input)) return presses;
            Assert.True(DateTime.UtcNow < end, what);
        }
    }

    private string FindWindow()
    {
        string window = null;
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while ((window = XDoTool.Run("search", "--name", _title).Split('\n').FirstOrDefault(l => l.Length > 0)) == null && DateTime.UtcNow < end)
            _host.RunFrame();
        Assert.False(string.IsNullOrEmpty(window), "the window was not found");
        return window;
    }

    // The reload keys of a development run: the key goes down while the modifiers are held.
    [Theory]
    [InlineData("F5", KeyCode.F5, new KeyCode[0])]
    [InlineData("Control_L r", KeyCode.R, new[] { KeyCode.LeftControl })]
    [InlineData("Control_R Shift_L r", KeyCode.R, new[] { KeyCode.RightControl, KeyCode.LeftShift })]
    [InlineData("Shift_R F5", KeyCode.F5, new[] { KeyCode.RightShift })]
    public void A_key_pressed_with_modifiers_reaches_the_engine_with_the_modifiers_held(string keys, KeyCode key, KeyCode[] held)
    {
        var window = FindWindow();
        var names = keys.Split(' ');
        XDoTool.Run(["keydown", "--window", window, .. names]);
        try
        {
            RunUntil(input => input.KeysDown.Contains(key) && held.All(input.KeysHeld.Contains), $"{keys} was not seen");
        }
        finally
        {
            XDoTool.Run(["keyup", "--window", window, .. names.Reverse()]);
        }
        RunUntil(input => !input.KeysHeld.Contains(key) && !held.Any(input.KeysHeld.Contains), $"the release of {keys} was not seen");
    }

    [Fact]
    public void Each_F12_press_reaches_the_engine_once_and_leaves_no_screenshot_in_the_working_directory()
    {
        var window = FindWindow();

        // Press and release arrive in different readings of events, as a player's do: the window
        // library acts on a press its own reading at the end of a frame sees, so over a few presses
        // it would have taken at least one screenshot.
        const int Presses = 5;
        var seen = 0;
        for (var i = 0; i < Presses; i++)
        {
            XDoTool.Run("keydown", "--window", window, "F12");
            seen += RunUntil(input => input.KeysHeld.Contains(KeyCode.F12), $"press {i + 1} of F12 was not seen");
            XDoTool.Run("keyup", "--window", window, "F12");
            seen += RunUntil(input => !input.KeysHeld.Contains(KeyCode.F12), $"release {i + 1} of F12 was not seen");
        }
        Assert.Equal(Presses, seen);
        Assert.Empty(Directory.GetFileSystemEntries(_workingDirectory));
    }
}
