/*
 * Drives a real store and sheet on a headless host, from the start of a purchase to the answer the
 * listener records. Initialized prepares the store, OpenSheet starts a purchase and returns its
 * sheet, and Click presses a widget; they are called in that order. The tests then compare the
 * recorded events with the state of the store and the sheet. xUnit creates a new instance for each
 * test, so each has its own host, which Dispose ends.
 */
using System.Numerics;
using Engine;
using Platform.Store;

/// <summary>The purchase sheet, pressed through the headless backend's pointer as a player would.</summary>
public class PurchaseSheetTests : IDisposable
{
    private const string Dollar = "jp.co.tarne.vyk.item004";
    private const string Yen = "jp.co.tarne.vyk.item001";

    private readonly StoreTestHost _app = new();
    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Returns only after "initialized" is recorded, because the listener's Controller, which
    /// OpenSheet uses, is set in that same callback.
    /// </summary>
    private (DesktopStore, RecordingListener) Initialized()
    {
        var store = _app.OpenStore();
        var listener = new RecordingListener();
        listener.Initialize(store, Dollar, Yen);
        _app.WaitFor(() => listener.Has("initialized"), "the initialization");
        return (store, listener);
    }

    /// <summary>
    /// Needs an initialized listener. One frame is stepped before the sheet is read, and the type
    /// assertion fails the test when no sheet is open.
    /// </summary>
    private PurchaseSheet OpenSheet(DesktopStore store, RecordingListener listener, string id)
    {
        listener.Controller.InitiatePurchase(id);
        _app.Runner.Step();
        return Assert.IsType<PurchaseSheet>(store.OpenSheet);
    }

    /// <summary>
    /// Waits out the guard first, since earlier presses on Buy are ignored. The rectangle is
    /// converted to top-left coordinates and its middle pressed: X 100 and width 80 give 140.
    /// </summary>
    private void Click(Component widget)
    {
        _app.WaitForModalGuard();
        var r = widget.Rect.ScreenRect.ToTopLeft(Screen.height);
        _app.Runner.Backend.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        _app.Runner.Step(2);
    }

    [Fact]
    public void The_sheet_shows_the_product_over_everything_the_app_draws()
    {
        var (store, listener) = Initialized();
        var sheet = OpenSheet(store, listener, Dollar);

        Assert.Equal(150, sheet.GetComponent<Canvas>().SortingOrder);
        var texts = _app.Runner.Backend.LastFrame.Where(op => op.Kind == "text").Select(op => op.Text).ToList();
        Assert.Contains("Gems x100", texts);
        Assert.Contains("$1.99", texts);
        Assert.Contains("Buy", texts);
        Assert.Contains("Pay later", texts);
        Assert.Contains("Cancel", texts);
        // Showing the sheet must not answer the purchase by itself.
        Assert.DoesNotContain(listener.Events, e => e.Kind != "initialized");
    }

    [Theory]
    [InlineData("Buy", "process", "")]
    [InlineData("Cancel", "failed", "UserCancelled")]
    [InlineData("PayLater", "deferred", "")]
    public void Each_button_answers_once_and_closes_the_sheet(string button, string kind, string detail)
    {
        var (store, listener) = Initialized();
        var sheet = OpenSheet(store, listener, Yen);
        var target = button switch { "Buy" => sheet.BuyButton, "Cancel" => sheet.CancelButton, _ => sheet.PayLaterButton };

        Click(target);
        _app.WaitFor(() => listener.Has(kind), kind);
        var answer = listener.Of(kind).Single();
        Assert.Equal(Yen, answer.ProductId);
        // For "process" the detail holds the transaction ID, which the data row cannot know, so it
        // is left out of the comparison.
        if (kind != "process") Assert.Equal(detail, answer.Detail);
        Assert.Null(store.OpenSheet);
        Assert.False(sheet.IsAlive);

        Click(target); // the sheet is gone: nothing more happens
        Assert.Single(listener.Of(kind));
        // A cancelled purchase leaves nothing pending. A bought one stays pending because the
        // listener answers Pending by default, and a deferred one is counted too.
        Assert.Equal(kind == "failed" ? 0 : 1, store.PendingPurchases.Count);
    }

    [Fact]
    public void Paying_later_from_the_sheet_completes_the_purchase_after_the_delay()
    {
        var (store, listener) = Initialized();
        Click(OpenSheet(store, listener, Dollar).PayLaterButton);
        _app.WaitFor(() => listener.Has("process"), "the payment");
        // The listener notes the thread at the moment each answer arrives: the deferral comes off
        // the main thread, the later payment on it.
        Assert.False(listener.Of("deferred").Single().OnMainThread);
        Assert.True(listener.Of("process").Single().OnMainThread);
    }

    [Fact]
    public void Clicks_beside_the_panel_reach_nothing_below_and_a_second_purchase_waits_its_turn()
    {
        var below = new GameObject("Below");
        // Order 100 lies under the sheet's 150, so this button would count the click if the sheet
        // let it through.
        below.AddComponent<Canvas>().SortingOrder = 100;
        below.AddComponent<Image>();
        var belowClicks = 0;
        below.AddComponent<Button>().AddListener(() => belowClicks++);

        var (store, listener) = Initialized();
        var sheet = OpenSheet(store, listener, Yen);
        // With the guard over, the click cannot go unanswered merely for coming too early.
        _app.WaitForModalGuard();
        _app.Runner.Backend.Click(new Vector2(Screen.width / 2f, 40));
        _app.Runner.Step(2);
        Assert.Equal(0, belowClicks);
        Assert.Same(sheet, store.OpenSheet);

        // The second purchase is refused at once rather than queued: it fails with
        // ExistingPurchasePending while the first sheet stays open and can still be bought from.
        listener.Controller.InitiatePurchase(Dollar);
        _app.WaitFor(() => listener.Has("failed"), "the refused purchase");
        Assert.Equal((Dollar, "ExistingPurchasePending"), (listener.Of("failed")[0].ProductId, listener.Of("failed")[0].Detail));
        Assert.Same(sheet, store.OpenSheet);

        Click(sheet.BuyButton);
        _app.WaitFor(() => listener.Has("process"), "the first purchase");
        Assert.Equal(Yen, listener.Of("process").Single().ProductId);
    }

    [Fact]
    public void The_sheet_survives_a_scene_load()
    {
        _app.Host.Scenes.Register("Other", _ => { });
        var (store, listener) = Initialized();
        var sheet = OpenSheet(store, listener, Yen);
        _app.Host.Scenes.LoadScene("Other");
        _app.Runner.Step(2);
        Assert.True(sheet.IsAlive);
        // Being alive is not enough; the sheet must still take a press and finish its purchase in
        // the new scene.
        Click(sheet.BuyButton);
        _app.WaitFor(() => listener.Has("process"), "the purchase");
    }
}
