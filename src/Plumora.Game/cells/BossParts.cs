using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;

namespace Plumora.Game;

/// <summary>Art keys of the boss: a character per boss id, the missile, the preview bubble and the panel.</summary>
public static class BossArt
{
    /// <summary>Boss ids that have a character of their own; other ids wear one of these.</summary>
    public const int Characters = 3;

    public const string Missile = "boss_missile";
    public const string Bubble = "boss_bubble";
    public const string Panel = "panel_boss";
    public const string BarFrame = "bar_boss_frame";
    public const string BarFill = "bar_boss_fill";

    /// <summary>The character key of a boss id, e.g. "char_boss_2"; ids past the painted ones cycle through them.</summary>
    public static string Character(int bossId)
    {
        int n = bossId is >= 1 and <= Characters ? bossId : 1 + (bossId % Characters + Characters) % Characters;
        return "char_boss_" + n;
    }
}

/// <summary>
/// Puts the boss into the play scene (inactive until a boss level's goal row wakes it) and plugs
/// its countdown and damage into the board.
/// </summary>
public static class BossParts
{
    /// <summary>Drawn size of the character, in world units.</summary>
    public static readonly Vector2 CharacterSize = new(2.8f, 2.8f);

    /// <summary>Where the boss stands across the screen.</summary>
    public const float BossX = 2.25f;

    public const int CharacterSortingOrder = 5;

    /// <summary>Builds the (inactive) boss with its panel and sets the board's hooks (every play scene calls it before its board is built).</summary>
    public static void Install()
    {
        Build();
        BoardLinks.BossSkillStep = SkillStep;
        BoardLinks.BossTargetPower = TargetPower;
    }

    public static Boss Build()
    {
        var canvas = new GameObject("BossCanvas");
        canvas.AddComponent<Canvas>().SortingOrder = 5;
        var panel = BossTargetControl.Create(canvas.Transform);

        var go = new GameObject("Boss");
        var skel = go.AddComponent<SkeletonAnimation>();
        skel.Character = BossArt.Character(1);
        skel.Size = CharacterSize;
        skel.SortingOrder = CharacterSortingOrder;
        foreach (var (name, seconds) in Boss.Animations) skel.AddAnimation(name, seconds);

        var preview = new GameObject("BossSkillPreview", go.Transform);
        preview.Transform.LocalPosition = new Vector2(-1.45f, 0.85f);
        var bubble = preview.AddComponent<SpriteRenderer>();
        bubble.Sprite = SpriteCatalog.Find(BossArt.Bubble);
        bubble.SortingOrder = CharacterSortingOrder + 1;
        var shown = new GameObject("skillEffectRender", preview.Transform).AddComponent<SpriteRenderer>();
        shown.Transform.LocalPosition = new Vector2(0f, 0.06f);
        shown.Size = new Vector2(0.62f, 0.62f);
        shown.SortingOrder = CharacterSortingOrder + 2;
        preview.SetActive(false);

        var boss = go.AddComponent<Boss>();
        go.Transform.Position = new Vector2(BossX, boss.skylineY);
        boss.skeletonAnimation = skel;
        boss.skillEffectRender = shown;
        boss.bossTargetControl = panel;
        go.SetActive(false);
        return boss;
    }

    // Once per completed move; on a level without a boss the count just runs below 0.
    private static void SkillStep()
    {
        if (Boss.instance is { IsDestroyed: false } b) b.skillStep -= 1;
    }

    // The damage of the first boss goal that takes this code, or -1 (none, or the boss is beaten).
    private static int TargetPower(int code)
    {
        var b = BossGoal.Current;
        if (b == null || b.bossHp <= 0) return -1;
        foreach (var entry in b.listTarget)
            if (entry.blockColor == code) return entry.power;
        return -1;
    }
}
