using Kv.Engine;

namespace Kv.Services.Billing;

public enum ProductType
{
    Consumable,
    NonConsumable,
}

public enum InitializationFailureReason
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}

public sealed record ProductDefinition(string Id, string StoreSpecificId, ProductType Type);

public sealed record ProductMetadata(string LocalizedPriceString, string IsoCurrencyCode, decimal LocalizedPrice);

/// <summary>A product of the catalogue; its Receipt and transaction are those of its latest purchase.</summary>
public sealed class Product
{
    internal Product(ProductDefinition definition, ProductMetadata metadata)
    {
        this.Definition = definition;
        this.Metadata = metadata;
    }

    public ProductDefinition Definition { get; }
    public ProductMetadata Metadata { get; }
    public string? Receipt { get; internal set; }
    public string? TransactionId { get; internal set; }
    public bool HasReceipt => Receipt is not null;
}

public sealed class ProductCollection
{
    private readonly List<Product> products;

    internal ProductCollection(List<Product> products) => this.products = products;

    public Product[] All => products.ToArray();

    public Product? WithStoreSpecificId(string id) => products.FirstOrDefault(p => p.Definition.StoreSpecificId == id);
}

public sealed class PurchaseEventArgs
{
    internal PurchaseEventArgs(Product product) => PurchasedProduct = product;

    public Product PurchasedProduct { get; }
}

/// <summary>The extensions the store hands over at initialisation; the desktop store has none.</summary>
public interface IExtensionProvider
{
}

/// <summary>What the app's listener answers for the store.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);

    void OnInitializeFailed(InitializationFailureReason error);

    void OnInitializeFailed(InitializationFailureReason error, string message);

    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent);

    void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason);
}

public interface IStoreController
{
    ProductCollection Products { get; }

    void InitiatePurchase(Product product);

    void ConfirmPendingPurchase(Product product);
}

public sealed class PurchasingModule
{
    private PurchasingModule()
    {
    }

    public static PurchasingModule Standard { get; } = new();
}

public sealed class StoreConfigurationBuilder
{
    private readonly List<(string Id, ProductType Type)> products = new();

    private StoreConfigurationBuilder()
    {
    }

    public static StoreConfigurationBuilder Instance(PurchasingModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        return new StoreConfigurationBuilder();
    }

    public StoreConfigurationBuilder AddProduct(string id, ProductType type)
    {
        products.Add((id, type));
        return this;
    }

    internal IReadOnlyList<(string Id, ProductType Type)> Products => products;
}

/// <summary>
/// Desktop stand-in of the engine's store-billing SDK over <see cref="BillingBackEnd"/>. Like the real one
/// it answers on the main thread (through the engine's queue), hands every purchase to the listener, keeps a
/// purchase pending when the listener says so, and delivers the store's pending purchases again at each
/// initialisation (a restart).
/// </summary>
public static class StoreBilling
{
    private static int generation;

    /// <summary>The app goes away (tests of a restart): answers to its controllers are not delivered, but a
    /// purchase the store was carrying out still happens and stays pending for the next start.</summary>
    public static void SimulateAppExit() => Interlocked.Increment(ref generation);

    public static void Initialize(IStoreListener listener, StoreConfigurationBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(builder);
        var wanted = builder.Products.ToList();
        SimulatedDelay.OnMainThread(BillingBackEnd.Delay, () => Answer(listener, wanted));
    }

    private static void Answer(IStoreListener listener, List<(string Id, ProductType Type)> wanted)
    {
        if (BillingBackEnd.InitFailure is { } failure)
        {
            var reason = Enum.Parse<InitializationFailureReason>(failure);
            if (BillingBackEnd.InitFailureMessage is { } message)
                listener.OnInitializeFailed(reason, message);
            else
                listener.OnInitializeFailed(reason);
            return;
        }
        var products = new List<Product>();
        foreach (var (id, type) in wanted)
        {
            if (BillingBackEnd.FindItem(id) is { } item && products.All(p => p.Definition.Id != id))
                products.Add(new Product(new ProductDefinition(id, id, type), new ProductMetadata(item.PriceText, item.CurrencyCode, item.Price)));
        }
        if (products.Count == 0)
        {
            listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
            return;
        }
        var controller = new Controller(listener, new ProductCollection(products), Volatile.Read(ref generation));
        listener.OnInitialized(controller, controller);
        foreach (var pending in BillingBackEnd.Pending())
        {
            if (controller.Products.WithStoreSpecificId(pending.ProductId) is { } product)
                controller.Deliver(product, pending);
        }
    }

    private sealed class Controller(IStoreListener listener, ProductCollection products, int born) : IStoreController, IExtensionProvider
    {
        public ProductCollection Products { get; } = products;

        public void InitiatePurchase(Product product)
        {
            ArgumentNullException.ThrowIfNull(product);
            var failure = BillingBackEnd.TakePurchaseFailure();
            SimulatedDelay.OnMainThread(BillingBackEnd.Delay, () =>
            {
                bool gone = born != Volatile.Read(ref generation);
                if (gone && failure is null && BillingBackEnd.PendingOf(product.Definition.StoreSpecificId) is null)
                    BillingBackEnd.CreatePurchase(product.Definition.StoreSpecificId, null);
                else if (gone)
                    return;
                else if (failure is not null)
                    listener.OnPurchaseFailed(product, Enum.Parse<PurchaseFailureReason>(failure));
                else if (BillingBackEnd.PendingOf(product.Definition.StoreSpecificId) is not null)
                    listener.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending);
                else
                    Deliver(product, BillingBackEnd.CreatePurchase(product.Definition.StoreSpecificId, null));
            });
        }

        public void ConfirmPendingPurchase(Product product)
        {
            ArgumentNullException.ThrowIfNull(product);
            if (product.TransactionId is { } transaction)
                BillingBackEnd.Confirm(transaction);
        }

        internal void Deliver(Product product, StorePurchaseRecord record)
        {
            product.Receipt = record.Receipt;
            product.TransactionId = record.TransactionId;
            if (listener.ProcessPurchase(new PurchaseEventArgs(product)) == PurchaseProcessingResult.Complete)
                BillingBackEnd.Confirm(record.TransactionId);
        }
    }
}
