using System.Collections;
using System.Numerics;
using Plumora.Engine;

namespace Plumora.Game.Scenes;

/// <summary>The loading scene: a progress bar while the tables and the save record are read.</summary>
public static class LoadingScene
{
    public static void Build()
    {
        SceneKit.CreateCamera();
        var canvas = SceneKit.CreateCanvas().Transform;
        SceneKit.Image(canvas, "Background", "bg_loading", Vector2.Zero);
        SceneKit.Image(canvas, "Logo", "logo_title", new Vector2(0, 220));

        var control = new GameObject("LoadingControl", canvas).AddComponent<LoadingControl>();
        var frame = SceneKit.Image(canvas, "iProgressFrame", "bar_progress_frame", new Vector2(0, -380));
        control.iProgress = SceneKit.Image(frame.Transform, "iProgress", "bar_progress_fill", Vector2.Zero);
        control.iProgress.FillMethod = FillMethod.Horizontal;
        control.iProgress.FillAmount = 0;
        control.tPercent = SceneKit.Text(canvas, "tPercent", "0%", new Vector2(0, -300), new Vector2(600, 70), 44);
        control.tMessage = SceneKit.Text(canvas, "tMessage", "", new Vector2(0, -40), new Vector2(660, 380), 30);
        control.tMessage.Color = new Color(1f, 0.85f, 0.8f);
        control.tMessage.GameObject.SetActive(false);
    }
}

/// <summary>
/// Runs the start-up sequence once, when the loading scene starts: the item table, the save record,
/// then the other tables, and opens the next scene. A table that cannot be loaded stops the sequence
/// with a message on this screen naming the table and what is wrong with it.
/// </summary>
public sealed class LoadingControl : Component
{
    // The bar catches up with the work at this rate, so a quick start still shows it filling.
    public const float BarFillPerSecond = 4f;
    private const int MessageWidth = 38;

    private static readonly WorldLocal<LoadingControl?> current = new();
    public static LoadingControl? instance { get => current.Value; set => current.Value = value; }

    public UIImage iProgress = null!;
    public UIText tPercent = null!;
    public UIText tMessage = null!;

    private float shownProgress;
    private float progress;

    /// <summary>The message shown when start-up stopped; null while it goes well.</summary>
    public string? failure { get; private set; }

    public bool isDone { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => StartRoutine(StartUp(), "LoadingControl.StartUp");

    protected override void Update()
    {
        shownProgress = Math.Min(progress, shownProgress + BarFillPerSecond * Time.UnscaledDeltaTime);
        iProgress.FillAmount = shownProgress;
        tPercent.Text = (int)MathF.Round(shownProgress * 100) + "%";
    }

    private IEnumerator StartUp()
    {
        if (GameBoot.Options.StartFailure is { } startFailure)
        {
            Fail(startFailure);
            yield break;
        }
        // The game keeps running in the background: the desktop host never pauses it.
        var steps = StartUpSteps();
        for (int i = 0; i < steps.Count; i++)
        {
            var (what, run) = steps[i];
            string? fault = Run(what, run);
            if (fault != null)
            {
                Fail(fault);
                yield break;
            }
            progress = (i + 1f) / steps.Count;
            yield return null;
        }

        // A read-only folder or a full disk: play on, but say at once that progress is not kept.
        PlayerNotice.CheckSaving();

        if (GameManager.dataSave is { isLoginedSocial: true }) SocialManager.instance.LoginAgain();

        yield return Wait.Until(() => shownProgress >= 1f, 120);
        isDone = true;
        LoadSceneFading.LoadScene(NextScene());
    }

    /// <summary>What start-up reads, in order: a label for the player's error message and the work.</summary>
    public static List<(string what, Action run)> StartUpSteps()
    {
        var steps = new List<(string what, Action run)>
        {
            ("the item table \"" + ItemTable.Resource + "\"", LoadItems),
            ("the save record", GameManager.LoadData),
        };
        // Missions, tutorials, medals, map reward packs and the game configuration, in that order.
        steps.AddRange(ConfigTables.Steps);
        return steps;
    }

    /// <summary>Runs the steps in order; the message for the player at the first that fails, else null.</summary>
    public static string? RunSteps(List<(string what, Action run)> steps)
    {
        foreach (var (what, run) in steps)
            if (Run(what, run) is { } fault) return fault;
        return null;
    }

    private static void LoadItems()
    {
        GameManager.itemsDic ??= new();
        ItemTable.Load();
    }

    /// <summary>Runs one step; the message for the player when it failed, else null.</summary>
    private static string? Run(string what, Action step)
    {
        try
        {
            step();
            return null;
        }
        catch (TableLoadException ex)
        {
            Log.Exception("Loi LoadingControl: " + what, ex);
            string where = ex.Key == "(file)" ? "" : "At " + ex.Key + ": ";
            return $"Cannot start: {what} could not be loaded.\n{where}{Sentence(ex.Reason)}";
        }
        catch (Exception ex)
        {
            Log.Exception("Loi LoadingControl: " + what, ex);
            return $"Cannot start: {what} could not be loaded.\n{Sentence(ex.Message)}";
        }
    }

    private static string Sentence(string text)
    {
        text = text.Trim();
        if (text.Length == 0) return "Unknown fault.";
        if (!text.EndsWith('.')) text += ".";
        return char.ToUpperInvariant(text[0]) + text[1..];
    }

    private void Fail(string message)
    {
        failure = message;
        tMessage.Text = SceneKit.Wrap(message, MessageWidth);
        tMessage.GameObject.SetActive(true);
        Log.Error("Loi LoadingControl: start-up stopped: " + message.Replace('\n', ' '));
    }

    /// <summary>The home scene, unless the command line asked for a level or a scene.</summary>
    private static string NextScene()
    {
        var options = GameBoot.Options;
        if (options.Editor is int edit)
        {
            Editor.EditorControl.StartLevel = Math.Max(0, edit);
            return Editor.EditorSession.SceneName;
        }
        if (options.Level is int level)
        {
            if (level < 1) Log.Error("Loi LoadingControl: level " + level + " does not exist; opening the title screen");
            else if (!GameScenes.IsRegistered(GameScenes.Play)) Log.Error("Loi LoadingControl: there is no play scene yet; opening the title screen");
            else
            {
                GameManager.currentLevel = level;
                return GameScenes.Play;
            }
        }
        else if (!string.IsNullOrEmpty(options.Scene))
        {
            if (options.Scene is GameScenes.Splash or GameScenes.Loading || !GameScenes.IsRegistered(options.Scene))
                Log.Error("Loi LoadingControl: cannot open scene \"" + options.Scene + "\"; opening the title screen");
            else return options.Scene;
        }
        else if (!string.IsNullOrEmpty(options.Popup)) return GameScenes.SelectLevel;
        return GameScenes.Home;
    }
}
