using System.Numerics;
using Engine;
using Engine.Headless;
using Platform.Store;

/// <summary>
/// The purchase sheet takes only a deliberate answer: presses that began before it had been seen
/// for the guard, presses that did not begin on Buy, and keys before the guard buy nothing; the
/// keyboard starts on Cancel; Escape is Cancel and never the app's back key. On the headless
/// backend, whose clock the test moves.
/// </summary>
public class PurchaseSheetGuardTests : IDisposable
{
    private const string Dollar = "jp.co.tarne.vyk.item004";

    private readonly StoreTestHost _app = new();
    private readonly DesktopStore _store;
    private readonly RecordingListener _listener = new();

    public PurchaseSheetGuardTests()
    {
        _store = _app.OpenStore();
        _listener.Initialize(_store, Dollar);
        _app.WaitFor(() => _listener.Has("initialized"), "the initialization");
    }

    public void Dispose() => _app.Dispose();

    private HeadlessBackend Backend => _app.Runner.Backend;
    private double Now => Backend.Now;

    /// <summary>A page that starts a purchase of the product on pointerdown, as the "TAP FAST!" page does, anywhere in the window.</summary>
    private sealed class BuyOnPointerDown : Component, IPointerHandler
    {
        public Action StartPurchase = () => { };
        public int Downs;
        public void OnPointer(PointerPhase phase, Vector2 position)
        {
            if (phase != PointerPhase.Down) return;
            Downs++;
            StartPurchase();
        }
        public void OnWheel(Vector2 position, Vector2 delta) { }
    }

    private BuyOnPointerDown AddPage()
    {
        var page = new GameObject("Page");
        page.AddComponent<Canvas>().SortingOrder = 0;
        page.AddComponent<Image>();
        var handler = page.AddComponent<BuyOnPointerDown>();
        handler.StartPurchase = () => _listener.Controller.InitiatePurchase(Dollar);
        return handler;
    }

    private PurchaseSheet Open()
    {
        _listener.Controller.InitiatePurchase(Dollar);
        _app.Runner.Step();
        var sheet = Assert.IsType<PurchaseSheet>(_store.OpenSheet);
        Assert.NotNull(sheet.Modal.ShownAt);
        return sheet;
    }

