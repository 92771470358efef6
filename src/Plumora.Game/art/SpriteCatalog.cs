using System.Numerics;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Art;

/// <summary>
/// One picture the host paints at start-up. WorldSize is in world units for board and scenery sprites
/// and in canvas units (720 x 1280 reference) for UI sprites; Family tells the painter which brush to use.
/// </summary>
public sealed record SpriteEntry(string Key, int PixelWidth, int PixelHeight, Vector2 WorldSize, Vector2 Pivot, string Family);

/// <summary>
/// Every sprite key the game uses, with its size. Board pictures are painted at 128 px per cell and UI
/// pictures at 1.5 px per canvas unit, so both stay crisp on a 1080 x 1920 window.
/// </summary>
public static class SpriteCatalog
{
    public const int BoardPixelsPerUnit = 128;
    public const float UiPixelsPerUnit = 1.5f;
    public const string FallbackKey = "missing";

    public static readonly BirdColor[] PieceColors = { BirdColor.BC_0, BirdColor.BC_1, BirdColor.BC_2, BirdColor.BC_3, BirdColor.BC_4, BirdColor.BC_5 };
    public static readonly BirdType[] StripedTypes = { BirdType.BT_LINE_H, BirdType.BT_LINE_V, BirdType.BT_BOMB, BirdType.BT_CROSS_BOMB };

    public static readonly string[] RoundButtons = { "pause", "back", "play", "settings", "close", "sound", "music", "sound_off", "music_off", "shop", "plus", "mission", "daily", "mapreward", "menu", "user" };
    public static readonly string[] ButtonColors = { "green", "orange", "blue", "red" };
    public static readonly string[] EffectKeys = { "fx_pop", "fx_line_beam", "fx_bomb_blast", "fx_cross_cell", "fx_rainbow_ray", "fx_star", "fx_sparkle", "fx_firework", "fx_change_special", "fx_jelly_break", "fx_chip" };

    private static readonly Lazy<Built> Data = new(Build);
    private static readonly HashSet<string> Warned = new();

    public static IReadOnlyList<SpriteEntry> All => Data.Value.List;

    public static bool Contains(string key) => Data.Value.Entries.ContainsKey(key);

    public static SpriteEntry? Entry(string key) => Data.Value.Entries.GetValueOrDefault(key);

    /// <summary>The picture of a key, or null when the catalogue does not paint it (fits <see cref="SpriteLookup"/>).</summary>
    public static Sprite? Find(string key) => Data.Value.Sprites.GetValueOrDefault(key);

    /// <summary>The picture of a key; an unknown key is logged once and gets the fallback picture.</summary>
    public static Sprite Get(string key)
    {
        if (Data.Value.Sprites.TryGetValue(key, out var s)) return s;
        bool first;
        lock (Warned) first = Warned.Add(key);
        if (first) Log.Error("SpriteCatalog: unknown sprite key \"" + key + "\"");
        return Data.Value.Sprites[FallbackKey];
    }

    // ---- key helpers for pictures the definition tables do not cover ----
    public static string Digit(int d) => "digit_" + d;
    public static string Button(string color) => "btn_" + color;
    public static string RoundButton(string icon) => "btn_round_" + icon;

    private sealed record Built(List<SpriteEntry> List, Dictionary<string, SpriteEntry> Entries, Dictionary<string, Sprite> Sprites);

