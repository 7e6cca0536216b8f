using System.Text.Json;

namespace Kv.Services.Billing;

/// <summary>
/// Desktop stand-in of the phone's billing bridge class over <see cref="BillingBackEnd"/>: its five static
/// methods take the scripts' texts and answer later, on a thread of their own, with native notifications.
/// A pay request's order id is kept with the purchase by the store, so a query after a restart gives it back.
/// </summary>
public static class BillingBridgeClass
{
    public const string ClassName = "com.kvgame.billing.BillingBridge";
    public const string InitResult = "StoreInitResult";
    public const string PurchaseResult = "StorePurchaseResult";
    public const string ConsumeResult = "StoreConsumeResult";
    public const string QueryResult = "StoreQueryResult";
    public const string ProductIdMember = "productId";
    public const string OrderIdMember = "orderId";
    public const string ReceiptMember = "receipt";
    public const string ReasonMember = "reason";
    public const string TransactionMember = "transactionId";

    private static readonly List<string> calls = new();

    /// <summary>Makes the calls themselves throw (tests).</summary>
    public static string? Failure { get; set; }

    /// <summary>"method argument" of every call, in order.</summary>
    public static IReadOnlyList<string> Calls
    {
        get { lock (calls) return calls.ToList(); }
    }

    public static void Init(string productIdsJson, string publicKey)
    {
        Record("init", productIdsJson + " " + publicKey);
        var ids = ReadTextList(productIdsJson) ?? [];
        BillingBackEnd.Later(() =>
        {
            if (BillingBackEnd.InitFailure is { } failure)
            {
                Post(InitResult, ("result", "failed"), (ReasonMember, failure));
                return;
            }
            var products = ids.Select(id => id is null ? null : BillingBackEnd.FindItem(id)).OfType<StoreItem>()
                .Select(i => new Dictionary<string, object> { ["id"] = i.Id, ["price"] = i.PriceText, ["priceCurrencyCode"] = i.CurrencyCode, ["priceValue"] = i.Price })
                .ToList();
            Post(InitResult, ("result", "success"), ("dataList", products));
        });
    }

    public static void Pay(string info)
    {
        Record("pay", info);
        var request = JsonSerializer.Deserialize<Dictionary<string, string>>(info) ?? throw new ArgumentException("the pay request is not a JSON object");
        var productId = request.GetValueOrDefault(ProductIdMember) ?? string.Empty;
        var orderId = request.GetValueOrDefault(OrderIdMember) ?? string.Empty;
        var failure = BillingBackEnd.TakePurchaseFailure();
        BillingBackEnd.Later(() =>
        {
            if (failure is null && BillingBackEnd.FindItem(productId) is null)
                failure = nameof(PurchaseFailureReason.ProductUnavailable);
            if (failure is null && BillingBackEnd.PendingOf(productId) is not null)
                failure = nameof(PurchaseFailureReason.ExistingPurchasePending);
            if (failure is not null)
            {
                var result = failure == nameof(PurchaseFailureReason.UserCancelled) ? "cancelled" : "failed";
                Post(PurchaseResult, ("result", result), (ReasonMember, failure), (OrderIdMember, orderId));
                return;
            }
            var record = BillingBackEnd.CreatePurchase(productId, orderId);
            Post(PurchaseResult, ("result", "success"), (ReceiptMember, record.Receipt), (ProductIdMember, productId),
                (OrderIdMember, orderId), (TransactionMember, record.TransactionId));
        });
    }

    /// <summary>Consumes (confirms) the purchase named by the JSON's transaction id.</summary>
    public static void Consume(string json)
    {
        Record("consume", json);
        var request = JsonSerializer.Deserialize<Dictionary<string, string>>(json) ?? throw new ArgumentException("the consume request is not a JSON object");
        var transaction = request.GetValueOrDefault(TransactionMember) ?? string.Empty;
        BillingBackEnd.Later(() =>
        {
            var done = BillingBackEnd.Confirm(transaction);
            Post(ConsumeResult, ("result", done ? "success" : "failed"), (TransactionMember, transaction));
        });
    }

    /// <summary>Reports every pending purchase with its order id.</summary>
    public static void Query()
    {
        Record("query", string.Empty);
        BillingBackEnd.Later(() =>
        {
            var pending = BillingBackEnd.Pending().Select(p => new Dictionary<string, string?>
            {
                [ProductIdMember] = p.ProductId, [OrderIdMember] = p.OrderId, [ReceiptMember] = p.Receipt, [TransactionMember] = p.TransactionId,
            }).ToList();
            Post(QueryResult, ("result", "success"), ("dataList", pending));
        });
    }

    public static void Refresh() => Record("refresh", string.Empty);

    public static void Reset()
    {
        Failure = null;
        lock (calls) calls.Clear();
    }

    private static void Record(string method, string argument)
    {
        if (Failure is { } message)
            throw new InvalidOperationException(message);
        lock (calls) calls.Add(method + " " + argument);
    }

    /// <summary>A JSON list of texts (nulls kept), as the serializer reads it; read as a document because the
    /// scripts call this on their way in, where the serializer's first use costs milliseconds.</summary>
    private static List<string?>? ReadTextList(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Null)
            return null;
        if (root.ValueKind != JsonValueKind.Array)
            throw new JsonException("the product ids are not a list");
        var list = new List<string?>(root.GetArrayLength());
        foreach (var item in root.EnumerateArray())
            list.Add(item.ValueKind switch
            {
                JsonValueKind.String => item.GetString(),
                JsonValueKind.Null => null,
                _ => throw new JsonException("a product id is not a text"),
            });
        return list;
    }

    private static void Post(string type, params (string Key, object? Value)[] members)
    {
        var map = new Dictionary<string, object?> { ["event"] = type };
        foreach (var (key, value) in members)
            map[key] = value;
        NativeSide.Post(JsonSerializer.Serialize(map));
    }
}
