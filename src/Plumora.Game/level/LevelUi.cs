using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// Builds the level flow's part of the play scene: the level controller, the top bar, the banner,
/// the goal row and the plain end and pause panels.
/// </summary>
public static class LevelUi
{
    /// <summary>Where the goal row sits in the world: just under the top bar, above the board.</summary>
    public static readonly Vector2 RowPosition = new(-0.35f, 5.4f);

    public const float TopBarY = 560f;

    /// <summary>Builds on a canvas of its own (a play-scene part).</summary>
    public static void BuildPart()
    {
        // Built once per scene, whoever asks first.
        if (TopControl.instance is { IsDestroyed: false }) return;
        var canvas = new GameObject("LevelCanvas");
        canvas.AddComponent<Canvas>().SortingOrder = 10;
        Build(canvas.Transform);
    }

    /// <summary>Builds on the given canvas; the level controller already in the scene is used when there is one.</summary>
    public static LevelControl Build(Transform canvasRoot)
    {
        if (TargetDefine.instance != null) TargetCharacter.Register(TargetDefine.instance);

        var lc = LevelControl.instance is { IsDestroyed: false } existing
            ? existing
            : new GameObject("LevelControl").AddComponent<LevelControl>();
        lc.starEffectPrefap = () => GetStarEffect.Create(canvasRoot);
        lc.showTimeText = () => LevelEffects.ShowTimeCaption(canvasRoot);
        lc.showTimeFireworkPrefap = LevelEffects.Firework;

        var top = BuildTopBar(canvasRoot, lc);

        var hurry = SceneKit.Text(canvasRoot, "tHurry", "Tap to hurry", new Vector2(0f, -472f), new Vector2(420f, 40f), 26f); // between the board and the booster bar
        hurry.Color = new Color(1f, 1f, 1f, 0.85f);
        hurry.Outline = new Color(0.15f, 0.1f, 0.3f);
        hurry.GameObject.SetActive(false);
        lc.tHurry = hurry.GameObject;

        var notice = new GameObject("GameNotice", canvasRoot);
        notice.Transform.LocalPosition = new Vector2(0f, 100f);
        var noticeImg = notice.AddComponent<UIImage>();
        noticeImg.Size = new Vector2(600, 170);
        notice.SetActive(false);
        lc.gameNotice = notice;
        lc.gameNoticeImg = noticeImg;

        var center = new GameObject("CenterPoint", canvasRoot);
        top.centerPoint = center;

        DialogParts.Build(lc, top);

        var row = new GameObject("TargetControl");
        row.Transform.Position = RowPosition;
        row.AddComponent<TargetControl>();
        return lc;
    }

    private static TopControl BuildTopBar(Transform canvasRoot, LevelControl lc)
    {
        var bar = new GameObject("TopControl", canvasRoot);
        bar.Transform.LocalPosition = new Vector2(0f, TopBarY);
        var top = bar.AddComponent<TopControl>();

        var frame = SceneKit.Image(bar.Transform, "MovesFrame", "frame_moves", new Vector2(-255f, -10f), new Vector2(150, 150));
        SceneKit.Text(frame.Transform, "MovesLabel", "Moves", new Vector2(0f, 42f), new Vector2(140, 40), 26);
        top.tStepCount = SceneKit.Text(frame.Transform, "tStepCount", "0", new Vector2(0f, -10f), new Vector2(140, 80), 64);

        var barPos = new Vector2(30f, -20f);
        var barSize = new Vector2(360f, 40f);
        SceneKit.Image(bar.Transform, "ScoreBarFrame", "bar_score_frame", barPos, barSize);
        var fill = SceneKit.Image(bar.Transform, "iScoreBar", "bar_score_fill", barPos, barSize);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        top.iScoreBar = fill;

        // Markers hang from a point well below the bar so the arc from the first to the last is shallow.
        const float drop = 640f;
        var arc = new GameObject("StarArc", bar.Transform);
        arc.Transform.LocalPosition = barPos - new Vector2(0f, drop);
        for (int i = 0; i < 3; i++)
        {
            var marker = SceneKit.Image(arc.Transform, "Star" + i, "star_empty", new Vector2(barSize.X * (i - 1) / 2f, drop + 34f), new Vector2(54, 54));
            var full = SceneKit.Image(marker.Transform, "StarFull" + i, "star_full", Vector2.Zero, new Vector2(54, 54));
            full.GameObject.SetActive(false);
            top.starList.Add(marker.GameObject);
            lc.scoreStar.Add(full.GameObject);
        }

        SceneKit.Button(bar.Transform, "bPause", SpriteCatalog.RoundButton("pause"), null, new Vector2(300f, -10f), static () => TopControl.instance?.ShowPausePopup(), new Vector2(90, 90));
        top.bShowOpeningItem = SceneKit.Button(bar.Transform, "bShowOpeningItem", SpriteCatalog.RoundButton("plus"), null, new Vector2(300f, -115f), static () => TopControl.instance?.ShowOpeningItemPopup(), new Vector2(80, 80));
        top.bShowOpeningItem.GameObject.SetActive(false);
        return top;
    }
}