    private static Vector2 Centre(Component widget)
    {
        var r = widget.Rect.ScreenRect.ToTopLeft(Screen.height);
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>Runs frames until the clock has moved <paramref name="seconds"/> past <paramref name="from"/>.</summary>
    private void StepUntil(double from, double seconds)
    {
        while (Now < from + seconds) _app.Runner.Step();
    }

    /// <summary>Frames for the store to take an answer, if one was given.</summary>
    private void Settle()
    {
        _app.Runner.Step(3);
        _app.Host.Queue.RunFor(TimeSpan.FromMilliseconds(20));
        _app.Runner.Step(2);
    }

    private bool Bought => _listener.Has("process") || _store.PendingPurchases.Count > 0;

    /// <summary>Where Buy is drawn: a sheet opened and cancelled once.</summary>
    private Vector2 BuyPoint()
    {
        var sheet = Open();
        var at = Centre(sheet.BuyButton);
        Backend.PressKey(KeyCode.Escape);
        _app.WaitFor(() => _listener.Has("failed"), "the cancelled purchase");
        return at;
    }

    [Theory]
    [InlineData(0.05, false)]
    [InlineData(0.1, false)]
    [InlineData(0.2, false)]
    [InlineData(0.4, false)]
    [InlineData(0.52, true)]
    [InlineData(0.8, true)]
    public void A_double_tap_on_a_page_that_buys_on_pointerdown_buys_only_when_the_second_tap_comes_after_the_guard(double gap, bool bought)
    {
        var buy = BuyPoint();
        var page = AddPage();

        // First tap: the page starts the purchase on its pointerdown; the sheet appears under the finger.
        var firstPress = Now;
        Backend.Click(buy);
        _app.Runner.Step(2);
        var sheet = Assert.IsType<PurchaseSheet>(_store.OpenSheet);
        Assert.Equal(1, page.Downs);

        // Second tap, GAP after the first, where Buy now is.
        StepUntil(firstPress, gap);
        Backend.Click(buy);
        _app.Runner.Step(2);
        Settle();

        Assert.Equal(bought, Bought);
        Assert.Equal(!bought, sheet.IsOpen);
        Assert.Equal(1, page.Downs); // the sheet's backdrop kept the second tap from the page
        if (bought) return;

        // The sheet still takes a deliberate press.
        _app.Click(buy);
        _app.WaitFor(() => _listener.Has("process"), "the purchase");
    }

    [Fact]
    public void A_press_that_began_before_the_guard_does_not_buy_when_released_after_it()
    {
        var sheet = Open();
        var buy = Centre(sheet.BuyButton);
        Backend.Press(buy);
        _app.Runner.Step();
        StepUntil(sheet.Modal.ShownAt!.Value, 1.0);
        Assert.True(sheet.Modal.IsArmed);
        Backend.Release(buy);
        _app.Runner.Step();
        Settle();
        Assert.False(Bought);
        Assert.True(sheet.IsOpen);
    }

    [Theory]
    [InlineData("backdrop")]
    [InlineData("Cancel")]
    [InlineData("PayLater")]
    [InlineData("Title")]
    public void A_press_elsewhere_released_on_Buy_does_not_buy(string where)
    {
        var sheet = Open();
        _app.WaitForModalGuard();
        var from = where switch
        {
            "backdrop" => new Vector2(Screen.width / 2f, 40),
            "Cancel" => Centre(sheet.CancelButton),
            "PayLater" => Centre(sheet.PayLaterButton),
            _ => Centre(sheet.TitleLabel),
        };
        Backend.Press(from);
        _app.Runner.Step();
        Backend.Release(Centre(sheet.BuyButton));
        _app.Runner.Step();
        Settle();
        Assert.False(Bought);
        Assert.True(sheet.IsOpen);
        Assert.DoesNotContain(_listener.Events, e => e.Kind != "initialized");
    }

    public static TheoryData<string, double, string> KeyRows => new()
    {
        // keys, seconds after the sheet was shown, what the purchase ends in ("" for still open)
        { "Enter", 0.0, "" },
        { "Space", 0.2, "" },
        { "Tab Enter", 0.3, "" },
        { "Enter", 0.6, "failed" },
        { "Space", 0.6, "failed" },
        { "Tab Enter", 0.6, "process" },
        { "Right Space", 0.6, "process" },
        { "Left Enter", 0.6, "deferred" },
        { "Tab Tab Enter", 0.6, "deferred" },
        { "Escape", 0.0, "failed" },
    };

    [Theory]
    [MemberData(nameof(KeyRows))]
    public void The_keyboard_starts_on_Cancel_moves_with_Tab_and_the_arrows_and_presses_only_after_the_guard(string keys, double after, string outcome)
    {
        var sheet = Open();
        Assert.Same(sheet.CancelButton, sheet.Modal.Focused);
        StepUntil(sheet.Modal.ShownAt!.Value, after);
        foreach (var key in keys.Split(' '))
        {
            Backend.PressKey(Enum.Parse<KeyCode>(key));
            _app.Runner.Step();
        }
        Settle();
        if (outcome == "")
        {
            Assert.True(sheet.IsOpen);
            Assert.DoesNotContain(_listener.Events, e => e.Kind != "initialized");
            return;
        }
        _app.WaitFor(() => _listener.Has(outcome), outcome);
        if (outcome == "failed") Assert.Equal("UserCancelled", _listener.Of("failed").Single().Detail);
        Assert.False(sheet.IsOpen);
    }

    /// <summary>The app's back key as the main scene reads it, and the keys the page's view would get.</summary>
    private sealed class BackKeyWatcher : Component, IKeyboardHandler
    {
        public int Backs;
        public readonly List<string> Keys = new();
        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) Backs++;
        }
        public void OnKey(KeyCode key) => Keys.Add(key.ToString());
        public void OnText(string text) => Keys.Add("text " + text);
    }

    [Fact]
    public void While_the_sheet_is_up_no_key_reaches_the_app_or_the_page_and_Escape_cancels_it()
    {
        var watcher = new GameObject("Main").AddComponent<BackKeyWatcher>();
        _app.Host.KeyboardFocus = watcher;
        _app.Runner.Step();
        var sheet = Open();

        foreach (var key in new[] { KeyCode.Tab, KeyCode.Enter, KeyCode.Left, KeyCode.Backspace })
        {
            Backend.PressKey(key);
            _app.Runner.Step();
        }
        Backend.TypeText("a ");
        _app.Runner.Step();
        Backend.PressKey(KeyCode.Escape);
        _app.Runner.Step();
        _app.WaitFor(() => _listener.Has("failed"), "the cancelled purchase");
        Assert.Equal(0, watcher.Backs);
        Assert.Empty(watcher.Keys);
        Assert.False(sheet.IsOpen);

        // Once the sheet is gone the keys are the page's again, and Escape the app's back key.
        _app.Runner.Step();
        Backend.PressKey(KeyCode.Escape);
        _app.Runner.Step();
        Backend.PressKey(KeyCode.Enter);
        _app.Runner.Step();
        Assert.Equal(1, watcher.Backs);
        Assert.Equal(["Enter"], watcher.Keys);
    }

    [Fact]
    public void The_focused_button_wears_a_ring_in_the_sheet_look()
    {
        var sheet = Open();
        _app.Runner.Step();
        var cancel = sheet.CancelButton.Rect.ScreenRect.ToTopLeft(Screen.height);
        bool RingRound(RectF r) => _app.Runner.Backend.LastFrame.Any(op => op.Kind == "rect"
            && op.Rect.X < r.X - 2 && op.Rect.Y < r.Y - 2 && op.Rect.XMax > r.XMax + 2 && op.Rect.Y + op.Rect.Height > r.Y + r.Height + 2
            && op.Rect.Width < r.Width + 20 && op.Color.A > 0.9f && op.Color != Color.White);
        Assert.True(RingRound(cancel));
        var buy = sheet.BuyButton.Rect.ScreenRect.ToTopLeft(Screen.height);
        Assert.False(RingRound(buy));

        Backend.PressKey(KeyCode.Tab);
        _app.Runner.Step(2);
        Assert.Same(sheet.BuyButton, sheet.Modal.Focused);
        Assert.True(RingRound(buy));
        Assert.False(RingRound(cancel));
    }
}
