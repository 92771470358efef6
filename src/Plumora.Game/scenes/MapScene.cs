/*
 * Assembles the level-select scene in code, with SelectLevelControl as the hub that the rest is
 * wired to. Build creates the camera and that control first, then the map, the avatar and three
 * canvases, passing the control to the helpers that make the notice, the HUD and the dialogs.
 * Those helpers store the objects they make in the control's fields and bind button clicks to its
 * methods, so the control must exist before them. The required-links check comes last, when the
 * fields have been filled.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;

namespace Plumora.Game.Scenes;

/// <summary>
/// The world map "scn_selectLevel": painted sections stacked bottom to top with the level buttons on
/// a winding path, the map camera, the counters and buttons over it, and its dialogs.
/// </summary>
public static class MapScene
{
    public const string Name = "scn_selectLevel";
    public const float OrthographicSize = 6f;

    public static void Build()
    {
        ItemDefine.Setup(SpriteCatalog.Find);

        var camera = SceneKit.CreateCamera(OrthographicSize);
        // The starting height equals OrthographicSize but is written on its own, so changing the
        // constant does not move the camera.
        camera.Transform.Position = new Vector2(0, 6);
        camera.GameObject.AddComponent<WorldCameraBehaviour>();

        // Created ahead of the UI because the buttons below take its methods as click handlers,
        // which need a live instance.
        var control = new GameObject("SelectLevelControl").AddComponent<SelectLevelControl>();
        control.spr_bt_passed = MapArt.Pick(MapArt.ButtonPassed, SpriteCatalog.FallbackKey);
        control.spr_bt_current = MapArt.Pick(MapArt.ButtonCurrent, SpriteCatalog.FallbackKey);
        control.spr_bt_lock = MapArt.Pick(MapArt.ButtonLocked, SpriteCatalog.FallbackKey);
        GameTimeManager.AttachToMap(control);

        BuildMap();
        control.avata = BuildAvatar();

        // The canvases use sorting orders 1, 5 and 10: the world notice lowest, the HUD above it,
        // the popups on top. A new canvas needs a number that keeps this order.
        var worldUi = SceneKit.CreateCanvas("MapWorldCanvas", 1).Transform;
        BuildBarrierNotice(worldUi, control);

        var hud = SceneKit.CreateCanvas("MapHudCanvas", 5).Transform;
        BuildHud(hud, control);

        var popups = SceneKit.CreateCanvas("MapPopupCanvas", 10).Transform;
        BuildPopups(popups, control);
        // Added only when the boot options name a popup, and after BuildPopups, so the dialog
        // fields of the control are already set.
        if (!string.IsNullOrEmpty(GameBoot.Options.Popup)) control.GameObject.AddComponent<PopupOnStart>().what = GameBoot.Options.Popup;

        // Stays at the end: a link assigned after this call would still be missing when the check
        // runs.
        Links.Require(Name, GameScenes.NeededLinks(Name));
    }

    /// <summary>
    /// Lays out the sections and, in the same pass, the level buttons with the dots between them.
    /// The level number runs on from section to section instead of restarting: if a section held 10
    /// levels, section 1 would begin at level 11.
    /// </summary>
    private static void BuildMap()
    {
        var root = new GameObject("Map");
        int level = 1;
        // Every section gets its background, even when the levels run out before the last one; the
        // inner loop then simply adds no buttons.
        for (int s = 0; s < MapLayout.SectionCount; s++)
        {
            var region = MapLayout.Regions[MapLayout.RegionOfSection(s)];
            var section = new GameObject("Section_" + s, root.Transform);
            float centre = MapLayout.SectionCentreY(s);
            section.Transform.LocalPosition = new Vector2(0, centre);
            var bg = section.AddComponent<SpriteRenderer>();
            bg.Sprite = MapArt.Section(region.picture);
            bg.Size = new Vector2(MapLayout.SectionWidth, MapLayout.SectionHeight);
            bg.SortingOrder = 0;
            // Every other section is mirrored so a repeated picture does not line up with itself.
            bg.FlipX = s % 2 == 1;

            // Two limits end this loop: the section is full, or the last level, LevelCount itself,
            // has been placed. Both counters advance together, so level is already the next
            // section's first number on exit.
            for (int i = 0; i < MapLayout.LevelsPerSection && level <= GameManager.LevelCount; i++, level++)
            {
                // PathPoint gives map coordinates, while dots and buttons are children of the
                // section, so its centre is subtracted. With a centre at y = 18, a point at y = 20
                // becomes local y = 2.
                var offset = new Vector2(0, centre);
                // The last level has no successor, so no dots lead on from it.
                if (level < GameManager.LevelCount)
                {
                    for (int d = 1; d <= 2; d++)
                    {
                        var dot = new GameObject("PathDot", section.Transform);
                        // Fractional levels lie on the path between two buttons: for level 4 the
                        // dots fall at 4.33 and 4.67. The 3f matters, since integer division would
                        // put both dots on the button. Dots after a section's last level still
                        // belong to that section, so the same offset applies.
                        dot.Transform.LocalPosition = MapLayout.PathPoint(level + d / 3f) - offset;
                        var r = dot.AddComponent<SpriteRenderer>();
                        r.Sprite = MapArt.PathDot;
                        r.Size = new Vector2(0.24f, 0.24f);
                        r.Color = region.path;
                        r.SortingOrder = 2;
                    }
                }
                LevelBtn.Create(section.Transform, level, MapLayout.PathPoint(level) - offset);
            }
        }
        // Sized after the sections exist: it reads the topmost one for the camera boundary.
        root.AddComponent<MapGenerator>();
    }

    /// <summary>
    /// Returns the avatar hidden and without a position; it stays invisible until something
    /// activates it. Order 20 puts it above the section pictures (0) and the path dots (2).
    /// </summary>
    private static GameObject BuildAvatar()
    {
        var avatar = new GameObject("Avatar");
        var r = avatar.AddComponent<SpriteRenderer>();
        r.Sprite = MapArt.Avatar;
        r.Size = new Vector2(0.8f, 0.8f);
        r.SortingOrder = 20;
        avatar.SetActive(false);
        return avatar;
    }

    /// <summary>
    /// Makes the notice with an empty text and hides it; the control receives both the object and
    /// its text, so it can fill in the message and show it.
    /// </summary>
    private static void BuildBarrierNotice(Transform canvas, SelectLevelControl control)
    {
        var notice = new GameObject("BarrierNotice", canvas);
        var anchor = notice.AddComponent<MapWorldAnchor>();
        var back = notice.AddComponent<UIImage>();
        back.Sprite = MapArt.Notice;
        back.Size = new Vector2(330, 110);
        // Half the picture's width plus a margin of 8, so 330 / 2 + 8 = 173. It follows back.Size,
        // which therefore has to be set first.
        anchor.KeepInsideHalfWidth = back.Size.X / 2f + 8f;
        control.tBarrierBlockerNoti = SceneKit.Text(notice.Transform, "BarrierNoticeText", "", new Vector2(0, 4), new Vector2(310, 96), 30);
        control.barrierBlockerNoti = notice;
        notice.SetActive(false);
    }

    /// <summary>
    /// The art lookup decides between two shapes. A null text gives a square of size by size;
    /// otherwise the button is labelWidth by 66 and size is ignored. The user button, passing 80
    /// and 96, is thus 80 by 80 or 96 by 66.
    /// </summary>
    private static UIButton HudButton(Transform parent, string name, string icon, string color, string label, Vector2 at, Action onClick, float size = 96, float labelWidth = 168)
    {
        var (key, text) = MapArt.HudButton(icon, color, label);
        var dims = text == null ? new Vector2(size, size) : new Vector2(labelWidth, 66);
        return SceneKit.Button(parent, name, key, text, at, onClick, dims);
    }

    /// <summary>
    /// Places the fixed HUD pieces and hands the control those that change. The counter texts start
    /// empty and hold nothing until they are given a value.
    /// </summary>
    private static void BuildHud(Transform hud, SelectLevelControl c)
    {
        // Lives, top left.
        SceneKit.Image(hud, "HeartIcon", "heart", new Vector2(-300, 590), new Vector2(76, 76));
        c.tHeartCount = SceneKit.Text(hud, "tHeartCount", "", new Vector2(-300, 588), new Vector2(70, 50), 30);
        c.tHearTime = SceneKit.Text(hud, "tHearTime", "", new Vector2(-200, 590), new Vector2(120, 50), 30);
        SceneKit.Button(hud, "bMoreHeart", SpriteCatalog.RoundButton("plus"), null, new Vector2(-118, 590), c.ShowGetMoreHeartPopup, new Vector2(56, 56));

        // Coins, top middle.
        SceneKit.Image(hud, "CoinIcon", "coin", new Vector2(40, 590), new Vector2(66, 66));
        c.tCoin = SceneKit.Text(hud, "tCoin", "", new Vector2(125, 590), new Vector2(120, 50), 32);
        SceneKit.Button(hud, "bMoreCoin", SpriteCatalog.RoundButton("plus"), null, new Vector2(212, 590), c.ShowShopPopup, new Vector2(56, 56));
        HudButton(hud, "bUserInfo", "user", "blue", "ME", new Vector2(305, 590), c.ShowUserInfoPopup, 80, 96);

        // Right column: missions, daily reward, map rewards.
        HudButton(hud, "bMission", "mission", "orange", "MISSIONS", new Vector2(262, 470), c.ShowMissionPopup);
        // Only the badge object is kept here; the second value Badge returns is dropped. The medal
        // badge further down keeps both, because its count is stored as well.
        c.missionMind = MapUi.Badge(hud, "missionMind", new Vector2(335, 500)).badge;
        HudButton(hud, "bDailyReward", "daily", "green", "DAILY", new Vector2(262, 380), c.ShowDailyRewardPopup);
        c.dailyRewardMind = MapUi.Badge(hud, "dailyRewardMind", new Vector2(335, 410)).badge;
        HudButton(hud, "bMapReward", "mapreward", "blue", "REWARDS", new Vector2(262, 290), c.ShowMapRewardPopup);

        // Bottom: the menu with its row of buttons, and the shop.
        HudButton(hud, "bMenu", "menu", "orange", "MENU", new Vector2(-275, -575), c.ShowMenuPopup);
        // Attached to the HUD rather than to the menu, so hiding the menu does not hide this
        // badge.
        var (menuMind, _) = MapUi.Badge(hud, "menuMind", new Vector2(-200, -545));
        c.menuMind = menuMind;

        // A container for the whole menu, so one SetActive call shows or hides the panel, its
        // buttons and the medal badge together. It is given no position of its own, and its
        // children are placed in the same coordinates as the HUD.
        var menu = new GameObject("MenuPopup", hud);
        SceneKit.Image(menu.Transform, "MenuPanel", "panel_dialog", new Vector2(-100, -465), new Vector2(250, 175)).RaycastTarget = true;
        // Wide enough for "MEDALS" at the label size, its badge on the corner rather than on the word.
        c.bagObj = SceneKit.Button(menu.Transform, "bBag", SpriteCatalog.Button("blue"), "BAG", new Vector2(-145, -500), c.ShowBagPopup, new Vector2(130, 60)).GameObject;
        SceneKit.Button(menu.Transform, "bMedal", SpriteCatalog.Button("green"), "MEDALS", new Vector2(-145, -430), c.ShowMedalPopup, new Vector2(130, 60));
        var (medalMind, medalCount) = MapUi.Badge(menu.Transform, "medalMind", new Vector2(-80, -403));
        c.medalMind = medalMind;
        c.tMedalMindCount = medalCount;
        SceneKit.Button(menu.Transform, "bSetting", SpriteCatalog.RoundButton("settings"), null, new Vector2(-40, -500), c.ShowSettingPopup, new Vector2(70, 70));
        menu.SetActive(false);
        c.menuPopup = menu;

        HudButton(hud, "bShop", "shop", "green", "SHOP", new Vector2(285, -575), c.ShowShopPopup);
    }

    /// <summary>
    /// Creates each dialog once, under the popup canvas, and stores it on the control whose Show
    /// methods the HUD buttons call.
    /// </summary>
    private static void BuildPopups(Transform canvas, SelectLevelControl c)
    {
        c.selecetLevelPopup = SelectLevelPopupControl.Create(canvas);
        c.levelItemRewardPopup = LevelItemRewardControl.Create(canvas);
        c.missionPopup = MissionControl.Create(canvas);
        c.dailyRewardPopup = DailyRewardControl.Create(canvas);
        c.bagPopup = BagControl.Create(canvas);
        c.medalPopup = MedalControl.Create(canvas);
        // The reward packs sit low; a tap above them closes them.
        c.mapRewardPopup = MapRewardControl.Create(canvas, ShowItemRewardControl.Create(canvas));
        // Stores the factory method itself, not a result: no effect is created until the control
        // invokes it.
        c.rewardEffectPrefap = RewardEffect.Create;
        c.shopPopup = ShopControl.Create(canvas);
        c.settingPopup = SettingControl.Create(canvas);
        c.getMoreHeartPopup = HeartsPopupControl.Create(canvas);
        c.userInfoPopup = UserInfoControl.Create(canvas);
        c.commentPopup = CommentControl.Create(canvas);
        c.quitGamePopup = BuildQuitDialog(canvas, c);
    }

    /// <summary>
    /// Built here from the shared popup helpers, with both answers bound to the control. The root
    /// is hidden only after its children are in place, and the caller stores it as quitGamePopup.
    /// </summary>
    private static GameObject BuildQuitDialog(Transform canvas, SelectLevelControl c)
    {
        var root = MapUi.PopupRoot(canvas, "QuitGamePopup", Vector2.Zero, new Vector2(540, 420));
        MapUi.Title(root.Transform, "QuitGamePopup", "QUIT", new Vector2(0, 150));
        SceneKit.Text(root.Transform, "QuitGameText", "Leave the game?", new Vector2(0, 20), new Vector2(460, 80), 38);
        SceneKit.Button(root.Transform, "bQuitGame", SpriteCatalog.Button("red"), "QUIT", new Vector2(-120, -110), c.QuitGame, new Vector2(200, 86));
        SceneKit.Button(root.Transform, "bCancelQuitGame", SpriteCatalog.Button("green"), "STAY", new Vector2(120, -110), c.CancelQuitGame, new Vector2(200, 86));
        root.SetActive(false);
        return root;
    }
}
