// Definition tables: enumeration value -> picture (sprite key) or effect template.
//
// Sprite key scheme (the art catalogue paints exactly these keys; the scene builder passes a lookup
// that returns the painted Sprite for a key, or null when that key is not painted; only non-null
// answers become table entries, so unpainted combinations simply show nothing):
//
//   bird_{BirdType}_{BirdColor}          every BirdType except BT_EMPTY x every BirdColor (BC_0..BC_ALL),
//                                        e.g. "bird_BT_NORMAL_BC_3", "bird_BT_RAINBOW_BC_ALL",
//                                        "bird_BT_FRUIT_BC_1", "bird_BT_LINE_H_BC_ALL" (the stripe overlay)
//   bird_BT_NUT_hp{n}                    nut by remaining hit points, n = 0..5 (GetBirdSpriteByHp)
//   eye_{BirdColor}_{BirdEyeType}        e.g. "eye_BC_0_BY_OPEN", "eye_BC_2_BY_CLOSE"
//   powerdown_{PowerDownEnum}            a blocker with no level set yet (level 9999), e.g. "powerdown_Stone5"
//   powerdown_{PowerDownEnum}_{level}    a blocker at level 1..4, e.g. "powerdown_Stone3_2", "powerdown_Cage_1"
//   nestegg_{PowerDownEnum}_{0|1}        egg slot of a nest kind (Nest1..Nest6): 0 = egg present, 1 = empty
//   powerdown_nest                       the nest picture (last entry of the blocker table)
//   petal_{PowerDownMultiColorEnum}      petal of a multi-colour blocker, "petal_c_0" .. "petal_c_5"
//   target_{eBlockColor}                 goal icon, e.g. "target_BL_1", "target_BL_33" (flower)
//   targeteffect_{BirdType}_{BirdColor}  flying goal picture, same ranges as bird_
//   item_{ItemType}                      e.g. "item_IT_BOMB"
//   notice_{GameNoticeType}              e.g. "notice_GN_COMPLETE"
//   bg_{gameType}_{part}                 gameType 0..2, part one of sky, ground, bottom, grid, subgrid,
//                                        borderline, borderroundrect, borderroundrectin
//
// Sound keys are the AudioClipType value names ("AC_BOMB").
// DefineKeys.All lists every key asked for, so the art catalogue can check it paints them.

using System.Collections.Frozen;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>Sprite lookup handed to the definition tables: a key to its picture, or null if not painted.</summary>
public delegate Sprite? SpriteLookup(string key);

/// <summary>Every sprite key the definition tables ask the art catalogue for.</summary>
public static class DefineKeys
{
    public static readonly string[] BackgroundParts =
        { "sky", "ground", "bottom", "grid", "subgrid", "borderline", "borderroundrect", "borderroundrectin" };

    public const int BackgroundTypes = 3;
    public const int NutHpSprites = 6;

    // Every game fills its tables from these keys: made once for the named values, not per game.
    private const int CachedLevels = 5;
    private static readonly FrozenDictionary<(BirdDefine.BirdType, BirdDefine.BirdColor), string> BirdKeys =
        Pairs(Enum.GetValues<BirdDefine.BirdType>(), Enum.GetValues<BirdDefine.BirdColor>(), (t, c) => $"bird_{t}_{c}");
    private static readonly FrozenDictionary<(BirdDefine.BirdColor, BirdDefine.BirdEyeType), string> EyeKeys =
        Pairs(Enum.GetValues<BirdDefine.BirdColor>(), Enum.GetValues<BirdDefine.BirdEyeType>(), (c, e) => $"eye_{c}_{e}");
    private static readonly FrozenDictionary<(PowerDownEnum, int), string> PowerDownKeys =
        Pairs(Enum.GetValues<PowerDownEnum>(), Enumerable.Range(0, CachedLevels).ToArray(), (k, l) => $"powerdown_{k}_{l}");
    private static readonly FrozenDictionary<(BirdDefine.BirdType, BirdDefine.BirdColor), string> TargetEffectKeys =
        Pairs(Enum.GetValues<BirdDefine.BirdType>(), Enum.GetValues<BirdDefine.BirdColor>(), (t, c) => $"targeteffect_{t}_{c}");

