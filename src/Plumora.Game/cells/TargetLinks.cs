using System.Numerics;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>What the goals need of the boss (it lives in its own unit and registers itself).</summary>
public interface IBossTarget
{
    /// <summary>The goals whose pieces strike the boss (at most 4).</summary>
    List<TargetModule> listTarget { get; }

    /// <summary>Hit points; the boss's setter reacts to the change (and calls SetWin at 0).</summary>
    int bossHp { get; set; }

    SkeletonAnimation? skeletonAnimation { get; }

    Transform Transform { get; }

    /// <summary>Shows the boss at the goal row's height with the level's boss record; hides its goal images from <paramref name="goalCount"/> to 3.</summary>
    void SetupForLevel(BossModule record, float rowY, int goalCount);
}

/// <summary>The boss of the running level, when there is one.</summary>
public static class BossGoal
{
    public static IBossTarget? Current { get; set; }
}

/// <summary>An in-game booster button that gift pieces fly to.</summary>
public interface IGiftReceiver
{
    bool IsShowing { get; }

    /// <summary>Where the button appears in the world.</summary>
    Vector2 WorldPosition { get; }

    Sprite? Icon { get; }

    /// <summary>One more free use of the booster.</summary>
    void AddFreeUse();
}

/// <summary>The in-game booster buttons, in their order on screen; the booster bar registers them.</summary>
public static class GiftReceivers
{
    public static Func<IReadOnlyList<IGiftReceiver>> All { get; set; } = static () => Array.Empty<IGiftReceiver>();
}
