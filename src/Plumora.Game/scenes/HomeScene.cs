using System.Numerics;
using Plumora.Engine;

namespace Plumora.Game.Scenes;

/// <summary>The title screen: the painted title and the way into the game.</summary>
public static class HomeScene
{
    public static void Build()
    {
        SceneKit.CreateCamera();
        var canvas = SceneKit.CreateCanvas().Transform;
        SceneKit.Image(canvas, "Background", "bg_title", Vector2.Zero);
        SceneKit.Image(canvas, "Logo", "logo_title", new Vector2(0, 300));
        var control = new GameObject("HomeControl", canvas).AddComponent<HomeControl>();
        control.bPlay = SceneKit.Button(canvas, "bPlay", "btn_green", "PLAY", new Vector2(0, -260), control.Play);
    }
}

public sealed class HomeControl : Component
{
    public static HomeControl? instance;

    public UIButton bPlay = null!;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => SoundManager.instance?.PlayMusic(AudioClipType.AC_MAP_MUSIC);

    /// <summary>Into the map, or straight into a level for a new player (and while there is no map yet).</summary>
    public void Play()
    {
        SoundManager.instance?.PlaySound(AudioClipType.AC_BUTTON);
        var save = GameManager.dataSave;
        bool hasMap = GameScenes.IsRegistered(GameScenes.SelectLevel);
        if (hasMap && save != null && save.levelMax > 1)
        {
            LoadSceneFading.LoadScene(GameScenes.SelectLevel);
            return;
        }
        // Without the map the player goes on at the highest level opened.
        int level = hasMap || save == null ? 1 : Math.Clamp(save.levelMax, 1, GameManager.LevelCount);
        GameManager.currentLevel = level;
        LoadSceneFading.LoadScene(GameScenes.Play);
    }
}
