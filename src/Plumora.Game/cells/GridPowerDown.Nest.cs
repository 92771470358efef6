using System.Collections;
using System.Numerics;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

// Nests: three eggs; when the last one is knocked out the nest recolours pieces and lays again.
public sealed partial class GridPowerDown
{
    public const int NestEggs = 3;

    /// <summary>The egg slots' holder; shown while the blocker is a nest.</summary>
    public GameObject? NestObject;

    public SpriteRenderer[] nestSprites = Array.Empty<SpriteRenderer>();

    private RoutineHandle? nestRoutine;
    private Func<bool>? boardBusy;

    // Egg slots sit on the nest's back rim, behind its front.
    private static readonly Vector2[] EggSlots = { new(-0.19f, 0.08f), new(0.19f, 0.08f), new(0f, 0.16f) };

    /// <summary>The colour a nest lays: Nest1 is BC_0 .. Nest6 is BC_5.</summary>
    public static BirdColor NestColor(PowerDownEnum kind) => (BirdColor)((int)kind - 10);

    private void ShowNest()
    {
        if (NestObject == null)
        {
            NestObject = new GameObject("Nest", Transform);
            NestObject.Transform.LocalPosition = Vector2.Zero;
            nestSprites = new SpriteRenderer[EggSlots.Length];
            for (int i = 0; i < EggSlots.Length; i++)
            {
                var egg = new GameObject("egg_" + i, NestObject.Transform);
                egg.Transform.LocalPosition = EggSlots[i];
                var r = egg.AddComponent<SpriteRenderer>();
                r.SortingOrder = PictureOrder;
                nestSprites[i] = r;
            }
        }
        NestObject.SetActive(true);
        render.SortingOrder = PictureOrder + 1;
    }

    private void HideNest()
    {
        if (NestObject != null) NestObject.SetActive(false);
        render.SortingOrder = PictureOrder;
    }

    /// <summary>Slot i shows an egg while i is below the level, else the empty slot.</summary>
    public void SetNestLevel(PowerDownEnum kind, int level)
    {
        var def = GridPowerDownDefine.instance;
        for (int i = 0; i < nestSprites.Length; i++)
            nestSprites[i].Sprite = def?.GetNestEggSprite(kind, i < level ? 0 : 1);
    }

    private void StartNestRoutine()
    {
        if (nestRoutine is { IsRunning: true } || !GameObject.ActiveInHierarchy) return;
        nestRoutine = StartRoutine(NestRoutine(), "NestRoutine");
    }

    private IEnumerator NestRoutine()
    {
        var gc = GameplayControl.instance;
        if (gc == null) yield break;
        boardBusy ??= () => gc.dropRoutine != null || gc.haveBirdMoving() || gc.isCleaning || gc.checkMatchTimer > 0f;
        while (boardBusy()) yield return null;

        var colour = NestColor(_powerDown);
        ShuffleList.Shuffle(gc.listAllGrid);
        int sent = 0;
        foreach (var g in gc.listAllGrid)
        {
            var b = g.bird;
            if (b == null || b.color == colour || b.IsClearing || Bird.IsSpecial(b.type)) continue;
            NestBirdEffect.Create(Transform.Position, colour, b);
            if (++sent >= NestEggs) break;
        }
        nestRoutine = null;
        level = NestEggs;
    }
}
