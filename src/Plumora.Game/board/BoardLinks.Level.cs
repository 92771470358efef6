/*
 * Passes the board's questions and orders about the level to LevelControl.instance, looked up
 * afresh on each call. With no instance, the questions answer false or 0 and the orders do
 * nothing, so callers need no null check.
 */
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

// The level flow: move budget, score, win and loss, banners, and the goal row.
public static partial class BoardLinks
{
    public static bool IsSetWin => LevelControl.instance?.isSetWin ?? false;

    public static bool IsUseMoreMove => LevelControl.instance?.isUseMoreMove ?? false;

    public static int StepLimit => LevelControl.instance?.stepLimit ?? 0;

    /// <summary>
    /// A missing notice object counts the same as a hidden one.
    /// </summary>
    public static bool IsNoticeShowing => LevelControl.instance?.gameNotice is { ActiveSelf: true };

    public static void AddScore(int points)
    {
        var lc = LevelControl.instance;
        lc?.AddScore(points);
    }

    public static void SpendMove()
    {
        var lc = LevelControl.instance;
        if (lc != null) lc.stepLimit -= 1;
    }

    public static void SetLose() => LevelControl.instance?.SetLose();

    public static void ShowGameNotice(float time, GameNoticeType type) => LevelControl.instance?.ShowGameNotice(time, type);
}