    private static FrozenDictionary<(TA, TB), string> Pairs<TA, TB>(TA[] a, TB[] b, Func<TA, TB, string> key) =>
        a.SelectMany(x => b.Select(y => (x, y))).Distinct().ToFrozenDictionary(p => p, p => key(p.x, p.y));

    public static string Bird(BirdDefine.BirdType type, BirdDefine.BirdColor color) =>
        BirdKeys.TryGetValue((type, color), out var k) ? k : $"bird_{type}_{color}";
    public static string NutHp(int hp) => $"bird_BT_NUT_hp{hp}";
    public static string Eye(BirdDefine.BirdColor color, BirdDefine.BirdEyeType eye) =>
        EyeKeys.TryGetValue((color, eye), out var k) ? k : $"eye_{color}_{eye}";
    public static string PowerDown(PowerDownEnum kind) => $"powerdown_{kind}";
    public static string PowerDown(PowerDownEnum kind, int level) =>
        PowerDownKeys.TryGetValue((kind, level), out var k) ? k : $"powerdown_{kind}_{level}";
    public static string NestEgg(PowerDownEnum kind, int state) => $"nestegg_{kind}_{state}";
    public const string Nest = "powerdown_nest";
    public static string Petal(PowerDownMultiColorEnum color) => $"petal_{color}";
    public static string Target(TargetDefine.eBlockColor goal) => $"target_{goal}";
    public static string TargetEffect(BirdDefine.BirdType type, BirdDefine.BirdColor color) =>
        TargetEffectKeys.TryGetValue((type, color), out var k) ? k : $"targeteffect_{type}_{color}";
    public static string Item(ItemType type) => $"item_{type}";
    public static string Notice(GameNoticeType type) => $"notice_{type}";
    public static string Background(int gameType, string part) => $"bg_{gameType}_{part}";

    internal static IEnumerable<BirdDefine.BirdType> PieceTypes =>
        Enum.GetValues<BirdDefine.BirdType>().Where(t => t != BirdDefine.BirdType.BT_EMPTY);

    internal static IEnumerable<PowerDownEnum> BlockerKinds =>
        Enum.GetValues<PowerDownEnum>().Where(k => k != PowerDownEnum.None);

    internal static bool IsNest(PowerDownEnum kind) => (int)kind >= 10 && (int)kind <= 15;

    /// <summary>All keys, in the order the tables ask for them.</summary>
    public static IEnumerable<string> All()
    {
        foreach (var t in PieceTypes)
            foreach (var c in Enum.GetValues<BirdDefine.BirdColor>())
                yield return Bird(t, c);
        for (int hp = 0; hp < NutHpSprites; hp++) yield return NutHp(hp);
        foreach (var c in Enum.GetValues<BirdDefine.BirdColor>())
            foreach (var e in Enum.GetValues<BirdDefine.BirdEyeType>())
                yield return Eye(c, e);
        foreach (var k in BlockerKinds)
        {
            yield return PowerDown(k);
            for (int level = 1; level <= 4; level++) yield return PowerDown(k, level);
            if (IsNest(k))
            {
                yield return NestEgg(k, 0);
                yield return NestEgg(k, 1);
            }
        }
        yield return Nest;
        foreach (var p in Enum.GetValues<PowerDownMultiColorEnum>()) yield return Petal(p);
        foreach (var g in Enum.GetValues<TargetDefine.eBlockColor>()) yield return Target(g);
        foreach (var t in PieceTypes)
            foreach (var c in Enum.GetValues<BirdDefine.BirdColor>())
                yield return TargetEffect(t, c);
        foreach (var i in Enum.GetValues<ItemType>()) yield return Item(i);
        foreach (var n in Enum.GetValues<GameNoticeType>()) yield return Notice(n);
        for (int g = 0; g < BackgroundTypes; g++)
            foreach (var part in BackgroundParts)
                yield return Background(g, part);
    }
}

/// <summary>Pictures of the board pieces and their eyes.</summary>
public class BirdDefine : Component
{
    public enum BirdType
    {
        BT_EMPTY = 0,
        BT_NORMAL = 1,
        BT_LINE_H = 2,
        BT_LINE_V = 3,
        BT_BOMB = 4,
        BT_CROSS_BOMB = 5,
        BT_RAINBOW = 6,
        BT_FRUIT = 7,
        BT_FISH = 8,
        BT_RUNE = 9,
        BT_GIFT = 10,
        BT_RANDOM_BOX = 11,
        BT_TIME_BOMB = 12,
        BT_NUT = 13,
    }

