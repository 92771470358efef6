using System.Globalization;
using System.Text.Json;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>One comment in memory: its author, text, like count and the tick count of its last write.</summary>
public sealed class CommentItemModule
{
    public string uId = "";
    public string uName = "";
    public string commentContent = "";
    public string date = "";
    public int likeCount;
    public string avataUrl = "";
}

/// <summary>
/// Level comments on the live server. The layout is a realtime database's: under "Comment", one child per
/// level and under it one per author, holding content, like count and time joined by "|". The server
/// speaks it as REST: reading a level gives author id to value, writing puts one author's value. Reading is
/// public; writing needs the signed-in account's token, and the server lets a player write only their own
/// comment and like another's once, by exactly one.
/// </summary>
public sealed class KivDatabase : BaseKivUnit
{
    public const string CommentRoot = "Comment";
    public const string LoadFailed = "Load data failed";
    public const string Cancelled = "Canceld";
    public const string NewCommentTitle = "New Comment";
    public const string EditCommentTitle = "Edit your comment";
    public const int ContentLimit = 500;

    /// <summary>Comments shown per level at most (a level's answer is capped in size anyway).</summary>
    public const int MaxShown = 300;

    /// <summary>The "Comment" root once started; empty before.</summary>
    public string commentRef = "";

    /// <summary>The live server's address (a setting).</summary>
    public string databaseUrl = "";

    public bool initialized;

    /// <summary>The hub's comments unit, or null without a hub.</summary>
    public static KivDatabase? Current => KivGame.Get<KivDatabase>();

    /// <summary>Starts only when the backend is usable, the device is online and a server is set.</summary>
    public override void Init()
    {
        if (!KivGame.haveDependency || !LiveApi.Reachable || LiveApi.BaseUri is not { } uri)
        {
            Log.Info("KivDatabase: comments offline");
            return;
        }
        databaseUrl = uri.ToString();
        commentRef = CommentRoot;
        initialized = true;
    }

    public static string LevelPath(int level) => "/v1/comments/" + level.ToString(CultureInfo.InvariantCulture);

    public static string AuthorPath(int level, string author) => LevelPath(level) + "/" + LiveApi.Segment(author);

    public static string GenerateComment(string content, int likeCount, long time) =>
        content + "|" + likeCount.ToString(CultureInfo.InvariantCulture) + "|" + time.ToString(CultureInfo.InvariantCulture);

    /// <summary>As above with the time as text; a text that is not a tick count gives 0.</summary>
    public static string GenerateComment(string content, int likeCount, string time) =>
        GenerateComment(content, likeCount, long.TryParse(time, NumberStyles.Integer, CultureInfo.InvariantCulture, out long t) ? t : 0);

    /// <summary>
    /// Splits a stored value at its last two "|", so a text holding "|" reads back as typed. False for a
    /// value without two "|", a like count that is not a number of zero or more, or a time that is not a tick count.
    /// </summary>
    public static bool TryReadValue(string value, out string content, out int likeCount, out string date)
    {
        content = date = "";
        likeCount = 0;
        int second = value.LastIndexOf('|');
        int first = second > 0 ? value.LastIndexOf('|', second - 1) : -1;
        if (first < 0) return false;
        string likes = value[(first + 1)..second];
        string time = value[(second + 1)..];
        if (!int.TryParse(likes, NumberStyles.None, CultureInfo.InvariantCulture, out likeCount)) return false;
        if (!long.TryParse(time, NumberStyles.None, CultureInfo.InvariantCulture, out long ticks) || ticks > DateTime.MaxValue.Ticks) return false;
        content = value[..first];
        date = time;
        return true;
    }

    /// <summary>The comments of a level from the server's answer, in its order; bad entries are logged and left out.</summary>
    public static List<CommentItemModule>? ReadLevel(string json, out bool empty)
    {
        empty = true;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Null) return new List<CommentItemModule>();
            if (root.ValueKind != JsonValueKind.Object) return null;
            var list = new List<CommentItemModule>();
            foreach (var p in root.EnumerateObject())
            {
                empty = false;
                if (p.Name.Length is 0 or > 128 || p.Value.ValueKind != JsonValueKind.String
                    || !TryReadValue(p.Value.GetString()!, out string content, out int likes, out string date))
                {
                    Log.Error("Loi GetComment: unreadable comment of " + LiveApi.Printable(p.Name, 40));
                    continue;
                }
                if (list.Count >= MaxShown) break;
                list.Add(new CommentItemModule { uId = p.Name, commentContent = LiveApi.Printable(content, ContentLimit), likeCount = likes, date = date });
            }
            return list;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string OwnId => GameManager.dataSave.userId;

    /// <summary>The comments of the level being shown: from this run's cache, else read once from the server.</summary>
    public void GetComment()
    {
        var view = CommentControl.instance;
        if (view == null) return;
        int level = GameManager.currentLevel;
        view.tNodata.GameObject.SetActive(false);
        view.tCommentTypeText.Text = NewCommentTitle;
        if (GameManager.commentDic.TryGetValue(level, out var cached))
        {
            ShowList(view, cached);
            return;
        }
        if (!initialized)
        {
            view.ShowOffline();
            return;
        }
        view.ShowLoading(true);
        LiveApi.Get(LevelPath(level), r =>
        {
            if (CommentControl.instance is not { } shown) return;
            if (shown.shownLevel == level) shown.ShowLoading(false);
            if (!r.Ok)
            {
                Log.Info(r.Error == "timed out" ? Cancelled : LoadFailed);
                if (shown.shownLevel != level) return;
                // The list stays as it was; with nothing in it, the popup says comments are offline.
                if (r.Unreachable && shown.listView.Count == 0) shown.ShowOffline();
                else shown.ShowNote(r.Unreachable ? CommentControl.OfflineText : "Comments could not be read: " + LiveApi.Reason(r));
                return;
            }
            var list = ReadLevel(r.Text, out bool empty);
            if (list == null)
            {
                Log.Info(LoadFailed);
                return;
            }
            GameManager.commentDic[level] = list;
            if (shown.shownLevel != level) return;
            if (empty) shown.tNodata.GameObject.SetActive(true);
            ShowList(shown, list);
        });
    }

