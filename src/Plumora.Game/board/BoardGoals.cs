using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>The board's side of the goals: which goal a removed piece feeds, and the spawn rules that read goals.</summary>
internal static class BoardGoals
{
    /// <summary>A rune spawn cell makes the hat of an open hat goal whose colour is not already out.</summary>
    public static void TryMakeRune(GameplayControl gc, Bird b)
    {
        var goals = TargetControl.instance?.listTargetObj;
        if (goals == null) return;
        for (int i = 0; i < goals.Count && i < 3; i++)
        {
            var goal = goals[i];
            var t = goal.target;
            if (t == null) continue;
            var h = GameManager.ConvertBlockColorToBirdColor(t.blockColor);
            if (h == BirdColor.BC_ALL || RuneOnBoard(gc, h) || AnyFlyingColour(gc, h)) continue;
            if (b.type != BirdType.BT_NORMAL || t.type != BirdType.BT_RUNE || goal.collectionCount <= 0) continue;
            b.type = BirdType.BT_RUNE;
            b.color = h;
        }
    }

    private static bool RuneOnBoard(GameplayControl gc, BirdColor color)
    {
        for (int x = 0; x <= 8; x++)
            for (int y = 0; y <= 8; y++)
                if (gc.Grids[x, y]?.bird is { type: BirdType.BT_RUNE } r && r.color == color) return true;
        return false;
    }

    private static bool AnyFlyingColour(GameplayControl gc, BirdColor color)
    {
        foreach (var fx in gc.listTargetEffects)
            if (fx.color == color) return true;
        return false;
    }

    /// <summary>There is a goal and the first one still wants items.</summary>
    public static bool FruitGoalOpen()
    {
        var goals = TargetControl.instance?.listTargetObj;
        return goals != null && goals.Count > 0 && goals[0].collectionCount > 0;
    }

    public static bool AnyFlying(BirdType type)
    {
        var gc = GameplayControl.instance;
        if (gc == null) return false;
        foreach (var fx in gc.listTargetEffects)
            if (fx.type == type) return true;
        return false;
    }
}
