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

    /// <summary>Set by the host when the game cannot run at all (no usable data folder): the loading screen shows it and goes no further.</summary>
    public string? StartFailure { get; init; }

    /// <summary>The live server (--live-url), over the "remote_config_url" setting.</summary>
    public string? LiveUrl { get; init; }

    /// <summary>
    /// No live server, no adverts, events kept in memory only: the level bot's attempts must not reach
    /// the players' funnel or wait on an advert.
    /// </summary>
    public bool Offline { get; init; }

    /// <summary>Opens a house advert at start (--advert N, the feature it shows), so designers can look at one.</summary>
    public int? PreviewAdvert { get; init; }

    /// <summary>Bring the game to this screen for a screenshot (see <see cref="Showcase"/>).</summary>
    public string? Show { get; init; }

    /// <summary>Open the level editor once loading is done: on this level, or on a new one when 0.</summary>
    public int? Editor { get; init; }

    /// <summary>The bot behind the editor's "Measure"; required whenever the editor can open (see <see cref="GameBoot.Start"/>).</summary>
    public Editor.ILevelMeasurer? Measurer { get; init; }

    /// <summary>For screenshots of the editor: "place" leaves a stroke of stones under way, "measure" starts measuring at once.</summary>
    public string? EditorDemo { get; init; }

    /// <summary>A popup the map opens by itself (--popup), for looking at it: see <see cref="PopupOnStart"/>.</summary>
    public string? Popup { get; init; }
}

/// <summary>Starts the game in a world a host has made: scenes, the run-long players, then the splash.</summary>
public static class GameBoot
{
    private static readonly WorldLocal<GameOptions> options = new(static () => new GameOptions());
    private static readonly WorldLocal<bool> quitRequested = new();

    public static GameOptions Options { get => options.Value; internal set => options.Value = value; }

    /// <summary>Set by the game when the player quits; the desktop host closes its window.</summary>
    public static bool QuitRequested { get => quitRequested.Value; set => quitRequested.Value = value; }

    public static void Start(GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // An editor without its bot would only find out when Measure is pressed.
        if ((options.Editor != null || options.Scene == Editor.EditorSession.SceneName) && options.Measurer == null)
            throw new ArgumentException("the level editor needs a measurer (GameOptions.Measurer)", nameof(options));
        Options = options;
        QuitRequested = false;
        if (options.Verbose) Log.Sink.Verbose = true;

        InstallRunParts();
        if (options.Show != null) Showcase.Start(options.Show);
        SceneManager.LoadScene(GameScenes.Splash);
    }

    /// <summary>
    /// Starts straight in the play scene of <paramref name="level"/> with tables already read: the state
    /// the loading screen and the map would leave, without their frames (the level tools use it).
    /// </summary>
    public static void StartInLevel(GameOptions options, GameTables tables, int level)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(tables);
        Options = options;
        QuitRequested = false;
        if (options.Verbose) Log.Sink.Verbose = true;

        InstallRunParts();
        tables.Apply();
        GameManager.currentLevel = level;
        SceneManager.LoadScene(GameScenes.Play);
    }

    // The scenes, the services' stand-ins and the players that live for the whole run.
    private static void InstallRunParts()
    {
        GameScenes.RegisterAll();
        GameTimeManager.Install();
        ShopPlayScene.Install();
        RateControl.Install();
        CommentPlayScene.Install();
        SoundManager.Create();
        LoadSceneFading.Create();
        PlayerNotice.Create();
    }
}
