/*
 * Assembles the play scene in a fixed order: definitions and effect templates, camera and
 * backdrop, the level flow and the other subsystems' parts, and GameplayControl last. Subsystems
 * join in through their Install calls or by adding an action to ExtraParts, which Build runs
 * before the controller exists. The required-links check closes the build, after the controller's
 * fields are set.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// Builds "scn_play": camera, scenery, the board of GameplayControl.currentLevel, and the level
/// flow's top bar and goal row.
/// </summary>
public static partial class PlayScene
{
    public const string SceneName = "scn_play";

    /// <summary>
    /// Parts other subsystems add to the play scene (top bar, goal row, boosters, dialogs), built
    /// after the level controller and before the board.
    /// </summary>
    private static readonly WorldLocal<List<Action>> extraParts = new(static () => new List<Action>());

    /// <summary>
    /// Build runs these in list order and does not clear them, so an entry remains for a later
    /// build that uses the same list. A part must not add to the list while it is being run, as
    /// changing a List during foreach throws.
    /// </summary>
    public static List<Action> ExtraParts => extraParts.Value;

    public static void Build()
    {
        // Skipped when the definitions are already set up, so entering the scene again does not
        // repeat the work.
        if (BirdDefine.instance == null) GameDefines.SetupAll(SpriteCatalog.Find);
        AssignEffectTemplates();

        var cam = SceneKit.CreateCamera(8.2f);
        cam.Background = new Color(0.55f, 0.78f, 0.95f);

        // The two backdrop renderers get no sprite here, only their order, sky (-20) behind ground
        // (-19); they are passed to GameplayControl below.
        var sky = new GameObject("skyBg").AddComponent<SpriteRenderer>();
        sky.SortingOrder = -20;
        var ground = new GameObject("groundBg").AddComponent<SpriteRenderer>();
        ground.SortingOrder = -19;

        BuildLevelFlow();
        FishParts.Install();
        BossParts.Install();
        TutorialParts.Install();
        BoosterParts.Install();
        foreach (var part in ExtraParts) part();

        // The fields are filled after AddComponent returns, so code that runs during that call
        // cannot rely on them.
        var gc = new GameObject("GameplayControl").AddComponent<GameplayControl>();
        gc.skyBg = sky;
        gc.groundBg = ground;
        gc.rightObj = new GameObject("rightObj");
        gc.rightObj.Transform.Position = new Vector2(4.6f, 0f);
        gc.gridSelectIcon = new GameObject("gridSelectIcon");
        // Parked at the pool position, the same place the effect templates use, until it is moved.
        gc.gridSelectIcon.Transform.Position = GameplayControl.PoolPosition;
        var icon = gc.gridSelectIcon.AddComponent<SpriteRenderer>();
        icon.Sprite = SpriteCatalog.Find("fx_sparkle");
        icon.SortingOrder = 18;

        Links.Require(SceneName, GameScenes.NeededLinks(SceneName));
    }

    /// <summary>The piece effect templates the definition table hands out.</summary>
    private static void AssignEffectTemplates()
    {
        // Each ??= fills only what is still empty, so repeated builds keep the existing instance
        // and any template assigned earlier. The lambdas create nothing now; each call shows a new
        // effect at PoolPosition, and placing it is left to the caller.
        var p = BirdPrefaps.instance ??= new BirdPrefaps();
        p.bomb_effect ??= () => BoardEffects.Show(BoardEffects.Kind.Bomb, GameplayControl.PoolPosition, 1f);
        p.gridClearEffect ??= () => BoardEffects.Show(BoardEffects.Kind.GridClear, GameplayControl.PoolPosition, 2f);
        p.rainbowEffectPrefap ??= () => BoardEffects.Show(BoardEffects.Kind.Rainbow, GameplayControl.PoolPosition, 5f);
        p.changeToSpecialEffectPrefap ??= () => BoardEffects.Show(BoardEffects.Kind.ChangeToSpecial, GameplayControl.PoolPosition, 1f);
        p.nutBreakEffect ??= () => BoardEffects.Show(BoardEffects.Kind.NutBreak, GameplayControl.PoolPosition, 2f);
        p.nutIceBreakEffect ??= () => BoardEffects.Show(BoardEffects.Kind.NutIceBreak, GameplayControl.PoolPosition, 2f);
    }
}
