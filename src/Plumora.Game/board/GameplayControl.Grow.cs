using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

// Cream and chocolate growth, run once at the end of a move.
public sealed partial class GameplayControl
{
    /// <summary>
    /// After a move in which no cream or chocolate was destroyed (and no Chocolate2 weakened): every
    /// level-1 chocolate hardens to level 2, then chocolate and cream each spread onto one neighbour.
    /// </summary>
    public void GrowCream()
    {
        if (haveCreamDestroyed) return;
        ShuffleList.Shuffle(listAllGrid);
        foreach (var g in listAllGrid)
        {
            var pd = g.gridPowerDown;
            if (pd != null && pd.powerDown == PowerDownEnum.Chocolate1) pd.powerDown = PowerDownEnum.Chocolate2;
        }
        SpreadOnce(PowerDownEnum.Chocolate1, PowerDownEnum.Chocolate1, PowerDownEnum.Chocolate2, PowerDownEnum.MushroomCreator2);
        SpreadOnce(PowerDownEnum.Cream1, PowerDownEnum.Cream1, PowerDownEnum.MushroomCreator, PowerDownEnum.MushroomCreator);
    }

    /// <summary>The first source cell (in list order) with a free neighbour puts `placed` there; true when one did.</summary>
    private bool SpreadOnce(PowerDownEnum placed, PowerDownEnum a, PowerDownEnum b, PowerDownEnum c)
    {
        foreach (var g in listAllGrid)
        {
            var pd = g.gridPowerDown;
            if (pd == null) continue;
            var k = pd.powerDown;
            if (k != a && k != b && k != c) continue;
            foreach (var n in g.SatelliteGrids)
            {
                if (!CanTakeGrowth(n)) continue;
                n.SetPowerDown(placed);
                return true;
            }
        }
        return false;
    }

    /// <summary>A cell with no blocker holding an ordinary piece (not fruit, a random box or a time bomb).</summary>
    public static bool CanTakeGrowth(Grid n)
    {
        if (n.gridPowerDown != null || n.isHole) return false;
        var p = n.bird;
        if (p == null) return false;
        return p.type != BirdType.BT_FRUIT && p.type != BirdType.BT_RANDOM_BOX && p.type != BirdType.BT_TIME_BOMB;
    }
}
