using Plumora.Engine;

namespace Plumora.Game;

/// <summary>Puts the end-of-level and pause dialogs into the play scene and hands them to the level flow.</summary>
public static class DialogParts
{
    /// <summary>
    /// Builds the four dialogs on a canvas of their own above the level's UI, and takes over the
    /// board's no-more-moves and back-key hooks.
    /// </summary>
    public static void Build(LevelControl lc, TopControl top)
    {
        var canvasObject = new GameObject("DialogCanvas");
        canvasObject.AddComponent<Canvas>().SortingOrder = DialogKit.CanvasSortingOrder;
        var canvas = canvasObject.Transform;

        var offer = NoMoreMoveControl.Create(canvas);
        lc.noMoreMovePopup = offer.GameObject;
        lc.WinPopup = WinPopup.Create(canvas).GameObject;
        lc.LosePopup = WinLosePopupControl.Create(canvas).GameObject;
        var pauseButton = GameObject.Find("bPause")?.GetComponent<UIButton>();
        top.pausePopup = PauseControl.Create(canvas, pauseButton).GameObject;

        BoardLinks.NoMoreMove = static why =>
        {
            if (NoMoreMoveControl.instance is { IsDestroyed: false } o) o.Show(why);
            else LevelControl.instance?.SetLose();
        };
        BoardLinks.BackKeyHook = BackKey;
    }

    // The back key in a level: stop a tutorial, else close the shop (or the settings), else open the pause dialog, else quit through it.
    private static void BackKey()
    {
        if (LevelLinks.IsTutorialShowing())
        {
            Log.Info("Stop tutorial because  press backspace");
            LevelLinks.StopTutorial();
            return;
        }
        if (ShopPlayScene.CloseOpenPopup()) return;
        var pause = PauseControl.instance;
        if (pause is { IsDestroyed: false, IsShown: true })
        {
            pause.Quit();
            return;
        }
        if (pause?.quitPopup is { IsShown: true } quit)
        {
            quit.Cancel();
            return;
        }
        TopControl.instance?.ShowPausePopup();
    }
}

