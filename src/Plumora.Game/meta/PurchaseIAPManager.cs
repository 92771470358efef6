using Plumora.Engine;

namespace Plumora.Game;

/// <summary>
/// Talks to the purchase service for one gold tab. The service may call back on another thread, so
/// every callback is handed to the main thread's dispatcher before it touches the buttons or coins.
/// </summary>
public sealed class IAPManager : IPurchaseListener
{
    public IPurchaseService? controller;
    public bool isInitialized;
    public bool initializeFailed;
    public readonly ShopCoinControl.ProductInfo[] productsList;

    /// <summary>What the store said the last time it refused, for the tab's notice line.</summary>
    public string? failure;

    /// <summary>Runs on the main thread after the store answers (set up, refused, bought).</summary>
    public Action? Changed;

    private readonly MainThreadDispatcher dispatcher;
    private IReadOnlyList<StoreProduct> storeProducts = Array.Empty<StoreProduct>();

    public IAPManager(ShopCoinControl.ProductInfo[] products, IPurchaseService? service = null)
    {
        productsList = products;
        // Captured here, on the main thread: the engine's world is per thread.
        dispatcher = GameWorld.Current.Dispatcher;
        controller = service ?? PurchaseLinks.CreateService();
        var config = new List<(string, StoreProductType)>();
        foreach (var p in products) config.Add((p.productID, p.productType));
        try
        {
            controller.Initialize(config, this);
        }
        catch (Exception ex)
        {
            Log.Exception("Loi IAP init", ex);
            OnInitializeFailed(ex.Message);
        }
    }

    public void OnInitialized(IReadOnlyList<StoreProduct> products) => dispatcher.Post(() =>
    {
        storeProducts = products;
        foreach (var sp in products)
            foreach (var p in productsList)
                if (p.productID == sp.id && p.bBuyText != null) p.bBuyText.Text = sp.localizedPrice;
        isInitialized = true;
        initializeFailed = false;
        Changed?.Invoke();
    });

    public void OnInitializeFailed(string reason) => dispatcher.Post(() =>
    {
        Log.Info("IAP init failed: " + reason);
        isInitialized = false;
        initializeFailed = true;
        failure = reason;
        Changed?.Invoke();
    });

    public void OnPurchaseFailed(string productId, string reason) => dispatcher.Post(() =>
    {
        // Nothing is granted: the coins stay as they were.
        Log.Info("Purchase failed " + productId + ": " + reason);
        failure = reason;
        Changed?.Invoke();
    });

    /// <summary>Starts a purchase; false when the store is not ready or does not sell the product now.</summary>
    public bool BuyProductId(string id)
    {
        Log.Info("Buy " + id);
        if (!isInitialized || controller == null) return false;
        foreach (var sp in storeProducts)
        {
            if (sp.id != id || !sp.availableToPurchase) continue;
            OnPurchaseClicked(id);
            return true;
        }
        return false;
    }

    /// <summary>Asks the store for a product by id without any check.</summary>
    public void OnPurchaseClicked(string id) => controller?.InitiatePurchase(id);

    public void ProcessPurchase(string productId) => dispatcher.Post(() => Grant(productId));

    private void Grant(string productId)
    {
        bool granted = false;
        foreach (var p in productsList)
        {
            if (p.productID != productId || p.purchaseType != ShopCoinControl.PurchaseType.BUY_COIN) continue;
            GameManager.dataSave.coin += p.purchaseValue;
            KivGame.Get<KivAnalytics>()?.BuyIAP(SceneManager.ActiveSceneName, p.defaultPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), GameManager.currentLevel);
            granted = true;
        }
        if (granted) GameManager.SaveData();
        Changed?.Invoke();
    }
}
