using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;

namespace Plumora.Game;

/// <summary>
/// The pictures of the map. Each has the key we want painted and a catalogue key that stands in until
/// the painter has it, so a new key drops in without touching the map code.
/// </summary>
public static class MapArt
{
    public const string ButtonPassed = "map_level_open";
    public const string ButtonCurrent = "map_level_current";
    public const string ButtonLocked = "map_level_locked";

    public static Sprite Section(int theme) => SpriteCatalog.Get("bg_map_" + (theme + 1));

    public static Sprite Gate => Pick("map_gate", "map_barrier");
    public static Sprite GatePost => Pick("map_gate_post", "map_level_locked");
    public static Sprite SignClosed => Pick("map_gate_sign", "lock");
    public static Sprite SignOpen => Pick("map_gate_sign_open", "star_full");
    public static Sprite Avatar => Pick("map_avatar", "btn_round_play");
    public static Sprite PathDot => Pick("map_path_dot", "star_empty");
    public static Sprite Badge => Pick("map_badge", "heart");
    public static Sprite Notice => Pick("map_notice", "panel_ribbon");
    public static Sprite Star => SpriteCatalog.Get("star_full");

    /// <summary>The wanted key when painted, else the stand-in.</summary>
    public static Sprite Pick(string wanted, string standIn) => SpriteCatalog.Find(wanted) ?? SpriteCatalog.Get(standIn);

    /// <summary>An icon button when the painter has "btn_round_&lt;icon&gt;", else a coloured button with a label.</summary>
    public static (string key, string? label) HudButton(string icon, string color, string label)
    {
        string round = SpriteCatalog.RoundButton(icon);
        return SpriteCatalog.Contains(round) ? (round, null) : (SpriteCatalog.Button(color), label);
    }
}

/// <summary>
/// Where things stand on the map, in map units (the design picture is BASE_WIDTH / 100 wide; the map root
/// scales it to the screen). The path climbs through themed regions, each a few painted sections tall.
/// </summary>
public static class MapLayout
{
    public const float BaseWidth = 720f;
    public const float SectionWidth = BaseWidth / 100f;
    public const float SectionHeight = 12.8f;
    public const int LevelsPerSection = 11;
    // One section more than the levels fill: the last level sat half a step below the map's top edge,
    // under the counters, and the map could not scroll it clear of them.
    public const int SectionCount = GameManager.LevelCount / LevelsPerSection + 1;
    public const float LevelSpacing = SectionHeight / LevelsPerSection;

    /// <summary>Regions bottom to top; each names its painted picture (bg_map_1..4) and tints its path.</summary>
    public static readonly (string name, int picture, Color path)[] Regions =
    {
        ("Meadow", 0, new Color(1f, 0.95f, 0.7f)),
        ("Forest", 1, new Color(0.85f, 1f, 0.75f)),
        ("Seaside", 2, new Color(0.8f, 0.95f, 1f)),
        ("Snowpeak", 3, new Color(0.95f, 0.95f, 1f)),
    };

    // The spare top section only continues the last region.
    public static int RegionOfSection(int section) => Math.Clamp(section * Regions.Length / (SectionCount - 1), 0, Regions.Length - 1);

    public static int SectionOfLevel(int level) => Math.Clamp((level - 1) / LevelsPerSection, 0, SectionCount - 1);

    public static float SectionCentreY(int section) => (section + 0.5f) * SectionHeight;

    /// <summary>A point on the winding path at a (fractional) level number, in map units.</summary>
    public static Vector2 PathPoint(float level)
    {
        float y = (level - 0.5f) * LevelSpacing;
        // Two waves of different length keep the path from looking like one repeated curve.
        float x = 2.1f * MathF.Sin((level - 1f) * 0.5f) + 0.35f * MathF.Sin((level - 1f) * 0.17f);
        return new Vector2(x, y);
    }
}
