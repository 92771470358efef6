using System.Numerics;
using Plumora.Engine;

namespace Plumora.Game;

public static partial class GameManager
{
    // Prefix of the pictures the host paints from a player's name (a disc with their initials).
    public const string PaintedAvatarPrefix = "avatar:";

    private static readonly WorldLocal<Dictionary<int, List<CommentItemModule>>?> commentDicSlot = new();

    /// <summary>Comments of the levels read this run, by level.</summary>
    public static Dictionary<int, List<CommentItemModule>> commentDic
    {
        get => commentDicSlot.Value ??= new();
        set => commentDicSlot.Value = value;
    }

    static partial void CreateCommentTables()
    {
        if (GameWorld.HasCurrent) commentDicSlot.Value ??= new();
    }

    /// <summary>The picture painted from a name, for a player who has none of their own.</summary>
    public static Sprite PaintedAvatar(string name) =>
        new(PaintedAvatarPrefix + (string.IsNullOrWhiteSpace(name) ? "?" : name.Trim()), Vector2.One);
}
