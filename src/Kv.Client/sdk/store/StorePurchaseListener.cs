using System.Text.Json;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Services.Billing;

namespace Kv.Client.Sdk;

/// <summary>
/// The purchase back end over the engine's store-billing SDK: registers the catalogue, starts purchases,
/// keeps each purchase's order id with its transaction (in the stored settings, so a restart keeps it), and
/// reports to the scripts by event name. Every purchase stays pending until the scripts confirm it.
/// </summary>
public sealed class StorePurchaseListener : IStoreListener
{
    private const string InitFailedFormat = "The store did not initialise: {0} ({1})";
    private const string InitFailedReasonFormat = "{0}: {1}";

    private readonly List<string> handled = new();
    private readonly HashSet<string> confirmed = new(StringComparer.Ordinal);
    private INativeNotifyTarget? nativeModule;
    private IStoreController? controller;
    private IExtensionProvider? extensions;
    private string? currentOrderId;
    private string? currentTransactionId;
    private string productJson = string.Empty;
    private Dictionary<string, string>? orderMap;

    public StoreInitState State { get; set; } = StoreInitState.None;

    /// <summary>The order id of the purchase in progress; none once that purchase has ended.</summary>
    public string? CurrentOrderId => currentOrderId;

    public void IAPInit(string allProductJson)
    {
        if (State is StoreInitState.Initializing or StoreInitState.Initialized)
        {
            AppLogger.Warning("The store is already " + State);
            return;
        }
        State = StoreInitState.Initializing;
        var ids = JsonSerializer.Deserialize<List<string>>(allProductJson) ?? [];
        var builder = StoreConfigurationBuilder.Instance(PurchasingModule.Standard);
        foreach (var id in ids)
            builder.AddProduct(id, ProductType.Consumable);
        productJson = allProductJson;
        StoreBilling.Initialize(this, builder);
    }

    public void PurchaseClicked(string productID, string orderId)
    {
        if (!CheckInitialized())
        {
            AppLogger.Error("A purchase was asked for before the store was ready");
            return;
        }
        currentOrderId = orderId;
        App.Settings.SetString(StoreKeys.PendingOrderIdSetting, orderId ?? string.Empty);
        App.Settings.Save();
        var product = controller!.Products.WithStoreSpecificId(productID);
        if (product is null)
        {
            ReportFailure(nameof(PurchaseFailureReason.ProductUnavailable));
            return;
        }
        controller.InitiatePurchase(product);
    }

    /// <summary>Confirms the product's pending purchase, once: a purchase already confirmed in this run is left alone.</summary>
    public void ConfirmPendingPurchase(string productID)
    {
        var product = controller?.Products.WithStoreSpecificId(productID);
        if (product?.TransactionId is not { } transaction)
            return;
        if (!confirmed.Add(transaction))
        {
            AppLogger.Warning("The purchase of " + productID + " was confirmed already");
            return;
        }
        controller!.ConfirmPendingPurchase(product);
        RemoveConfirmedOrder(transaction);
        handled.Clear();
    }

    public List<string> IAPList() => handled;

    public bool CheckInitialized()
    {
        switch (State)
        {
            case StoreInitState.Initialized:
                return true;
            case StoreInitState.Initializing:
                AppLogger.Warning("The store is still initialising");
                return false;
            default:
                // Without a catalogue there is nothing to initialise with.
                if (!string.IsNullOrEmpty(productJson))
                    IAPInit(productJson);
                AppLogger.Warning("The store is not initialised; it starts again");
                return false;
        }
    }

    /// <summary>Forgets the confirmed transaction's order.</summary>
    public void RemoveConfirmedOrder(string? transactionId)
    {
        var map = ReadStoredMap();
        if (map is null || transactionId is null || !map.Remove(transactionId))
            return;
        App.Settings.DeleteKey(StoreKeys.OrderMapKey);
        App.Settings.SetString(StoreKeys.OrderMapKey, JsonSerializer.Serialize(map));
        App.Settings.Save();
    }

