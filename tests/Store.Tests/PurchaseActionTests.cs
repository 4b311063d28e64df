/*
 * Sends the page's purchase requests to the app and checks the callbacks that return to the page,
 * down to their exact text where the format matters. A purchase needs a successful init first, and
 * it stays pending until it is confirmed. In the answers, result 0 means failure, 1 success and 2
 * a deferred payment. InitAndWait and PurchaseAndWait send a request and run the app until its
 * callback arrives, while _app.Answers decides how the store replies and is set before the request
 * it is meant for.
 */
using App.Common.Action;
using App.Common.Purchase;
using Platform.Store;

/// <summary>The four purchase actions, sent as the page sends them, answered through the page callbacks.</summary>
public class PurchaseActionTests : IDisposable
{
    private const string Yen = "jp.co.tarne.vyk.item001";
    private const string Dollar = "jp.co.tarne.vyk.item004";

    /// <summary>
    /// The whole callback line, JSON inside a JavaScript string, so comparing it also fixes the
    /// order of the keys and the form of each value: the receipt is the text "{}" and the price is
    /// the number 0.
    /// </summary>
    private const string UnavailableLine =
        "window.nativeBridge.onPurchase(JSON.parse(\"{\\\"result\\\":0,\\\"productID\\\":\\\"\\\",\\\"receipt\\\":\\\"{}\\\",\\\"localizedPrice\\\":0," +
        "\\\"isoCurrencyCode\\\":\\\"\\\",\\\"error\\\":\\\"PurchasingUnavailable\\\"}\"));";

    private readonly StoreTestHost _app = new();
    /// <summary>
    /// Not readonly, because one test opens the store again for another storefront.
    /// </summary>
    private DesktopStore _store;

    public PurchaseActionTests() { _store = _app.OpenStore(); }

    public void Dispose() => _app.Dispose();

    private static string InitRequest(params string[] ids) =>
        ActionRunner.GetActionRequestJson(new Action_PurchaseInit.Param { consumableProductIDList = ids.ToList() });

    private static string PurchaseRequest(string id) => ActionRunner.GetActionRequestJson(new Action_Purchase.Param { productID = id });

    private static string ConfirmRequest(string id) => ActionRunner.GetActionRequestJson(new Action_PurchaseConfirm.Param { productID = id });

    /// <summary>
    /// Counts the callbacks before sending, so an answer to an earlier init cannot be taken for
    /// this one.
    /// </summary>
    private PageCall InitAndWait(params string[] ids)
    {
        var before = _app.CallsOf("onPurchaseInit").Count;
        _app.Send(InitRequest(ids));
        _app.WaitFor(() => _app.CallsOf("onPurchaseInit").Count > before, "onPurchaseInit");
        return _app.CallsOf("onPurchaseInit").Last();
    }

    /// <summary>
    /// Returns whichever onPurchase call comes next, for any product, so no other purchase may be
    /// under way when it is used.
    /// </summary>
    private PageCall PurchaseAndWait(string id)
    {
        var before = _app.CallsOf("onPurchase").Count;
        _app.Send(PurchaseRequest(id));
        _app.WaitFor(() => _app.CallsOf("onPurchase").Count > before, "onPurchase");
        return _app.CallsOf("onPurchase").Last();
    }

    [Fact]
    public void A_purchase_before_any_init_is_answered_at_once_as_unavailable()
    {
        _app.Send(PurchaseRequest(Yen));
        // There is no wait between sending and checking: the answer must be made while the request
        // is handled.
        Assert.Equal(new[] { UnavailableLine }, _app.Calls.Select(c => c.Line));
    }

