namespace Plumora.Game;

/// <summary>
/// The remote values the level flow and the dialogs read, through the hub's remote-values unit. With
/// no hub (tools, board tests) the built-in defaults hold.
/// </summary>
public static class RemoteValues
{
    private static KivRemoteConfig? Unit => KivGame.Get<KivRemoteConfig>();

    /// <summary>Move budget override for a level; below 1 means the level file's budget stands.</summary>
    public static int GetMoveLevel(int level) => Unit?.GetMoveLevel(level) ?? -1;

    public static int GetRebornTime() => Unit?.GetRebornTime() ?? GameTimeManager.DefaultRebornSeconds;

    public static bool IsInterstitialLevel(int level) => Unit?.IsInterstitialLevel(level) ?? (level >= 5);

    public static bool IsRatingLevel(int level) => Unit?.IsRatingLevel(level) ?? (level >= 10 && level % 10 == 0);

    /// <summary>The store page the rating dialog opens.</summary>
    public static string GetRateUrl() => Unit?.GetRateUrl() ?? "";
}