    public enum BirdColor
    {
        BC_0 = 0,
        BC_1 = 1,
        BC_2 = 2,
        BC_3 = 3,
        BC_4 = 4,
        BC_5 = 5,
        BC_ALL = 6,
    }

    public enum BirdEyeType
    {
        BY_CLOSE = 0,
        BY_OPEN = 1,
    }

    public class BirdStruct
    {
        public BirdType type;
        public BirdColor color;
        public Sprite? sprite;
        public int hp;
    }

    public class BirdEyeStruct
    {
        public BirdColor color;
        public BirdEyeType eyeType;
        public Sprite? eyeSprite;
    }

    private static readonly WorldLocal<BirdDefine?> current = new();
    public static BirdDefine? instance { get => current.Value; set => current.Value = value; }

    public List<BirdStruct> listBirdStruct = new();
    public List<BirdEyeStruct> listBirdEyeStruct = new();

    protected override void Awake() => instance = this;

    /// <summary>Fills the shared table (made free-standing when no scene object holds one yet).</summary>
    public static BirdDefine Setup(SpriteLookup lookup) => (instance ??= new BirdDefine()).Fill(lookup);

    public BirdDefine Fill(SpriteLookup lookup)
    {
        listBirdStruct.Clear();
        listBirdEyeStruct.Clear();
        // Nut hit-point pictures first, so a nut at hp 0 never picks a colour entry.
        for (int hp = 0; hp < DefineKeys.NutHpSprites; hp++)
        {
            var spr = lookup(DefineKeys.NutHp(hp));
            if (spr != null)
                listBirdStruct.Add(new BirdStruct { type = BirdType.BT_NUT, color = BirdColor.BC_ALL, sprite = spr, hp = hp });
        }
        // Colour entries carry hp -1 so the hit-point lookup never lands on them.
        foreach (var t in DefineKeys.PieceTypes)
            foreach (var c in Enum.GetValues<BirdColor>())
            {
                var spr = lookup(DefineKeys.Bird(t, c));
                if (spr != null)
                    listBirdStruct.Add(new BirdStruct { type = t, color = c, sprite = spr, hp = -1 });
            }
        foreach (var c in Enum.GetValues<BirdColor>())
            foreach (var e in Enum.GetValues<BirdEyeType>())
            {
                var spr = lookup(DefineKeys.Eye(c, e));
                if (spr != null)
                    listBirdEyeStruct.Add(new BirdEyeStruct { color = c, eyeType = e, eyeSprite = spr });
            }
        return this;
    }

    public Sprite? GetBirdSprite(BirdType type, BirdColor color)
    {
        foreach (var s in listBirdStruct)
            if (s.type == type && s.color == color && s.hp < 0) return s.sprite;
        foreach (var s in listBirdStruct)
            if (s.type == type && s.color == color) return s.sprite;
        return null;
    }

    public Sprite? GetBirdSpriteByHp(BirdType type, int hp)
    {
        foreach (var s in listBirdStruct)
            if (s.type == type && s.hp == hp) return s.sprite;
        return null;
    }

    public Sprite? GetBirdEyeSprite(BirdColor color, BirdEyeType eyeType)
    {
        foreach (var s in listBirdEyeStruct)
            if (s.color == color && s.eyeType == eyeType) return s.eyeSprite;
        return null;
    }
}

/// <summary>Pictures and clear effects of the blockers.</summary>
public class GridPowerDownDefine : Component
{
    public class PowerDownData
    {
        public PowerDownEnum powerDown;
        public int level;
        public Sprite? spr;
        public Func<GameObject>? clearEffectPrefap;
    }

    public class MultiColorStruct
    {
        public PowerDownMultiColorEnum color;
        public Sprite? sprite;
    }

    /// <summary>Level of a blocker that has had no level set yet.</summary>
    public const int NoLevel = 9999;

    private static readonly WorldLocal<GridPowerDownDefine?> current = new();
    public static GridPowerDownDefine? instance { get => current.Value; set => current.Value = value; }

