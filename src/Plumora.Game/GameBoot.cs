using Plumora.Engine;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>What the command line asks of a run.</summary>
public sealed class GameOptions
{
    /// <summary>Open this level directly once loading is done.</summary>
    public int? Level { get; init; }

    /// <summary>Open this scene once loading is done.</summary>
    public string? Scene { get; init; }

    /// <summary>The random seed the host was made with (the host applies it).</summary>
    public int? Seed { get; init; }

    /// <summary>The data folder the host keeps the preferences and the log in.</summary>
    public string? DataDir { get; init; }

    public bool Verbose { get; init; }

    /// <summary>The live server (--live-url), over the "remote_config_url" setting.</summary>
    public string? LiveUrl { get; init; }

    /// <summary>
    /// No live server, no adverts, events kept in memory only: the level bot's attempts must not reach
    /// the players' funnel or wait on an advert.
    /// </summary>
    public bool Offline { get; init; }

    /// <summary>Opens a house advert at start (--advert N, the feature it shows), so designers can look at one.</summary>
    public int? PreviewAdvert { get; init; }
    /// <summary>A popup the map opens by itself (--popup), for looking at it: see <see cref="PopupOnStart"/>.</summary>
    public string? Popup { get; init; }
}

/// <summary>Starts the game in a world a host has made: scenes, the run-long players, then the splash.</summary>
public static class GameBoot
{
    public static GameOptions Options { get; internal set; } = new();

    /// <summary>Set by the game when the player quits; the desktop host closes its window.</summary>
    public static bool QuitRequested { get; set; }

    public static void Start(GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        QuitRequested = false;
        if (options.Verbose) Log.Sink.Verbose = true;

        GameScenes.RegisterAll();
        GameTimeManager.Install();
        ShopPlayScene.Install();
        CommentPlayScene.Install();
        SoundManager.Create();
        LoadSceneFading.Create();
        SceneManager.LoadScene(GameScenes.Splash);
    }
}
