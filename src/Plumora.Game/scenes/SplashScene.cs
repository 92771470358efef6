using System.Collections;
using System.Numerics;
using Plumora.Engine;

namespace Plumora.Game.Scenes;

/// <summary>The first scene: the logo while the loading scene is prepared in the background.</summary>
public static class SplashScene
{
    public const string BackgroundArt = "bg_loading";
    public const string LogoArt = "logo_title";

    /// <summary>The pictures of the first screens (this one and the loading screen): a host paints these first.</summary>
    public static readonly string[] FirstScreenArt = { BackgroundArt, LogoArt, "bar_progress_fill", "bar_progress_frame" };

    public static void Build()
    {
        SceneKit.CreateCamera();
        // The service hub lives from the first scene on; loaded again, it removes itself.
        KivGame.Create();
        var canvas = SceneKit.CreateCanvas().Transform;
        SceneKit.Image(canvas, "Background", BackgroundArt, Vector2.Zero);
        SceneKit.Image(canvas, "Logo", LogoArt, new Vector2(0, 220));
        var control = new GameObject("SplashScreenControl", canvas).AddComponent<SplashScreenControl>();
        control.iLoadingBar = SceneKit.Image(canvas, "iLoadingBar", "bar_progress_fill", new Vector2(0, -380));
        control.iLoadingBar.GameObject.SetActive(false);
        control.tLoadingPercent = SceneKit.Text(canvas, "tLoadingPercent", "Loading", new Vector2(0, -300), new Vector2(600, 70), 44);
    }
}

public sealed class SplashScreenControl : Component
{
    public const float TextStepSeconds = 0.2f;
    private static readonly string[] Dots = { "Loading", "Loading.", "Loading..", "Loading..." };

    public UIText tLoadingPercent = null!;
    public UIImage iLoadingBar = null!;
    public GameObject? loadingEffect;

    protected override void Start()
    {
        // Screen sleep follows the system setting: nothing to change on the desktop.
        StartRoutine(LoadLoadingScene(), "SplashScreenControl.LoadLoadingScene");
    }

    private IEnumerator LoadLoadingScene()
    {
        var load = SceneManager.LoadSceneAsync(GameScenes.Loading);
        load.AllowSceneActivation = false;
        int step = 0;
        while (!load.IsDone)
        {
            if (load.Progress >= 0.9f)
            {
                tLoadingPercent.Text = "Initializing...";
                load.AllowSceneActivation = true;
            }
            else
            {
                tLoadingPercent.Text = Dots[step++ % Dots.Length];
            }
            yield return Wait.Realtime(TextStepSeconds);
        }
    }
}
