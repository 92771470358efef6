/*
 * Tests the map's shop, lives popup, coin packs and bag with the shipped item table. The
 * constructor loads that table and then the save; tests set up the record, open the map and act
 * through buttons or popup calls. Reloaded repeats the load to show what was really stored, which
 * separates a saved change from one held only in memory. Time.TimeScale is checked as popups hand
 * over to one another, because the map must stay paused until the last one closes. ThreadedStore
 * supplies purchase answers through tasks, to check that their effects wait for a host step.
 */
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game;
using Plumora.Game.Tests.Map;

namespace Plumora.Game.Tests.Shop;

public sealed class ShopTests : MapFixture
{
    public ShopTests()
    {
        // The shipped item table and prices.
        Resources.Current = new TextResources(Path.Combine(AppContext.BaseDirectory, "Resources"));
        // The item table is loaded before the save, the same order that Reloaded follows.
        ItemTable.Load();
        GameManager.LoadData();
    }

    private static ShopControl Shop => ShopControl.instance!;

    /// <summary>
    /// Slots without an item are passed over. Single fails the test if the item has no slot or has
    /// two.
    /// </summary>
    private static ShopItem_Item Slot(ItemType type) =>
        ShopItemControl.instance!.listItem.Single(s => s.item?.type == type);

    /// <summary>The record as the next start would read it.</summary>
    private static DataSaveModule Reloaded()
    {
        // The reset drops the record in memory, so values set directly on Save survive only if
        // they were saved first. GetSaveItemQuantity also answers from the new record afterwards.
        GameManager.ResetForTests();
        ItemTable.Load();
        GameManager.LoadData();
        return GameManager.dataSave;
    }

    /// <summary>
    /// Opens the shop as a player would and confirms the map is paused before the test goes on.
    /// </summary>
    private void OpenShop()
    {
        OpenMap();
        Host.TapButton("bShop");
        Assert.True(Shop.IsShown);
        Assert.Equal(0, Time.TimeScale);
    }

    [Theory]
    [InlineData(80, true)]   // exactly the price
    [InlineData(79, false)]  // one coin short
    public void Buying_a_booster_spends_coins_and_saves_or_sends_to_the_gold_tab(int coins, bool enough)
    {
        // Coins are set directly on the record, so SaveData below is needed for the refused
        // purchase to be compared with a stored balance.
        Save.coin = coins;
        GameManager.SetSaveItemQuantity(ItemType.IT_BOMB, 2);
        GameManager.SaveData();
        OpenShop();

        Host.TapButton(Slot(ItemType.IT_BOMB).bBuy.GameObject.Name);

        var after = Reloaded();
        if (enough)
        {
            // The price is 80: 80 coins leave 0 and the stock goes from 2 to 3.
            Assert.Equal(0, after.coin);
            Assert.Equal(3, GameManager.GetSaveItemQuantity(ItemType.IT_BOMB));
            Assert.True(Shop.shopItem.ActiveSelf);
            // With no coins left every priced slot is greyed.
            foreach (var s in ShopItemControl.instance!.listItem.Where(s => s.item is { price: > 0 }))
                Assert.Equal(ShopItem_Item.Greyed, s.bBuyImg[0].Color);
            // A purchase on the map also leaves a live reward icon in the world.
            Assert.Contains(Host.World.Objects, o => !o.IsDestroyed && o.Tag == MapRewardIcon.TagName);
        }
        else
        {
            // A refusal keeps coins and stock, switches to the gold tab and explains why in the
            // note.
            Assert.Equal(79, after.coin);
            Assert.Equal(2, GameManager.GetSaveItemQuantity(ItemType.IT_BOMB));
            Assert.True(Shop.shopGold.ActiveSelf);
            Assert.False(Shop.shopItem.ActiveSelf);
            Assert.Equal(ShopControl.NotEnoughCoins, Shop.tNote.Text);
        }
    }

    [Fact]
    public void Booster_tab_lists_the_shop_items_in_table_order_and_closing_resumes_the_map()
    {
        OpenShop();
        // Taken from the table itself, so a change to the shipped items needs no change here.
        var expected = GameManager.itemsDic.Values.Where(i => i.showInShop).Select(i => i.type).ToList();
        var shown = ShopItemControl.instance!.listItem.Where(s => s.GameObject.ActiveSelf).Select(s => s.item!.type).ToList();
        Assert.Equal(expected, shown);
        // Checked by name as well, because the comparison above would still pass if the table
        // marked this item for the shop.
        Assert.DoesNotContain(ItemType.IT_RESORT, shown);

        Host.TapButton("ShopPopupClose");
        Assert.False(Shop.IsShown);
        Assert.Equal(1, Time.TimeScale);
    }

