/*
 * Shows a level's comments in a popup and lets a signed-in player write one or like others.
 * CommentControl.ShowComment takes the level from GameManager.currentLevel, resets the popup and
 * asks KivDatabase for the comments. InitCommentList then turns what listCommentModule holds into
 * rows, and CommentItem.Create sizes and fills each one. A row loads its author's name and picture
 * in a routine, through caches in GameManager that rows share. Replies can arrive after the popup
 * has moved to another level or a row is gone, so callbacks check shownLevel and IsDestroyed
 * before they touch the screen.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// The comments popup of a level, opened from the map's level dialog and from the end-of-level dialogs:
/// the level's comments in a scrolling list, and the player's own comment to write or edit once signed in.
/// Shown, it pauses the game; closed, it leaves the time scale to the dialog underneath.
/// </summary>
public sealed class CommentControl : Component
{
    public const string OfflineText = "Comments are offline";
    public const string NoDataText = "No comments yet.\nBe the first!";
    public const string SignInText = "Sign in to write a comment";
    public static readonly Color OddRow = new(0.7f, 0.7f, 0.7f, 1f);

    private static readonly WorldLocal<CommentControl?> current = new();

    /// <summary>
    /// A destroyed popup still held in the slot reads as null, so callers need just the one null
    /// test before using it.
    /// </summary>
    public static CommentControl? instance { get => current.Value is { IsDestroyed: false } c ? c : null; set => current.Value = value; }

    public UIListView listView = null!;
    /// <summary>
    /// Source of the rows; a change here reaches the screen when InitCommentList runs.
    /// </summary>
    public List<CommentItemModule> listCommentModule = new();
    public UIInputField inputCommentField = null!;
    public Canvas? canvas;
    public GameObject commentObj = null!;
    public UIText tCommentTypeText = null!;
    public UIText tNodata = null!;
    public UIText tLevel = null!;
    public UIText tSocialLogin = null!;
    public UIButton bLoginSocial = null!;
    public UIButton bSendComment = null!;

    /// <summary>A line under the field for what went wrong.</summary>
    public UIText tNote = null!;

    public GameObject inputBox = null!;

    /// <summary>The level whose comments are showing (0 while closed).</summary>
    public int shownLevel;

    /// <summary>A comment the server did not take, and its level; it stays in the field over the stored one.</summary>
    public string? unsentText;
    public int unsentLevel;

    /// <summary>
    /// Text and level are stored as a pair, because KeepUnsentText compares the level before it
    /// restores the text. A null text means nothing is waiting.
    /// </summary>
    public void Unsent(int level, string? text)
    {
        unsentLevel = level;
        unsentText = text;
    }

    /// <summary>
    /// Call it after the field has been filled, since it overwrites what is there. ShowComment
    /// empties the field without restoring the draft, and a draft for another level is left alone.
    /// </summary>
    public void KeepUnsentText()
    {
        if (unsentText != null && unsentLevel == shownLevel) inputCommentField.Text = unsentText;
    }

    public bool IsShown => commentObj.ActiveSelf;

    protected override void Awake() => instance = this;

    /// <summary>
    /// The slot is cleared if this popup still holds it; a newer popup that registered itself in
    /// Awake stays reachable.
    /// </summary>
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static KivDatabase? Database => KivDatabase.Current;

    // What the game ran at before the popup paused it; closing gives it back to the dialog underneath.
    private float timeScaleBefore = 1;

    /// <summary>
    /// GameManager.currentLevel must be set before the call, as CommentPlayScene.Open does. Calling
    /// it while the popup is open reloads it for the level that is current now.
    /// </summary>
    public void ShowComment()
    {
        // Skipped when already open: the time scale is 0 by then, and storing that would make
        // Close leave the game frozen. Opened at 1 and shown again, it still holds 1.
        if (!commentObj.ActiveSelf) timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0;
        commentObj.SetActive(true);
        commentObj.Transform.SetAsLastSibling();
        listView.Clear();
        shownLevel = GameManager.currentLevel;
        tLevel.Text = "Level " + shownLevel;
        tNote.GameObject.SetActive(false);
        inputCommentField.Text = "";
        RefreshLogin();
        // Offline at start, the unit may start now.
        if (Database is { initialized: false } db) db.Init();
        Database?.GetComment();
        // Runs after RefreshLogin, which switches on the very parts that ShowOffline hides.
        if (Database == null) ShowOffline();
    }

    /// <summary>Signed in: the field and send button; signed out: the sign-in line and button.</summary>
    public void RefreshLogin()
    {
        // Both halves are set on each call, so it can run at any time and in either direction,
        // also to undo what ShowOffline hid.
        bool signedIn = SocialManager.IsLoggedIn;
        bSendComment.GameObject.SetActive(signedIn);
        inputBox.SetActive(signedIn);
        tCommentTypeText.GameObject.SetActive(signedIn);
        bLoginSocial.GameObject.SetActive(!signedIn);
        tSocialLogin.GameObject.SetActive(!signedIn);
        tSocialLogin.Text = SignInText;
    }

    /// <summary>
    /// Restores the time scale saved by ShowComment; shownLevel is left to OnDisable.
    /// </summary>
    public void Close()
    {
        commentObj.SetActive(false);
        Time.TimeScale = timeScaleBefore;
    }

    // Closed by any path (its button, the back key): forget the level.
    protected override void OnDisable()
    {
        // The field is null until Create assigns it, so a disable before that has nothing to
        // reset.
        if (tNodata == null) return;
        tNodata.GameObject.SetActive(false);
        shownLevel = 0;
    }

    /// <summary>
    /// Reached from the send button and from submitting the field. Text of nothing but spaces
    /// counts as empty, and the trimmed text is what gets sent. The field is not cleared here.
    /// </summary>
    public void SendComment()
    {
        SoundManager.instance?.PlaySound(AudioClipType.AC_BUTTON);
        string text = inputCommentField.Text.Trim();
        if (text.Length == 0)
        {
            ShowNote("Write something first");
            return;
        }
        // The pattern fails both for a missing database and for one not yet initialised, so the
        // two cases share the offline note.
        if (Database is not { initialized: true } db)
        {
            ShowNote(OfflineText);
            return;
        }
        tNote.GameObject.SetActive(false);
        db.Comment(text);
    }

    /// <summary>
    /// Rebuilds the whole list; clearing first keeps a repeated call from doubling the rows.
    /// </summary>
    public void InitCommentList()
    {
        tNodata.GameObject.SetActive(false);
        listView.Clear();
        for (int i = 0; i < listCommentModule.Count; i++)
        {
            var item = CommentItem.Create(listView, listCommentModule[i]);
            // Rows 0, 2, 4 are white and rows 1, 3, 5 use OddRow, to keep neighbours apart.
            item.img.Color = i % 2 == 0 ? Color.White : OddRow;
        }
        Log.Info("listCommentCount : " + listCommentModule.Count);
        if (listCommentModule.Count == 0)
        {
            tNodata.Text = NoDataText;
            tNodata.GameObject.SetActive(true);
        }
    }

    /// <summary>No comments service: the popup says so, and offers nothing that needs the server.</summary>
    public void ShowOffline()
    {
        tNodata.Text = OfflineText;
        tNodata.GameObject.SetActive(true);
        // A later RefreshLogin shows the sign-in or writing parts again, so the order of the two
        // calls decides what stays visible.
        foreach (var part in new[] { bSendComment.GameObject, inputBox, tCommentTypeText.GameObject, bLoginSocial.GameObject, tSocialLogin.GameObject })
            part.SetActive(false);
    }

    public void ShowLoading(bool on)
    {
        // The line is hidden just while it still reads as loading, so an offline or no-comments
        // message set meanwhile survives. This literal must match the one assigned below.
        if (!on && tNodata.Text == "Loading…") tNodata.GameObject.SetActive(false);
        if (!on) return;
        tNodata.Text = "Loading…";
        tNodata.GameObject.SetActive(true);
    }

    public void ShowNote(string text)
    {
        tNote.Text = SceneKit.Wrap(text, 40);
        tNote.GameObject.SetActive(true);
    }

    public void InitSocialLogin() => RefreshLogin();

    public void bLoginSocialClick()
    {
        SoundManager.instance?.PlaySound(AudioClipType.AC_BUTTON);
        // The same refresh serves as both callbacks: whichever runs, the popup reads the login
        // state afresh.
        SocialManager.LoginButton(this, RefreshLogin, RefreshLogin);
    }

    /// <summary>The popup on a canvas, hidden; <see cref="ShowComment"/> opens it for the current level.</summary>
    public static MapPopup Create(Transform parent)
    {
        const string name = "CommentPopup";
        var root = MapUi.PopupRoot(parent, name, new Vector2(0, 30), new Vector2(680, 1080));
        var popup = root.AddComponent<MapPopup>();
        var c = root.AddComponent<CommentControl>();
        c.commentObj = root;
        c.canvas = parent.GameObject.GetComponent<Canvas>();
        var t = root.Transform;
        popup.tTitle = MapUi.Title(t, name, "COMMENTS", new Vector2(0, 500));
        c.tLevel = SceneKit.Text(t, "tCommentLevel", "Level 1", new Vector2(0, 424), new Vector2(400, 50), 34);

        c.listView = SceneKit.List(t, "CommentList", new Vector2(0, 50), new Vector2(620, 680), 10);
        c.tNodata = SceneKit.Text(t, "tNodata", NoDataText, new Vector2(0, 50), new Vector2(560, 120), 34);
        c.tNodata.GameObject.SetActive(false);

        c.tCommentTypeText = SceneKit.Text(t, "tCommentTypeText", KivDatabase.NewCommentTitle, new Vector2(-85, -322), new Vector2(430, 44), 28);
        c.tCommentTypeText.Alignment = TextAlign.Left;
        c.inputBox = SceneKit.Image(t, "CommentFieldBox", "panel_field", new Vector2(-85, -382), new Vector2(430, 76)).GameObject;
        var field = new GameObject("inputCommentField", c.inputBox.Transform);
        c.inputCommentField = field.AddComponent<UIInputField>();
        c.inputCommentField.Size = new Vector2(414, 70);
        c.inputCommentField.FontSize = 28;
        c.inputCommentField.CharacterLimit = KivDatabase.ContentLimit;
        c.inputCommentField.Placeholder = "Say something about this level";
        // Submitting takes the same path as the button, so the empty and offline checks apply to
        // both.
        c.inputCommentField.OnSubmit += _ => c.SendComment();
        c.bSendComment = SceneKit.Button(t, "bSendComment", SpriteCatalog.Button("green"), "SEND", new Vector2(220, -382), c.SendComment, new Vector2(150, 76));

        c.tSocialLogin = SceneKit.Text(t, "tSocialLogin", SignInText, new Vector2(0, -328), new Vector2(560, 50), 30);
        c.bLoginSocial = SceneKit.Button(t, "bLoginSocial", SpriteCatalog.Button("blue"), "SIGN IN", new Vector2(0, -400), c.bLoginSocialClick, new Vector2(260, 84));

        c.tNote = SceneKit.Text(t, "tCommentNote", "", new Vector2(0, -470), new Vector2(620, 64), 26);
        c.tNote.Color = new Color(1f, 0.92f, 0.55f);
        c.tNote.GameObject.SetActive(false);
        MapUi.CloseButton(t, name + "Close", new Vector2(300, 520), c.Close);
        // Hidden last, once the fields are assigned, so OnDisable finds tNodata in place.
        root.SetActive(false);
        return popup;
    }
}

/// <summary>One comment's row: the author's picture and name, the date, the text and its likes.</summary>
public sealed class CommentItem : Component
{
    public const float Width = 600f;
    /// <summary>
    /// Create counts lines with this width and commentModule wraps the text with it; they must
    /// agree or the row height will not fit the text.
    /// </summary>
    public const int WrapWidth = 36;
    public const float LineHeight = 31f;
    public static readonly Color Ink = new(0.2f, 0.14f, 0.3f);
    public static readonly Color SoftInk = new(0.38f, 0.32f, 0.46f);

    public UIImage avata = null!;
    public UIButton bLike = null!;
    public UIText tUserName = null!;
    public UIText tDate = null!;
    public UIText tContent = null!;
    public UIText tLikeCount = null!;
    public bool canLike = true;
    public GameUser? user;
    public UIImage img = null!;

    private CommentItemModule? module;
    /// <summary>
    /// The level at the time the comment was assigned. Like uses it instead of
    /// GameManager.currentLevel, which may have moved on.
    /// </summary>
    private int level;
    /// <summary>
    /// True from sending a like until its answer, so a second tap in between does nothing.
    /// </summary>
    private bool liking;

    /// <summary>
    /// Assigning fills the row and starts the author's loading, so the labels and the like button
    /// must exist first. Null just drops the comment and leaves the old texts standing.
    /// </summary>
    public CommentItemModule? commentModule
    {
        get => module;
        set
        {
            module = value;
            if (value == null) return;
            level = GameManager.currentLevel;
            tUserName.Text = "User " + LiveApi.Printable(value.uId.Length > 10 ? value.uId[..10] : value.uId, 10);
            tContent.Text = SceneKit.Wrap(value.commentContent, WrapWidth);
            tDate.Text = LongDate(value.date);
            tLikeCount.Text = value.likeCount.ToString(CultureInfo.InvariantCulture);
            bool own = value.uId == GameManager.dataSave.userId;
            // Players cannot like their own comment, nor one already marked as liked on this
            // level.
            canLike = !own && !GameManager.IsLikedThisComment(level, value.uId);
            SetLikeLook();
            StartRoutine(LoadAuthor(value.uId), "CommentItem.LoadAuthor");
        }
    }

    /// <summary>A tick count as the local long date ("Thursday, December 24, 2026" in English); "" when it is not one.</summary>
    public static string LongDate(string ticks)
    {
        // NumberStyles.None refuses signs, spaces and separators, so "-5" and "1,000" give "". The
        // upper bound keeps the DateTime constructor from throwing. No time zone conversion takes
        // place.
        if (!long.TryParse(ticks, NumberStyles.None, CultureInfo.InvariantCulture, out long t) || t > DateTime.MaxValue.Ticks) return "";
        return new DateTime(t).ToString("D", CultureInfo.CurrentCulture);
    }

    private void SetLikeLook()
    {
        if (bLike.GameObject.GetComponent<UIImage>() is { } image) image.Color = Color.White.WithAlpha(canLike ? 1f : 0.5f);
    }

    // One frame later the author's name, then one more the picture, each from this run's cache or the server.
    private IEnumerator LoadAuthor(string id)
    {
        yield return null;
        if (GameManager.listUserComments.TryGetValue(id, out var known))
        {
            ShowAuthor(known);
        }
        else if (LiveApi.IsSet)
        {
            bool answered = false;
            LiveApi.Get("/v1/profiles/" + LiveApi.Segment(id), r =>
            {
                // Set before any check, so a failed or mismatched reply ends the wait below as
                // well.
                answered = true;
                if (!r.Ok || !LiveApi.TryReadProfile(r.Text, out string pid, out string name, out string picture, out _) || pid != id) return;
                var u = new GameUser { socialId = id, userName = name, photoUrl = picture };
                // Cached even if this row is gone by now, so the next row by the same author needs
                // no request.
                GameManager.listUserComments[id] = u;
                if (!IsDestroyed) ShowAuthor(u);
            });
            yield return Wait.Until(() => answered, 60 * 15);
        }
        // Without a profile the row keeps the shortened id and the picture it was created with.
        if (user == null) yield break;
        yield return null;
        if (GameManager.listUserCommentSprites.TryGetValue(id, out var cached) && cached != null)
        {
            avata.Sprite = cached;
            yield break;
        }
        string name = user.userName;
        if (!WebRequests.IsWebAddress(user.photoUrl))
        {
            avata.Sprite = GameManager.listUserCommentSprites[id] = GameManager.PaintedAvatar(name);
            yield break;
        }
        Web.Current.GetPicture(user.photoUrl, sprite =>
        {
            // A picture that could not be loaded is replaced by the painted one, which is cached
            // too, so later rows do not ask for it again while the entry lasts.
            var shown = sprite ?? GameManager.PaintedAvatar(name);
            GameManager.listUserCommentSprites[id] = shown;
            if (!IsDestroyed) avata.Sprite = shown;
        });
    }

    private void ShowAuthor(GameUser u)
    {
        user = u;
        // An empty name leaves the shortened id on show; user is set regardless, which lets
        // LoadAuthor go on to the picture.
        if (u.userName.Length > 0) tUserName.Text = u.userName;
    }

    /// <summary>
    /// Shows the like at once and takes it back if refused: a count of 7 becomes 8 on the tap and
    /// returns to 7 on failure. The saved mark in listCommentLiked follows the same course.
    /// </summary>
    public void Like()
    {
        if (!canLike || module == null || liking) return;
        SoundManager.instance?.PlaySound(AudioClipType.AC_BUTTON);
        if (!SocialManager.IsLoggedIn)
        {
            CommentControl.instance?.ShowNote("Sign in to like comments");
            return;
        }
        var db = KivDatabase.Current;
        if (db is not { initialized: true })
        {
            CommentControl.instance?.ShowNote(CommentControl.OfflineText);
            return;
        }
        // The callback works on these copies, so it corrects the comment and level that were liked
        // even if the row has been given another since.
        var m = module;
        int likedLevel = level;
        m.likeCount++;
        liking = true;
        db.Like(m, r =>
        {
            liking = false;
            if (r.Ok)
            {
                // A like retried on a fresh read carries the server's count.
                if (!IsDestroyed) tLikeCount.Text = m.likeCount.ToString(CultureInfo.InvariantCulture);
                return;
            }
            // Not taken: the count goes back. Liked already (from another device), it stays marked as liked.
            m.likeCount--;
            bool likedBefore = r.Status == 403 && LiveApi.Reason(r).Contains("already", StringComparison.OrdinalIgnoreCase);
            if (!likedBefore)
            {
                // Takes out the mark saved at the tap, so the save does not claim a like the
                // server refused.
                GameManager.dataSave.listCommentLiked.RemoveAll(l => l.level == likedLevel && l.uId == m.uId);
                GameManager.SaveData();
            }
            // The note belongs to the level of the like; a popup closed or showing another level
            // stays untouched.
            if (CommentControl.instance is { } shown && shown.shownLevel == likedLevel)
            {
                shown.ShowNote(likedBefore ? "You have liked this comment already"
                    : "Your like was not sent: " + (r.Unreachable ? CommentControl.OfflineText : LiveApi.Reason(r)));
                // The server's copy may differ from ours: show it again (a refused like dropped the cached level).
                if (!r.Unreachable) KivDatabase.Current?.GetComment();
            }
            // The count and the save are already put right here; what follows touches just the
            // row's own parts.
            if (IsDestroyed) return;
            // A like that failed for another reason may be tried again; one the server already had
            // stays locked.
            canLike = !likedBefore;
            tLikeCount.Text = m.likeCount.ToString(CultureInfo.InvariantCulture);
            SetLikeLook();
        });
        tLikeCount.Text = m.likeCount.ToString(CultureInfo.InvariantCulture);
        canLike = false;
        SetLikeLook();
        GameManager.dataSave.listCommentLiked.Add(new CommentLiked { uId = m.uId, level = likedLevel });
        GameManager.SaveData();
    }

    public static CommentItem Create(UIListView list, CommentItemModule module)
    {
        string wrapped = SceneKit.Wrap(module.commentContent, WrapWidth);
        int lines = wrapped.Split('\n').Length;
        // 104 covers the 96 above the text and 8 below it. One line needs 135 and is raised to
        // 150; three lines give 104 + 93 = 197.
        float height = MathF.Max(150, 104 + lines * LineHeight);
        var go = list.AddRow("CommentItem", height);
        var row = go.AddComponent<CommentItem>();
        row.img = go.AddComponent<UIImage>();
        row.img.Sprite = SpriteCatalog.Get("panel_row");
        row.img.Size = new Vector2(Width, height);
        var t = go.Transform;
        // Positions count from the row's centre, so parts hang from the top edge whatever the
        // height. With three lines top is 98.5 and the text is centred at 98.5 - 96 - 46.5 = -44.
        float top = height / 2;
        row.avata = SceneKit.Image(t, "avata", SpriteCatalog.RoundButton("user"), new Vector2(-245, top - 50), new Vector2(76, 76));
        row.tUserName = Label(t, "tUserName", new Vector2(-195, top - 34), new Vector2(300, 40), 28, Ink);
        row.tDate = Label(t, "tDate", new Vector2(-195, top - 68), new Vector2(330, 30), 20, SoftInk);
        row.tContent = Label(t, "tContent", new Vector2(-195, top - 96 - lines * LineHeight / 2), new Vector2(470, lines * LineHeight), 24, Ink);
        row.bLike = SceneKit.Button(t, "bLike", "icon_like", null, new Vector2(200, top - 50), row.Like, new Vector2(64, 64));
        row.tLikeCount = Label(t, "tLikeCount", new Vector2(240, top - 50), new Vector2(80, 40), 28, Ink);
        // Comes last, because the setter writes to the labels and the like button made above.
        row.commentModule = module;
        return row;
    }

    private static UIText Label(Transform parent, string name, Vector2 leftCentre, Vector2 size, float fontSize, Color color)
    {
        // Callers give the middle of the left edge, while the text is placed by its centre, hence
        // the shift by half the width: x -195 with width 300 becomes -45. Labels of different
        // widths thus line up on the left.
        var text = SceneKit.Text(parent, name, "", leftCentre + new Vector2(size.X / 2, 0), size, fontSize);
        text.Alignment = TextAlign.Left;
        text.Color = color;
        text.Outline = null;
        return text;
    }
}
