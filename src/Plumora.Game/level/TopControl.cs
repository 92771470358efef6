using System.Numerics;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>
/// The top bar of the play screen: move counter, score bar with its three star markers, and the
/// pause and opening-booster buttons.
/// </summary>
public sealed class TopControl : Component
{
    /// <summary>Level from which the opening boosters are offered (levelMax above this).</summary>
    public const int OpeningItemMinLevelMax = 14;

    private static readonly WorldLocal<TopControl?> current = new();
    public static TopControl? instance { get => current.Value; set => current.Value = value; }

    public UIText? tStepCount;
    public UIImage? iScoreBar;
    public GameObject? openingItem;
    public readonly List<GameObject> starList = new(3);
    public GameObject? pausePopup;
    public UIButton? bShowOpeningItem;
    public GameObject? centerPoint;

    public TopControl() => instance = this;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        bShowOpeningItem?.GameObject.SetActive(GameManager.dataSave != null && GameManager.dataSave.levelMax > OpeningItemMinLevelMax);
        PlaceStars(LevelControl.Level);
    }

    /// <summary>Puts each marker on the arc from marker 0 to marker 2 at its threshold's share of the top one.</summary>
    public void PlaceStars(LevelDataModule? level)
    {
        var scores = level?.starScores;
        float s = LevelControl.TopThreshold(level);
        if (scores == null || starList.Count < 3 || s <= 0f) return;
        var p0 = starList[0].Transform.LocalPosition;
        var p2 = starList[2].Transform.LocalPosition;
        for (int i = 0; i < starList.Count && i < scores.Count; i++)
            starList[i].Transform.LocalPosition = Slerp(p0, p2, scores[i] / s);
    }

    public void ShowOpeningItemPopup()
    {
        if (LevelControl.instance is { isSetWin: true }) return;
        openingItem?.SetActive(true);
    }

    public void ShowPausePopup()
    {
        if (LevelControl.instance is { isSetWin: true }) return;
        if (LevelLinks.IsTutorialShowing()) return;
        if (pausePopup == null) return;
        if (!pausePopup.ActiveSelf && Time.TimeScale == 1f)
        {
            pausePopup.SetActive(true);
            Time.TimeScale = 0f;
            Log.Info("Stop tutorial because show Pause");
            LevelLinks.StopTutorial();
        }
        else if (pausePopup.ActiveSelf)
        {
            Time.TimeScale = 1f;
            pausePopup.SetActive(false);
        }
    }

    /// <summary>
    /// Spherical interpolation of positions about the parent's origin: the direction turns by the share
    /// of the angle and the length is interpolated, so markers follow an arc. Opposite or zero vectors
    /// fall back to a straight line.
    /// </summary>
    public static Vector2 Slerp(Vector2 a, Vector2 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-5f || lb < 1e-5f) return Vector2.Lerp(a, b, t);
        float angA = MathF.Atan2(a.Y, a.X);
        float delta = MathF.Atan2(b.Y, b.X) - angA;
        if (delta > MathF.PI) delta -= 2 * MathF.PI;
        if (delta < -MathF.PI) delta += 2 * MathF.PI;
        if (MathF.Abs(MathF.Abs(delta) - MathF.PI) < 1e-4f) return Vector2.Lerp(a, b, t);
        float ang = angA + delta * t;
        float len = la + (lb - la) * t;
        return new Vector2(MathF.Cos(ang) * len, MathF.Sin(ang) * len);
    }
}
