using System.Collections;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;

namespace Plumora.Game;

/// <summary>
/// One boss missile: flies from the boss to its cell in a second, waits for the cell to hold a piece
/// on a quiet board, and turns the cell into its blocker. While one exists the player cannot swap.
/// </summary>
public sealed class BossSkillEffect : Component
{
    public const string SceneTag = "BossSkillEffect";

    /// <summary>Frames a landed missile waits for a piece on a quiet board before it lands anyway.</summary>
    public const int LandingFrameLimit = 300;

    public const int SortingOrder = 60;

    public Grid? target;
    public PowerDownEnum powerDown;
    public SpriteRenderer render = null!;

    /// <summary>Frames it waited on its cell (tests read it).</summary>
    public int waitedFrames;

    public static BossSkillEffect Create(Vector2 at, Grid target, PowerDownEnum kind)
    {
        var go = new GameObject("BossSkillEffect") { Tag = SceneTag };
        go.Transform.Position = at;

        var glow = new GameObject("Glow", go.Transform).AddComponent<SpriteRenderer>();
        glow.Sprite = SpriteCatalog.Find(BossArt.Missile);
        glow.SortingOrder = SortingOrder;

        var fx = go.AddComponent<BossSkillEffect>();
        fx.render = go.AddComponent<SpriteRenderer>();
        fx.render.SortingOrder = SortingOrder + 1;
        fx.render.Size = new Vector2(0.8f, 0.8f);
        fx.target = target;
        fx.powerDown = kind;
        return fx;
    }

    protected override void Start()
    {
        render.Sprite = GridPowerDownDefine.instance?.GetPoweDownSprite(powerDown);
        StartRoutine(Fly(), "BossSkillEffect");
    }

    private static bool IsWon => LevelControl.instance is { isSetWin: true };

    private IEnumerator Fly()
    {
        var cell = target;
        if (cell == null || cell.IsDestroyed)
        {
            GameObject.Destroy(GameObject);
            yield break;
        }
        var from = Transform.Position;
        for (float t = 0f; t < 1f;)
        {
            if (IsWon)
            {
                GameObject.Destroy(GameObject);
                yield break;
            }
            t = Math.Min(1f, t + Time.DeltaTime);
            Transform.Position = Vector2.Lerp(from, cell.Transform.Position, t);
            Transform.LocalRotation = 360f * t;
            yield return null;
        }
        Transform.LocalRotation = 0f;

        waitedFrames = 0;
        yield return Wait.Until(() =>
        {
            waitedFrames++;
            return cell.bird != null && !Boss.IsBoardBusy();
        }, LandingFrameLimit);

        // A won level gets no new blockers, and a cell that was blocked meanwhile keeps the one it has.
        if (!IsWon && !cell.IsDestroyed && cell.gridPowerDown == null) cell.SetPowerDown(powerDown);
        GameObject.Destroy(GameObject);
    }
}
