using Plumora.Engine;

namespace Plumora.Game;

/// <summary>
/// The animated figures of the goals, drawn by the skeletal stand-in. Every goal kind that has a
/// character gets the same set of named animations; hats share one figure with a skin per colour.
/// </summary>
public static class TargetCharacter
{
    /// <summary>Height of a character above its goal's origin.</summary>
    public const float LocalY = 0.25f;

    private static readonly (string name, float seconds)[] Animations =
    {
        ("idling", 1.2f),
        ("win-animation-1", 0.8f),
        ("win-animaion-1", 0.8f),
        ("win-animation", 1.0f),
        ("win-animation-2", 1.0f),
        ("lose-animation", 1.2f),
        ("go-out", 0.6f),
        ("taget", 0.8f),
    };

    /// <summary>Goal kinds shown by a character; the others show their own picture.</summary>
    public static bool HasCharacter(TargetDefine.eBlockColor kind) =>
        kind is not (TargetDefine.eBlockColor.BL_33 or TargetDefine.eBlockColor.BL_11);

    /// <summary>The art key the host paints a goal kind's character by, e.g. "char_BL_1".</summary>
    public static string Key(TargetDefine.eBlockColor kind) => "char_" + kind;

    /// <summary>Gives every goal kind without a character template the stand-in figure.</summary>
    public static void Register(TargetDefine table)
    {
        foreach (var entry in table.listTargetDefine)
        {
            if (entry.characterPrefap != null || !HasCharacter(entry.blockColor)) continue;
            var kind = entry.blockColor;
            entry.characterPrefap = () => Create(kind);
        }
    }

    public static GameObject Create(TargetDefine.eBlockColor kind)
    {
        var go = new GameObject("Character_" + kind);
        go.Transform.LocalPosition = new System.Numerics.Vector2(0f, LocalY);
        var skel = go.AddComponent<SkeletonAnimation>();
        skel.Character = Key(kind);
        skel.Size = new System.Numerics.Vector2(0.9f, 0.9f);
        skel.SortingOrder = Target.SortingOrder + 1;
        foreach (var (name, seconds) in Animations) skel.AddAnimation(name, seconds);
        skel.SetAnimation(1, "idling", true);
        return go;
    }
}
