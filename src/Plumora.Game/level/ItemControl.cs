using System.Collections;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Scenes;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>
/// The in-game booster bar: its buttons, the use-item panel, and the boosters applied to the cell
/// the player taps next (bomb, switch, colour swiper).
/// </summary>
public sealed class ItemControl : Component
{
    public const string ShowParam = "isShowUseItem";
    public const string Placement = "gameplay";

    /// <summary>How far the buttons that were not chosen drop while the panel shows (canvas units, off screen).</summary>
    public const float DropBy = 160f;

    private static readonly WorldLocal<ItemControl?> current = new();
    public static ItemControl? instance { get => current.Value; set => current.Value = value; }

    public readonly List<Item> listInGameItem = new();
    public ItemModule? itemUsing;
    public Bird? choosenBird;
    public GameObject? useItemPopup;
    public GameObject? useItemPopupItemImg;
    public UIText? useItemPopupDescription;
    public Animator? ani;
    public UIText? tNote;

    private RoutineHandle? noteCrt;

    public ItemControl() => instance = this;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        foreach (var b in listInGameItem)
        {
            b.item = GameManager.GetItemViaType(b.type);
            // A booster missing from the item table cannot be described or charged: no button for it.
            if (b.item == null || b.item.levelUnlock > GameManager.currentLevel) b.GameObject.SetActive(false);
        }
    }

    public void ShowUseItemPopup(Item chosen)
    {
        if (chosen.item == null) return;
        useItemPopup?.SetActive(true);
        ani?.SetBool(ShowParam, true);
        float x = useItemPopupItemImg?.Transform.LocalPosition.X ?? chosen.startPos.X;
        foreach (var b in listInGameItem)
        {
            if (b == chosen) b.MoveTo(x, b.startPos.Y, 0f);
            else b.MoveTo(b.startPos.X, b.startPos.Y - DropBy, 0f);
        }
        if (useItemPopupDescription != null) useItemPopupDescription.Text = SceneKit.Wrap(chosen.item.des, 34);
        itemUsing = chosen.item;
        choosenBird = null;
    }

    public void HideUseItemPopup()
    {
        ani?.SetBool(ShowParam, false);
        foreach (var b in listInGameItem) b.MoveTo(b.startPos.X, b.startPos.Y, 0f);
        useItemPopup?.SetActive(false);
        itemUsing = null;
        choosenBird = null;
        var icon = GameplayControl.instance?.gridSelectIcon;
        if (icon != null) icon.Transform.Position = GameplayControl.PoolPosition;
    }

    /// <summary>A short line over the bar, in real time (a dialog may have paused the game).</summary>
    public void Note(string text)
    {
        Log.Info("ItemControl: " + text);
        noteCrt = TimedNote.Show(this, tNote, noteCrt, text);
    }

    // ---- the cell side ----

    /// <summary>Runs the active booster on a tapped cell that holds a piece.</summary>
    public void ProcessMethod(Grid g)
    {
        var gc = GameplayControl.instance;
        if (itemUsing == null || gc == null || g.bird == null) return;
        // A piece on the move or a cascade under way is not a target yet; the panel stays for the next tap.
        if (Time.TimeScale != 1f || LevelControl.instance is { isSetWin: true } || gc.IsBusy || !gc.canSwap) return;
        if (itemUsing.type is not (ItemType.IT_BOMB or ItemType.IT_SWITCH or ItemType.IT_COLOR_SWIPER)) return;
        if (LevelLinks.IsTutorialShowing() && !BoosterLinks.TutorialCellTap(g)) return;
        switch (itemUsing.type)
        {
            case ItemType.IT_COLOR_SWIPER: CaseITColorSwiper(g); break;
            case ItemType.IT_SWITCH: CaseITSwitch(g); break;
            case ItemType.IT_BOMB: Case_IT_Bomb(g); break;
        }
    }

    public void Case_IT_Bomb(Grid g)
    {
        var gc = GameplayControl.instance!;
        var type = itemUsing!.type;
        g.bird!.Clear(0f, true, false);
        gc.checkMatchTimer = 0.2f;
        UseUp(type);
        GameManager.SaveData();
        HideUseItemPopup();
    }

    public void CaseITColorSwiper(Grid g)
    {
        var gc = GameplayControl.instance!;
        var type = itemUsing!.type;
        // Hold the board until the rays are out, so nobody swaps into the colour being cleared.
        gc.checkMatchTimer = 1f;
        gc.StartRoutine(ColorSwiper(g, g.bird!.color), "ColorSwiper");
        UseUp(type);
        GameManager.SaveData();
        HideUseItemPopup();
    }

    private static IEnumerator ColorSwiper(Grid from, BirdColor color)
    {
        var gc = GameplayControl.instance!;
        try
        {
            var fx = BoardEffects.Show(BoardEffects.Kind.Rainbow, from.Transform.Position, 5f);
            fx.Transform.SetParent(from.Transform);
        }
        catch (Exception ex)
        {
            Log.Error("Loi ColorSwiper effect: " + ex);
        }
        yield return Wait.Seconds(0.4f);
        yield return null;
        var at = from.Transform.Position;
        for (int x = 0; x <= 8; x++)
        {
            for (int y = 0; y <= 8; y++)
            {
                var g = gc.Grids[x, y];
                var p = g?.bird;
                if (p == null || p.color != color || p.type == BirdType.BT_FRUIT || p.IsClearing) continue;
                try
                {
                    BoardSound.Play(AudioClipType.AC_BOMB_RAIBOW_SHOT);
                    RainbowRay.Create(at, g!);
                    p.Clear(0.7f, true, false);
                }
                catch (Exception ex)
                {
                    Log.Error("Loi ColorSwiper: " + ex);
                }
            }
        }
        gc.checkMatchTimer = 0.4f;
    }

    public void CaseITSwitch(Grid g)
    {
        var gc = GameplayControl.instance!;
        if (choosenBird == null)
        {
            choosenBird = g.bird;
            if (gc.gridSelectIcon != null) gc.gridSelectIcon.Transform.Position = g.Transform.Position;
            return;
        }
        var first = choosenBird;
        if (!first.IsOnBoard || first == g.bird) return;
        var other = gc.Grids[first.X, first.Y];
        // A cell that keeps its piece (a cage) would refuse the swap: charge nothing for it.
        if (other == null || !other.canFill || !g.canFill) return;
        var type = itemUsing!.type;
        gc.Swap(g, other, false);
        UseUp(type);
        gc.ClearFruit(0.5f);
        HideUseItemPopup();
        gc.checkMatchTimer = 0.5f;
        GameManager.SaveData();
    }

    /// <summary>Charges one use of a booster: a free use first, else one from stock; counts it and reports it.</summary>
    public void UseUp(ItemType type)
    {
        foreach (var b in listInGameItem)
        {
            if (b.type != type) continue;
            if (b.tempQuantity > 0) b.tempQuantity--;
            else b.quantity = Math.Max(0, b.quantity - 1);
        }
        if (GameManager.dataSave?.listItems is { } items)
            foreach (var s in items)
                if (s.type == type) s.totalUseCount++;
        KivGame.Get<KivAnalytics>()?.UseBooster(Placement, GameManager.GetItemViaType(type)?.name ?? type.ToString(), GameManager.currentLevel);
    }
}
