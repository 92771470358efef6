using Plumora.Engine;

namespace Plumora.Game.Scenes;

/// <summary>The scene names and the one place that registers every scene builder.</summary>
public static class GameScenes
{
    public const string Splash = "scn_splash";
    public const string Loading = "scn_loading";
    public const string Home = "scn_home";
    public const string SelectLevel = "scn_selectLevel";
    public const string Play = PlayScene.SceneName;

    public static void RegisterAll()
    {
        SceneManager.Register(Splash, SplashScene.Build);
        SceneManager.Register(Loading, LoadingScene.Build);
        SceneManager.Register(Home, HomeScene.Build);
        SceneManager.Register(Play, PlayScene.Build);
        SceneManager.Register(SelectLevel, MapScene.Build);
    }

    /// <summary>
    /// The links between subsystems that a built scene calls: each must be set by the part that owns it
    /// once the scene is built (the builders check, and so does a test for every scene).
    /// </summary>
    public static IReadOnlyList<ILink> NeededLinks(string scene) => scene switch
    {
        Play => [.. BoardLinks.All, .. LevelLinks.All, .. BoosterLinks.All, GiftReceivers.Link],
        _ => [],
    };

    public static bool IsRegistered(string name) => GameWorld.HasCurrent && GameWorld.Current.Scenes.IsRegistered(name);
}
