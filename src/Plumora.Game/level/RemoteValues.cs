using System.Globalization;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>The tuning values that remote configuration may override.</summary>
public interface IRemoteValues
{
    /// <summary>Move budget override for a level; below 1 means the level file's budget stands.</summary>
    int GetMoveLevel(int level);

    int GetMinLevelShowAds();
    int Getshowing_fullscreen_each_level();
    int GetMinLevelShowRate();

    /// <summary>The store page the rating dialog opens; empty when the build has none.</summary>
    string GetRateUrl() => "";
}

/// <summary>
/// The built-in defaults, used until the remote configuration unit plugs itself in through
/// <see cref="RemoteValues.Source"/>. Values can be set by hand (tests, a debug build); the move
/// overrides are text like the fetched ones, so a bad value is logged and ignored.
/// </summary>
public sealed class DefaultRemoteValues : IRemoteValues
{
    public int minLevelShowAds = 5;
    public int minLevelShowRate = 10;
    public int showingFullscreenEachLevel = 1;

    /// <summary>The store page; the desktop build ships without one.</summary>
    public string rateUrl = "";

    /// <summary>"move_level" + n keys; -1 is the shipped default of levels 3 to 5.</summary>
    public readonly Dictionary<string, string> moveLevels = new()
    {
        ["move_level3"] = "-1",
        ["move_level4"] = "-1",
        ["move_level5"] = "-1",
    };

    public int GetMoveLevel(int level)
    {
        if (!moveLevels.TryGetValue("move_level" + level.ToString(CultureInfo.InvariantCulture), out var text)) return -1;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            Log.Error("Loi khong the lay move tu server , tra ve gia tri mac dinh " + text);
            return -1;
        }
        Log.Info("lay move tu server " + value.ToString(CultureInfo.InvariantCulture));
        return value;
    }

    public int GetMinLevelShowAds() => minLevelShowAds;
    public int Getshowing_fullscreen_each_level() => showingFullscreenEachLevel;
    public int GetMinLevelShowRate() => minLevelShowRate;
    public string GetRateUrl() => rateUrl;
}

/// <summary>Where the level flow reads remote values; the services unit replaces <see cref="Source"/>.</summary>
public static class RemoteValues
{
    private static readonly WorldLocal<IRemoteValues> source = new(static () => new DefaultRemoteValues());

    public static IRemoteValues Source { get => source.Value; set => source.Value = value; }

    /// <summary>
    /// Whether the end-of-level interstitial is due: from level m on, every e-th level. A period of 0
    /// or less would divide by zero, so it means "never".
    /// </summary>
    public static bool IsInterstitialLevel(int level)
    {
        int m = Source.GetMinLevelShowAds();
        int e = Source.Getshowing_fullscreen_each_level();
        if (e <= 0) return false;
        return level >= m && (level - m) % e == 0;
    }

    /// <summary>The store page of the rating dialog; a getter of remote values never fails, so a fault gives "".</summary>
    public static string RateUrl()
    {
        try
        {
            return Source.GetRateUrl()?.Trim() ?? "";
        }
        catch (Exception ex)
        {
            Log.Error("Loi GetRateUrl: " + ex.Message);
            return "";
        }
    }

    /// <summary>Whether winning this level offers the rating dialog; a rate level of 0 or less never does.</summary>
    public static bool IsRatingLevel(int level)
    {
        int r = Source.GetMinLevelShowRate();
        if (r <= 0) return false;
        return level >= r && level % r == 0;
    }
}
