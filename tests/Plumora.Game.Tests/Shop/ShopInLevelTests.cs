/*
 * Plays the booster shop inside a running level, where the offer, the pause dialog and the booster
 * buttons have to work with it. Each test makes a DialogRig, fills the item table, builds the shop
 * scene and then wraps DialogLinks.Services in ShopDialogServices, which is how the level's
 * dialogs reach the shop. Purchases are followed through coins, stock, labels and Time.TimeScale,
 * and the tests end by requiring that the level logged no errors.
 */
using Plumora.Engine;
using Plumora.Game.Tests.Dialogs;

namespace Plumora.Game.Tests.Shop;

public sealed class ShopInLevelTests
{
    /// <summary>
    /// Replaces the whole item table with the given items, numbered from 1 and all shown in the
    /// shop. The tests rely on slots following the order of the arguments.
    /// </summary>
    private static void Items(params (ItemType type, int price)[] items)
    {
        GameManager.itemsDic.Clear();
        int id = 1;
        foreach (var (type, price) in items)
            GameManager.itemsDic[type] = new ItemModule { id = id++, type = type, name = type.ToString(), price = price, showInShop = true };
    }

    [Fact]
    public void The_no_more_moves_offer_buys_its_booster_in_the_shop_and_other_boosters_stay_unsold()
    {
        using var rig = new DialogRig(steps: 5, goals: new[] { (1, 50) });
        Items((ItemType.IT_RESORT, 50), (ItemType.IT_ADD_STEP_5, 90), (ItemType.IT_BOMB, 80));
        ShopPlayScene.Build();
        // The shop services are built around those already installed, so the rig and the shop
        // scene are made first.
        DialogLinks.Services = new ShopDialogServices(DialogLinks.Services);
        rig.Save.coin = 200;
        // Running out of moves is what brings up the offer; RunUntil then waits for it, up to its
        // limit of 600.
        rig.Lc.stepLimit = 0;
        Assert.True(rig.RunUntil(() => rig.Offer.IsShown, 600), "no offer");
        Assert.Equal("Buy", rig.Offer.tBuy.Text);

        rig.Host.TapButton("bBuy");
        var shop = ShopControl.instance!;
        Assert.True(shop.IsShown);
        var slots = ShopItemControl.instance!.listItem;
        Assert.Equal(ShopItem_Item.NotHere, slots[0].bBuyImg[0].Color); // shuffle: not in a level
        Assert.Equal(Color.White, slots[1].bBuyImg[0].Color);           // +5 moves: while the offer shows

        // The 200 coins would cover the price of 50, so an unchanged balance shows that the slot
        // refuses the sale for its place and not for lack of money.
        rig.Host.TapButton(slots[0].bBuy.GameObject.Name);
        Assert.Equal(200, rig.Save.coin);
        Assert.Equal(0, GameManager.GetSaveItemQuantity(ItemType.IT_RESORT));

        rig.Host.TapButton(slots[1].bBuy.GameObject.Name);
        // 200 coins less the price of 90.
        Assert.Equal(110, rig.Save.coin);
        Assert.Equal(1, GameManager.GetSaveItemQuantity(ItemType.IT_ADD_STEP_5));
        Assert.Equal("Use", rig.Offer.tBuy.Text); // the offer now spends what was just bought

        rig.Host.TapButton("ShopPopupClose");
        rig.Host.Step();
        Assert.True(rig.Offer.IsShown);
        // Closing the shop must hand back to the offer still paused, since the offer has not been
        // answered yet.
        Assert.Equal(0, Time.TimeScale);
        rig.Host.TapButton("bBuy");
        // The limit goes from 0 to 5 and the stock from 1 back to 0: the second tap on the same
        // button uses the booster instead of opening the shop.
        Assert.Equal(5, rig.Lc.stepLimit);
        Assert.Equal(0, GameManager.GetSaveItemQuantity(ItemType.IT_ADD_STEP_5));
        Assert.True(rig.Level.ErrorCount == 0, rig.Level.Errors);
    }

