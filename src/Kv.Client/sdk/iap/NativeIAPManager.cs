namespace Kv.Client.Sdk;

/// <summary>The store-billing wrapper; its start does nothing (purchases start when the scripts ask). A
/// placeholder: the store connection, purchases and receipts are still to come.</summary>
public partial class NativeIAPManager : SDKSingletonBase<NativeIAPManager>
{
    public bool IsStarted { get; private set; }

    public override void StartUp() => IsStarted = true;
}
