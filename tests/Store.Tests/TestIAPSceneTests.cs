/*
 * Runs the purchase development scene frame by frame and checks its product buttons and the
 * callback text it displays. Each test sets the store's answers first, then loads the scene, waits
 * for buttons or text to appear, and reads the result from the canvas. Presses go through the
 * backend's pointer input at a widget's screen position, so layout and modal layers take part.
 */
using System.Numerics;
using App.Scenes.TestIAP;
using Engine;
using Platform.Store;

/// <summary>The purchase development scene on the headless engine with the real store.</summary>
public class TestIAPSceneTests : IDisposable
{
    private readonly StoreTestHost _app = new();

    /// <summary>
    /// xunit builds a new instance for each test. The scene is only registered here; loading is
    /// left to the test so that it can choose the store's answers beforehand.
    /// </summary>
    public TestIAPSceneTests()
    {
        _app.OpenStore();
        _app.Host.Scenes.Register(TestIAPScene.Name, TestIAPScene.Build);
    }

    public void Dispose() => _app.Dispose();

    private GameObject Canvas => _app.Host.Scenes.Active.RootObjects.Single(o => o.Name == "TestIAPCanvas");

    /// <summary>The buttons a player could see and press: active ones under the scene's canvas.</summary>
    private List<Button> ShownButtons => Canvas.GetComponentsInChildren<Button>().ToList();

    private static string LabelOf(Button b) => b.GameObject.GetComponentInChildren<Label>().Text;

    private Label CallbackText => Canvas.Find("ActionCallbackText").GetComponent<Label>();

    private void LoadScene()
    {
        // The load runs outside the frame loop, so the host's queue must be the current context
        // for async work started here to continue on the engine's frames.
        _app.BindMainThread();
        _app.Host.Scenes.LoadSceneNow(TestIAPScene.Name);
    }

    /// <summary>
    /// Aims at the widget's centre in top-left coordinates: X 20 and width 100 give 70. The guard
    /// wait matters for the purchase sheet, which ignores presses until armed; the two frames carry
    /// press and release.
    /// </summary>
    private void Click(Component widget)
    {
        _app.WaitForModalGuard();
        var r = widget.Rect.ScreenRect.ToTopLeft(Screen.height);
        _app.Runner.Backend.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        _app.Runner.Step(2);
    }

    [Fact]
    public void The_eight_product_identifiers_share_the_prefix_and_end_in_001_to_008()
    {
        Assert.Equal(Enumerable.Range(1, 8).Select(i => $"jp.co.tarne.vyk.item{i:000}"), TestIAPController.productIDList);
    }

    [Fact]
    public void No_product_button_shows_before_the_store_is_ready_and_exactly_eight_in_list_order_after()
    {
        _app.Answers.InitAnswer = StoreInitAnswer.Hold;
        LoadScene();
        _app.Runner.StepFor(2);
        Assert.Empty(ShownButtons);
        Assert.Equal("", CallbackText.Text);

        _app.Answers.ReleaseHeldInitializations();
        // The wait ends at the first visible button, so the next assertion also requires all eight
        // to appear in the same frame.
        _app.WaitFor(() => ShownButtons.Count > 0, "the product buttons");
        Assert.Equal(TestIAPController.productIDList, ShownButtons.Select(LabelOf));
        Assert.StartsWith("window.nativeBridge.onPurchaseInit(", CallbackText.Text);
        // Each button has a place of its own.
        Assert.Equal(8, ShownButtons.Select(b => b.Rect.ScreenRect.Y).Distinct().Count());
    }

    [Fact]
    public void A_failed_initialization_leaves_the_scene_without_buttons_showing_the_failure()
    {
        _app.Answers.InitAnswer = StoreInitAnswer.Fail;
        _app.Answers.InitFailureReason = InitializationFailureReason.AppNotKnown;
        LoadScene();
        _app.WaitFor(() => CallbackText.Text.Length > 0, "the callback text");
        // Extra frames after the failure text give any late button time to show up.
        _app.Runner.StepFor(1);
        Assert.Empty(ShownButtons);
        Assert.Contains("AppNotKnown", CallbackText.Text);
    }

    [Fact]
    public void Pressing_a_product_and_then_Buy_on_the_sheet_shows_the_purchase_callback()
    {
        LoadScene();
        _app.WaitFor(() => ShownButtons.Count == 8, "the product buttons");

        Click(ShownButtons[3]);
        var sheet = Assert.IsType<PurchaseSheet>(_app.Store.OpenSheet);
        Assert.Equal("Gems x100", sheet.TitleLabel.Text);
        Click(sheet.BuyButton);

        // The parenthesis after onPurchase matters: without it, the onPurchaseInit text already on
        // display could match.
        _app.WaitFor(() => CallbackText.Text.StartsWith("window.nativeBridge.onPurchase(JSON"), "the purchase callback");
        var call = PageCall.Parse(CallbackText.Text, true);
        Assert.Equal((1, TestIAPController.productIDList[3], ""), (call.Int("result"), call.Text("productID"), call.Text("error")));
    }

    /// <summary>
    /// Result codes: 0 with an error name for a cancel, 2 with an empty error for a deferred
    /// purchase; the completed purchase above gives 1.
    /// </summary>
    [Theory]
    [InlineData(StorePurchaseAnswer.Cancel, 0, "UserCancelled")]
    [InlineData(StorePurchaseAnswer.Defer, 2, "")]
    public void Pressing_a_product_shows_the_store_answer(StorePurchaseAnswer answer, int result, string error)
    {
        _app.Answers.PurchaseAnswer = answer;
        LoadScene();
        _app.WaitFor(() => ShownButtons.Count == 8, "the product buttons");
        Click(ShownButtons[0]);
        _app.WaitFor(() => CallbackText.Text.StartsWith("window.nativeBridge.onPurchase(JSON"), "the purchase callback");
        var call = PageCall.Parse(CallbackText.Text, true);
        Assert.Equal((result, TestIAPController.productIDList[0], error), (call.Int("result"), call.Text("productID"), call.Text("error")));
    }
}