    [Fact]
    public void In_a_level_the_back_key_closes_the_shop_and_the_pause_dialog_opens_the_settings()
    {
        using var rig = new DialogRig(goals: new[] { (1, 50) });
        Items((ItemType.IT_BOMB, 80));
        ShopPlayScene.Build();
        DialogLinks.Services = new ShopDialogServices(DialogLinks.Services);

        Assert.True(DialogLinks.Services.OpenShop());
        var shop = ShopControl.instance!;
        Assert.True(shop.IsShown);
        rig.Host.PressKey(Key.Escape);
        Assert.False(shop.IsShown);
        // One key press must close the shop and nothing more; if it also reached the level, the
        // pause dialog would open here.
        Assert.False(rig.Pause.IsShown);
        Assert.Equal(1f, Time.TimeScale);

        rig.Host.TapButton("bPause");
        Assert.True(rig.Pause.IsShown);
        rig.Host.TapButton("bSettings");
        var settings = SettingControl.instance!;
        Assert.True(settings.board.IsShown);
        Assert.False(rig.Pause.IsShown);
        Assert.Equal(0f, Time.TimeScale);
        // Its switches are the sound player's.
        rig.Host.TapButton("bMusic");
        // Both are checked because the switch has to change the live player as well as the saved
        // record.
        Assert.False(SoundManager.instance!.isMusicOn);
        Assert.False(rig.Save.isMusicOn);
        rig.Host.PressKey(Key.Escape);
        Assert.False(settings.board.IsShown);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(rig.Level.ErrorCount == 0, rig.Level.Errors);
    }

    [Fact]
    public void A_booster_bought_in_a_level_flies_over_the_shop_to_its_booster_button()
    {
        using var rig = new DialogRig(goals: new[] { (1, 50) });
        Items((ItemType.IT_BOMB, 80), (ItemType.IT_COLOR_SWIPER, 90));
        // Unlocks both boosters from level 1 and gives the bomb a save entry with none in stock,
        // before the booster parts are installed. One purchase must then read "x1".
        foreach (var it in GameManager.itemsDic.Values) it.levelUnlock = 1;
        GameManager.dataSave.listItems.Add(new ItemSaveData(ItemType.IT_BOMB, 0));
        BoosterParts.Install();
        rig.Host.RunSeconds(0.6f);
        ShopPlayScene.Build();
        DialogLinks.Services = new ShopDialogServices(DialogLinks.Services);
        rig.Save.coin = 100;
        var bomb = ItemControl.instance!.listInGameItem.First(b => b.type == ItemType.IT_BOMB);

        Assert.True(DialogLinks.Services.OpenShop());
        var slot = ShopItemControl.instance!.listItem.First(s => s.item?.type == ItemType.IT_BOMB);
        rig.Host.TapButton(slot.bBuy.GameObject.Name);
        Assert.Equal("x1", bomb.tQuantity!.Text);

        var icon = Assert.Single(GameObject.FindGameObjectsWithTag(RewardEffect.TagName));
        var canvas = icon.Transform.Parent!.GameObject.GetComponent<Canvas>()!;
        // The icon's canvas must sort more than two above the dialogs' base order to be seen over
        // the shop.
        Assert.True(canvas.SortingOrder > DialogKit.CanvasSortingOrder + 2, "the icon is drawn under the shop");
        // The game is paused during the flight, so the icon's movement must not depend on scaled
        // time.
        Assert.Equal(0f, Time.TimeScale);
        var last = icon.Transform.Position;
        Assert.True(rig.RunUntil(() =>
        {
            // The icon is destroyed on arrival, so its position is noted at each poll and the last
            // one seen is compared with the button. The 20 unit tolerance allows for the final
            // stretch between that poll and the landing.
            if (icon.IsDestroyed) return true;
            last = icon.Transform.Position;
            return false;
        }, 300), "the icon never landed");
        Assert.True(System.Numerics.Vector2.Distance(bomb.Transform.Position, last) < 20f, $"landed at {last}, the button is at {bomb.Transform.Position}");
        Assert.True(rig.Level.ErrorCount == 0, rig.Level.Errors);
    }
}
