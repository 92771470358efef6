using Plumora.Engine;

namespace Plumora.Game;

/// <summary>The purchase service's kinds of product.</summary>
public enum StoreProductType
{
    Consumable,
    NonConsumable,
    Subscription,
}

/// <summary>One product as the store lists it: its id, its price in the player's currency, and whether it can be bought now.</summary>
public sealed record StoreProduct(string id, string localizedPrice, bool availableToPurchase);

/// <summary>What the purchase service reports back. Calls may come on any thread.</summary>
public interface IPurchaseListener
{
    void OnInitialized(IReadOnlyList<StoreProduct> products);

    void OnInitializeFailed(string reason);

    /// <summary>A completed purchase; the listener grants it and acknowledges it to the store.</summary>
    void ProcessPurchase(string productId);

    void OnPurchaseFailed(string productId, string reason);
}

/// <summary>The platform's in-app purchase service.</summary>
public interface IPurchaseService
{
    void Initialize(IReadOnlyList<(string id, StoreProductType type)> products, IPurchaseListener listener);

    void InitiatePurchase(string productId);
}

/// <summary>
/// The desktop build has no store: it answers every set-up with "unavailable" and never reports a
/// purchase, so no coins are ever granted without a payment.
/// </summary>
public sealed class LocalPurchaseService : IPurchaseService
{
    public const string UnavailableReason = "PurchasingUnavailable";

    private IPurchaseListener? listener;

    public void Initialize(IReadOnlyList<(string id, StoreProductType type)> products, IPurchaseListener listener)
    {
        this.listener = listener;
        listener.OnInitializeFailed(UnavailableReason);
    }

    public void InitiatePurchase(string productId) => listener?.OnPurchaseFailed(productId, UnavailableReason);
}

/// <summary>Where the gold tab gets its purchase service; a platform build swaps in the real one.</summary>
public static class PurchaseLinks
{
    // The local stand-in says the store is unavailable, so an unset service is not silent.
    private static readonly WorldLocal<Func<IPurchaseService>> createService = new(static () => static () => new LocalPurchaseService());
    public static Func<IPurchaseService> CreateService { get => createService.Value; set => createService.Value = value; }
}
