using System.Collections;
using System.Numerics;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>
/// The map's controller: the avatar and its walk, the level dialog, the coin and lives counters, the
/// barrier notice, the back key, and the popups opened from the map's buttons. A time scale of 1 is how
/// the map tells that no modal popup is open.
/// </summary>
public sealed class SelectLevelControl : Component
{
    public const string LoadAvaFromSave = "Load ava from save";
    public const string LoadAvaFromUrl = "Load ava from url ";
    public const float AvatarWalkRate = 0.5f;

    private static readonly WorldLocal<SelectLevelControl?> current = new();
    public static SelectLevelControl? instance { get => current.Value; set => current.Value = value; }

    public Sprite? spr_bt_passed;
    public Sprite? spr_bt_current;
    public Sprite? spr_bt_lock;

    public SelectLevelPopupControl selecetLevelPopup = null!;
    public MapPopup missionPopup = null!;
    public MapPopup dailyRewardPopup = null!;
    public GameObject menuPopup = null!;
    public MapPopup bagPopup = null!;
    public MapPopup medalPopup = null!;

    /// <summary>Makes the flying reward icon of an item; the rewards work swaps in its own.</summary>
    public Func<ItemModule?, GameObject> rewardEffectPrefap = MapRewardIcon.Create;

    public GameObject bagObj = null!;
    public MapPopup mapRewardPopup = null!;
    public GameObject missionMind = null!;
    public GameObject menuMind = null!;
    public GameObject dailyRewardMind = null!;
    public GameObject medalMind = null!;
    public MapPopup getMoreHeartPopup = null!;
    public MapPopup userInfoPopup = null!;
    public LevelItemRewardControl levelItemRewardPopup = null!;
    public UIText tMedalMindCount = null!;
    public UIText tCoin = null!;
    public UIText tHeartCount = null!;
    public UIText tHearTime = null!;
    public GameObject quitGamePopup = null!;

    /// <summary>Makes a star barrier at a world position.</summary>
    public Func<Vector2, BarrierBlocker> barrierBlockerPrefap = BarrierBlocker.Create;

    public bool isOpenNextLevel;
    public GameObject barrierBlockerNoti = null!;
    public UIText tBarrierBlockerNoti = null!;
    public Vector2 startMovePos;
    public Vector2 endMovePos;
    public GameObject avata = null!;

    // Popups opened from the map's buttons.
    public MapPopup shopPopup = null!;
    public MapPopup settingPopup = null!;
    public MapPopup commentPopup = null!;

    /// <summary>Whole seconds to the next life; the lives clock takes this over when it runs on the map.</summary>
    public Func<int> heartTimeCount = SavedHeartSeconds;

    // What was open before this frame's input: a tap that opens a popup must not also count as a tap beside it.
    private bool menuWasOpen;
    private bool mapRewardWasShown;

    private RoutineHandle? loadAvataRoutine;
    private RoutineHandle? moveAvataRoutine;

    public bool IsLevelDialogShown => selecetLevelPopup.IsShown;
    public bool IsMenuOpen => menuPopup.ActiveSelf;