    /// <summary>The native module, looked up on every call.</summary>
    public INativeNotifyTarget? GetNativeModule()
    {
        nativeModule = KvSDKMgr.FindTarget();
        return nativeModule;
    }

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        State = StoreInitState.Initialized;
        this.controller = controller;
        this.extensions = extensions;
        try
        {
            var result = new IAPResult { stateCode = NativeMessageKeys.ResultSuccess };
            foreach (var product in controller.Products.All)
            {
                result.dataList.Add(new IAPProductInfo
                {
                    id = product.Definition.StoreSpecificId,
                    price = product.Metadata.LocalizedPriceString,
                    priceCurrencyCode = product.Metadata.IsoCurrencyCode,
                    priceValue = product.Metadata.LocalizedPrice,
                });
            }
            Dispatch(NativeMessageKeys.StoreInitResult, JsonSerializer.Serialize(result));
        }
        catch (Exception e)
        {
            AppLogger.Warning("The store catalogue could not be reported: " + e.Message);
        }
    }

    public void OnInitializeFailed(InitializationFailureReason error)
    {
        State = StoreInitState.InitFail;
        Dispatch(NativeMessageKeys.StoreInitResult, Json((NativeMessageKeys.ResultKey, NativeMessageKeys.ResultFailed), (StoreKeys.ReasonKey, error.ToString())));
    }

    public void OnInitializeFailed(InitializationFailureReason error, string message)
    {
        State = StoreInitState.InitFail;
        AppLogger.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, InitFailedFormat, error, message));
        var reason = string.Format(System.Globalization.CultureInfo.InvariantCulture, InitFailedReasonFormat, error, message);
        Dispatch(NativeMessageKeys.StoreInitResult, Json((NativeMessageKeys.ResultKey, NativeMessageKeys.ResultFailed), (StoreKeys.ReasonKey, reason)));
    }

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent)
    {
        var product = purchaseEvent.PurchasedProduct;
        var receipt = product.Receipt ?? string.Empty;
        if (handled.Contains(receipt))
            return PurchaseProcessingResult.Pending;
        AppLogger.Infor("A purchase of " + product.Definition.StoreSpecificId + " arrived");
        orderMap ??= ReadStoredMap() ?? new Dictionary<string, string>();

        if (string.IsNullOrEmpty(currentOrderId))
        {
            // Delivered without a purchase of this run: after a restart, or the store's own retry.
            currentTransactionId = product.TransactionId;
            if (currentTransactionId is not null && orderMap.TryGetValue(currentTransactionId, out var known))
                currentOrderId = known;
            else
            {
                currentOrderId = App.Settings.GetString(StoreKeys.PendingOrderIdSetting);
                App.Settings.DeleteKey(StoreKeys.PendingOrderIdSetting);
                if (!string.IsNullOrEmpty(currentOrderId) && currentTransactionId is not null)
                    orderMap[currentTransactionId] = currentOrderId;
                StoreMap();
            }
            handled.Add(currentOrderId ?? string.Empty);
            handled.Add(receipt);
        }
        else
        {
            var transaction = ReadTransaction(receipt);
            if (transaction is null)
            {
                // Not credited: the store keeps the purchase pending, and it is not reported again this run.
                handled.Add(receipt);
                ReportFailure(StoreKeys.InvalidReceiptReason);
                return PurchaseProcessingResult.Pending;
            }
            currentTransactionId = transaction;
            orderMap[transaction] = currentOrderId;
            App.Settings.DeleteKey(StoreKeys.PendingOrderIdSetting);
            StoreMap();
        }

        Dispatch(NativeMessageKeys.StorePurchaseResult, Json(
            (NativeMessageKeys.ResultKey, NativeMessageKeys.ResultSuccess),
            (StoreKeys.ReceiptKey, receipt),
            (StoreKeys.StoreProductIdKey, product.Definition.StoreSpecificId),
            (StoreKeys.OrderIdKey, currentOrderId)));
        // The purchase is credited to its order: the next delivery looks its own order up.
        currentOrderId = null;
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason) =>
        ReportFailure(failureReason == PurchaseFailureReason.UserCancelled ? null : failureReason.ToString());

    /// <summary>Reports the current order's failure (a null reason is a cancel) and ends that order.</summary>
    private void ReportFailure(string? reason)
    {
        var json = reason is null
            ? Json((NativeMessageKeys.ResultKey, NativeMessageKeys.ResultCancelled), (StoreKeys.ReasonKey, StoreKeys.CancelledReason), (StoreKeys.OrderIdKey, currentOrderId))
            : Json((NativeMessageKeys.ResultKey, NativeMessageKeys.ResultFailed), (StoreKeys.ReasonKey, reason), (StoreKeys.OrderIdKey, currentOrderId));
        if (!string.IsNullOrEmpty(currentOrderId) && App.Settings.GetString(StoreKeys.PendingOrderIdSetting) == currentOrderId)
        {
            App.Settings.DeleteKey(StoreKeys.PendingOrderIdSetting);
            App.Settings.Save();
        }
        currentOrderId = null;
        Dispatch(NativeMessageKeys.StorePurchaseResult, json);
    }

    private static string? ReadTransaction(string receipt)
    {
        try
        {
            var members = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(receipt);
            return members is not null && members.TryGetValue(StoreKeys.TransactionIdKey, out var value)
                && value.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(value.GetString())
                ? value.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // The device's persistent texts keep nothing on this platform, so the map lives in the stored settings.
    private static Dictionary<string, string>? ReadStoredMap()
    {
        var text = App.Settings.GetString(StoreKeys.OrderMapKey);
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(text);
        }
        catch (JsonException e)
        {
            AppLogger.Warning("The stored order map is unreadable and starts empty: " + e.Message);
            return null;
        }
    }

    private void StoreMap()
    {
        App.Settings.SetString(StoreKeys.OrderMapKey, JsonSerializer.Serialize(orderMap));
        App.Settings.Save();
    }

    private void Dispatch(string eventName, string json)
    {
        if (string.IsNullOrEmpty(eventName) || string.IsNullOrEmpty(json))
            return;
        GetNativeModule()?.DispatchString(eventName, json);
    }

    private static string Json(params (string Key, string? Value)[] members)
    {
        var map = new Dictionary<string, string?>();
        foreach (var (key, value) in members)
            map[key] = value;
        return JsonSerializer.Serialize(map);
    }
}
