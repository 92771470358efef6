using System.Collections;
using System.Globalization;
using System.Numerics;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>
/// One attempt at a level: the move budget, the score and stars, the banners over the board, the
/// lack-of-moves check, and the closing sequences of a win and a loss.
/// </summary>
public sealed partial class LevelControl : Component
{
    private static readonly WorldLocal<LevelControl?> current = new();
    public static LevelControl? instance { get => current.Value; set => current.Value = value; }

    // Waits on the board are bounded so a stuck flag cannot stall the end of an attempt.
    private const int MaxBusyFrames = 3600;
    private const int MaxFlightFrames = 1200;

    public bool isSetWin;
    public bool isBossLevel;
    private int _stepLimit;
    public Func<GameObject>? showTimeFireworkPrefap;
    public int startStepLimit;
    private int _score;
    public int scoreTemp;
    private int _star;
    public bool isUseMoreMove;
    public GameObject? noMoreMovePopup;
    public GameObject? ratePopup;
    public GameObject? ratePopup2;
    public GameObject? gameNotice;
    public UIImage? gameNoticeImg;
    public bool isShowingIads;
    public bool isCallShowAds;
    public Func<GameObject>? starEffectPrefap;
    public List<GameObject> scoreStar = new(3);
    public Func<GameObject>? showTimeText;
    public GameObject? LosePopup;
    public GameObject? WinPopup;
    public RoutineHandle? showGameNoticeCrt;

    private RoutineHandle? checkLoseCrt;
    private RoutineHandle? winCrt;
    private RoutineHandle? loseCrt;

    public LevelControl() => instance = this;

    /// <summary>Game frames per drawn frame while a tap hurries the win show.</summary>
    public const int HurryFramesPerDraw = 8;

    /// <summary>The "Tap to hurry" line shown while the win show plays.</summary>
    public GameObject? tHurry;

    /// <summary>The win show plays, up to its dialog.</summary>
    public bool isWinShowing { get; private set; }

    /// <summary>A tap asked the win show to hurry: several game frames run per drawn frame until its dialog shows.</summary>
    public bool isHurrying { get; private set; }

    /// <summary>The level record of this attempt, or null when it could not be read.</summary>
    public static LevelDataModule? Level => GameManager.levelsDic.GetValueOrDefault(GameManager.currentLevel);

    public int stepLimit
    {
        get => _stepLimit;
        set
        {
            _stepLimit = value;
            var top = TopControl.instance;
            if (top?.tStepCount != null) top.tStepCount.Text = value.ToString(CultureInfo.InvariantCulture);
            if (value < startStepLimit - 5 && top?.bShowOpeningItem is { } button && button.GameObject.ActiveSelf)
                button.GameObject.SetActive(false);
            if (value == 0) StartCheckLose();
        }
    }

    public int score
    {
        get => _score;
        set
        {
            // Clears during board construction are not the player's doing.
            if (GameplayControl.instance is not { isGameStarted: true }) return;
            _score = value;
            AwardStar();
        }
    }

    public int star => _star;

    /// <summary>Adds points to the score; it stops at int.MaxValue rather than wrapping.</summary>
    public void AddScore(int points) => score = (int)Math.Clamp((long)_score + points, 0, int.MaxValue);

    /// <summary>The win or lose sequence is running (or has ended).</summary>
    public bool IsEnding => winCrt != null || loseCrt != null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        EndHurry();
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        isCallShowAds = false;
        if (TopControl.instance?.iScoreBar != null) TopControl.instance.iScoreBar.FillAmount = 0f;

        int levelNo = GameManager.currentLevel;
        var level = Level;
        if (level == null)
        {
            // Nothing to play: say so and offer the way out instead of a board that never ends.
            Log.Error("Loi level " + levelNo.ToString(CultureInfo.InvariantCulture) + ": no level data");
            isSetWin = true;
            string why = GameplayControl.instance?.LoadFault is { } fault ? ":\n" + fault : "";
            LevelEndPanel.ShowMessage(WinPopup ?? LosePopup, "Level " + levelNo.ToString(CultureInfo.InvariantCulture) + " could not be loaded" + why);
            return;
        }

