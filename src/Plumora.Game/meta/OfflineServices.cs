using Plumora.Engine;

namespace Plumora.Game;

/// <summary>
/// The online services (analytics, adverts) are not wired in this build. These are their offline
/// stand-ins, set once per game at boot so that every hook the scenes call has an owner: analytics
/// events go nowhere and no advert is ever shown. The live service replaces them.
/// </summary>
public static class OfflineServices
{
    public static void Install()
    {
        // Analytics.
        LevelLinks.LevelComplete = static (_, _) => { };
        LevelLinks.LevelFail = static _ => { };
        BoardLinks.LevelStart = static _ => { };
        BoosterLinks.UseBooster = static (_, _, _) => { };
        ShopLinks.BuyBooster = static (_, _, _, _, _) => { };
        DailyRewardControl.SendEvent = static _ => { };
        RateControl.RatingEvent = static value => Log.Info("Rating event: " + value);

        // Adverts: none available, so LevelControl.isShowingIads never goes up.
        LevelLinks.ShowIads = static () => { };
        BoardLinks.InterstitialRequest = static () => { };
    }
}
