using System.Globalization;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// The boss's panel beside it: the four kinds of piece that hurt it, and its health as a bar and a
/// percentage. Lives on a canvas of its own and is hidden until the boss appears.
/// </summary>
public sealed class BossTargetControl : Component
{
    private static readonly WorldLocal<BossTargetControl?> current = new();
    public static BossTargetControl? instance { get => current.Value; set => current.Value = value; }

    public static readonly Vector2 PanelSize = new(380f, 170f);
    public static readonly Vector2 BarSize = new(330f, 42f);

    /// <summary>Where the panel's centre sits from the boss's centre, in canvas units.</summary>
    public static readonly Vector2 OffsetFromBoss = new(-335f, 0f);

    public readonly List<UIImage> listTargetImg = new(4);
    public UIImage? hpBar;
    public UIText? hpPercent;

    public BossTargetControl() => instance = this;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static BossTargetControl Create(Transform canvasRoot)
    {
        var frame = SceneKit.Image(canvasRoot, "BossTargetControl", BossArt.Panel, Vector2.Zero, PanelSize);
        var panel = frame.GameObject.AddComponent<BossTargetControl>();
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("BossTarget" + i, frame.Transform);
            go.Transform.LocalPosition = new Vector2(-129f + 86f * i, 34f);
            var img = go.AddComponent<UIImage>();
            img.Size = new Vector2(72f, 72f);
            panel.listTargetImg.Add(img);
        }
        var barPos = new Vector2(0f, -44f);
        SceneKit.Image(frame.Transform, "BossHpFrame", BossArt.BarFrame, barPos, BarSize);
        var fill = SceneKit.Image(frame.Transform, "hpBar", BossArt.BarFill, barPos, BarSize);
        fill.FillMethod = FillMethod.Horizontal;
        panel.hpBar = fill;
        panel.hpPercent = SceneKit.Text(frame.Transform, "hpPercent", "100%", barPos, BarSize, 30);
        frame.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>The bar's fill is v / max (kept within the bar), the text v / max in whole percent, halves to even.</summary>
    public void SetHp(int v, int max)
    {
        float fraction = max > 0 ? (float)v / max : 0f;
        if (hpBar != null) hpBar.FillAmount = Math.Clamp(fraction, 0f, 1f);
        if (hpPercent != null) hpPercent.Text = Percent(v, max);
    }

    public static string Percent(int v, int max)
    {
        double p = max > 0 ? Math.Round((double)v / max * 100.0, MidpointRounding.ToEven) : 0.0;
        return p.ToString("0", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Images from this position on stay hidden (a boss with fewer than four goals).</summary>
    public void HideImagesFrom(int goalCount)
    {
        for (int i = 0; i < listTargetImg.Count; i++) listTargetImg[i].GameObject.SetActive(i < goalCount);
    }

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);

    public bool IsShowing => GameObject is { ActiveSelf: true, IsDestroyed: false };

    /// <summary>Puts the panel at the boss's height, to its left, wherever the camera shows it.</summary>
    public void PlaceBeside(Vector2 bossWorld)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        Transform.LocalPosition = Canvas.ScreenToCanvas(cam.WorldToScreen(bossWorld)) + OffsetFromBoss;
    }
}
