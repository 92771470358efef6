/*
 * Passes the last-login report to the analytics unit, or does nothing when there is none.
 */
namespace Plumora.Game;

public static partial class GameManager
{
    static partial void SendLastLoginEvent() => KivGame.Get<KivAnalytics>()?.LastLogin();
}
