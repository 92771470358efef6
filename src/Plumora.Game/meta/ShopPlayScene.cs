using Plumora.Engine;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>The shop inside a level: the level's dialogs and booster buttons open it when a booster is missing.</summary>
public static class ShopPlayScene
{
    /// <summary>Puts the shop into every play scene and lets the level dialogs open it (once per run).</summary>
    public static void Install()
    {
        // Tied to the world the game booted in: a test host made later builds its levels without a shop.
        installedWorld = GameWorld.HasCurrent ? GameWorld.Current : null;
        if (!PlayScene.ExtraParts.Contains(AddToPlayScene)) PlayScene.ExtraParts.Add(AddToPlayScene);
        if (DialogLinks.Services is not ShopDialogServices) DialogLinks.Services = new ShopDialogServices(DialogLinks.Services);
    }

    private static GameWorld? installedWorld;

    private static readonly Action AddToPlayScene = static () =>
    {
        if (GameWorld.HasCurrent && GameWorld.Current == installedWorld) Build();
    };

    /// <summary>The level's shop on a canvas above the level's dialogs, hidden.</summary>
    public static MapPopup Build()
    {
        var canvasObject = new GameObject("ShopCanvas");
        canvasObject.AddComponent<Canvas>().SortingOrder = DialogKit.CanvasSortingOrder + 2;
        return ShopControl.Create(canvasObject.Transform);
    }

    /// <summary>Opens the level's shop on its booster tab; false outside a level or before it is built.</summary>
    public static bool OpenShop()
    {
        if (!ShopControl.InPlayScene || ShopControl.instance is not { InCurrentWorld: true } shop) return false;
        shop.ShowShop();
        shop.ShowShopItem();
        return true;
    }
}

/// <summary>The dialogs' services with the shop added; everything else goes to the services it wraps.</summary>
public sealed class ShopDialogServices : IDialogServices
{
    private readonly IDialogServices inner;

    public ShopDialogServices(IDialogServices inner) => this.inner = inner;

    public bool OpenShop() => ShopPlayScene.OpenShop() || inner.OpenShop();
    public bool OpenComments(int level) => inner.OpenComments(level);
    public bool OpenSettings() => inner.OpenSettings();
    public bool OpenHelp() => inner.OpenHelp();
    public bool Share(string text, string imagePath) => inner.Share(text, imagePath);
}