    public List<PowerDownData> listPowerDown = new();
    public List<MultiColorStruct> listPetalColor = new();

    protected override void Awake() => instance = this;

    public static GridPowerDownDefine Setup(SpriteLookup lookup) => (instance ??= new GridPowerDownDefine()).Fill(lookup);

    /// <summary>Fills the pictures; clear effects are templates the effect owners assign afterwards.</summary>
    public GridPowerDownDefine Fill(SpriteLookup lookup)
    {
        listPowerDown.Clear();
        listPetalColor.Clear();
        void Add(PowerDownEnum kind, int level, string key)
        {
            var spr = lookup(key);
            if (spr != null) listPowerDown.Add(new PowerDownData { powerDown = kind, level = level, spr = spr });
        }
        foreach (var kind in DefineKeys.BlockerKinds)
        {
            Add(kind, NoLevel, DefineKeys.PowerDown(kind));
            for (int level = 1; level <= 4; level++) Add(kind, level, DefineKeys.PowerDown(kind, level));
            if (DefineKeys.IsNest(kind))
            {
                Add(kind, 0, DefineKeys.NestEgg(kind, 0));
                Add(kind, 1, DefineKeys.NestEgg(kind, 1));
            }
        }
        // The nest picture must stay last: GetNestSprite reads the last entry.
        var nest = lookup(DefineKeys.Nest);
        if (nest != null) listPowerDown.Add(new PowerDownData { powerDown = PowerDownEnum.None, level = -1, spr = nest });
        foreach (var c in Enum.GetValues<PowerDownMultiColorEnum>())
        {
            var spr = lookup(DefineKeys.Petal(c));
            if (spr != null) listPetalColor.Add(new MultiColorStruct { color = c, sprite = spr });
        }
        return this;
    }

    public Sprite? GetPoweDownSprite(PowerDownEnum powerDown, int level)
    {
        // Nest egg slots share the table; the blocker picture of a nest is the nest itself.
        foreach (var d in listPowerDown)
            if (d.powerDown == powerDown && d.level == level) return d.spr;
        return null;
    }

    public Sprite? GetPoweDownSprite(PowerDownEnum powerDown)
    {
        foreach (var d in listPowerDown)
            if (d.powerDown == powerDown) return d.spr;
        return null;
    }

    public Func<GameObject>? GetClearEffectPrefap(PowerDownEnum powerDown, int level)
    {
        foreach (var d in listPowerDown)
            if (d.powerDown == powerDown && d.level == level) return d.clearEffectPrefap;
        return null;
    }

    public Sprite? GetPetalSprite(PowerDownMultiColorEnum color)
    {
        foreach (var p in listPetalColor)
            if (p.color == color) return p.sprite;
        return null;
    }

    public Sprite? GetNestSprite() => listPowerDown.Count > 0 ? listPowerDown[^1].spr : null;

    public Sprite? GetNestEggSprite(PowerDownEnum powerDown, int level)
    {
        foreach (var d in listPowerDown)
            if (d.powerDown == powerDown && d.level == level) return d.spr;
        return null;
    }
}

/// <summary>Goal icons and goal characters.</summary>
public class TargetDefine : Component
{
    /// <summary>Collect goal kinds; the number in each name is the TBlockColor code it collects.</summary>
    public enum eBlockColor
    {
        BL_1 = 0,
        BL_2 = 1,
        BL_3 = 2,
        BL_4 = 3,
        BL_5 = 4,
        BL_6 = 5,
        BL_8 = 6,
        BL_33 = 7,
        BL_34 = 8,
        BL_11 = 9,
        BL_37 = 10,
        BL_38 = 11,
        BL_39 = 12,
        BL_40 = 13,
        BL_41 = 14,
        BL_42 = 15,
        BL_36 = 16,
    }

    public class TargetStruct
    {
        public eBlockColor blockColor;
        public Sprite? sprite;
        public int blockColorID;
        public Func<GameObject>? characterPrefap;
    }

    private static readonly WorldLocal<TargetDefine?> current = new();
    public static TargetDefine? instance { get => current.Value; set => current.Value = value; }

    public List<TargetStruct> listTargetDefine = new();

    protected override void Awake() => instance = this;

