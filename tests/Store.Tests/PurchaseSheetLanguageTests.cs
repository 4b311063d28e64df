/*
 * Runs one purchase per culture, from opening the sheet to the listener's "process" answer. The
 * culture is set before the host and store are created, the drawn texts are checked, and then Buy
 * is pressed by position, so the translated button is shown to buy as well as to read correctly.
 */
using System.Globalization;
using Engine;
using Platform.Store;

/// <summary>The purchase sheet speaks the player's language; its buttons keep their meaning in each.</summary>
public class PurchaseSheetLanguageTests
{
    [Theory]
    [InlineData("ja-JP", "デスクトップストア", "購入", "後で支払う", "キャンセル")]
    [InlineData("en-US", "Desktop Store", "Buy", "Pay later", "Cancel")]
    public void The_sheet_is_in_the_players_language_and_buying_from_it_works(string culture, string store, string buy, string later, string cancel)
    {
        // The UI culture outlives the test on its thread, so the finally block puts it back even
        // when an assertion throws; the host, declared inside the try, is disposed first.
        var before = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using var app = new StoreTestHost();
            var desktop = app.OpenStore();
            var listener = new RecordingListener();
            listener.Initialize(desktop, "jp.co.tarne.vyk.item001");
            app.WaitFor(() => listener.Has("initialized"), "the initialization");
            listener.Controller.InitiatePurchase("jp.co.tarne.vyk.item001");
            app.Runner.Step();
            var sheet = Assert.IsType<PurchaseSheet>(desktop.OpenSheet);
            app.Runner.Step();

            // Contains on this list compares whole strings, so each expected label has to be drawn
            // as one text operation.
            var texts = app.Runner.Backend.LastFrame.Where(op => op.Kind == "text").Select(op => op.Text).ToList();
            Assert.Contains(store, texts);
            Assert.Contains(buy, texts);
            Assert.Contains(later, texts);
            Assert.Contains(cancel, texts);

            // A press made before the guard has passed buys nothing, and the wait for "process"
            // would then fail.
            app.WaitForModalGuard();
            var r = sheet.BuyButton.Rect.ScreenRect.ToTopLeft(Screen.height);
            app.Runner.Backend.Click(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
            app.Runner.Step(2);
            app.WaitFor(() => listener.Has("process"), "the purchase");
        }
        finally { CultureInfo.CurrentUICulture = before; }
    }
}
