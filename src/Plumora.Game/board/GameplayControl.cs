using System.Numerics;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>One cell's record in the undo snapshot taken before each swap.</summary>
public sealed class UndoModule
{
    public bool haveBird;
    public BirdType type;
    public BirdColor color;
    public bool havePowedown;
    public PowerDownEnum powerDown;
    public int powerDownLevel;
}

/// <summary>
/// The board controller: cells, pieces and their pool, the timers that drive the
/// match-clear-refill cycle, the per-move counters and the busy flags. Split by concern:
/// construction, swap and match test, match pass, fill, hooks for later features.
/// </summary>
public sealed partial class GameplayControl : Component
{
    private static readonly WorldLocal<GameplayControl?> current = new();
    public static GameplayControl? instance { get => current.Value; set => current.Value = value; }

    /// <summary>Where parked pieces and idle effects wait, off screen.</summary>
    public static readonly Vector2 PoolPosition = new(10f, 0f);

    public Grid?[,] Grids = new Grid?[11, 11];
    public UndoModule?[,] UndoMatrix = new UndoModule?[11, 11];
    public List<Grid> listAllGrid = new(81);
    public List<Bird> listAllBird = new(128);
    public List<Bird> listPool = new(64);
    public List<Component> listFish = new();
    public List<TargetEffect> listTargetEffectPool = new(81);
    public List<TargetEffect> listTargetEffects = new(81);
    public List<BirdPopEffect?> listBirdPopEffectPool = new(81);
    public List<Bird> listBirdNeedClear = new(81);
    public List<Bird> hintList = new(9);
    public List<Bird> listMatching = new(9);
    public List<Bird> list_H_Matching = new(9);
    public List<Bird> list_V_Matching = new(9);
    public List<Bird> list_S_Matching = new(4);

    public Grid? gridMouseDown;
    public float checkMatchTimer;
    public float hintTimer;
    public float playDropSoundTimer;
    public bool playDropSound = true;
    public bool isCleaning;
    public RoutineHandle? clearAllMatched;
    public RoutineHandle? dropRoutine;
    public bool canSwap = true;
    public bool isWaitingMoveSpoter;
    public bool isSporterMoving;
    public bool haveCreamDestroyed;
    public bool isGameStarted;
    private int _resortingCount;
    public float defaultCameraSize = 8.2f;

    public int iceCollectInOneMove;
    public int cageCollectInOneMove;
    public int bossHpDestroyInOneMove;
    public int rainbowCollectInOneMove;
    public int timebombDestroyInOneMove;
    public int fruitCollectInOneMove;

    /// <summary>The board's parent object; moved to centre the used columns and rows.</summary>
    public Transform? boardParent;
    public GameObject? gridSelectIcon;
    public GameObject? rightObj;
    public SpriteRenderer? skyBg;
    public SpriteRenderer? groundBg;

    /// <summary>Set once the board routine has built every cell and piece.</summary>
    public bool isBoardBuilt;

    /// <summary>The level record being played; null when it could not be read.</summary>
    public LevelDataModule? Level { get; private set; }

    /// <summary>Why the level could not be loaded ("key: reason"), or null.</summary>
    public string? LoadFault { get; private set; }

    public int resortingCount
    {
        get => _resortingCount;
        set
        {
            _resortingCount = value;
            if (value > 4) BoardLinks.SetLose();
        }
    }

    protected override void Awake()
    {
        instance = this;
        canSwap = true;
        playDropSound = true;
        defaultCameraSize = 8.2f;
        isCleaning = false;

        for (int i = 0; i < 81; i++)
        {
            var fx = BoardLinks.CreateTargetEffect(Transform);
            if (fx != null) listTargetEffectPool.Add(fx);
            listBirdPopEffectPool.Add(BirdPopEffect.Create(Transform));
        }

        int level = GameManager.currentLevel;
        try
        {
            // The first read of a level is the one every reader sees; a cached level needs no second read.
            Level = LoadGameData.LoadPlayable(level);
        }
        catch (Exception ex)
        {
            Log.Error("Loi doc level " + level + " : " + ex.Message);
            LoadFault = ex is LevelLoadException le ? (le.Key == "(file)" ? le.Reason : le.Key + ": " + le.Reason) : ex.Message;
            Level = null;
        }
    }

