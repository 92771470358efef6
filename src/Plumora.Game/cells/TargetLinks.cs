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
    private static readonly WorldLocal<IBossTarget?> current = new();

    public static IBossTarget? Current { get => current.Value; set => current.Value = value; }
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
    private static readonly Link<Func<IReadOnlyList<IGiftReceiver>>> allLink = new("GiftReceivers.All", static () => Array.Empty<IGiftReceiver>());

    public static Func<IReadOnlyList<IGiftReceiver>> All { get => allLink.Value; set => allLink.Value = value; }

    /// <summary>The link, for the check of what the play scene needs.</summary>
    public static ILink Link => allLink;
}
