namespace Kv.Client.Sdk;

/// <summary>The texts both purchase back ends share with the scripts and the billing bridge.</summary>
public static class StoreKeys
{
    public const string ProductIdKey = "productId";
    public const string OrderIdKey = "orderId";
    public const string ReasonKey = "reason";
    public const string ReceiptKey = "receipt";
    public const string StoreProductIdKey = "storeProductId";

    /// <summary>The transaction member inside a store receipt.</summary>
    public const string TransactionIdKey = "TransactionID";

    public const string PendingOrderIdSetting = "iap.pendingOrderId";
    public const string OrderMapKey = "iap.orderMap";
    public const string CancelledReason = "UserCancelled";

    /// <summary>The failure reason of a purchase whose receipt cannot be read.</summary>
    public const string InvalidReceiptReason = "InvalidReceipt";
}

public enum StoreInitState
{
    None = 0,
    Initializing = 1,
    InitFail = 2,
    Initialized = 3,
}

/// <summary>One product of the catalogue report.</summary>
public sealed class IAPProductInfo
{
    public string? id { get; set; }
    public string? price { get; set; }
    public string? priceCurrencyCode { get; set; }
    public decimal priceValue { get; set; }
}

/// <summary>The catalogue report.</summary>
public sealed class IAPResult
{
    public string? Method { get; set; }
    public string? stateCode { get; set; }
    public List<IAPProductInfo> dataList { get; set; } = new();
}