    public static TargetDefine Setup(SpriteLookup lookup) => (instance ??= new TargetDefine()).Fill(lookup);

    /// <summary>The TBlockColor code a goal kind collects ("BL_33" collects 33).</summary>
    public static int CodeOf(eBlockColor goal) => int.Parse(goal.ToString()[3..], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Fills every goal kind, picture or not, so GetCharacterPrefap finds its entry later.</summary>
    public TargetDefine Fill(SpriteLookup lookup)
    {
        listTargetDefine.Clear();
        foreach (var g in Enum.GetValues<eBlockColor>())
            listTargetDefine.Add(new TargetStruct { blockColor = g, blockColorID = CodeOf(g), sprite = lookup(DefineKeys.Target(g)) });
        return this;
    }

    public Sprite? GetSprite(int blockColorID)
    {
        foreach (var t in listTargetDefine)
            if (t.blockColorID == blockColorID) return t.sprite;
        return null;
    }

    public Func<GameObject>? GetCharacterPrefap(int blockColorID)
    {
        foreach (var t in listTargetDefine)
            if (t.blockColorID == blockColorID) return t.characterPrefap;
        return null;
    }
}

/// <summary>Pictures of the flying goal effects.</summary>
public class TargetEffectDefine : Component
{
    public class TargetEffectStruct
    {
        public BirdDefine.BirdType type;
        public BirdDefine.BirdColor color;
        public Sprite? sprite;
    }

    private static readonly WorldLocal<TargetEffectDefine?> current = new();
    public static TargetEffectDefine? instance { get => current.Value; set => current.Value = value; }

    public List<TargetEffectStruct> listTargetEffectStruct = new();

    protected override void Awake() => instance = this;

    public static TargetEffectDefine Setup(SpriteLookup lookup) => (instance ??= new TargetEffectDefine()).Fill(lookup);

    public TargetEffectDefine Fill(SpriteLookup lookup)
    {
        listTargetEffectStruct.Clear();
        foreach (var t in DefineKeys.PieceTypes)
            foreach (var c in Enum.GetValues<BirdDefine.BirdColor>())
            {
                var spr = lookup(DefineKeys.TargetEffect(t, c));
                if (spr != null) listTargetEffectStruct.Add(new TargetEffectStruct { type = t, color = c, sprite = spr });
            }
        return this;
    }

    public Sprite? GetTargetEffectSprite(BirdDefine.BirdType type, BirdDefine.BirdColor color)
    {
        foreach (var s in listTargetEffectStruct)
            if (s.type == type && s.color == color) return s.sprite;
        return null;
    }
}

/// <summary>Item and booster icons.</summary>
public class ItemDefine : Component
{
    public class ItemStruct
    {
        public ItemType type;
        public Sprite? sprite;
    }

    private static readonly WorldLocal<ItemDefine?> current = new();
    public static ItemDefine? instance { get => current.Value; set => current.Value = value; }

    public List<ItemStruct> listItemStruct = new();

    protected override void Awake() => instance = this;

    public static ItemDefine Setup(SpriteLookup lookup) => (instance ??= new ItemDefine()).Fill(lookup);

    public ItemDefine Fill(SpriteLookup lookup)
    {
        listItemStruct.Clear();
        foreach (var i in Enum.GetValues<ItemType>())
        {
            var spr = lookup(DefineKeys.Item(i));
            if (spr != null) listItemStruct.Add(new ItemStruct { type = i, sprite = spr });
        }
        return this;
    }

    public Sprite? GetItemSprite(ItemType type)
    {
        foreach (var s in listItemStruct)
            if (s.type == type) return s.sprite;
        return null;
    }
}

/// <summary>Banner pictures shown over the board.</summary>
public class GameNoticeDefine : Component
{
    public class GameNoticeStruct
    {
        public GameNoticeType type;
        public Sprite? sprite;
    }

    private static readonly WorldLocal<GameNoticeDefine?> current = new();
    public static GameNoticeDefine? instance { get => current.Value; set => current.Value = value; }

    public List<GameNoticeStruct> listGameNoticeStruct = new();

    protected override void Awake() => instance = this;

    public static GameNoticeDefine Setup(SpriteLookup lookup) => (instance ??= new GameNoticeDefine()).Fill(lookup);

