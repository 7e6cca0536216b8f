using System.Text.Json;
using Kv.Client.Core;
using Kv.Services.Billing;

namespace Kv.Client.Sdk;

/// <summary>The purchase back end of the phone: each operation hands the scripts' texts to the billing bridge
/// class, which answers with native notifications. It keeps no purchase state and its start does nothing.
/// A failing bridge call reaches the caller (the scripts see a Lua error).</summary>
public partial class NativeIAPManager : SDKSingletonBase<NativeIAPManager>
{
    public override void StartUp()
    {
    }

    public void IAPInit(string allProductIDJson) => IAPInit(allProductIDJson, NoneMarker.Text);

    public void IAPInit(string allProductIDJson, string googlePublicKey) => BillingBridgeClass.Init(allProductIDJson, googlePublicKey);

    /// <summary>Always a new, empty list: the phone side reports its purchases by notification.</summary>
    public List<string> IAPList() => new();

    public void PurchaseClicked(string productID, string orderId)
    {
        var request = new Dictionary<string, string>
        {
            [StoreKeys.ProductIdKey] = productID,
            [StoreKeys.OrderIdKey] = orderId ?? NoneMarker.Text,
        };
        IAPPay(JsonSerializer.Serialize(request));
    }

    /// <summary>The phone's store completes purchases through the consume call.</summary>
    public void ConfirmPendingPurchase(string productID)
    {
    }

    public void IAPPay(string info) => BillingBridgeClass.Pay(info);

    public void IAPVivoPay(string info)
    {
    }

    public void ConsumeProduct(string jsonStr) => BillingBridgeClass.Consume(jsonStr);

    public void QueryPurchases() => BillingBridgeClass.Query();

    public void RefreshLocalPurchases() => BillingBridgeClass.Refresh();
}