    /// <summary>True while the avatar walk has not finished.</summary>
    public bool IsAvatarWalking => moveAvataRoutine is { IsRunning: true };

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        KivGame.Get<KivAds>()?.HideBanner();
        LoadAva();
        isOpenNextLevel = GameManager.isOpenNextLevel;
        GameManager.isOpenNextLevel = false;
        if (SoundManager.instance is { } sound)
        {
            sound.StopSound();
            sound.PlayMusic(AudioClipType.AC_MAP_MUSIC);
        }
        missionMind.SetActive(GameManager.CheckMission());
        dailyRewardMind.SetActive(!GameManager.CheckGetRewardThisDay());
        int medals = GameManager.CountMedalCompleted();
        if (medals > 0)
        {
            menuMind.SetActive(true);
            medalMind.SetActive(true);
            tMedalMindCount.Text = medals.ToString();
        }
        moveAvataRoutine = StartRoutine(MoveAvataCrt(), "MoveAvataCrt");
    }

    protected override void Update()
    {
        if (Input.PointerPressedThisFrame) PressOutsidePopups();
        ShowCounters();
        if (Input.GetKeyDown(Key.Escape) && !HouseAdPanel.IsOpen) Back();
        menuWasOpen = IsMenuOpen;
        mapRewardWasShown = mapRewardPopup.IsShown;
    }

    // A tap beside the menu or above the map reward sheet closes it.
    private void PressOutsidePopups()
    {
        var p = Input.PointerWorldPosition;
        if (IsMenuOpen && menuWasOpen)
        {
            var mind = CanvasToWorld(menuMind.Transform.Position);
            if ((p.X > mind.X + 2.5f || p.Y > mind.Y + 2f) && !GameObject.AnyWithTag(MapRewardIcon.TagName)) ShowMenuPopup();
        }
        if (mapRewardPopup.IsShown && mapRewardWasShown && p.Y > CanvasToWorld(mapRewardPopup.Transform.Position).Y - 3f)
        {
            mapRewardPopup.GameObject.SetActive(false);
            Time.TimeScale = 1;
        }
    }

    private void ShowCounters()
    {
        var save = GameManager.dataSave;
        tCoin.Text = save.coin.ToString();
        tHeartCount.Text = save._heart.ToString();
        tHearTime.Text = HeartTimeText(save._heart, GameManager.heartMax, heartTimeCount());
    }

    /// <summary>"Full" at the maximum, else minutes and seconds without leading zeros (65 s reads 1:5).</summary>
    public static string HeartTimeText(int heart, int heartMax, int secondsLeft)
    {
        if (heart == heartMax) return "Full";
        int s = Math.Max(0, secondsLeft);
        return s / 60 + ":" + s % 60;
    }

    /// <summary>Seconds to the due time kept in the save record; 0 when none is set or it has passed.</summary>
    public static int SavedHeartSeconds()
    {
        long next = GameManager.dataSave?.nextTimeAddHeart ?? 0;
        if (next <= 0) return 0;
        double seconds = (next - Clock.Now.Ticks) / (double)TimeSpan.TicksPerSecond;
        return seconds <= 0 ? 0 : (int)Math.Min(seconds, int.MaxValue);
    }

    /// <summary>The back key closes the first open popup of a fixed order; with none open it asks to quit.</summary>
    public void Back()
    {
        if (SignInControl.instance is { IsShown: true } signIn) { signIn.Close(); return; }
        if (dailyRewardPopup.IsShown) { dailyRewardPopup.Close(); return; }
        if (missionPopup.IsShown) { missionPopup.Close(); return; }
        if (IsMenuOpen) { ShowMenuPopup(); return; }
        if (bagPopup.IsShown) { HideAndResume(bagPopup.GameObject); return; }
        if (commentPopup.IsShown) { CommentControl.instance?.Close(); return; }
        if (selecetLevelPopup.IsShown) { HideAndResume(selecetLevelPopup.GameObject); return; }
        if (medalPopup.IsShown) { HideAndResume(medalPopup.GameObject); return; }
        if (shopPopup.IsShown) { shopPopup.Close(); return; }
        if (mapRewardPopup.IsShown) { HideAndResume(mapRewardPopup.GameObject); return; }
        if (getMoreHeartPopup.IsShown) { getMoreHeartPopup.Close(); return; }
        if (settingPopup.IsShown) { HideAndResume(settingPopup.GameObject); return; }
        if (userInfoPopup.IsShown) { UserInfoControl.instance?.Close(); return; }
        if (Time.TimeScale == 1) ShowQuitGamePopup();
    }

    private static void HideAndResume(GameObject popup)
    {
        popup.SetActive(false);
        Time.TimeScale = 1;
    }

    // ---- level dialog and rewards ----

    public void SetLevel(Vector2 pos, int level)
    {
        avata.Transform.Position = pos;
        selecetLevelPopup.Show();
        selecetLevelPopup.level = level;
    }

    public GameObject CreateRewardEffect(Vector2 pos, ItemModule? item)
    {
        var effect = rewardEffectPrefap(item);
        effect.Transform.Position = pos;
        effect.Transform.LocalRotation = 0;
        return effect;
    }

    public void ShowLevelRewardItemPopup(string des, ItemType itemType) => levelItemRewardPopup.Show(des, itemType);

    public void ShowBarrierNotice(Vector2 position, int stars, int need)
    {
        barrierBlockerNoti.GetComponent<MapWorldAnchor>()!.WorldPosition = position;
        tBarrierBlockerNoti.Text = "Not enough stars\n" + stars + "/" + need;
        barrierBlockerNoti.SetActive(true);
    }

    /// <summary>Where a reward icon flies to: the bag button inside the menu.</summary>
    public Vector2 BagWorldPosition() => CanvasToWorld(bagObj.Transform.Position);

    /// <summary>The world point under a canvas point, through the map camera.</summary>
    public Vector2 CanvasToWorld(Vector2 canvasPoint)
    {
        var cam = Camera.Main;
        return cam == null ? canvasPoint : cam.ScreenToWorld(Canvas.CanvasToScreen(canvasPoint));
    }

    // ---- popups ----

    public void ShowMenuPopup()
    {
        if (IsMenuOpen || Time.TimeScale != 1)
        {
            menuMind.SetActive(GameManager.CountMedalCompleted() > 0);
            menuPopup.SetActive(false);
            Time.TimeScale = 1;
            return;
        }
        menuPopup.SetActive(true);
        Time.TimeScale = 0;
        menuMind.SetActive(false);
    }

    public void ShowMissionPopup()
    {
        if (Time.TimeScale != 1) return;
        missionPopup.Show();
    }

    public void ShowDailyRewardPopup()
    {
        if (Time.TimeScale != 1) return;
        dailyRewardPopup.Show();
        Time.TimeScale = 0;
    }

    public void ShowMapRewardPopup()
    {
        if (Time.TimeScale != 1) return;
        mapRewardPopup.Show();
    }

    public void ShowShopPopup()
    {
        if (Time.TimeScale != 1) return;
        shopPopup.Show();
    }

    public void ShowMedalPopup()
    {
        medalPopup.Show();
        Time.TimeScale = 0;
    }

    public void ShowUserInfoPopup()
    {
        userInfoPopup.Show();
        Time.TimeScale = 0;
    }

    public void ShowBagPopup() => bagPopup.Show();

    public void ShowGetMoreHeartPopup() => getMoreHeartPopup.Show();

    public void ShowSettingPopup()
    {
        menuPopup.SetActive(false);
        settingPopup.Show();
    }

    public void ShowQuitGamePopup()
    {
        if (IsMenuOpen) menuPopup.SetActive(false);
        quitGamePopup.SetActive(true);
        Time.TimeScale = 0;
    }

    public void CancelQuitGame()
    {
        quitGamePopup.SetActive(false);
        Time.TimeScale = 1;
    }

    /// <summary>Leaves the game: the desktop host closes its window.</summary>
    public void QuitGame() => GameBoot.QuitRequested = true;

    // ---- avatar ----

    public void LoadAva()
    {
        StopRoutine(loadAvataRoutine);
        loadAvataRoutine = StartRoutine(LoadAvata(), "LoadAvata");
    }

    private IEnumerator LoadAvata()
    {
        if (GameManager.userAvata is { } cached)
        {
            PutAvatar(cached);
            Log.Info(LoadAvaFromSave);
            yield break;
        }
        var user = GameManager.dataSave.user;
        string url = user?.photoUrl ?? "";
        Log.Info(LoadAvaFromUrl + url);
        // Signed out, the avatar keeps its painted face; signed in without a picture, it wears one painted from the name.
        if (user == null || !GameManager.dataSave.isLoginedSocial) yield break;
        if (!WebRequests.IsWebAddress(url) || !GameManager.isNetworkConnected)
        {
            GameManager.userAvata = GameManager.PaintedAvatar(user.userName);
            PutAvatar(GameManager.userAvata);
            yield break;
        }
        bool done = false;
        Sprite? picture = null;
        Web.Current.GetPicture(url, s =>
        {
            picture = s;
            done = true;
        });
        yield return Wait.Until(() => done, 500);
        GameManager.userAvata = picture ?? GameManager.PaintedAvatar(user.userName);
        PutAvatar(GameManager.userAvata);
    }

    private void PutAvatar(Sprite sprite)
    {
        if (avata.GetComponent<SpriteRenderer>() is { } r) r.Sprite = sprite;
    }

    /// <summary>
    /// The newest level the map can show: a win of the last level raises the record's levelMax one past
    /// it, and the map then has no button to put the camera and the avatar on.
    /// </summary>
    public static int NewestLevelOnMap(DataSaveModule save) => Math.Min(save.levelMax, GameManager.LevelCount);

    /// <summary>The avatar walks from the level before the newest unlocked one to it, over two seconds.</summary>
    private IEnumerator MoveAvataCrt()
    {
        yield return Wait.Seconds(0.5f);
        var save = GameManager.dataSave;
        int newest = NewestLevelOnMap(save);
        bool haveStart = false, haveEnd = false;
        foreach (var go in GameObject.FindGameObjectsWithTag(LevelBtn.TagName))
        {
            if (go.GetComponent<LevelBtn>() is not { } btn) continue;
            if (btn.level + 1 == newest)
            {
                startMovePos = go.Transform.Position + new Vector2(0, 1);
                haveStart = true;
            }
            if (btn.level == newest)
            {
                endMovePos = go.Transform.Position + new Vector2(0, 1);
                haveEnd = true;
            }
        }
        // Every level won: nowhere further to walk. (Tested inside the loop, this wiped the start before the end was found.)
        if (save.levelMax >= save.listStages.Count) startMovePos = endMovePos;

        // A newest level that is hidden behind a closed barrier is no place to walk to: stay put.
        if (!haveEnd) endMovePos = startMovePos;
        if (!haveStart) startMovePos = endMovePos;
        if (!isOpenNextLevel) startMovePos = endMovePos;

        avata.SetActive(true);
        for (float t = 0; t < 1f; t += Time.DeltaTime * AvatarWalkRate)
        {
            avata.Transform.Position = Vector2.Lerp(startMovePos, endMovePos, t);
            yield return null;
        }
        avata.Transform.Position = endMovePos;
        moveAvataRoutine = null;
    }
}
