using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

public static partial class GameManager
{
    /// <summary>The TBlockColor code a piece counts as for goals.</summary>
    public static int ConvertColorTypeToBlockColor(BirdType type, BirdColor color)
    {
        switch (type)
        {
            case BirdType.BT_FRUIT: return (int)TBlockColor.Gift;
            case BirdType.BT_FISH: return (int)TBlockColor.Fish;
            case BirdType.BT_NUT: return (int)TBlockColor.Nut;
            case BirdType.BT_RUNE when color >= BirdColor.BC_0 && color <= BirdColor.BC_5:
                return (int)TBlockColor.Rune1 + (int)color;
        }
        // A rune of colour BC_ALL lands here too and counts as nothing.
        return color >= BirdColor.BC_0 && color <= BirdColor.BC_5 ? (int)color + 1 : 0;
    }

    public static BirdType ConvertBlockColorToBirdType(int code) => code switch
    {
        (int)TBlockColor.Fish => BirdType.BT_FISH,
        (int)TBlockColor.Nut => BirdType.BT_NUT,
        >= (int)TBlockColor.Rune1 and <= (int)TBlockColor.Rune6 => BirdType.BT_RUNE,
        (int)TBlockColor.Gift => BirdType.BT_FRUIT,
        _ => BirdType.BT_NORMAL,
    };

    /// <summary>Only rune codes carry a colour; everything else is the wildcard.</summary>
    public static BirdColor ConvertBlockColorToBirdColor(int code) =>
        code >= (int)TBlockColor.Rune1 && code <= (int)TBlockColor.Rune6
            ? (BirdColor)(code - (int)TBlockColor.Rune1)
            : BirdColor.BC_ALL;

    public static bool CheckGridFlag(int flags, int flag) => (flags & flag) != 0;

    public static bool CheckGridFlag(int flags, GridFlag flag) => (flags & (int)flag) != 0;

    /// <summary>Special pieces are types 2..6; every other type matches as a normal piece.</summary>
    public static bool IsSpecialType(BirdType type) => type >= BirdType.BT_LINE_H && type <= BirdType.BT_RAINBOW;

    public static bool IsNest(PowerDownEnum kind) => (int)kind >= 10 && (int)kind <= 15;
}