    protected override void Start()
    {
        for (int x = 0; x <= 8; x++)
            for (int y = 0; y <= 8; y++)
                UndoMatrix[x, y] = new UndoModule();
        if (Level == null) return;
        StartRoutine(BuildBoard(), "BuildBoard");
        KivGame.Get<KivAds>()?.RequestInterstitial();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>World position of cell (x, y), or zero when there is no such cell.</summary>
    public Vector2 GetGridPosition(int x, int y)
    {
        if (x < 0 || y < 0 || x >= 11 || y >= 11) return Vector2.Zero;
        var g = Grids[x, y];
        return g == null ? Vector2.Zero : g.Transform.Position;
    }

    /// <summary>Some piece on the board is walking.</summary>
    public bool haveBirdMoving()
    {
        for (int x = 0; x <= 8; x++)
            for (int y = 0; y <= 8; y++)
            {
                var b = Grids[x, y]?.bird;
                if (b != null && b.isMoving) return true;
            }
        return false;
    }

    /// <summary>Busy: a fill, a match pass, a moving piece or a pending match request.</summary>
    public bool IsBusy => dropRoutine != null || isCleaning || checkMatchTimer > 0f || haveBirdMoving();

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        HealHandles();

        if (Input.GetKeyDown(Key.U)) Undo();
        if (Input.GetKeyDown(Key.Escape) && !BoardLinks.IsSetWin && !HouseAdPanel.IsOpen) BoardLinks.BackKey();

        if (playDropSoundTimer > 0f)
        {
            playDropSoundTimer -= dt;
            if (playDropSoundTimer <= 2f * dt)
            {
                playDropSoundTimer = 0f;
                bool was = playDropSound;
                playDropSound = !playDropSound;
                if (!was) BoardSound.Play(AudioClipType.AC_DROP, 0.7f);
            }
        }

        if (checkMatchTimer > 0f)
        {
            checkMatchTimer -= dt;
            if (checkMatchTimer <= 2f * dt)
            {
                checkMatchTimer = 0f;
                if (clearAllMatched == null) StartMatchPass();
            }
        }

        if (hintTimer > 0f && dropRoutine == null && checkMatchTimer <= 0f && !isCleaning)
        {
            hintTimer -= dt;
            if (hintTimer <= 2f * dt)
            {
                hintTimer = 0f;
                Hint();
            }
        }
    }

    /// <summary>Sets the camera size for the screen ratio and lays out the backgrounds.</summary>
    public void CalcCameraSize()
    {
        var cam = Camera.Main;
        float w = Screen.Width, h = Screen.Height;
        if (cam != null && w > 0 && h > 0)
        {
            float size = defaultCameraSize * 0.5625f / (w / h);
            cam.OrthographicSize = Math.Max(size, 8.2f);
        }
        int t = BoardLinks.LevelType(GameManager.currentLevel);
        var bg = GameBackgroundDefine.instance?.GetBackgroundViaType(t);
        // Scenery fills the view: sky over the upper part, ground under the board's lower half.
        float halfH = cam?.OrthographicSize ?? 8.2f;
        float halfW = cam?.HalfWidth ?? halfH * 0.5625f;
        float horizon = -1.5f;
        if (skyBg != null)
        {
            skyBg.Sprite = bg?.sprSky;
            skyBg.Transform.Position = new Vector2(0f, (halfH + horizon) * 0.5f);
            skyBg.Size = new Vector2(2f * halfW + 0.5f, halfH - horizon + 0.1f);
        }
        if (groundBg != null)
        {
            groundBg.Sprite = bg?.sprGround;
            groundBg.Transform.Position = new Vector2(0f, (horizon - halfH) * 0.5f);
            groundBg.Size = new Vector2(2f * halfW + 0.5f, halfH + horizon + 0.1f);
        }
    }

    /// <summary>Takes a pop effect from the pool (skipping spent entries) and plays it at a position.</summary>
    public void ShowPopEffect(Vector2 at, BirdColor color)
    {
        while (listBirdPopEffectPool.Count > 0)
        {
            var fx = listBirdPopEffectPool[0];
            listBirdPopEffectPool.RemoveAt(0);
            if (fx == null || fx.IsDestroyed) continue;
            fx.Play(at, color);
            return;
        }
    }
}