    [Fact]
    public void A_purchase_after_dispose_gets_the_same_answer_and_confirm_and_dispose_stay_silent()
    {
        // Purchases would succeed if the store were still in use, so the refusal below can only
        // come from the dispose.
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        InitAndWait(Yen);
        _app.Send("{\"name\":\"purchaseDispose\"}");
        _app.Send(ConfirmRequest(Yen));
        _app.Send("{\"name\":\"purchaseDispose\"}");
        Assert.False(Action_Purchase.IsInitPurchase());
        _app.Send(PurchaseRequest(Yen));
        Assert.Equal(UnavailableLine, _app.Calls.Last().Line);
        // The two calls are the init answer and the refused purchase; the confirm and the second
        // dispose added none.
        Assert.Equal(2, _app.Calls.Count);
    }

    [Fact]
    public void A_successful_init_answers_1_with_the_offered_identifiers_and_no_error()
    {
        var answer = InitAndWait(Dollar, "not.offered", Yen);
        Assert.Equal(new[] { "result", "productIDList", "error" }, answer.Keys);
        Assert.Equal(1, answer.Int("result"));
        // The unknown id is left out, and the others keep the order of the request, here Dollar
        // before Yen.
        Assert.Equal(new List<string> { Dollar, Yen }, answer.Texts("productIDList"));
        Assert.Equal("", answer.Text("error"));
        Assert.True(answer.OnMainThread);
        Assert.True(Action_Purchase.IsInitPurchase());
    }

    [Theory]
    [InlineData(InitializationFailureReason.PurchasingUnavailable)]
    [InlineData(InitializationFailureReason.NoProductsAvailable)]
    [InlineData(InitializationFailureReason.AppNotKnown)]
    public void A_failed_init_answers_0_with_an_empty_list_and_the_reason_name(InitializationFailureReason reason)
    {
        _app.Answers.InitAnswer = StoreInitAnswer.Fail;
        _app.Answers.InitFailureReason = reason;
        var answer = InitAndWait(Yen);
        Assert.Equal((0, reason.ToString()), (answer.Int("result"), answer.Text("error")));
        Assert.Empty(answer.Texts("productIDList"));
        Assert.False(Action_Purchase.IsInitPurchase());

        // A failed init leaves the same state as no init at all, so the purchase gets the same
        // line.
        _app.Send(PurchaseRequest(Yen));
        Assert.Equal(UnavailableLine, _app.Calls.Last().Line);
    }

    /// <summary>
    /// An empty list, a missing list and missing params must all be taken as no products.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"purchaseInit\",\"params\":{\"consumableProductIDList\":[]}}")]
    [InlineData("{\"name\":\"purchaseInit\",\"params\":{}}")]
    [InlineData("{\"name\":\"purchaseInit\"}")]
    public void An_init_with_no_products_still_starts_the_store_which_has_nothing_to_offer(string request)
    {
        _app.Send(request);
        _app.WaitFor(() => _app.CallsOf("onPurchaseInit").Count == 1, "onPurchaseInit");
        // Shows that the request reached the store and was not turned away before it.
        Assert.Equal(1, _app.Answers.Initializations);
        var answer = _app.CallsOf("onPurchaseInit").Single();
        Assert.Equal((0, "NoProductsAvailable"), (answer.Int("result"), answer.Text("error")));
    }

    [Fact]
    public void An_init_the_store_never_answers_sends_nothing_and_purchases_meanwhile_are_unavailable()
    {
        _app.Answers.InitAnswer = StoreInitAnswer.Hold;
        _app.Send(InitRequest(Yen));
        // Five seconds pass without any callback, so the app does not make up an answer of its own
        // while the store is silent.
        _app.Runner.StepFor(5);
        Assert.Empty(_app.Calls);
        _app.Send(PurchaseRequest(Yen));
        Assert.Equal(new[] { UnavailableLine }, _app.Calls.Select(c => c.Line));
    }

    [Fact]
    public void A_purchase_of_a_product_not_in_the_init_list_is_unavailable_without_product_data()
    {
        InitAndWait(Yen);
        var answer = PurchaseAndWait(Dollar);
        // Dollar is a product of the catalogue, but this init did not ask for it. The answer
        // therefore carries no id, price or currency, and its receipt is "{}".
        Assert.Equal((0, "", "{}", 0m, "", "ProductUnavailable"),
            (answer.Int("result"), answer.Text("productID"), answer.Text("receipt"), answer.Number("localizedPrice"), answer.Text("isoCurrencyCode"), answer.Text("error")));
    }