        var types = GameManager.listLevelType;
        int levelType = levelNo >= 1 && levelNo <= types.Count ? types[levelNo - 1] : -1;
        switch (levelType)
        {
            case 0: ShowGameNotice(1f, GameNoticeType.GN_COLLECT_BIRD); break;
            case 1: ShowGameNotice(1f, GameNoticeType.GN_BEAT_THE_BOSS); break;
            case 2: ShowGameNotice(1f, GameNoticeType.GN_FIND_THE_FISH); break;
            case 3: ShowGameNotice(1f, GameNoticeType.GN_COLLECT_FRUIT); break;
        }

        int moves = RemoteValues.GetMoveLevel(levelNo);
        if (moves <= 0) moves = level.stepLimit;
        stepLimit = moves;
        startStepLimit = stepLimit;

        PlayMusic();
        LevelLinks.RestartLivesClock();
        if (GameManager.dataSave != null) GameManager.dataSave._heart -= GameManager.heartNeedToPlayAGame;
    }

    // The run's one sound player: the map music stops and the music switch holds.
    private static void PlayMusic() => SoundManager.instance?.PlayMusic(AudioClipType.AC_GAME_MUSIC);

    protected override void Update()
    {
        UpdateHurry();
        if (scoreTemp >= _score) return;
        scoreTemp += (_score - scoreTemp) / 10;
        var bar = TopControl.instance?.iScoreBar;
        float full = TopThreshold(Level);
        if (bar != null && full > 0f) bar.FillAmount = Math.Clamp(scoreTemp / full, 0f, 1f);
    }

    /// <summary>The score that fills the bar: the third threshold (the last one on a shorter list).</summary>
    public static float TopThreshold(LevelDataModule? level)
    {
        var s = level?.starScores;
        if (s == null || s.Count == 0) return 0f;
        return s[Math.Min(2, s.Count - 1)];
    }

    // At most one star per score change: a jump past two thresholds pays the second on the next change.
    private void AwardStar()
    {
        var thresholds = Level?.starScores;
        if (thresholds == null) return;
        int k = 0;
        for (int i = 1; i <= thresholds.Count; i++)
            if (_score >= thresholds[i - 1]) k = i;
        if (_star >= k || _star >= 3) return;

        if (starEffectPrefap != null)
        {
            try
            {
                var fx = starEffectPrefap();
                fx.Transform.Position = Vector2.Zero;
                fx.GetComponent<GetStarEffect>()?.MoveToTarget(_star);
            }
            catch (Exception ex) { Log.Exception("Loi star effect", ex); }
        }
        LevelLinks.PlaySound(_star switch
        {
            0 => AudioClipType.AC_GAME_STAR_1,
            1 => AudioClipType.AC_GAME_STAR_2,
            _ => AudioClipType.AC_GAME_STAR_3,
        });
        _star++;
    }

    // ---- banners ----

    public void ShowGameNotice(float time, GameNoticeType type)
    {
        StopRoutine(showGameNoticeCrt);
        showGameNoticeCrt = StartRoutine(GameNoticeRoutine(time, type), "ShowGameNotice");
    }

    private IEnumerator GameNoticeRoutine(float time, GameNoticeType type)
    {
        yield return Wait.Realtime(time);
        var sprite = GameNoticeDefine.instance?.GetNoticeSprite(type);
        if (gameNoticeImg != null)
        {
            gameNoticeImg.Sprite = sprite;
            if (sprite != null) gameNoticeImg.Size = sprite.Size;
        }
        gameNotice?.SetActive(true);
        yield return Wait.Realtime(1.5f);
        if (type is GameNoticeType.GN_FAILED or GameNoticeType.GN_COMPLETE && !isCallShowAds
            && RemoteValues.IsInterstitialLevel(GameManager.currentLevel))
        {
            KivGame.Get<KivAds>()?.ShowIads();
            isCallShowAds = true;
        }
        gameNotice?.SetActive(false);
        showGameNoticeCrt = null;
    }

    private bool IsNoticeShowing => gameNotice != null && !gameNotice.IsDestroyed && gameNotice.ActiveSelf;

    // ---- lack of moves ----

    private void StartCheckLose()
    {
        if (checkLoseCrt is { IsRunning: true }) return;
        if (!GameObject.ActiveInHierarchy) return;
        checkLoseCrt = StartRoutine(CheckLose(), "CheckLose");
    }

    private IEnumerator CheckLose()
    {
        yield return Wait.Realtime(0.5f);
        yield return Wait.While(static () => GameplayControl.instance is { listTargetEffects.Count: > 0 }, MaxFlightFrames);
        yield return Wait.While(static () => GameObject.AnyWithTag("NestEffect"), MaxFlightFrames);
        // An egg still in the air may meet the last goal: let it land before judging.
        yield return Wait.While(static () => GameObject.AnyWithTag(FlowerEggTargetEffect.EggTag), MaxFlightFrames);
        yield return Wait.While(IsBoardBusy, MaxBusyFrames);
        yield return Wait.Seconds(0.5f);

        // After a win (or a loss already under way) there is nothing left to decide.
        if (isSetWin) yield break;
        if (GoalsRemain())
        {
            if (isUseMoreMove || noMoreMovePopup == null) SetLose();
            else noMoreMovePopup.SetActive(true);
        }
        else
        {
            // A level without goals or boss would otherwise never end: running out of moves wins it.
            SetWin();
        }
    }

    private static bool GoalsRemain()
    {
        if (TargetControl.instance is { listTargetObj.Count: > 0 }) return true;
        return BossGoal.Current is { bossHp: > 0 };
    }

    public static bool IsBoardBusy() => GameplayControl.instance is { IsBusy: true };

    // ---- end of the attempt ----

    // Frames are fixed while hurried, so the show ends exactly as it would have; only the rating dialog,
    // which waits for the player, is never hurried.
    private void UpdateHurry()
    {
        if (!isWinShowing) return;
        if (winCrt is not { IsRunning: true })
        {
            EndWinShow(); // a show that broke off must not leave the game hurried
            return;
        }
        bool dialog = IsShowing(ratePopup) || IsShowing(ratePopup2);
        if (dialog) EndHurry();
        else if (!isHurrying && Input.PointerPressedThisFrame)
        {
            isHurrying = true;
            Time.FramesPerDraw = HurryFramesPerDraw;
        }
        tHurry?.SetActive(!dialog && !isHurrying);
    }

    private void EndHurry()
    {
        if (isHurrying && GameWorld.HasCurrent) Time.FramesPerDraw = 1;
        isHurrying = false;
    }

    private void EndWinShow()
    {
        EndHurry();
        isWinShowing = false;
        tHurry?.SetActive(false);
    }

    public void SetWin()
    {
        if (isSetWin) return;
        isSetWin = true;
        // A goal that lands while the out-of-moves offer waits still wins; the offer must not freeze the win.
        if (noMoreMovePopup is { ActiveSelf: true }) noMoreMovePopup.GetComponent<NoMoreMoveControl>()?.Dismiss();
        winCrt = StartRoutine(WinSequence(), "WinSequence");
    }

    public void SetLose()
    {
        if (isSetWin) return;
        isSetWin = true;
        loseCrt = StartRoutine(LoseSequence(), "LoseSequence");
    }

    /// <summary>Every special piece on the board, in the order of the board's cell list.</summary>
    public List<Bird> ListSpecialBird()
    {
        var list = new List<Bird>();
        var gc = GameplayControl.instance;
        if (gc == null) return list;
        foreach (var g in gc.listAllGrid)
        {
            var b = g.bird;
            if (b != null && !b.IsDestroyed && GameManager.IsSpecialType(b.type)) list.Add(b);
        }
        return list;
    }
}