    /// <summary>
    /// The small booster adds one life, the middle one three and the full one fills up. From 4
    /// lives the middle one would reach 7, so it stops at 5 and is still spent.
    /// </summary>
    [Theory]
    [InlineData(ItemType.IT_ADD_HEART_SMALL, 4, 5, 0)]
    [InlineData(ItemType.IT_ADD_HEART_SMALL, 5, 5, 1)] // full lives: not spent
    [InlineData(ItemType.IT_ADD_HEART_FULL, 1, 5, 0)]
    [InlineData(ItemType.IT_ADD_HEART_MID, 4, 5, 0)]   // capped at the maximum
    [InlineData(ItemType.IT_ADD_HEART_MID, 1, 4, 0)]
    public void Life_boosters_give_lives_up_to_the_maximum(ItemType type, int heart, int heartAfter, int stockAfter)
    {
        Save._heart = heart;
        Save.nextTimeAddHeart = Clock.Now.AddMinutes(5).Ticks; // no life due while the test runs
        GameManager.SetSaveItemQuantity(type, 1);
        GameManager.SaveData();
        OpenMap();
        Host.TapButton("bMoreHeart");
        Host.TapButton("bMoreHeartItem_" + type);

        // The popup stays open after a booster is used or refused.
        Assert.True(Map.getMoreHeartPopup.IsShown);
        var after = Reloaded();
        Assert.Equal(heartAfter, after._heart);
        Assert.Equal(stockAfter, GameManager.GetSaveItemQuantity(type));
    }

    [Fact]
    public void Lives_bought_with_coins_then_used_from_the_lives_popup()
    {
        Save._heart = 4;
        Save.nextTimeAddHeart = Clock.Now.AddMinutes(5).Ticks;
        Save.coin = 100;
        OpenMap();
        Host.TapButton("bMoreHeart");
        // The label is kept for the whole test, so the same button is seen turning from "Buy" to
        // "Use" and back as the stock changes.
        var label = GameObject.Find("bMoreHeartItem_IT_ADD_HEART_SMALL")!.GetComponentInChildren<UIText>()!;
        Assert.Equal("Buy", label.Text);

        // No booster: Buy goes to the shop, and closing the shop comes back here still paused.
        Host.TapButton("bMoreHeartItem_IT_ADD_HEART_SMALL");
        Assert.False(Map.getMoreHeartPopup.IsShown);
        Assert.True(Shop.IsShown);
        Host.TapButton(Slot(ItemType.IT_ADD_HEART_SMALL).bBuy.GameObject.Name);
        // 100 coins less the price of 40.
        Assert.Equal(60, Save.coin);
        Host.TapButton("ShopPopupClose");
        // The lives popup is checked after one more step, with the game still paused.
        Host.Step();
        Assert.True(Map.getMoreHeartPopup.IsShown);
        Assert.Equal(0, Time.TimeScale);
        Assert.Equal("Use", label.Text);

        Host.TapButton("bMoreHeartItem_IT_ADD_HEART_SMALL");
        Assert.Equal(5, Save._heart);
        Assert.Equal("Buy", label.Text);
        Host.TapButton("GetMoreHeartPopupClose");
        Assert.Equal(1, Time.TimeScale);
    }

    [Fact]
    public void Buy_from_the_lives_popup_of_the_level_dialog_returns_to_the_level_dialog()
    {
        OpenMap();
        // Set by hand to act as if the level dialog had opened the popup; it makes the last close
        // lead back to that dialog instead of the map.
        Map.getMoreHeartPopup.isOpenFromLevelPopup = true;
        Map.ShowGetMoreHeartPopup();
        Host.Step();
        Host.TapButton("bMoreHeartItem_IT_ADD_HEART_FULL");
        Assert.True(Shop.IsShown);
        Host.PressKey(Key.Escape); // the back key closes the shop through the popup
        Host.Step();
        Assert.True(Map.getMoreHeartPopup.IsShown);
        Assert.Equal(0, Time.TimeScale);
        Host.PressKey(Key.Escape);
        Assert.True(Map.IsLevelDialogShown);
        Assert.Equal(0, Time.TimeScale);
    }

    [Fact]
    public void Without_a_store_the_coin_packs_say_so_and_grant_nothing()
    {
        Save.coin = 7;
        GameManager.SaveData();
        OpenShop();
        Host.TapButton("bShowShopGold");
        Host.RunFrames(2);
        var coins = Shop.shopGold.GetComponent<ShopCoinControl>()!;
        Assert.All(coins.productsList, p => Assert.Equal(ShopCoinControl.Unavailable, p.bBuyText!.Text));
        Assert.Equal(ShopCoinControl.StoreUnavailableNote, coins.tStatus.Text.Replace('\n', ' '));
        Assert.True(coins.tStatus.GameObject.ActiveInHierarchy);

        // Clicked directly on the button object. The request must show in the log even though no
        // coins follow.
        coins.productsList[0].bBuy!.Click();
        Host.RunFrames(2);
        Assert.Contains(Host.Log.Recent, l => l.Contains("Buy " + coins.productsList[0].productID));
        Assert.Equal(7, Save.coin);
        // Checked in memory above and in storage here, so a grant that was made and saved would be
        // caught.
        Assert.Equal(7, Reloaded().coin);
    }