    [Theory]
    [InlineData(StorePurchaseAnswer.Cancel, PurchaseFailureReason.UserCancelled)]
    [InlineData(StorePurchaseAnswer.Fail, PurchaseFailureReason.PurchasingUnavailable)]
    [InlineData(StorePurchaseAnswer.Fail, PurchaseFailureReason.ExistingPurchasePending)]
    [InlineData(StorePurchaseAnswer.Fail, PurchaseFailureReason.ProductUnavailable)]
    [InlineData(StorePurchaseAnswer.Fail, PurchaseFailureReason.SignatureInvalid)]
    [InlineData(StorePurchaseAnswer.Fail, PurchaseFailureReason.PaymentDeclined)]
    [InlineData(StorePurchaseAnswer.Fail, PurchaseFailureReason.DuplicateTransaction)]
    [InlineData(StorePurchaseAnswer.Fail, PurchaseFailureReason.Unknown)]
    public void A_failed_purchase_answers_0_with_the_product_its_price_an_empty_receipt_and_the_reason_name(StorePurchaseAnswer answer, PurchaseFailureReason reason)
    {
        _app.Answers.PurchaseAnswer = answer;
        _app.Answers.PurchaseFailureReason = reason;
        InitAndWait(Dollar);
        var call = PurchaseAndWait(Dollar);
        // The product is known here, so its id, price and currency are filled in even though the
        // purchase failed. The receipt is empty text, unlike the "{}" sent for an unknown product.
        Assert.Equal((0, Dollar, "", 1.99m, "USD", reason.ToString()),
            (call.Int("result"), call.Text("productID"), call.Text("receipt"), call.Number("localizedPrice"), call.Text("isoCurrencyCode"), call.Text("error")));
        // Checks the raw text: the price must be an unquoted number with a decimal point. The
        // backslashes are there because the JSON sits inside a JavaScript string.
        Assert.Contains("\\\"localizedPrice\\\":1.99,", call.Line);
    }

    [Fact]
    public void A_successful_purchase_answers_1_with_its_receipt_and_is_completed_only_by_purchaseConfirm()
    {
        // In the Japanese storefront, so that a whole price is seen to reach the page as a whole number.
        _store = _app.OpenStore(o => o.Storefront = "JP");
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        InitAndWait(Yen, Dollar);
        var call = PurchaseAndWait(Yen);
        Assert.Equal(new[] { "result", "productID", "receipt", "localizedPrice", "isoCurrencyCode", "error" }, call.Keys);
        Assert.Equal((1, Yen, 120m, "JPY", ""), (call.Int("result"), call.Text("productID"), call.Number("localizedPrice"), call.Text("isoCurrencyCode"), call.Text("error")));
        var pending = Assert.Single(_store.PendingPurchases);
        // The page gets the receipt exactly as the store keeps it.
        Assert.Equal(pending.Receipt, call.Text("receipt"));
        // The comma belongs to the check: 120.0 or 120.00 would not match.
        Assert.Contains("\\\"localizedPrice\\\":120,", call.Line);

        // While the first purchase is unconfirmed, the same product cannot be bought again.
        // Confirming Dollar, which has nothing pending, leaves it in place; confirming Yen clears
        // it, and the next purchase succeeds.
        Assert.Equal("ExistingPurchasePending", PurchaseAndWait(Yen).Text("error"));
        _app.Send(ConfirmRequest(Dollar));
        Assert.Single(_store.PendingPurchases);
        _app.Send(ConfirmRequest(Yen));
        Assert.Empty(_store.PendingPurchases);
        Assert.Equal(1, PurchaseAndWait(Yen).Int("result"));
    }

