using System.Diagnostics;
using System.Text.Json;
using DevServer;

/// <summary>
/// The shell's page against the same page in Chromium's own window (<c>chromium --app</c>), side
/// by side on one desktop (a private X server with openbox), driven the same way through the X
/// server as a player drives them (XTest keys and pointer by xdotool, the window manager's minimise
/// and activate): every key with its key, code, location and modifiers, a held key's repeats and
/// frames, the editing keys of a text field, the mouse as a mouse (hover, buttons, double clicks,
/// drag and drop, no scroll taking over), the cursor the page asks for as the X server shows it,
/// sound on a sound server of the test's own, the page's visibility when minimised, and
/// fullscreen. The page (DesktopPage/index.html) reports what it saw to the development server,
/// each report marked with the window it came from.
/// </summary>
[Collection("desktop page")]
public class DesktopPageTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarne-desktop-page", Guid.NewGuid().ToString("N"));
    private readonly DesktopSession _desktop = new();
    private readonly ShellLauncher _shells = new();
    private DevServerHost _server;
    private ChromiumApp _app;
    private readonly string _id = Guid.NewGuid().ToString("N")[..8];

    public void Dispose()
    {
        _app?.Dispose();
        _shells.Dispose();
        ShellLauncher.EndServing(_server, _root);
        _desktop.Dispose();
    }

    private static string PageSource(string config) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "DesktopPage", "index.html")).Replace("/*CONFIG*/{}", config);

    /// <summary>Serves the page with <paramref name="config"/>, starts the shell on it and Chromium's window beside it; returns the shell's window.</summary>
    private string Start(string config = "{}", IReadOnlyDictionary<string, string> environment = null, bool app = true)
    {
        _server = ShellLauncher.ServePage(_root, PageSource(config));
        var env = new Dictionary<string, string>
        {
            ["DISPLAY"] = _desktop.Display,
            ["TARNE_DEV_SERVER"] = _server.BaseAddress.ToString().TrimEnd('/'),
            ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + Path.Combine(_root, "no-bus"),
            ["PULSE_SERVER"] = "unix:" + Path.Combine(_root, "no-sound-server"),
        };
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) env[k] = v;
        var shell = _shells.Start(Path.Combine(_root, "shell"), env, "--window", "540x960");
        Assert.True(Wait.Until(() => Reports("shell", "setAppVersion").Count > 0 || shell.HasExited, TimeSpan.FromSeconds(90)), "the shell's page was not initialised");
        Assert.False(shell.HasExited, "the shell ended early");
        ShellProcess = shell;
        var window = _desktop.WindowOf(shell.Id, TimeSpan.FromSeconds(20));
        Thread.Sleep(1000);
        if (app)
        {
            _app = new ChromiumApp(new Uri(_server.GameAddress, "index.html?who=chromium&id=" + _id).ToString(), "desktop-page-chromium-" + _id,
                display: _desktop.Display, environment: environment, extraArgs: ["--autoplay-policy=no-user-gesture-required", "--window-position=600,0"]);
            Assert.True(Wait.Until(() => Reports("chromium", "env").Count > 0, TimeSpan.FromSeconds(30)), "Chromium's page did not load");
            Thread.Sleep(500);
        }
        return window;
    }

    private Process ShellProcess { get; set; }

    /// <summary>What the page in one window (<paramref name="who"/>: "shell" or "chromium") reported under <paramref name="name"/>, in order.</summary>
    private List<JsonElement> Reports(string who, string name)
    {
        var result = new List<(int N, JsonElement Arg)>();
        foreach (var r in _server.ReceivedUrlRequests.ToList())
        {
            if (r.Get("call") != name || r.Get("who") != who) continue;
            using var doc = JsonDocument.Parse(r.Get("arg") ?? "null");
            result.Add((int.Parse(r.Get("n") ?? "0"), doc.RootElement.Clone()));
        }
        return result.OrderBy(x => x.N).Select(x => x.Arg).ToList();
    }

    private List<string> Texts(string who, string name) => Reports(who, name).Select(e => e.GetRawText()).ToList();

    /// <summary>Asserts that the shell's page saw what Chromium's own window's did, showing both side by side where not.</summary>
    private static void Same(List<string> chromium, List<string> shell, string what)
    {
        if (chromium.SequenceEqual(shell)) return;
        var rows = Enumerable.Range(0, Math.Max(chromium.Count, shell.Count))
            .Select(i => (i < chromium.Count ? chromium[i] : "-") + (i < chromium.Count && i < shell.Count && chromium[i] == shell[i] ? "  ==  " : "  <>  ") + (i < shell.Count ? shell[i] : "-"));
        Assert.Fail(what + ": Chromium's own window (left) and the shell (right) differ:\n" + string.Join("\n", rows));
    }

    private string X(params string[] args) => _desktop.Run("xdotool", args);

    /// <summary>One of the two windows as the test drives it: moves are in the page's CSS pixels, wherever the page starts in its window.</summary>
    private sealed class Win(DesktopPageTests test, string id, string who)
    {
        public string Id = id, Who = who;
        public int Dx, Dy;

        public void Move(int x, int y) => test.X("mousemove", "--window", Id, (x + Dx).ToString(), (y + Dy).ToString());
    }

    /// <summary>Brings <paramref name="w"/> to the front with the keyboard focus and the pointer over its page, and finds where its page starts.</summary>
    private void Focus(Win w)
    {
        X("windowactivate", "--sync", w.Id);
        var before = Reports(w.Who, "pos").Count;
        X("mousemove", "--window", w.Id, "270", "700");
        Thread.Sleep(100);
        X("mousemove", "--window", w.Id, "271", "701");
        // A page that hears no move without a button is compared as it is: it starts at the window's corner then.
        if (Wait.Until(() => Reports(w.Who, "pos").Count > before, TimeSpan.FromSeconds(5)))
        {
            var at = Reports(w.Who, "pos")[^1];
            (w.Dx, w.Dy) = (271 - at.GetProperty("x").GetInt32(), 701 - at.GetProperty("y").GetInt32());
        }
        Thread.Sleep(300);
    }

    /// <summary>Does the same in the shell's window and in Chromium's, one after the other.</summary>
    private void InBoth(string shellWindow, Action<Win> act)
    {
        foreach (var w in new[] { new Win(this, shellWindow, "shell"), new Win(this, _app.Window, "chromium") })
        {
            Focus(w);
            act(w);
            Thread.Sleep(700);
        }
    }

    // Keys as xdotool names them; each is pressed and released alone (with its modifiers).
    // Keys a browser window keeps (F5 reloads, F11, F12, Escape, the menu key) are not among them.
    private static readonly string[] KeyTable =
    [
        "a", "shift+a", "z", "1", "shift+1", "space", "Return", "BackSpace", "Delete", "Left", "Right", "Up", "Down", "Home", "End",
        "Page_Up", "Page_Down", "Insert", "F1", "F2", "F4", "F9", "comma", "period", "slash", "semicolon", "apostrophe", "bracketleft",
        "bracketright", "backslash", "minus", "equal", "grave", "ctrl+z", "ctrl+shift+Left", "alt+x", "shift+Tab", "KP_Add", "KP_Multiply",
        "KP_Enter", "Control_R", "Shift_R", "Alt_L", "super+q",
    ];

    [Fact]
    public void Every_key_reaches_the_page_with_its_key_code_location_and_modifiers_as_in_Chromiums_own_window()
    {
        var shell = Start("{ swallowKeys: true }");
        InBoth(shell, w => { foreach (var k in KeyTable) { X("key", "--clearmodifiers", k); Thread.Sleep(30); } });
        var inShell = Texts("shell", "key");
        var inApp = Texts("chromium", "key");
        Assert.True(inApp.Count >= KeyTable.Length * 2, "Chromium's window saw " + inApp.Count + " key events: " + string.Join(" ", inApp));
        Same(inApp, inShell, "key events");
        Assert.Contains("{\"type\":\"keydown\",\"key\":\"A\",\"code\":\"KeyA\",\"location\":0,\"repeat\":false,\"mods\":\"S\"}", inShell);
        Assert.Contains("{\"type\":\"keydown\",\"key\":\"Shift\",\"code\":\"ShiftRight\",\"location\":2,\"repeat\":false,\"mods\":\"S\"}", inShell);
    }

    [Fact]
    public void A_key_held_for_two_seconds_is_down_in_every_frame_repeats_and_comes_up_once_as_in_Chromiums_own_window()
    {
        var shell = Start();
        InBoth(shell, w =>
        {
            X("keydown", "Right");
            Thread.Sleep(2000);
            X("keyup", "Right");
        });
        foreach (var who in new[] { "shell", "chromium" })
        {
            var events = Reports(who, "key").Where(e => e.GetProperty("code").GetString() == "ArrowRight").ToList();
            var repeats = events.Count(e => e.GetProperty("type").GetString() == "keydown" && e.GetProperty("repeat").GetBoolean());
            Assert.True(events.Count(e => e.GetProperty("type").GetString() == "keyup") == 1, who + ": " + string.Join(" ", events));
            Assert.True(repeats >= 20, $"{who}: {repeats} repeats in 2 s");
            var held = Assert.Single(Reports(who, "held"), h => h.GetProperty("code").GetString() == "ArrowRight");
            var frames = held.GetProperty("frames").GetInt32();
            Assert.True(frames >= 60, $"{who}: {frames} frames in 2 s");
            Assert.Equal(frames, held.GetProperty("seen").GetInt32());
        }
        var shellRepeats = Reports("shell", "key").Count(e => e.GetProperty("repeat").GetBoolean());
        var appRepeats = Reports("chromium", "key").Count(e => e.GetProperty("repeat").GetBoolean());
        Assert.InRange(shellRepeats, appRepeats * 0.8, appRepeats * 1.2 + 2);
    }

    [Fact]
    public void The_editing_keys_of_a_text_field_work_as_in_Chromiums_own_window()
    {
        var shell = Start();
        InBoth(shell, w =>
        {
            w.Move(200, 125);
            X("click", "1");
            Thread.Sleep(200);
            X("type", "--delay", "20", "hello big world");
            foreach (var k in new[] { "ctrl+Left", "ctrl+shift+Left", "BackSpace", "End", "shift+Home", "Delete" }) { X("key", k); Thread.Sleep(50); }
            X("type", "--delay", "20", "abc def");
            foreach (var k in new[] { "ctrl+a", "shift+Right" }) { X("key", k); Thread.Sleep(50); }
            X("type", "x");
            X("key", "ctrl+z");
            Thread.Sleep(200);
        });
        var inShell = Texts("shell", "field");
        var inApp = Texts("chromium", "field");
        Same(inApp, inShell, "the field");
        Assert.Contains("{\"value\":\"hello world\",\"start\":6,\"end\":6}", inShell);
        Assert.Contains("{\"value\":\"x\",\"start\":1,\"end\":1}", inShell);
    }

    [Fact]
    public void The_mouse_is_a_mouse_with_hover_every_button_double_clicks_and_drag_and_drop_as_in_Chromiums_own_window()
    {
        var shell = Start();
        InBoth(shell, w =>
        {
            w.Move(100, 50);
            Thread.Sleep(200);
            w.Move(110, 55);
            Thread.Sleep(200);
            X("click", "3");
            Thread.Sleep(100);
            X("click", "2");
            Thread.Sleep(100);
            w.Move(100, 800);
            Thread.Sleep(200);
            X("click", "--repeat", "2", "--delay", "80", "1");
            Thread.Sleep(600);
            // A drag on an ordinary area stays a drag: the page does not scroll.
            X("mousedown", "1");
            for (var y = 790; y >= 700; y -= 15) { w.Move(100, y); Thread.Sleep(20); }
            X("mouseup", "1");
            Thread.Sleep(200);
            // HTML drag and drop inside the page.
            w.Move(50, 510);
            Thread.Sleep(100);
            X("mousedown", "1");
            for (var x = 60; x <= 400; x += 20) { w.Move(x, 510); Thread.Sleep(30); }
            Thread.Sleep(100);
            X("mouseup", "1");
            Thread.Sleep(300);
        });
        foreach (var name in new[] { "mouse", "hover", "dnd", "scroll" })
            Same(Texts("chromium", name), Texts("shell", name), name);
        var mouse = Texts("shell", "mouse");
        Assert.Contains(mouse, m => m.Contains("\"type\":\"contextmenu\"") && m.Contains("\"button\":2"));
        Assert.Contains(mouse, m => m.Contains("\"type\":\"auxclick\"") && m.Contains("\"button\":1"));
        Assert.Contains(mouse, m => m.Contains("\"type\":\"dblclick\"") && m.Contains("\"detail\":2"));
        Assert.All(mouse.Where(m => m.Contains("\"type\":\"pointer")), m => Assert.Contains("\"pointerType\":\"mouse\"", m));
        Assert.Contains(Texts("shell", "move"), m => m.Contains("\"buttons\":0") && m.Contains("\"target\":\"hover\"") && m.Contains("\"hover\":true"));
        Assert.Contains("{\"type\":\"drop\",\"data\":\"dragged\"}", Texts("shell", "dnd"));
        Assert.Empty(Texts("shell", "scroll"));
        var env = Reports("shell", "env").Single();
        var app = Reports("chromium", "env").Single();
        foreach (var p in new[] { "hover", "fine", "coarse", "touchPoints", "w", "notification" })
            Assert.Equal(app.GetProperty(p).GetRawText(), env.GetProperty(p).GetRawText());
        // screen.orientation agrees with the screen (the viewport's own orientation is the media query's).
        Assert.Equal(env.GetProperty("sw").GetInt32() >= env.GetProperty("sh").GetInt32(), env.GetProperty("orientation").GetString()!.StartsWith("landscape"));
        foreach (var p in new[] { "sw", "sh", "orientation", "portrait" })
            Assert.Equal(app.GetProperty(p).GetRawText(), env.GetProperty(p).GetRawText());
    }

    // (row's y in the page, CSS cursor) of the page's cursor rows.
    public static TheoryData<int, string> CursorRows => new()
    {
        { 180, "link" }, { 220, "crosshair" }, { 260, "move" }, { 300, "ew-resize" }, { 340, "none" }, { 380, "grab" }, { 420, "not-allowed" }, { 460, "pointer" }, { 125, "field" },
    };

    [Fact]
    public void The_cursor_follows_the_page_as_in_Chromiums_own_window()
    {
        var shell = Start();
        var seen = new Dictionary<string, List<string>>();
        InBoth(shell, w =>
        {
            var names = seen[w.Who] = new List<string>();
            foreach (var (y, _) in CursorRows.Select(r => ((int)r[0], (string)r[1])))
            {
                w.Move(300, y);
                Thread.Sleep(150);
                w.Move(301, y);
                Thread.Sleep(500);
                names.Add(Cursor());
            }
        });
        var inShell = seen["shell"];
        var inApp = seen["chromium"];
        Same(inApp, inShell, "the cursor");
        Assert.Equal(["pointer", "crosshair", "none", "text"], new[] { inShell[0], inShell[1], inShell[4], inShell[8] });
    }

    private string Cursor() => XCursorImage.Current(_desktop.Display);

    [Fact]
    public void The_page_plays_sound_on_the_desktops_sound_server_under_the_games_name()
    {
        using var pulse = new PulseAudioServer();
        Start("{ sound: true }", pulse.Environment, app: false);
        Assert.True(Wait.Until(() => Reports("shell", "audio").Count > 0, TimeSpan.FromSeconds(20)), "the page's audio did not start");
        Assert.Equal("running", Reports("shell", "audio")[0].GetProperty("state").GetString());
        var peak = pulse.PeakOf(1.5);
        Assert.True(peak > 8000, $"the shell's page played silence (peak {peak} of 32768)");
        var stream = Assert.Single(pulse.StreamProperties());
        Assert.Equal("Tarne", stream.GetValueOrDefault("application.name"));
        _shells.Dispose();
        Assert.True(Wait.Until(() => pulse.StreamProperties().Count == 0, TimeSpan.FromSeconds(20)), "the stream outlived the shell");
        _app = new ChromiumApp(new Uri(_server.GameAddress, "index.html?who=chromium&id=" + _id).ToString(), "desktop-page-chromium-" + _id,
            display: _desktop.Display, environment: pulse.Environment, extraArgs: ["--autoplay-policy=no-user-gesture-required"]);
        Assert.True(Wait.Until(() => Reports("chromium", "audio").Count > 0, TimeSpan.FromSeconds(20)), "Chromium's page's audio did not start");
        var appPeak = pulse.PeakOf(1.5);
        Assert.InRange(peak, appPeak * 0.9, appPeak * 1.1 + 1);
    }

    [Fact]
    public void Minimised_the_page_is_hidden_blurred_and_draws_no_frames_and_restored_it_is_back_as_in_Chromiums_own_window()
    {
        var shell = Start();
        InBoth(shell, w =>
        {
            X("windowminimize", "--sync", w.Id);
            Thread.Sleep(2500);
            X("windowactivate", "--sync", w.Id);
            Thread.Sleep(2000);
        });
        foreach (var who in new[] { "chromium", "shell" })
        {
            var vis = Texts(who, "vis");
            Assert.True(vis.Count >= 2, who + ": " + string.Join(" ", vis));
            Assert.Contains("\"state\":\"hidden\"", vis[^2]);
            Assert.Contains("\"state\":\"visible\"", vis[^1]);
            Assert.Contains("{\"focused\":false}", Texts(who, "focus"));
            var raf = Reports(who, "raf").Select(r => (r.GetProperty("n").GetInt32(), r.GetProperty("vis").GetString())).ToList();
            Assert.Contains(raf, r => r.Item2 == "hidden" && r.Item1 == 0);
            Assert.True(raf[^1].Item1 >= 30, who + ": " + string.Join(" ", raf));
        }
    }

    [Fact]
    public void Fullscreen_fills_the_screen_with_the_page_and_Escape_returns_as_in_Chromiums_own_window()
    {
        var shell = Start("{ lockOnClick: true }");
        InBoth(shell, w =>
        {
            w.Move(270, 590);
            X("click", "1");
            Thread.Sleep(1500);
            X("key", "Escape");
            Thread.Sleep(1500);
        });
        foreach (var who in new[] { "chromium", "shell" })
        {
            var fs = Reports(who, "fullscreen");
            Assert.True(fs.Count >= 2, who + ": " + string.Join(" ", fs));
            Assert.True(fs[0].GetProperty("fs").GetBoolean());
            Assert.False(fs[^1].GetProperty("fs").GetBoolean());
            // The page fills the screen's width, and its height less what the window keeps for itself (Chromium's own window keeps a strip).
            var sizes = Reports(who, "size");
            Assert.True(sizes.Any(s => s.GetProperty("w").GetInt32() == 1280 && s.GetProperty("h").GetInt32() >= (who == "shell" ? 1024 : 960)), who + ": " + string.Join(" ", sizes));
            Assert.Equal(540, sizes[^1].GetProperty("w").GetInt32());
        }
        // F11, the window's own fullscreen, resizes the page with it.
        var inShell = new Win(this, shell, "shell");
        Focus(inShell);
        X("key", "F11");
        Assert.True(Wait.Until(() => Reports("shell", "size").Count(s => s.GetProperty("w").GetInt32() == 1280) >= 2, TimeSpan.FromSeconds(10)),
            "F11 did not resize the page: " + string.Join(" ", Texts("shell", "size")));
        X("key", "F11");
        Assert.True(Wait.Until(() => Reports("shell", "size")[^1].GetProperty("w").GetInt32() == 540, TimeSpan.FromSeconds(10)), "the second F11 did not return");
        // Pointer lock is refused honestly.
        Focus(inShell);
        inShell.Move(270, 800);
        X("click", "1");
        Assert.True(Wait.Until(() => Reports("shell", "pointerLock").Count > 0, TimeSpan.FromSeconds(10)), "no answer to requestPointerLock");
        Assert.Equal("{\"ok\":false,\"name\":\"NotSupportedError\"}", Texts("shell", "pointerLock")[0]);
        Assert.NotEmpty(Reports("shell", "pointerLockError"));
    }
}

[CollectionDefinition("desktop page", DisableParallelization = true)]
public class DesktopPageCollection { }