    /// <summary>A store that answers from another thread, as real purchase services may.</summary>
    private sealed class ThreadedStore : IPurchaseService
    {
        /// <summary>
        /// Set by Initialize, which must therefore run before InitiatePurchase.
        /// </summary>
        private IPurchaseListener? listener;

        public void Initialize(IReadOnlyList<(string id, StoreProductType type)> products, IPurchaseListener l)
        {
            listener = l;
            var list = products.Select(p => new StoreProduct(p.id, "0,99 €", true)).ToList();
            // Wait holds the caller until the callback has returned, so the test does not race
            // with it. Work that the callback puts off for the main thread is still pending at
            // that point.
            Task.Run(() => l.OnInitialized(list)).Wait();
        }

        public void InitiatePurchase(string productId) => Task.Run(() => listener!.ProcessPurchase(productId)).Wait();
    }

    [Fact]
    public void Store_callbacks_from_another_thread_apply_on_the_main_thread()
    {
        // The factory is replaced before the map opens, so the shop finds this store when it sets
        // up its coin packs.
        PurchaseLinks.CreateService = () => new ThreadedStore();
        BuyThroughThreadedStore();
    }

    private void BuyThroughThreadedStore()
    {
        Save.coin = 0;
        var packs = ShopCoinControl.DefaultPacks();
        packs[1].productInfo.purchaseType = ShopCoinControl.PurchaseType.NO_ADS;
        OpenMap();
        var coins = Shop.shopGold.GetComponent<ShopCoinControl>()!;
        // The packs are put in place before the popup is shown, so the store is started with these
        // products. The second was changed to the no-ads type above.
        coins.listShopItem = packs;
        Map.ShowShopPopup();
        Host.TapButton("bShowShopGold");
        Host.Step();
        // The price comes from the store's answer and is on the label once a step has run.
        Assert.Equal("0,99 €", packs[0].productInfo.bBuyText!.Text);

        Assert.True(coins.BuyCoin(packs[0].productInfo.productID));
        // BuyCoin has returned and the store has answered, yet the coins arrive with the next
        // step.
        Assert.Equal(0, Save.coin); // not before the main thread runs it
        Host.Step();
        Assert.Equal(packs[0].value, Save.coin);
        Assert.True(coins.BuyCoin(packs[1].productInfo.productID)); // no-ads pack: acknowledged, no coins
        Host.Step();
        // The balance still equals the first pack alone, so the no-ads purchase added nothing, and
        // it was saved.
        Assert.Equal(packs[0].value, Reloaded().coin);
    }

    [Fact]
    public void Bag_lists_owned_items_in_save_order()
    {
        // Clears the stock so that the bag can hold just the two items set below.
        foreach (var i in Save.listItems) i.quantity = 0;
        // This item is set first but listed second, which shows that the order comes from the save
        // list and not from when an item was gained.
        GameManager.SetSaveItemQuantity(ItemType.IT_SWITCH, 2);
        GameManager.SetSaveItemQuantity(ItemType.IT_ADD_HEART_FULL, 1);
        OpenMap();
        Host.TapButton("bMenu");
        Host.TapButton("bBag");
        Assert.True(Map.bagPopup.IsShown);
        Assert.Equal(0, Time.TimeScale);

        var bag = Map.bagPopup.GetComponent<BagControl>()!;
        var shown = bag.listBagItems.Where(s => s.GameObject.ActiveSelf).Select(s => (s.item!.type, s.tQuantity.Text)).ToList();
        Assert.Equal(new[] { (ItemType.IT_ADD_HEART_FULL, "x1"), (ItemType.IT_SWITCH, "x2") }, shown);

        // An item gained while the bag is closed shows the next time it opens.
        Host.TapButton("BagPopupClose");
        Assert.False(Map.bagPopup.IsShown);
        Assert.Equal(1, Time.TimeScale);
        GameManager.SetSaveItemQuantity(ItemType.IT_SWITCH, 0);
        Map.ShowBagPopup();
        // An entry whose quantity fell to 0 must lose its slot when the bag is shown again.
        Assert.Equal(new[] { ItemType.IT_ADD_HEART_FULL }, bag.listBagItems.Where(s => s.GameObject.ActiveSelf).Select(s => s.item!.type));
    }
}