    private static Built Build()
    {
        var list = new List<SpriteEntry>();
        var center = new Vector2(0.5f, 0.5f);

        void Board(string key, float w, float h, string family, int ppu = BoardPixelsPerUnit) =>
            list.Add(new SpriteEntry(key, (int)MathF.Round(w * ppu), (int)MathF.Round(h * ppu), new Vector2(w, h), center, family));
        void Ui(string key, float w, float h, string family) =>
            list.Add(new SpriteEntry(key, (int)MathF.Round(w * UiPixelsPerUnit), (int)MathF.Round(h * UiPixelsPerUnit), new Vector2(w, h), center, family));

        Board(FallbackKey, 1, 1, "fallback", 64);

        // Pieces. Specials keep their colour; BC_ALL of a striped type is the glow drawn behind it.
        foreach (var c in PieceColors) Board(DefineKeys.Bird(BirdType.BT_NORMAL, c), 1, 1, "bird");
        foreach (var t in StripedTypes)
        {
            foreach (var c in PieceColors) Board(DefineKeys.Bird(t, c), 1, 1, "bird");
            Board(DefineKeys.Bird(t, BirdColor.BC_ALL), 1.5f, 1.5f, "overlay");
        }
        foreach (var c in Enum.GetValues<BirdColor>()) Board(DefineKeys.Bird(BirdType.BT_RAINBOW, c), 1, 1, "bird");
        Board(DefineKeys.Bird(BirdType.BT_FRUIT, BirdColor.BC_0), 1, 1, "bird");
        Board(DefineKeys.Bird(BirdType.BT_FRUIT, BirdColor.BC_1), 1, 1, "bird");
        foreach (var c in PieceColors) Board(DefineKeys.Bird(BirdType.BT_RUNE, c), 1, 1, "rune");
        foreach (var t in new[] { BirdType.BT_GIFT, BirdType.BT_RANDOM_BOX, BirdType.BT_TIME_BOMB })
            foreach (var c in Enum.GetValues<BirdColor>()) Board(DefineKeys.Bird(t, c), 1, 1, "bird");
        Board(DefineKeys.Bird(BirdType.BT_NUT, BirdColor.BC_ALL), 1, 1, "bird");
        for (int hp = 0; hp < DefineKeys.NutHpSprites; hp++) Board(DefineKeys.NutHp(hp), 1, 1, "bird");

        foreach (var c in PieceColors)
            foreach (var e in Enum.GetValues<BirdEyeType>()) Board(DefineKeys.Eye(c, e), 0.6f, 0.3f, "eye");

        // Flying goal pictures: the piece with its face baked in.
        foreach (var c in PieceColors) Board(DefineKeys.TargetEffect(BirdType.BT_NORMAL, c), 1, 1, "targeteffect");
        foreach (var c in PieceColors) Board(DefineKeys.TargetEffect(BirdType.BT_RUNE, c), 1, 1, "targeteffect");
        Board(DefineKeys.TargetEffect(BirdType.BT_FRUIT, BirdColor.BC_0), 1, 1, "targeteffect");
        Board(DefineKeys.TargetEffect(BirdType.BT_FRUIT, BirdColor.BC_1), 1, 1, "targeteffect");
        foreach (var c in Enum.GetValues<BirdColor>())
        {
            Board(DefineKeys.TargetEffect(BirdType.BT_FISH, c), 1, 1, "targeteffect");
            Board(DefineKeys.TargetEffect(BirdType.BT_RAINBOW, c), 1, 1, "targeteffect");
            Board(DefineKeys.TargetEffect(BirdType.BT_GIFT, c), 1, 1, "targeteffect");
        }
        Board(DefineKeys.TargetEffect(BirdType.BT_NUT, BirdColor.BC_ALL), 1, 1, "targeteffect");

        // Goal characters, posed by the host from their animation.
        foreach (var kind in Enum.GetValues<TargetDefine.eBlockColor>())
            if (kind is not (TargetDefine.eBlockColor.BL_33 or TargetDefine.eBlockColor.BL_11))
                Board("char_" + kind, 1, 1, "character");

        // Blockers: the level-less picture first (also what a boss missile shows), then one per level.
        foreach (var kind in Enum.GetValues<PowerDownEnum>())
        {
            if (kind == PowerDownEnum.None) continue;
            Board(DefineKeys.PowerDown(kind), 1, 1, "powerdown");
            for (int level = 1; level <= MaxLevel(kind); level++) Board(DefineKeys.PowerDown(kind, level), 1, 1, "powerdown");
            if ((int)kind is >= 10 and <= 15)
            {
                Board(DefineKeys.NestEgg(kind, 0), 0.34f, 0.34f, "nestegg");
                Board(DefineKeys.NestEgg(kind, 1), 0.34f, 0.34f, "nestegg");
            }
        }
        Board(DefineKeys.Nest, 1, 1, "nest");
        foreach (var p in Enum.GetValues<PowerDownMultiColorEnum>()) Board(DefineKeys.Petal(p), 0.3f, 0.9f, "petal");

        // Cells and their marks.
        Board("cell_light", 1, 1, "cell");
        Board("cell_dark", 1, 1, "cell");
        Board("jelly_1", 1, 1, "jelly");
        Board("jelly_2", 1, 1, "jelly");
        Board("mark_spawn", 1, 0.4f, "marker");
        Board("mark_fruit_exit", 1, 0.5f, "marker");
        Board("portal_in", 1, 0.4f, "marker");
        Board("portal_out", 1, 0.4f, "marker");
        Board("conveyor_line", 1, 1, "marker");
        Board("conveyor_rot", 1, 1, "marker");
        Board("fish", 2, 3, "fish", 96);

        // The boss: a character per painted boss id, its missile and preview bubble, and its panel (UI).
        for (int id = 1; id <= BossArt.Characters; id++) Board(BossArt.Character(id), 2.5f, 2.5f, "boss", 144);
        Board(BossArt.Missile, 1.2f, 1.2f, "boss");
        Board(BossArt.Bubble, 1.1f, 1.0f, "boss");
        Ui(BossArt.Panel, 380, 170, "bossui");
        Ui(BossArt.BarFrame, 330, 42, "bossui");
        Ui(BossArt.BarFill, 330, 42, "bossui");
        Board("flower_egg", 0.6f, 0.72f, "floweregg");
        Board("hand_click", 1.2f, 1.2f, "hand");
        Board("hand_release", 1.2f, 1.2f, "hand");
        for (int d = 0; d <= 9; d++) Board(Digit(d), 0.32f, 0.44f, "digit", 200);
        foreach (string fx in EffectKeys) Board(fx, FxSize(fx).X, FxSize(fx).Y, "effect");

        // Play-scene scenery per level type; grid and subgrid are the cell tiles.
        for (int g = 0; g < DefineKeys.BackgroundTypes; g++)
        {
            Board(DefineKeys.Background(g, "sky"), 10, 12, "scenery", 48);
            Board(DefineKeys.Background(g, "ground"), 10, 6, "scenery", 48);
            Board(DefineKeys.Background(g, "bottom"), 10, 2, "scenery", 48);
            Board(DefineKeys.Background(g, "grid"), 1, 1, "cell");
            Board(DefineKeys.Background(g, "subgrid"), 1, 1, "cell");
            Board(DefineKeys.Background(g, "borderline"), 1, 0.25f, "border");
            Board(DefineKeys.Background(g, "borderroundrect"), 0.5f, 0.5f, "border");
            Board(DefineKeys.Background(g, "borderroundrectin"), 0.5f, 0.5f, "border");
        }

        // Goal icons and items (UI).
        foreach (var g in Enum.GetValues<TargetDefine.eBlockColor>()) Ui(DefineKeys.Target(g), 90, 90, "target");
        foreach (var i in Enum.GetValues<ItemType>()) Ui(DefineKeys.Item(i), 110, 110, "item");
        foreach (var n in Enum.GetValues<GameNoticeType>()) Ui(DefineKeys.Notice(n), 600, 170, "notice");

        foreach (string c in ButtonColors) Ui(Button(c), 300, 100, "button");
        foreach (string icon in RoundButtons) Ui(RoundButton(icon), 100, 100, "roundbutton");
        Ui("panel_dialog", 620, 760, "panel");
        Ui("panel_ribbon", 560, 130, "panel");
        Ui("star_full", 100, 100, "icon");
        Ui("star_empty", 100, 100, "icon");
        Ui("heart", 80, 80, "icon");
        Ui("coin", 80, 80, "icon");
        Ui("lock", 80, 80, "icon");
        Ui("frame_moves", 170, 170, "frame");
        Ui("bar_score_frame", 420, 44, "bar");
        Ui("bar_score_fill", 420, 44, "bar");
        Ui("bar_progress_frame", 480, 48, "bar");
        Ui("bar_progress_fill", 480, 48, "bar");
        Ui("logo_title", 640, 240, "logo");
        Ui("map_level_open", 110, 110, "mapbutton");
        Ui("map_level_current", 110, 110, "mapbutton");
        Ui("map_level_locked", 110, 110, "mapbutton");
        Ui("map_barrier", 300, 120, "mapbutton");
        Ui("map_badge", 44, 44, "icon");
        Ui("map_notice", 330, 110, "panel");
        // Comments and accounts: a white row the list tints, a text box, the like button.
        Ui("panel_row", 560, 160, "panel");
        Ui("panel_field", 480, 70, "panel");
        Ui("icon_like", 80, 80, "icon");
        // Map pieces live in the map's world (one section is 7.2 units wide).
        Board("map_path_dot", 0.24f, 0.24f, "map", 256);
        Board("map_avatar", 0.8f, 0.8f, "map", 192);
        Board("map_gate", 2.2f, 0.5f, "map", 160);
        Board("map_gate_post", 0.45f, 0.45f, "map", 192);
        Board("map_gate_sign", 0.4f, 0.4f, "map", 192);
        Board("map_gate_sign_open", 0.4f, 0.4f, "map", 192);
        Board("icon_tick", 0.5f, 0.5f, "map", 192);
        foreach (string bg in new[] { "bg_title", "bg_play", "bg_loading", "bg_map_1", "bg_map_2", "bg_map_3", "bg_map_4" })
            Ui(bg, 720, 1280, "background");

        var entries = new Dictionary<string, SpriteEntry>();
        foreach (var s in list) entries.Add(s.Key, s);
        var sprites = new Dictionary<string, Sprite>();
        foreach (var s in list) sprites.Add(s.Key, new Sprite(s.Key, s.WorldSize, s.Pivot));
        return new Built(list, entries, sprites);
    }

    /// <summary>Highest level a blocker kind is drawn at (0: only its level-less picture).</summary>
    public static int MaxLevel(PowerDownEnum kind) => kind switch
    {
        PowerDownEnum.Stone1 => 1,
        PowerDownEnum.Stone2 => 2,
        PowerDownEnum.Stone3 => 3,
        PowerDownEnum.Stone4 => 4,
        PowerDownEnum.Flower or PowerDownEnum.Cream1 or PowerDownEnum.Cage or PowerDownEnum.Chocolate1
            or PowerDownEnum.MushroomCreator or PowerDownEnum.MushroomCreator2 => 1,
        PowerDownEnum.CageDouble or PowerDownEnum.Chocolate2 => 2,
        PowerDownEnum.MultiColor => 3,
        _ => 0,
    };

    private static Vector2 FxSize(string key) => key switch
    {
        "fx_line_beam" => new Vector2(4, 0.75f),
        "fx_bomb_blast" => new Vector2(3, 3),
        "fx_rainbow_ray" => new Vector2(3, 0.4f),
        "fx_firework" => new Vector2(2, 2),
        "fx_change_special" => new Vector2(1.6f, 1.6f),
        _ => Vector2.One,
    };
}
