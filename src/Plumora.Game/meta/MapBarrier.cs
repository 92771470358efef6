using System.Collections;
using System.Numerics;
using Plumora.Engine;

namespace Plumora.Game;

public static partial class GameManager
{
    private static readonly WorldLocal<BarrierBlocker?> _minBarrierBlockerSlot = new();
    private static BarrierBlocker? _minBarrierBlocker { get => _minBarrierBlockerSlot.Value; set => _minBarrierBlockerSlot.Value = value; }

    /// <summary>
    /// The lowest closed barrier on the map being shown. A barrier left from an earlier visit of the map
    /// no longer exists and counts as none.
    /// </summary>
    public static BarrierBlocker? minBarrierBlocker
    {
        get => _minBarrierBlocker is { IsDestroyed: false } b ? b : null;
        set => _minBarrierBlocker = value;
    }
}

/// <summary>
/// A star barrier on the path: a gate that stays shut, and hides every later level, until the level it
/// stands at is won and the levels up to it hold enough stars.
/// </summary>
public sealed class BarrierBlocker : Component
{
    public const float OpenAngle = 150f;
    public const float NoticeRise = 0.3f;

    /// <summary>The gate that swings open.</summary>
    public GameObject barrier = null!;
    public SpriteRenderer noticeRender = null!;
    public Sprite? sprNotice_Open;

    private bool _isBlock = true;
    private MapBlockerModule _mapBlocker = new();
    private RoutineHandle? openRoutine;

    public bool isBlock
    {
        get => _isBlock;
        set
        {
            _isBlock = value;
            if (value) return;
            noticeRender.Sprite = sprNotice_Open;
            barrier.Transform.LocalRotation = OpenAngle;
        }
    }

    public MapBlockerModule mapBlocker
    {
        get => _mapBlocker;
        set
        {
            _mapBlocker = value;
            Apply(value);
        }
    }

    /// <summary>True while the gate is swinging open.</summary>
    public bool IsOpening => openRoutine is { IsRunning: true };

    private void Apply(MapBlockerModule blocker)
    {
        var save = GameManager.dataSave;
        int stars = GameManager.GetTotalStarCount(blocker.level);
        if (stars >= blocker.star && save.levelMax > blocker.level)
        {
            isBlock = false;
            bool justOpened = GameManager.isOpenNextLevel || SelectLevelControl.instance is { isOpenNextLevel: true };
            if (justOpened && save.levelMax == blocker.level + 1)
            {
                StopRoutine(openRoutine);
                openRoutine = StartRoutine(OpenGate(), "BarrierBlocker.OpenGate");
            }
            return;
        }

        isBlock = true;
        if (GameManager.minBarrierBlocker is { } min && min.mapBlocker.level <= blocker.level) return;
        GameManager.minBarrierBlocker = this;
        WorldCameraBehaviour.instance?.SetBoundary(0, Transform.Position.Y + 6);
        if (save.levelMax == blocker.level + 1) SelectLevelControl.instance?.ShowBarrierNotice(Transform.Position + new Vector2(0, NoticeRise), stars, blocker.star);
    }

    // The gate swings from shut to open over one second of game time, then takes the open pose for good.
    private IEnumerator OpenGate()
    {
        barrier.Transform.LocalRotation = 0;
        for (float t = 0; t < 1f; t += Time.DeltaTime)
        {
            barrier.Transform.LocalRotation = OpenAngle * t;
            yield return null;
        }
        isBlock = false;
        openRoutine = null;
    }

    protected override void OnDestroy()
    {
        if (GameManager.minBarrierBlocker == this) GameManager.minBarrierBlocker = null;
    }

    /// <summary>A barrier at a world position: a post with its sign and a boom that swings up to open.</summary>
    public static BarrierBlocker Create(Vector2 position)
    {
        var go = new GameObject("BarrierBlocker");
        go.Transform.Position = position;
        var post = new GameObject("Post", go.Transform);
        var postRender = post.AddComponent<SpriteRenderer>();
        postRender.Sprite = MapArt.GatePost;
        postRender.Size = new Vector2(0.45f, 0.45f);
        postRender.SortingOrder = 12;

        // The boom turns about the post; its picture reaches to the right across the path.
        var gate = new GameObject("Gate", go.Transform);
        var bar = new GameObject("Bar", gate.Transform);
        bar.Transform.LocalPosition = new Vector2(1.1f, 0);
        var barRender = bar.AddComponent<SpriteRenderer>();
        barRender.Sprite = MapArt.Gate;
        barRender.Size = new Vector2(2.2f, 0.5f);
        barRender.SortingOrder = 11;

        var sign = new GameObject("Sign", go.Transform);
        sign.Transform.LocalPosition = new Vector2(0, 0.1f);
        var signRender = sign.AddComponent<SpriteRenderer>();
        signRender.Sprite = MapArt.SignClosed;
        signRender.Size = new Vector2(0.4f, 0.4f);
        signRender.SortingOrder = 13;

        var b = go.AddComponent<BarrierBlocker>();
        b.barrier = gate;
        b.noticeRender = signRender;
        b.sprNotice_Open = MapArt.SignOpen;
        return b;
    }
}