    [Fact]
    public void A_deferred_purchase_answers_2_on_the_main_thread_then_1_once_paid()
    {
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Defer;
        InitAndWait(Dollar);
        var deferred = PurchaseAndWait(Dollar);
        Assert.Equal((2, Dollar, 1.99m, "USD", ""), (deferred.Int("result"), deferred.Text("productID"), deferred.Number("localizedPrice"), deferred.Text("isoCurrencyCode"), deferred.Text("error")));
        Assert.True(deferred.OnMainThread);
        Assert.Contains("deferred", deferred.Text("receipt"));

        // No second request is sent: the store reports the payment by itself, as a second
        // onPurchase call for the same product.
        _app.WaitFor(() => _app.CallsOf("onPurchase").Count == 2, "the payment");
        var paid = _app.CallsOf("onPurchase")[1];
        Assert.Equal((1, Dollar), (paid.Int("result"), paid.Text("productID")));
        Assert.True(paid.OnMainThread);
    }

    [Fact]
    public void Two_inits_in_a_row_get_one_answer_each_and_the_second_purchaser_is_the_live_one()
    {
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        _app.Send(InitRequest(Yen));
        // Sent without waiting for the first answer, so two initializations overlap.
        _app.Send(InitRequest(Dollar));
        _app.WaitFor(() => _app.CallsOf("onPurchaseInit").Count == 2, "two answers");
        Assert.Equal(2, _app.Answers.Initializations);
        // The answers come in the order of the requests, each with the list of its own init.
        Assert.Equal(new[] { new List<string> { Yen }, new List<string> { Dollar } }, _app.CallsOf("onPurchaseInit").Select(c => c.Texts("productIDList")));

        // Yen was offered only by the first init, which the second has replaced, so it can no
        // longer be bought.
        Assert.Equal("ProductUnavailable", PurchaseAndWait(Yen).Text("error"));
        Assert.Equal(1, PurchaseAndWait(Dollar).Int("result"));
    }

    [Fact]
    public void A_purchase_left_unconfirmed_by_an_earlier_run_reaches_the_page_after_the_next_init()
    {
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        InitAndWait(Yen);
        var first = PurchaseAndWait(Yen);

        // The shell dies; a new process starts the store over the same data folder.
        Action_Purchase.DisposePurchase();
        var restarted = _app.OpenStore();
        var callsBefore = _app.Calls.Count;
        InitAndWait(Yen);
        // The page has asked for no purchase since the restart; the second call comes from the
        // store, which found the unconfirmed purchase in its folder.
        _app.WaitFor(() => _app.CallsOf("onPurchase").Count == 2, "the purchase again");
        var again = _app.CallsOf("onPurchase")[1];
        // The receipt is the same as before, so the page can recognise the purchase as the one it
        // has already seen.
        Assert.Equal((1, Yen, first.Text("receipt")), (again.Int("result"), again.Text("productID"), again.Text("receipt")));
        Assert.True(_app.Calls.Count > callsBefore);

        _app.Send(ConfirmRequest(Yen));
        Assert.Empty(restarted.PendingPurchases);
    }

    [Fact]
    public void The_purchase_sheet_answers_through_the_page_callbacks()
    {
        // No purchase answer is set in this test, so the store asks through its sheet.
        InitAndWait(Dollar);
        _app.Send(PurchaseRequest(Dollar));
        // The sheet opens in the frame after the request, so one step is needed before it can be
        // found.
        _app.Runner.Step();
        var sheet = Assert.IsType<PurchaseSheet>(_store.OpenSheet);
        // Cancelling in the sheet must reach the page as UserCancelled, the same name as a cancel
        // given by _app.Answers.
        sheet.CancelButton.Click();
        _app.WaitFor(() => _app.CallsOf("onPurchase").Count == 1, "onPurchase");
        Assert.Equal("UserCancelled", _app.CallsOf("onPurchase")[0].Text("error"));
    }
}