    public GameNoticeDefine Fill(SpriteLookup lookup)
    {
        listGameNoticeStruct.Clear();
        foreach (var n in Enum.GetValues<GameNoticeType>())
        {
            var spr = lookup(DefineKeys.Notice(n));
            if (spr != null) listGameNoticeStruct.Add(new GameNoticeStruct { type = n, sprite = spr });
        }
        return this;
    }

    public Sprite? GetNoticeSprite(GameNoticeType type)
    {
        foreach (var s in listGameNoticeStruct)
            if (s.type == type) return s.sprite;
        return null;
    }
}

/// <summary>Play-scene backgrounds and cell pictures per level type.</summary>
public class GameBackgroundDefine : Component
{
    public class BackgroundStruct
    {
        public int gameType;
        public Sprite? sprSky;
        public Sprite? sprGround;
        public Sprite? sprBottom;
        public Sprite? sprGrid;
        public Sprite? sprSubGrid;
        public Sprite? sprGridBorderLine;
        public Sprite? sprGridBorderRoundRect;
        public Sprite? sprGridBorderRoundRectIn;
    }

    private static readonly WorldLocal<GameBackgroundDefine?> current = new();
    public static GameBackgroundDefine? instance { get => current.Value; set => current.Value = value; }

    public List<BackgroundStruct> listBackgroundStruct = new();

    protected override void Awake() => instance = this;

    public static GameBackgroundDefine Setup(SpriteLookup lookup) => (instance ??= new GameBackgroundDefine()).Fill(lookup);

    public GameBackgroundDefine Fill(SpriteLookup lookup)
    {
        listBackgroundStruct.Clear();
        for (int g = 0; g < DefineKeys.BackgroundTypes; g++)
        {
            Sprite? Part(string part) => lookup(DefineKeys.Background(g, part));
            listBackgroundStruct.Add(new BackgroundStruct
            {
                gameType = g,
                sprSky = Part("sky"),
                sprGround = Part("ground"),
                sprBottom = Part("bottom"),
                sprGrid = Part("grid"),
                sprSubGrid = Part("subgrid"),
                sprGridBorderLine = Part("borderline"),
                sprGridBorderRoundRect = Part("borderroundrect"),
                sprGridBorderRoundRectIn = Part("borderroundrectin"),
            });
        }
        return this;
    }

    /// <summary>The set of one level type; callers map types 3 and above to 0 themselves.</summary>
    public BackgroundStruct? GetBackgroundViaType(int gameType)
    {
        foreach (var b in listBackgroundStruct)
            if (b.gameType == gameType) return b;
        return null;
    }
}

/// <summary>Effect and attachment templates of the pieces; the effect owners assign the factories.</summary>
public class BirdPrefaps : Component
{
    private static readonly WorldLocal<BirdPrefaps?> current = new();
    public static BirdPrefaps? instance { get => current.Value; set => current.Value = value; }

    public Func<GameObject>? bird_clear_effect;
    public Func<GameObject>? line_V_effect;
    public Func<GameObject>? line_H_effect;
    public Func<GameObject>? bomb_effect;
    public Func<GameObject>? targetEffectPrefap;
    public Func<GameObject>? runePrefap;
    public Func<GameObject>? timeBombNumberPrefap;
    public Func<GameObject>? changeToSpecialEffectPrefap;
    public Func<GameObject>? rainbowRayEffectPrefap;
    public Func<GameObject>? rainbowEffectPrefap;
    public Func<GameObject>? gridClearEffect;
    public Func<GameObject>? lineEffectPrefap;
    public Func<GameObject>? nutBreakEffect;
    public Func<GameObject>? nutIceBreakEffect;

    protected override void Awake() => instance = this;
}

/// <summary>Fills every definition table at once (scene builders call this with the art catalogue).</summary>
public static class GameDefines
{
    public static void SetupAll(SpriteLookup lookup)
    {
        BirdDefine.Setup(lookup);
        GridPowerDownDefine.Setup(lookup);
        TargetDefine.Setup(lookup);
        TargetEffectDefine.Setup(lookup);
        ItemDefine.Setup(lookup);
        GameNoticeDefine.Setup(lookup);
        GameBackgroundDefine.Setup(lookup);
    }
}
