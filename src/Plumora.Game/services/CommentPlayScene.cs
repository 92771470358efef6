using Plumora.Engine;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>The comments popup inside a level, opened by the win and loss dialogs.</summary>
public static class CommentPlayScene
{
    public const int CanvasSortingOrder = DialogKit.CanvasSortingOrder + 4;

    /// <summary>Puts the popup into every play scene and lets the dialogs open it (once per run).</summary>
    public static void Install()
    {
        if (!PlayScene.ExtraParts.Contains(AddToPlayScene)) PlayScene.ExtraParts.Add(AddToPlayScene);
        if (DialogLinks.Services is not CommentDialogServices) DialogLinks.Services = new CommentDialogServices(DialogLinks.Services);
    }

    private static readonly Action AddToPlayScene = static () => Build();

    public static MapPopup Build()
    {
        var canvasObject = new GameObject("CommentCanvas");
        canvasObject.AddComponent<Canvas>().SortingOrder = CanvasSortingOrder;
        return CommentControl.Create(canvasObject.Transform);
    }

    /// <summary>Opens the comments of the level over the dialog; false when this scene has no popup.</summary>
    public static bool Open(int level)
    {
        if (CommentControl.instance is not { } c) return false;
        GameManager.currentLevel = level;
        c.ShowComment();
        return true;
    }
}

/// <summary>The dialogs' services with the comments added; everything else goes to the services it wraps.</summary>
public sealed class CommentDialogServices : IDialogServices
{
    private readonly IDialogServices inner;

    public CommentDialogServices(IDialogServices inner) => this.inner = inner;

    public bool OpenComments(int level) => CommentPlayScene.Open(level) || inner.OpenComments(level);
    public bool OpenShop() => inner.OpenShop();
    public bool OpenSettings() => inner.OpenSettings();
    public bool OpenHelp() => inner.OpenHelp();
    public bool Share(string text, string imagePath) => inner.Share(text, imagePath);
}
