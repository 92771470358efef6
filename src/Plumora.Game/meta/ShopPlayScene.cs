using Plumora.Engine;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// The shop and the settings inside a level: the level's dialogs and booster buttons open the shop when a
/// booster is missing, the pause dialog opens the settings.
/// </summary>
public static class ShopPlayScene
{
    /// <summary>Puts the shop into every play scene and lets the level dialogs open it (once per run).</summary>
    public static void Install()
    {
        if (!PlayScene.ExtraParts.Contains(AddToPlayScene)) PlayScene.ExtraParts.Add(AddToPlayScene);
        if (DialogLinks.Services is not ShopDialogServices) DialogLinks.Services = new ShopDialogServices(DialogLinks.Services);
    }

    private static readonly WorldLocal<GameWorld?> installedWorldSlot = new();
    private static GameWorld? installedWorld { get => installedWorldSlot.Value; set => installedWorldSlot.Value = value; }

    private static readonly Action AddToPlayScene = static () => Build();

    /// <summary>The level's shop and settings on a canvas above the level's dialogs, hidden; returns the shop.</summary>
    public static MapPopup Build()
    {
        var canvasObject = new GameObject("ShopCanvas");
        canvasObject.AddComponent<Canvas>().SortingOrder = DialogKit.CanvasSortingOrder + 2;
        SettingControl.Create(canvasObject.Transform);
        return ShopControl.Create(canvasObject.Transform);
    }

    /// <summary>Opens the level's settings; false outside a level or before they are built.</summary>
    public static bool OpenSettings()
    {
        if (!ShopControl.InPlayScene || SettingControl.instance is not { IsDestroyed: false } settings) return false;
        settings.ShowSettingPopup();
        return true;
    }

    /// <summary>The back key in a level: closes the shop or the settings when one is open.</summary>
    public static bool CloseOpenPopup()
    {
        if (!ShopControl.InPlayScene) return false;
        if (ShopControl.instance is { InCurrentWorld: true, IsShown: true } shop)
        {
            shop.CloseShop();
            return true;
        }
        if (SettingControl.instance is { IsDestroyed: false, board.IsShown: true } settings)
        {
            settings.HideSettingPopup();
            return true;
        }
        return false;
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
    public bool OpenSettings() => ShopPlayScene.OpenSettings() || inner.OpenSettings();
    public bool OpenHelp() => inner.OpenHelp();
    public bool Share(string text, string imagePath) => inner.Share(text, imagePath);
}