    // The player's own comment goes into the field to be edited.
    private void ShowList(CommentControl view, List<CommentItemModule> list)
    {
        view.listCommentModule = new List<CommentItemModule>(list);
        foreach (var m in list)
        {
            if (m.uId != OwnId) continue;
            view.inputCommentField.Text = m.commentContent;
            view.tCommentTypeText.Text = EditCommentTitle;
        }
        view.KeepUnsentText();
        view.InitCommentList();
    }

    /// <summary>Writes the player's comment on the shown level and shows it at once; a refused write is undone and said.</summary>
    public void Comment(string content)
    {
        var view = CommentControl.instance;
        if (!initialized || view == null) return;
        if (!SocialManager.IsLoggedIn)
        {
            view.ShowNote("Sign in to write a comment");
            return;
        }
        int level = GameManager.currentLevel;
        string me = OwnId;
        long now = Clock.Now.Ticks;
        string nowText = now.ToString(CultureInfo.InvariantCulture);

        // The server keeps a comment's likes through an edit: send the count it holds.
        GameManager.commentDic.TryGetValue(level, out var cached);
        var mine = cached?.Find(m => m.uId == me);
        string value = GenerateComment(content, mine?.likeCount ?? 0, now);

        (string content, string date)? before = mine == null ? null : (mine.commentContent, mine.date);
        if (cached != null)
        {
            if (mine == null) cached.Add(mine = new CommentItemModule { uId = me, commentContent = content, date = nowText, likeCount = 0 });
            foreach (var m in cached)
            {
                if (m.uId != me) continue;
                m.commentContent = content;
                m.date = nowText;
            }
        }

        view.Unsent(level, null);
        LiveApi.Send(HttpMethod.Put, AuthorPath(level, me), new Dictionary<string, string> { ["value"] = value }, SocialManager.instance.accessToken, r =>
        {
            if (r.Ok)
            {
                // Without the level in the cache there was nothing to show at once: read it now that the server has it.
                if (cached == null && CommentControl.instance is { } open && open.shownLevel == level) GetComment();
                return;
            }
            Log.Error("Loi Comment: " + (r.Unreachable ? "no answer" : "status " + r.Status) + ": " + LiveApi.Reason(r));
            // Put the cache back as the server has it.
            if (cached != null && mine != null)
            {
                if (before is { } b) { mine.commentContent = b.content; mine.date = b.date; }
                else cached.Remove(mine);
            }
            if (r.Status == 401) SocialManager.instance.TokenRefused();
            // Refused for another reason, the server's copy may differ from ours: read it again.
            else if (!r.Unreachable) GameManager.commentDic.Remove(level);
            if (CommentControl.instance is { } shown && shown.shownLevel == level)
            {
                // What the player typed stays in the field, to send again.
                shown.Unsent(level, content);
                shown.ShowNote(r.Status == 401 ? "Your sign-in has expired; sign in again"
                    : r.Unreachable ? "Your comment was not sent: " + CommentControl.OfflineText
                    : "Your comment was not sent: " + LiveApi.Reason(r));
                shown.RefreshLogin();
                GetComment();
            }
        });
        if (cached != null) GetComment();
    }

    /// <summary>
    /// Writes another player's comment back with one more like; <paramref name="done"/> tells whether the server
    /// took it. A like that lost a race with another (the count moved on) is tried once more on a fresh read.
    /// </summary>
    public void Like(CommentItemModule module, Action<WebResponse> done) => Like(GameManager.currentLevel, module, done, retry: true);

    private void Like(int level, CommentItemModule module, Action<WebResponse> done, bool retry)
    {
        if (!initialized) return;
        string value = GenerateComment(module.commentContent, module.likeCount, module.date);
        LiveApi.Send(HttpMethod.Put, AuthorPath(level, module.uId), new Dictionary<string, string> { ["value"] = value }, SocialManager.instance.accessToken, r =>
        {
            if (r.Status == 409 && retry)
            {
                RetryLike(level, module, r, done);
                return;
            }
            if (!r.Ok)
            {
                Log.Error("Loi Like: " + (r.Unreachable ? "no answer" : "status " + r.Status) + ": " + LiveApi.Reason(r));
                if (r.Status == 401) SocialManager.instance.TokenRefused();
                else if (!r.Unreachable) GameManager.commentDic.Remove(level);
            }
            done(r);
        });
    }

    private void RetryLike(int level, CommentItemModule module, WebResponse refused, Action<WebResponse> done)
    {
        LiveApi.Get(LevelPath(level), r =>
        {
            var fresh = r.Ok ? ReadLevel(r.Text, out _)?.Find(m => m.uId == module.uId) : null;
            // The author changed it meanwhile (or it is gone): give up, and let the list show it afresh.
            if (fresh == null || fresh.commentContent != module.commentContent || fresh.date != module.date)
            {
                GameManager.commentDic.Remove(level);
                done(refused);
                return;
            }
            module.likeCount = fresh.likeCount + 1;
            Like(level, module, done, retry: false);
        });
    }
}
