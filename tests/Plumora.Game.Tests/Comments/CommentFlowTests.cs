/*
 * Drives the comments popup as a player would and checks both what it shows and what the server
 * stores. xUnit makes a new instance for each test, so each gets its own server and folder,
 * started before it and removed after. Helpers that speak HTTP directly act as other players or
 * read the stored comments behind the game's back. Tests about a later launch dispose one game
 * with its folders kept and pass it to the next, which finds the same save and token. The
 * two-player test runs each game on its own thread, with events fixing the order between them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Plumora.Engine;
using Plumora.Game.Scenes;

namespace Plumora.Game.Tests.Comments;

/// <summary>Comments and accounts played through the popups against a real live server on loopback.</summary>
public sealed class CommentFlowTests : IAsyncLifetime
{
    /// <summary>
    /// The random part keeps tests that run at the same time, or a folder left by an aborted run,
    /// from sharing server data.
    /// </summary>
    private readonly string serverDir = Path.Combine(Path.GetTempPath(), "plumora-comments-server-" + Guid.NewGuid().ToString("N"));
    private Plumora.Server.LiveServer server = null!;

    /// <summary>
    /// Runs before the test body, so the server field is set by the time a test reads it. The
    /// limits are set high so that the accounts and writes a test makes in quick succession aren't
    /// turned away.
    /// </summary>
    public async Task InitializeAsync() =>
        server = await Plumora.Server.LiveServer.StartAsync(serverDir, new Dictionary<string, string?>
        {
            ["accounts-per-hour"] = "1000",
            ["writes-per-minute"] = "1000",
        });

    private bool serverStopped;

    /// <summary>
    /// Ends the server in the middle of a test and waits until it is down, so the next request
    /// finds nobody there. The flag then keeps the cleanup from disposing it a second time.
    /// </summary>
    private void StopServer()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        serverStopped = true;
    }

    public async Task DisposeAsync()
    {
        // The server has to be down before its folder is deleted, as it may still hold files
        // there.
        if (!serverStopped) await server.DisposeAsync();
        if (Directory.Exists(serverDir)) Directory.Delete(serverDir, true);
    }

    /// <summary>
    /// Reads the stored comments without the game or its cache: author id to a value of the form
    /// text|likes|ticks.
    /// </summary>
    private Dictionary<string, string> ServerComments(int level)
    {
        using var http = new HttpClient();
        string json = http.GetStringAsync(server.Url + "/v1/comments/" + level).GetAwaiter().GetResult();
        return JsonSerializer.Deserialize<Dictionary<string, string>>(json)!;
    }

    /// <summary>
    /// Makes an account without a game, for players who only need to write to the server.
    /// </summary>
    private (string id, string token) Account(string name)
    {
        using var http = new HttpClient();
        var answer = http.PostAsync(server.Url + "/v1/accounts", new StringContent(JsonSerializer.Serialize(new { name }), System.Text.Encoding.UTF8, "application/json"))
            .GetAwaiter().GetResult();
        using var doc = JsonDocument.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return (doc.RootElement.GetProperty("id").GetString()!, doc.RootElement.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// The author in the address and the owner of the token may differ. That is how a like is sent:
    /// another account writes the author's comment back with the count one higher.
    /// </summary>
    private void Put(int level, string author, string value, string token)
    {
        using var http = new HttpClient();
        var request = new HttpRequestMessage(HttpMethod.Put, server.Url + "/v1/comments/" + level + "/" + author)
        {
            Content = new StringContent(JsonSerializer.Serialize(new { value }), System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        Assert.True(http.Send(request).IsSuccessStatusCode, "the test's own write was refused");
    }

    /// <summary>
    /// Taps the middle of the button and settles twice with frames between, because the first
    /// answer can lead to another request, as when a refused like is tried again.
    /// </summary>
    private static void TapLike(CommentsRig game, CommentItem row)
    {
        game.Host.TapCanvas((row.bLike.Bounds.min + row.bLike.Bounds.max) / 2);
        game.Settle();
        game.Host.RunFrames(3);
        game.Settle();
        game.Host.RunFrames(3);
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port. The listener is then stopped, so a connection to
    /// that port finds no server.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// False gives the game no server address at all; true gives one where nothing listens. Both
    /// must end in the same offline text.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_server_the_popup_says_comments_are_offline_and_the_level_still_opens(bool addressSet)
    {
        using var game = new CommentsRig(addressSet ? $"http://127.0.0.1:{FreePort()}" : null);
        var popup = game.OpenComments(2);
        Assert.True(popup.tNodata.GameObject.ActiveInHierarchy);
        Assert.Equal(CommentControl.OfflineText, popup.tNodata.Text);
        Assert.Empty(game.Rows());
        Assert.False(popup.bLoginSocial.GameObject.ActiveInHierarchy || popup.bSendComment.GameObject.ActiveInHierarchy);

        // The failed request must not hold up the rest of the game, so a level is opened from the
        // same session.
        game.CloseComments();
        SelectLevelControl.instance!.SetLevel(System.Numerics.Vector2.Zero, 1);
        game.Host.TapButton("bPlay");
        Assert.True(game.Rig.RunUntilSettledIn(GameScenes.Play), "the level did not open; scene " + game.Rig.Scene);
    }

    [Fact]
    public void A_player_signs_in_with_a_typed_name_comments_and_edits_and_the_token_stays_private()
    {
        using var game = new CommentsRig(server.Url);
        var popup = game.OpenComments(4);
        Assert.Equal(CommentControl.NoDataText, popup.tNodata.Text);
        Assert.True(popup.tNodata.GameObject.ActiveInHierarchy);
        Assert.Equal(KivDatabase.NewCommentTitle, popup.tCommentTypeText.Text);
        Assert.False(popup.bSendComment.GameObject.ActiveInHierarchy);

        game.SignIn("Ana Lee");
        var save = GameManager.dataSave;
        Assert.True(save.isLoginedSocial);
        Assert.Equal("Ana Lee", save.user.userName);
        Assert.Matches("^[0-9a-f]{32}$", save.user.socialId);
        // The server's account id replaces the save's user id, which is why the player's own row
        // and stored comment are looked up by it below.
        Assert.Equal(save.user.socialId, save.userId);
        Assert.True(popup.bSendComment.GameObject.ActiveInHierarchy);
        Assert.False(popup.bLoginSocial.GameObject.ActiveInHierarchy);

        // The token: in its own file, private to the player, and nowhere else.
        string token = SocialManager.instance.accessToken;
        // Comes first because an empty token would be found in any text, and the searches below
        // would tell nothing.
        Assert.NotEmpty(token);
        string tokenFile = Path.Combine(game.DataDir, AccountTokenFile.FileName);
        // Read and write for the owner only. Windows has no Unix file modes, so the check is left
        // out there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));
        Assert.Contains(token, File.ReadAllText(tokenFile));
        Assert.Empty(save.user.socialToken);
        // Looks through the other files directly in the data folder, the save among them if it
        // lies there.
        foreach (var file in Directory.GetFiles(game.DataDir).Where(f => f != tokenFile))
            Assert.DoesNotContain(token, File.ReadAllText(file));
        Assert.DoesNotContain(game.Host.Log.Recent, l => l.Contains(token));

        // The text holds the same bar that separates the fields of a stored value. It is stored as
        // "Tricky | but fun|0|" and a tick count, and the row must still show the whole text.
        game.Write("Tricky | but fun");
        Assert.Equal(KivDatabase.EditCommentTitle, popup.tCommentTypeText.Text);
        var mine = game.Row(save.userId);
        Assert.Equal("Ana Lee", mine.tUserName.Text);
        Assert.Equal("Tricky | but fun", mine.tContent.Text);
        // Players can't like their own comment: the flag is off and the button is drawn at half
        // opacity.
        Assert.False(mine.canLike);
        Assert.Equal(0.5f, mine.bLike.GameObject.GetComponent<UIImage>()!.Color.A, 3);
        Assert.False(popup.tNodata.GameObject.ActiveInHierarchy);
        // Compares only text and likes, as the time that follows isn't known to the test.
        Assert.StartsWith("Tricky | but fun|0|", ServerComments(4)[save.userId]);

        // Editing keeps the one comment, with the new text.
        game.Write("Fun once you see the trick");
        Assert.Single(game.Rows());
        Assert.StartsWith("Fun once you see the trick|0|", ServerComments(4)[save.userId]);
        Assert.Contains(game.Host.Log.Recent, l => l == "listCommentCount : 1");
    }

    /// <summary>Runs a player's game on a thread of its own (its world is current there) and hands back what it threw.</summary>
    private static Thread Player(string name, Action play, List<Exception> faults)
    {
        var t = new Thread(() =>
        {
            // An exception that escapes a thread would end the whole test process, and a failed
            // assertion is one too. It is collected under a lock, as both players share the list,
            // and reported by the test's own thread.
            try { play(); }
            catch (Exception ex) { lock (faults) faults.Add(ex); }
        }) { Name = name, IsBackground = true };
        t.Start();
        return t;
    }

    /// <summary>
    /// The order is: Ann comments, Bob reads and likes, Ann starts again and edits, Bob starts
    /// again and looks. Each event is set only after the step the other player depends on, and each
    /// wait has a limit so that one player's failure can't hang the other for good.
    /// </summary>
    [Fact]
    public void Two_players_on_two_threads_one_comments_the_other_sees_it_and_likes_it_once_and_the_first_sees_the_like()
    {
        const int level = 3;
        var limit = TimeSpan.FromSeconds(60);
        using var commented = new ManualResetEventSlim();
        using var liked = new ManualResetEventSlim();
        using var bobChecked = new ManualResetEventSlim();
        // Written by Ann before she sets the event and read by Bob after he has waited for it;
        // that order makes the value visible to him.
        string annId = "";
        var faults = new List<Exception>();

        var annThread = Player("Ann", () =>
        {
            // Declared outside the using block because the second launch needs the disposed rig to
            // find its folders, which are kept for that purpose.
            var ann = new CommentsRig(server.Url) { KeepFolders = true };
            using (ann)
            {
                ann.OpenComments(level);
                ann.SignIn("Ann");
                annId = GameManager.dataSave.userId;
                ann.Write("Use the bombs early");
                // Set after the write has gone through, so Bob's first reading of the list already
                // holds the comment.
                commented.Set();
                // Ann's game keeps running while Bob plays; her cache of the level is this run's.
                Assert.True(liked.Wait(limit), "Bob never liked");
                Assert.Equal("0", ann.Row(annId).tLikeCount.Text);
            }
            using var annAgain = new CommentsRig(server.Url, relaunchOf: ann);
            Assert.True(GameManager.dataSave.isLoginedSocial);
            annAgain.OpenComments(level);
            Assert.Equal("1", annAgain.Row(annId).tLikeCount.Text);
            // Her own comment was found on the server, so the popup offers to edit it and fills in
            // the old text.
            Assert.Equal(KivDatabase.EditCommentTitle, annAgain.Comments.tCommentTypeText.Text);
            Assert.Equal("Use the bombs early", annAgain.Comments.inputCommentField.Text);
            // Editing keeps the like the server counted.
            annAgain.Write("Use the bombs early, then the rainbow");
            Assert.True(bobChecked.Wait(limit), "Bob's second run never finished");
        }, faults);

        var bobThread = Player("Bob", () =>
        {
            Assert.True(commented.Wait(limit), "Ann never commented");
            var bob = new CommentsRig(server.Url) { KeepFolders = true };
            using (bob)
            {
                bob.OpenComments(level);
                var row = bob.Row(annId);
                Assert.Equal("Ann", row.tUserName.Text);
                Assert.Equal("Use the bombs early", row.tContent.Text);
                Assert.Equal("0", row.tLikeCount.Text);
                Assert.Equal(GameManager.PaintedAvatarPrefix + "Ann", row.avata.Sprite!.Key);
                Assert.Equal("Ann", GameManager.listUserComments[annId].userName);

                // Liking needs an account.
                bob.Host.TapCanvas((row.bLike.Bounds.min + row.bLike.Bounds.max) / 2);
                // The tap without an account only shows a note; the count stays at 0 and nothing
                // is marked as liked.
                Assert.Contains("Sign in", bob.Comments.tNote.Text);
                Assert.Equal("0", row.tLikeCount.Text);

                bob.SignIn("Bob");
                // Fetched anew after signing in, so the checks use the row now in the list and not
                // one from before.
                row = bob.Row(annId);
                Assert.True(row.canLike);
                // The second tap must do nothing: the count ends at 1, not 2, with a single entry
                // in the save.
                for (int tap = 0; tap < 2; tap++)
                {
                    bob.Host.TapCanvas((row.bLike.Bounds.min + row.bLike.Bounds.max) / 2);
                    bob.Settle();
                }
                Assert.Equal("1", row.tLikeCount.Text);
                Assert.False(row.canLike);
                Assert.Single(GameManager.dataSave.listCommentLiked);
                // Set after both taps, so the count Ann reads at her next launch is the final one.
                liked.Set();

                // Seen again this run (from the cache), the like button stays half transparent.
                bob.CloseComments();
                bob.OpenComments(level);
                Assert.Equal(0.5f, bob.Row(annId).bLike.GameObject.GetComponent<UIImage>()!.Color.A, 3);
            }
            using var bobAgain = new CommentsRig(server.Url, relaunchOf: bob);
            bobAgain.OpenComments(level);
            // A new launch has no cache from the earlier run, so the spent like must come from
            // what was saved.
            Assert.False(bobAgain.Row(annId).canLike);
            bobChecked.Set();
        }, faults);

        // Both threads must have ended before the shared list is read below without its lock.
        Assert.True(annThread.Join(limit * 2) && bobThread.Join(limit * 2), "a player's game did not finish");
        Assert.Empty(faults);
        // Ann's edit changed the text and kept Bob's like, so the count in the stored value is 1.
        Assert.StartsWith("Use the bombs early, then the rainbow|1|", ServerComments(level)[annId]);
    }

    /// <summary>
    /// Three launches follow one another on the same folders: the first signs in, the second starts
    /// signed in and has its token refused, the third must start signed out.
    /// </summary>
    [Fact]
    public void Signing_in_again_at_start_needs_the_token_file_and_a_refused_token_signs_out()
    {
        var first = new CommentsRig(server.Url) { KeepFolders = true };
        using (first)
        {
            first.OpenComments(5);
            first.SignIn("Cai");
        }
        string tokenFile = Path.Combine(first.DataDir, AccountTokenFile.FileName);

        var second = new CommentsRig(server.Url, relaunchOf: first) { KeepFolders = true };
        using (second)
        {
            Assert.True(GameManager.dataSave.isLoginedSocial);
            Assert.Equal(JsonDocument.Parse(File.ReadAllText(tokenFile)).RootElement.GetProperty("token").GetString(), SocialManager.instance.accessToken);
            Assert.Equal(GameManager.PaintedAvatarPrefix + "Cai", SelectLevelControl.instance!.avata.GetComponent<SpriteRenderer>()!.Sprite!.Key);

            // A token the server does not know: the write is refused, the player signed out and told.
            SocialManager.instance.accessToken = GameManager.dataSave.userId + ".forged";
            var popup = second.OpenComments(5);
            second.Write("hello");
            Assert.False(GameManager.dataSave.isLoginedSocial);
            Assert.Contains("sign in again", popup.tNote.Text);
            // The refused text stays in the field, so the player can send it after signing in
            // again.
            Assert.Equal("hello", popup.inputCommentField.Text);
            Assert.True(popup.bLoginSocial.GameObject.ActiveInHierarchy);
            // The refused write left nothing on the server, and the token file is gone, so the
            // next launch has nothing to sign in with.
            Assert.Empty(ServerComments(5));
            Assert.False(File.Exists(tokenFile));
        }

        // Starting the game is the whole step here; the checks read the state that the launch
        // left.
        using (new CommentsRig(server.Url, relaunchOf: second))
        {
            Assert.False(GameManager.dataSave.isLoginedSocial);
            Assert.Empty(SocialManager.instance.accessToken);
        }
    }

    [Fact]
    public void A_like_that_lost_a_race_is_tried_again_on_a_fresh_count_and_one_made_elsewhere_stays_marked()
    {
        const int level = 6;
        // One fixed time for all of the test's own writes, so that a like changes nothing but the
        // count.
        string today = DateTime.Today.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var dee = Account("Dee");
        var fay = Account("Fay");
        var eve = Account("Eve");
        Put(level, dee.id, "Watch the conveyor|0|" + today, dee.token);
        Put(level, fay.id, "Save the rainbow|0|" + today, fay.token);

        using var game = new CommentsRig(server.Url);
        game.OpenComments(level);
        game.SignIn("Cai");
        // Kept so that the test can later write as this same account from outside the game.
        string caiToken = SocialManager.instance.accessToken;
        Assert.Equal("0", game.Row(dee.id).tLikeCount.Text);

        // Someone else likes it after the list was read: the like carries a stale count, is refused, and goes again.
        Put(level, dee.id, "Watch the conveyor|1|" + today, eve.token);
        // The game still shows 0 and sends 1, but the server already holds 1 from Eve and refuses.
        // The retry reads 1 and sends 2, so both likes count.
        TapLike(game, game.Row(dee.id));
        var row = game.Row(dee.id);
        Assert.Equal("2", row.tLikeCount.Text);
        Assert.False(row.canLike);
        Assert.StartsWith("Watch the conveyor|2|", ServerComments(level)[dee.id]);

        // The same account liked the other one on another device: the server says so and the button stays spent.
        Put(level, fay.id, "Save the rainbow|1|" + today, caiToken);
        // The stored 1 is already this account's own like, so a retry must not raise it to 2. The
        // row takes over the server's count.
        TapLike(game, game.Row(fay.id));
        row = game.Row(fay.id);
        Assert.Equal("1", row.tLikeCount.Text);
        Assert.False(row.canLike);
        // The like made elsewhere is recorded in this save too, beside the one sent from here.
        Assert.Equal(2, GameManager.dataSave.listCommentLiked.Count);
        Assert.Contains("already", game.Comments.tNote.Text);
        Assert.StartsWith("Save the rainbow|1|", ServerComments(level)[fay.id]);
    }

    /// <summary>
    /// The first comment reaches the server before it stops, so there is an older text that the
    /// list must go on showing.
    /// </summary>
    [Fact]
    public void A_comment_sent_while_the_server_is_gone_is_not_lost_and_the_list_stays()
    {
        using var game = new CommentsRig(server.Url);
        var popup = game.OpenComments(7);
        game.SignIn("Dev");
        game.Write("First thoughts");
        StopServer();

        game.Write("Second thoughts");
        Assert.Contains("not sent", popup.tNote.Text);
        // The unsent text stays in the field while the row keeps the last text the server
        // accepted.
        Assert.Equal("Second thoughts", popup.inputCommentField.Text);
        Assert.Equal("First thoughts", game.Row(GameManager.dataSave.userId).tContent.Text);
        // An unreachable server says nothing about the token, so the player stays signed in,
        // unlike after a refused one.
        Assert.True(GameManager.dataSave.isLoginedSocial);
    }
}
