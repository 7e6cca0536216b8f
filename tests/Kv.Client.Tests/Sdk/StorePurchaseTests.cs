/*
 * Follows purchases through StorePurchaseListener, from the store's start over the purchase report
 * and the server's receipt check to the confirmation, including failures and app restarts. The
 * simulated store works with a delay and the listener reports through native events, so the
 * helpers step the client until a new report is there and then parse it. An order id is kept in
 * the app's settings while its purchase is open, and that is what lets a restarted app match a
 * payment to its order. BillingBackEnd keeps the purchases across Restart, in the way a real store
 * would, and is reset before and after each test.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Kv.Client.Sdk;
using Kv.Client.Tests.Core;
using Kv.Client.Tests.Net;
using Kv.DevServer;
using Kv.DevServer.Http;
using Kv.Engine;
using Kv.Services.Billing;

namespace Kv.Client.Tests.Sdk;

[Collection(NetTestCollection.Name)]
public sealed class StorePurchaseTests : IAsyncLifetime
{
    private const string Small = "com.kv.gold.small";
    private const string Medium = "com.kv.gold.medium";
    private static readonly HttpClient http = new();
    private readonly SdkScene scene = new();
    /// <summary>
    /// Filled by InitializeAsync, which the test framework awaits before the test method runs.
    /// </summary>
    private DevServerHost server = null!;
    /// <summary>
    /// Not readonly, because Restart replaces it with a listener that has nothing in memory.
    /// </summary>
    private StorePurchaseListener store = new();

    public async Task InitializeAsync()
    {
        BillingBackEnd.Reset();
        BillingBackEnd.Delay = TimeSpan.FromMilliseconds(30);
        scene.Listen(NativeMessageKeys.StoreInitResult, NativeMessageKeys.StorePurchaseResult);
        server = new DevServerHost(new DevServerOptions { ContentFolder = scene.Harness.Root, Quiet = true });
        await server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        BillingBackEnd.Reset();
        // The server works on the scene's folder, so it is stopped before the scene is disposed.
        await server.DisposeAsync();
        scene.Dispose();
    }

    private int seenPurchases;

    /// <summary>The JSON of the next purchase report after those already taken.</summary>
    private JsonElement NextPurchaseReport()
    {
        // Reports are counted from 0 and taken in order of arrival. The first call waits until
        // there is more than 0 and returns report 0, the next waits for more than 1; the count
        // carries on across Restart, so old reports are not returned again.
        int index = seenPurchases++;
        scene.Harness.StepRealUntil(() => Reports(NativeMessageKeys.StorePurchaseResult).Count > index, "purchase report " + index);
        return Reports(NativeMessageKeys.StorePurchaseResult)[index];
    }

    /// <summary>
    /// Reads the whole event log afresh on every call, so the list holds old reports too and
    /// callers have to compare counts or indexes.
    /// </summary>
    private List<JsonElement> Reports(string type) => scene.NativeEvents
        .Where(e => e.StartsWith(type + ":", StringComparison.Ordinal))
        .Select(e => JsonDocument.Parse(e[(type.Length + 1)..]).RootElement).ToList();

    private void Initialise(StorePurchaseListener listener)
    {
        // Earlier start reports stay in the log, so the wait is for one more than before: at a
        // second start with one report present it waits for two. The last product id is unknown to
        // the store and is there to be left out of the catalogue.
        int before = Reports(NativeMessageKeys.StoreInitResult).Count;
        listener.IAPInit("[\"" + Small + "\",\"" + Medium + "\",\"com.kv.unknown\"]");
        scene.Harness.StepRealUntil(() => Reports(NativeMessageKeys.StoreInitResult).Count > before, "the store's start");
    }

    /// <summary>
    /// The tests rely on three answer codes: 0 for a receipt that was accepted and credited, 1 for
    /// one that was refused, and 2 for an order that already has its credit.
    /// </summary>
    private async Task<JsonElement> Verify(string orderId, string receipt)
    {
        using var answer = await http.PostAsJsonAsync(server.VerifyUrl, new { orderId, receipt });
        return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
    }

    [Fact]
    public async Task A_purchase_goes_from_initiate_to_confirm_and_the_server_credits_its_order_once()
    {
        Initialise(store);
        var catalogue = Reports(NativeMessageKeys.StoreInitResult).Single();
        Assert.Equal(JsonValueKind.Null, catalogue.GetProperty("Method").ValueKind);
        Assert.Equal("success", catalogue.GetProperty("stateCode").GetString());
        var products = catalogue.GetProperty("dataList").EnumerateArray().ToList();
        Assert.Equal(new[] { Small, Medium }, products.Select(p => p.GetProperty("id").GetString()));
        Assert.Equal(4.99m, products[1].GetProperty("priceValue").GetDecimal());
        Assert.Equal("USD", products[1].GetProperty("priceCurrencyCode").GetString());
        Assert.Equal(StoreInitState.Initialized, store.State);

        store.PurchaseClicked(Small, "GP1001");
        // The order id is in the settings as soon as the purchase is started, before the store has
        // answered, so it is not lost if the app ends in between.
        Assert.Equal("GP1001", App.Settings.GetString(StoreKeys.PendingOrderIdSetting));
        var report = NextPurchaseReport();
        Assert.Equal("success", report.GetProperty("result").GetString());
        Assert.Equal("GP1001", report.GetProperty("orderId").GetString());
        Assert.Equal(Small, report.GetProperty("storeProductId").GetString());
        var receipt = report.GetProperty("receipt").GetString()!;
        var purchase = Assert.Single(BillingBackEnd.Purchases);
        // A reported purchase is paid but still pending in the store; it stays so until the app
        // confirms it. The listener has already let go of the open order, so another purchase can
        // begin.
        Assert.Equal(StorePurchaseState.Pending, purchase.State);
        Assert.Null(store.CurrentOrderId);
        Assert.False(App.Settings.HasKey(StoreKeys.PendingOrderIdSetting));

        var credited = await Verify("GP1001", receipt);
        Assert.Equal(0, credited.GetProperty("code").GetInt32());
        Assert.Equal("GP1001", credited.GetProperty("orderId").GetString());
        Assert.Equal(2, (await Verify("GP1001", receipt)).GetProperty("code").GetInt32());

        // Confirming twice, or for a product that was not bought, must do nothing: the count stays
        // at 1 and the stored order map ends up empty.
        store.ConfirmPendingPurchase(Small);
        store.ConfirmPendingPurchase(Small);
        store.ConfirmPendingPurchase("com.kv.unknown");
        Assert.Equal(StorePurchaseState.Confirmed, purchase.State);
        Assert.Equal(1, purchase.Confirmations);
        Assert.Equal("{}", App.Settings.GetString(StoreKeys.OrderMapKey));
        Assert.Empty(store.IAPList());
        Assert.Equal(new Credit("GP1001", Small, purchase.TransactionId), Assert.Single(server.Credits.Snapshot()));

        // The next purchase of the same product is credited to its own order.
        store.PurchaseClicked(Small, "GP1002");
        Assert.Equal("GP1002", NextPurchaseReport().GetProperty("orderId").GetString());
    }

    [Theory]
    [InlineData("UserCancelled", "cancelled", "UserCancelled")]
    [InlineData("PaymentDeclined", "failed", "PaymentDeclined")]
    [InlineData("PurchasingUnavailable", "failed", "PurchasingUnavailable")]
    [InlineData("ProductUnavailable", "failed", "ProductUnavailable")]
    [InlineData("SignatureInvalid", "failed", "SignatureInvalid")]
    [InlineData("DuplicateTransaction", "failed", "DuplicateTransaction")]
    [InlineData("Unknown", "failed", "Unknown")]
    public void A_failed_purchase_reports_its_reason_with_its_order_and_ends_that_order(string failure, string result, string reason)
    {
        Initialise(store);
        // The failure is set after the start, so it hits the purchase itself. Of the listed
        // reasons, UserCancelled gives the result "cancelled" and the others give "failed"; either
        // way the order is closed and its setting removed.
        BillingBackEnd.NextPurchaseFailure = failure;
        store.PurchaseClicked(Medium, "GP2001");
        var report = NextPurchaseReport();

        Assert.Equal(result, report.GetProperty("result").GetString());
        Assert.Equal(reason, report.GetProperty("reason").GetString());
        Assert.Equal("GP2001", report.GetProperty("orderId").GetString());
        Assert.Null(store.CurrentOrderId);
        Assert.False(App.Settings.HasKey(StoreKeys.PendingOrderIdSetting));
        Assert.Empty(BillingBackEnd.Purchases);
    }

    [Fact]
    public async Task A_second_purchase_while_one_is_pending_and_unreadable_or_forged_receipts_are_failures()
    {
        Initialise(store);
        store.PurchaseClicked(Small, "GP3001");
        Assert.Equal("success", NextPurchaseReport().GetProperty("result").GetString());
        // The first purchase is left unconfirmed on purpose, which blocks the same product. The
        // refusal must carry the new order, GP3002, and not the one that is still pending.
        store.PurchaseClicked(Small, "GP3002");
        var second = NextPurchaseReport();
        Assert.Equal("ExistingPurchasePending", second.GetProperty("reason").GetString());
        Assert.Equal("GP3002", second.GetProperty("orderId").GetString());

        BillingBackEnd.NextReceiptOverride = "not json at all";
        // Uses the other product, since Small is still blocked and would fail for that reason
        // before its receipt was read.
        store.PurchaseClicked(Medium, "GP3003");
        var unreadable = NextPurchaseReport();
        Assert.Equal("failed", unreadable.GetProperty("result").GetString());
        Assert.Equal(StoreKeys.InvalidReceiptReason, unreadable.GetProperty("reason").GetString());
        Assert.Equal("GP3003", unreadable.GetProperty("orderId").GetString());

        // Well-formed JSON with a signature that does not hold, followed by text that is no JSON
        // at all; the server answers 1 to both and credits nothing.
        var forged = "{\"TransactionID\":\"GPA.9\",\"ProductId\":\"" + Small + "\",\"PurchaseTime\":\"t\",\"Signature\":\"AAAA\"}";
        Assert.Equal(1, (await Verify("GP3004", forged)).GetProperty("code").GetInt32());
        Assert.Equal(1, (await Verify("GP3004", "not json")).GetProperty("code").GetInt32());
        Assert.Empty(server.Credits.Snapshot());
    }

    [Theory]
    [InlineData("PurchasingUnavailable", null, "PurchasingUnavailable")]
    [InlineData("AppNotKnown", "no such app", "AppNotKnown: no such app")]
    public void A_failed_start_is_reported_and_the_next_purchase_starts_the_store_again(string failure, string? message, string reason)
    {
        BillingBackEnd.InitFailure = failure;
        BillingBackEnd.InitFailureMessage = message;
        store.IAPInit("[\"" + Small + "\"]");
        // A second start while the first is still running is absorbed, so one failure report is
        // expected and not two.
        store.IAPInit("[\"" + Small + "\"]");
        Assert.Equal(StoreInitState.Initializing, store.State);
        scene.Harness.StepRealUntil(() => store.State == StoreInitState.InitFail, "the failed start");
        // Leaves time for a stray second report to arrive before Assert.Single counts them.
        Thread.Sleep(100);
        scene.Harness.Step(3);
        var report = Assert.Single(Reports(NativeMessageKeys.StoreInitResult));
        Assert.Equal("failed", report.GetProperty("result").GetString());
        // The reason is the failure code, with the message added after a colon when there is one:
        // "AppNotKnown" and "no such app" give "AppNotKnown: no such app".
        Assert.Equal(reason, report.GetProperty("reason").GetString());

        BillingBackEnd.InitFailure = null;
        // After a failed start a purchase sets off the start again, and no payment has been made
        // by the time the store is ready.
        store.PurchaseClicked(Small, "GP4001");
        Assert.Equal(StoreInitState.Initializing, store.State);
        scene.Harness.StepRealUntil(() => store.State == StoreInitState.Initialized, "the second start");
        Assert.Empty(BillingBackEnd.Purchases);
    }

    [Fact]
    public async Task An_unfinished_purchase_survives_restarts_with_its_order_and_is_confirmed_once()
    {
        Initialise(store);
        // Reported but not confirmed before the app went away.
        store.PurchaseClicked(Small, "GP5001");
        var first = NextPurchaseReport();
        Assert.Equal(0, (await Verify("GP5001", first.GetProperty("receipt").GetString()!)).GetProperty("code").GetInt32());
        // Paid while the app went away: the store finishes the payment, the app never hears of it.
        store.PurchaseClicked(Medium, "GP5002");
        StoreBilling.SimulateAppExit();
        // Watches the back end's list instead of waiting for a report, because this run of the app
        // gets none for GP5002.
        scene.Harness.StepRealUntil(() => BillingBackEnd.Purchases.Count == 2, "the store's payment");

        Restart();
        Initialise(store);
        // The order in which the two reports arrive is not assumed, so they are looked up by
        // product. ToDictionary throws on a repeated key, so two reports for one product would
        // fail the test.
        var again = new[] { NextPurchaseReport(), NextPurchaseReport() }.ToDictionary(r => r.GetProperty("storeProductId").GetString()!);
        Assert.Equal("GP5001", again[Small].GetProperty("orderId").GetString());
        Assert.Equal("GP5002", again[Medium].GetProperty("orderId").GetString());
        // GP5001 was credited before the restart and answers 2, while GP5002 reaches the server
        // for the first time and answers 0. Both can then be confirmed.
        Assert.Equal(2, (await Verify("GP5001", again[Small].GetProperty("receipt").GetString()!)).GetProperty("code").GetInt32());
        Assert.Equal(0, (await Verify("GP5002", again[Medium].GetProperty("receipt").GetString()!)).GetProperty("code").GetInt32());
        store.ConfirmPendingPurchase(Small);
        store.ConfirmPendingPurchase(Medium);

        Restart();
        Initialise(store);
        // Waits well beyond the 30 ms store delay and then steps, so that a purchase wrongly
        // reported again would be in the count.
        Thread.Sleep(150);
        scene.Harness.Step(5);
        // One report before the first restart and two after it; none after the second.
        Assert.Equal(3, Reports(NativeMessageKeys.StorePurchaseResult).Count);
        Assert.All(BillingBackEnd.Purchases, p => Assert.Equal((StorePurchaseState.Confirmed, 1), (p.State, p.Confirmations)));
        Assert.Equal(new[] { "GP5001", "GP5002" }, server.Credits.Snapshot().Select(c => c.OrderId));
    }

    /// <summary>The app starts again on the same data folder: the stored settings are read back from disk.</summary>
    private void Restart()
    {
        // The exit comes first, so the old session is over before the settings are loaded again.
        // The new listener can then learn the order ids from disk alone, which is what the restart
        // test is about.
        StoreBilling.SimulateAppExit();
        App.Initialize(new AppOptions { DataRoot = Path.Combine(scene.Harness.Root, "data") });
        store = new StorePurchaseListener();
    }
}
