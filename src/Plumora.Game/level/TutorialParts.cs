using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// Puts the tutorial into the play scene: the cover over the board, the notice and dialog above it,
/// the hand, the help pages of the pause dialog, and the hooks through which the board and the
/// level flow reach the tutorial.
/// </summary>
public static class TutorialParts
{
    public static readonly Color CoverColor = new(0f, 0f, 0f, 0.6f);

    /// <summary>Canvas heights of the instruction line and of the dialog box, both below the board.</summary>
    public const float NoticeY = -470f, DialogY = -535f;

    /// <summary>How far the box moves up, over the goal row, while the booster bar shows.</summary>
    public const float BoxRaise = 915f;

    /// <summary>Builds the (hidden) tutorial objects and sets the hooks (every play scene calls it before its board is built).</summary>
    public static TutorialManager Install()
    {
        var tm = Build();
        BoardLinks.StartTutorial = static level => TutorialManager.instance?.InitTutorialIfNew(level);
        BoardLinks.TutorialSwap = static (a, b) => TutorialManager.instance?.TutorialSwap(a, b) ?? false;
        LevelLinks.IsTutorialShowing = static () => TutorialManager.instance is { IsShowing: true };
        LevelLinks.StopTutorial = static () => TutorialManager.instance?.StopTutorial();
        LevelLinks.TutorialStep = static () => TutorialManager.instance is { tutorial: not null } t ? t.c : -1;
        BoosterLinks.TutorialButtonTap = static name => TutorialManager.instance?.BoosterButtonTapped(name);
        BoosterLinks.TutorialCellTap = static g => TutorialManager.instance?.BoosterCellTapped(g) ?? true;
        // The pause dialog opens the help pages when it has them.
        if (PauseControl.instance is { IsDestroyed: false, helpPopup: null } pause && pause.Transform.Parent is { } dialogCanvas)
            pause.helpPopup = HelpPopup.Create(dialogCanvas).GameObject;
        return tm;
    }

    public static TutorialManager Build()
    {
        var root = new GameObject("TutorialManager");
        var tm = root.AddComponent<TutorialManager>();

        var obj = new GameObject("tutorialObj", root.Transform);
        // The cover is a world picture so that lifted pieces can draw above it; it takes no taps.
        var cover = new GameObject("tutorialCover", obj.Transform).AddComponent<SpriteRenderer>();
        // The fallback picture is opaque everywhere, so the tint alone decides the shade.
        cover.Sprite = SpriteCatalog.Find(SpriteCatalog.FallbackKey);
        cover.Size = new Vector2(40f, 40f);
        cover.Color = CoverColor;
        cover.SortingOrder = TutorialManager.CoverOrder;

        var canvasGo = new GameObject("TutorialCanvas", obj.Transform);
        canvasGo.AddComponent<Canvas>().SortingOrder = TutorialManager.CoverOrder + 5;
        var ct = canvasGo.Transform;

        // The box and everything in it move as one: up above the board while the booster bar shows.
        var boxRoot = new GameObject("tutorialBoxRoot", ct);
        tm.tutorialBoxRoot = boxRoot;
        var bt = boxRoot.Transform;

        var ground = new GameObject("tutorialGround", bt);
        ground.Transform.LocalPosition = new Vector2(-250f, DialogY);
        tm.tutorialGround = ground;
        var character = new GameObject("tutorialChar", bt);
        character.Transform.LocalPosition = ground.Transform.LocalPosition;
        tm.tutorialChar = character;

        var panel = SceneKit.Image(bt, "tutorialDialogBox", "panel_dialog", new Vector2(0f, DialogY), new Vector2(660f, 200f));
        panel.RaycastTarget = false;
        tm.tutorialBox = panel;
        tm.tNoti = SceneKit.Text(bt, "tNoti", "", new Vector2(0f, NoticeY), new Vector2(640f, 60f), 40f);
        tm.tDialog = SceneKit.Text(bt, "tDialog", "", new Vector2(0f, DialogY - 25f), new Vector2(600f, 120f), 30f);

        // Drawn over the lifted booster button (the world hand would be hidden under the bar).
        var buttonHand = SceneKit.Image(ct, "tutorialButtonHand", "hand_click", Vector2.Zero, new Vector2(96f, 96f));
        buttonHand.RaycastTarget = false;
        buttonHand.GameObject.SetActive(false);
        tm.buttonHand = buttonHand.GameObject;

        tm.tutorialObj = obj;
        tm.tutorialRectTransform = new Vector2(720f, 1280f);
        obj.SetActive(false);

        tm.handScr = TutorialHand.Create(root.Transform);
        tm.hand = tm.handScr.GameObject;
        return tm;
    }
}
