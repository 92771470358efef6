/*
 * Pins the tables that translate between pieces, numeric block codes, enumeration values and
 * sprite keys. Two data tables drive the conversions in both directions, and the remaining tests
 * compare enumeration numbers with literals and fill the sprite tables from a small made-up set of
 * keys. The two directions are not inverses, so changing one conversion does not call for the same
 * change in the other.
 */
using Plumora.Engine;
using Plumora.Game;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Data;

public class VocabularyTests
{
    /// <summary>
    /// Normal and line pieces count as their colour index plus one, so BC_5 gives 6, and runes as
    /// 37 plus the index, so BC_5 gives 42. Without a single colour those kinds give 0, while fruit
    /// gives 8 with or without one.
    /// </summary>
    public static TheoryData<BirdType, BirdColor, int> PieceToCode => new()
    {
        { BirdType.BT_NORMAL, BirdColor.BC_0, 1 },
        { BirdType.BT_LINE_H, BirdColor.BC_5, 6 },
        { BirdType.BT_NORMAL, BirdColor.BC_ALL, 0 },
        { BirdType.BT_RAINBOW, BirdColor.BC_ALL, 0 },
        { BirdType.BT_FRUIT, BirdColor.BC_1, 8 },
        { BirdType.BT_FRUIT, BirdColor.BC_ALL, 8 },
        { BirdType.BT_FISH, BirdColor.BC_3, 34 },
        { BirdType.BT_NUT, BirdColor.BC_ALL, 36 },
        { BirdType.BT_RUNE, BirdColor.BC_0, 37 },
        { BirdType.BT_RUNE, BirdColor.BC_5, 42 },
        { BirdType.BT_RUNE, BirdColor.BC_ALL, 0 },
    };

    [Theory]
    [MemberData(nameof(PieceToCode))]
    public void Piece_counts_as_block_code(BirdType type, BirdColor color, int code) =>
        Assert.Equal(code, GameManager.ConvertColorTypeToBlockColor(type, color));

    /// <summary>
    /// Decoding loses the colour outside the runes: code 1 comes back as BC_ALL, not BC_0. Codes 35
    /// and 43, next to the nut and rune codes, fall back to a normal piece.
    /// </summary>
    public static TheoryData<int, BirdType, BirdColor> CodeToPiece => new()
    {
        { 1, BirdType.BT_NORMAL, BirdColor.BC_ALL },
        { 8, BirdType.BT_FRUIT, BirdColor.BC_ALL },
        { 34, BirdType.BT_FISH, BirdColor.BC_ALL },
        { 35, BirdType.BT_NORMAL, BirdColor.BC_ALL },
        { 36, BirdType.BT_NUT, BirdColor.BC_ALL },
        { 37, BirdType.BT_RUNE, BirdColor.BC_0 },
        { 42, BirdType.BT_RUNE, BirdColor.BC_5 },
        { 43, BirdType.BT_NORMAL, BirdColor.BC_ALL },
    };

    [Theory]
    [MemberData(nameof(CodeToPiece))]
    public void Block_code_gives_piece(int code, BirdType type, BirdColor color)
    {
        Assert.Equal(type, GameManager.ConvertBlockColorToBirdType(code));
        Assert.Equal(color, GameManager.ConvertBlockColorToBirdColor(code));
    }

    /// <summary>
    /// The numbers are literals on purpose: inserting or reordering a member shifts its value and
    /// fails here.
    /// </summary>
    [Fact]
    public void File_values_of_the_enumerations_stay_fixed()
    {
        Assert.Equal(97, (int)PowerDownEnum.TimeBomb);
        Assert.Equal(20, (int)PowerDownEnum.BigBlock);
        Assert.Equal(524288, (int)GridFlag.RuneBirth);
        Assert.Equal(49, (int)TBlockColor.MaxCount);
        Assert.Equal(16, (int)TargetDefine.eBlockColor.BL_36);
        Assert.Equal(92, Enum.GetValues<AudioClipType>().Length);
        Assert.Equal(66, (int)AudioClipType.AC_GAME_STAR_3);
        Assert.Equal(91, (int)AudioClipType.AC_UNLOCK);
        // One value carries two bits, so the check has to look for the flag inside it.
        Assert.True(GameManager.CheckGridFlag(2 | 8, GridFlag.Birth));
        Assert.False(GameManager.CheckGridFlag(2 | 8, GridFlag.JellyDouble));
        // Every goal kind names the code it collects.
        Assert.All(Enum.GetValues<TargetDefine.eBlockColor>(), g => Assert.InRange(TargetDefine.CodeOf(g), 1, 48));
    }

    [Fact]
    public void Tables_take_only_painted_keys_and_miss_quietly()
    {
        var painted = new HashSet<string> { "bird_BT_NORMAL_BC_2", "bird_BT_NUT_BC_ALL", "bird_BT_NUT_hp0", "bird_BT_NUT_hp2",
            "powerdown_Stone2_1", "powerdown_Stone2_2", "powerdown_Nest1", "nestegg_Nest1_0", "powerdown_nest", "notice_GN_GOOD" };
        // Stands for a sprite source with gaps: an unknown key gives null, and the tables must
        // pass that on without throwing.
        SpriteLookup lookup = key => painted.Contains(key) ? new Sprite(key, System.Numerics.Vector2.One) : null;
        var birds = new BirdDefine().Fill(lookup);
        var blockers = new GridPowerDownDefine().Fill(lookup);
        var notices = new GameNoticeDefine().Fill(lookup);

        Assert.Equal("bird_BT_NORMAL_BC_2", birds.GetBirdSprite(BirdType.BT_NORMAL, BirdColor.BC_2)?.Key);
        Assert.Null(birds.GetBirdSprite(BirdType.BT_NORMAL, BirdColor.BC_3));
        Assert.Equal("bird_BT_NUT_BC_ALL", birds.GetBirdSprite(BirdType.BT_NUT, BirdColor.BC_ALL)?.Key);
        Assert.Equal("bird_BT_NUT_hp0", birds.GetBirdSpriteByHp(BirdType.BT_NUT, 0)?.Key);
        // Health 1 lies between the painted 0 and 2, yet no neighbour is substituted.
        Assert.Null(birds.GetBirdSpriteByHp(BirdType.BT_NUT, 1));

        // Without a stage argument the key ends in _1.
        Assert.Equal("powerdown_Stone2_1", blockers.GetPoweDownSprite(PowerDownEnum.Stone2)?.Key);
        Assert.Equal("powerdown_Stone2_2", blockers.GetPoweDownSprite(PowerDownEnum.Stone2, 2)?.Key);
        Assert.Equal("nestegg_Nest1_0", blockers.GetNestEggSprite(PowerDownEnum.Nest1, 0)?.Key);
        Assert.Equal("powerdown_nest", blockers.GetNestSprite()?.Key);
        Assert.Null(blockers.GetPetalSprite(PowerDownMultiColorEnum.c_0));

        Assert.Equal("notice_GN_GOOD", notices.GetNoticeSprite(GameNoticeType.GN_GOOD)?.Key);
        Assert.Null(notices.GetNoticeSprite(GameNoticeType.GN_FAILED));
        // Assert.Subset takes the superset first: a misspelt key in the painted set would fail
        // here.
        Assert.Subset(DefineKeys.All().ToHashSet(), painted);
    }
}
