using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kv.Engine;

namespace Kv.Services.Billing;

/// <summary>One product the store sells.</summary>
public sealed record StoreItem(string Id, string PriceText, string CurrencyCode, decimal Price);

public enum StorePurchaseState
{
    Pending,
    Confirmed,
}

/// <summary>One purchase as the store keeps it: pending until the app confirms (consumes) it.</summary>
public sealed class StorePurchaseRecord
{
    internal StorePurchaseRecord(string transactionId, string productId, string? orderId, string receipt)
    {
        TransactionId = transactionId;
        ProductId = productId;
        OrderId = orderId;
        Receipt = receipt;
    }

    public string TransactionId { get; }
    public string ProductId { get; }

    /// <summary>The order id the bridge's pay request carried (the other back end does not give one).</summary>
    public string? OrderId { get; }

    public string Receipt { get; }
    public StorePurchaseState State { get; internal set; }

    /// <summary>How many times a confirmation reached this purchase while it was pending.</summary>
    public int Confirmations { get; internal set; }
}

/// <summary>
/// The store's side of billing, outside the app and so kept across the app's restarts: the catalogue, every
/// purchase from pending to confirmed, and signed receipts that the game server checks. Tests make it slow,
/// unavailable, or make the next purchase fail or be cancelled.
/// </summary>
public static class BillingBackEnd
{
    public const string StoreName = "DesktopStore";
    public const string DefaultReceiptKey = "kv-desktop-store-receipt-key";
    public const string TransactionIdMember = "TransactionID";
    public const string ProductIdMember = "ProductId";
    public const string PurchaseTimeMember = "PurchaseTime";
    public const string SignatureMember = "Signature";

    private static readonly object gate = new();
    private static readonly List<StorePurchaseRecord> purchases = new();
    private static int nextTransaction;

    public static TimeSpan Delay { get; set; } = TimeSpan.FromMilliseconds(200);

    public static List<StoreItem> Catalogue { get; } = DefaultCatalogue();

    /// <summary>An initialisation failure reason name ("PurchasingUnavailable", "AppNotKnown"), or none.</summary>
    public static string? InitFailure { get; set; }

    /// <summary>With an initialisation failure: its message (the failure form with a message), or none.</summary>
    public static string? InitFailureMessage { get; set; }

    /// <summary>The failure reason name of the next purchase ("UserCancelled", "PaymentDeclined", ...); used once.</summary>
    public static string? NextPurchaseFailure { get; set; }

    /// <summary>A receipt text the next purchase carries instead of a signed one (tests of bad receipts); used once.</summary>
    public static string? NextReceiptOverride { get; set; }

    private static string? receiptKey;

    /// <summary>The key receipts are signed with: one set here, else the host's (<c>KV_STORE_RECEIPT_KEY</c>),
    /// else the default.</summary>
    public static string ReceiptKey
    {
        get => receiptKey ?? App.Environment.StoreReceiptKey ?? DefaultReceiptKey;
        set => receiptKey = value;
    }

    public static IReadOnlyList<StorePurchaseRecord> Purchases
    {
        get { lock (gate) return purchases.ToList(); }
    }

    public static StoreItem? FindItem(string id) => Catalogue.FirstOrDefault(i => i.Id == id);

    public static string? TakePurchaseFailure() => Take(() => NextPurchaseFailure, v => NextPurchaseFailure = v);

    /// <summary>The pending purchase of a product, if the store holds one.</summary>
    public static StorePurchaseRecord? PendingOf(string productId)
    {
        lock (gate) return purchases.FirstOrDefault(p => p.ProductId == productId && p.State == StorePurchaseState.Pending);
    }

    public static IReadOnlyList<StorePurchaseRecord> Pending()
    {
        lock (gate) return purchases.Where(p => p.State == StorePurchaseState.Pending).ToList();
    }

    /// <summary>Records a new pending purchase with its signed receipt.</summary>
    public static StorePurchaseRecord CreatePurchase(string productId, string? orderId)
    {
        lock (gate)
        {
            var transaction = "GPA." + (++nextTransaction).ToString("D4", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
            var receipt = Take(() => NextReceiptOverride, v => NextReceiptOverride = v) ?? SignedReceipt(transaction, productId);
            var record = new StorePurchaseRecord(transaction, productId, orderId, receipt);
            purchases.Add(record);
            return record;
        }
    }

    /// <summary>Confirms a pending purchase; false when it is unknown or was confirmed already.</summary>
    public static bool Confirm(string transactionId)
    {
        lock (gate)
        {
            var record = purchases.FirstOrDefault(p => p.TransactionId == transactionId);
            if (record is null || record.State != StorePurchaseState.Pending)
                return false;
            record.State = StorePurchaseState.Confirmed;
            record.Confirmations++;
            return true;
        }
    }

    /// <summary>The receipt signature the game server recomputes: HMAC-SHA256 of transaction, product and time.</summary>
    public static string Sign(string key, string transactionId, string productId, string purchaseTime) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key),
            Encoding.UTF8.GetBytes(transactionId + "\n" + productId + "\n" + purchaseTime)));

    public static void Reset()
    {
        lock (gate)
        {
            purchases.Clear();
            nextTransaction = 0;
        }
        Delay = TimeSpan.FromMilliseconds(200);
        Catalogue.Clear();
        Catalogue.AddRange(DefaultCatalogue());
        InitFailure = InitFailureMessage = NextPurchaseFailure = NextReceiptOverride = null;
        receiptKey = null;
    }

    internal static void Later(Action answer) => SimulatedDelay.OnOwnThread(Delay, answer);

    private static string SignedReceipt(string transaction, string productId)
    {
        var time = DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        return JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["Store"] = StoreName,
            [TransactionIdMember] = transaction,
            [ProductIdMember] = productId,
            [PurchaseTimeMember] = time,
            [SignatureMember] = Sign(ReceiptKey, transaction, productId, time),
        });
    }

    private static string? Take(Func<string?> read, Action<string?> clear)
    {
        lock (gate)
        {
            var value = read();
            clear(null);
            return value;
        }
    }

    private static List<StoreItem> DefaultCatalogue() =>
    [
        new("com.kv.gold.small", "$0.99", "USD", 0.99m),
        new("com.kv.gold.medium", "$4.99", "USD", 4.99m),
        new("com.kv.gold.large", "$19.99", "USD", 19.99m),
    ];
}
