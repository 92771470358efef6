using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Scenes;
using Plumora.Game.Tests.Scenes;

namespace Plumora.Game.Tests.Comments;

/// <summary>
/// One player's game on the map, against a live server address (or none), over its own data folder.
/// Downloads take real time, so the helpers wait for them with a wall-clock bound.
/// </summary>
public sealed class CommentsRig : IDisposable
{
    public CommentsRig(string? liveUrl, CommentsRig? relaunchOf = null)
    {
        Rig = new SceneTestRig(relaunchOf: relaunchOf?.Rig, options: new GameOptions { Scene = GameScenes.SelectLevel, LiveUrl = liveUrl });
        Assert.True(Rig.RunUntilSettledIn(GameScenes.SelectLevel), "map not reached; scene " + Rig.Scene);
        Assert.True(Host.RunUntilWebDone(), "the start's downloads did not finish");
    }

    public SceneTestRig Rig { get; }
    public HeadlessHost Host => Rig.Host;
    public string DataDir => Rig.DataDir;
    public bool KeepFolders { get => Rig.KeepFolders; set => Rig.KeepFolders = value; }

    public CommentControl Comments => CommentControl.instance ?? throw new InvalidOperationException("no comments popup");

    public void Settle() => Assert.True(Host.RunUntilWebDone(), "downloads did not finish");

    /// <summary>Opens a level's dialog and its comments, as a player would, and waits for them.</summary>
    public CommentControl OpenComments(int level)
    {
        GameManager.dataSave.levelMax = Math.Max(GameManager.dataSave.levelMax, level);
        SelectLevelControl.instance!.SetLevel(Vector2.Zero, level);
        Host.Step();
        Host.TapButton("bComment");
        Settle();
        // The rows ask for their authors a frame after they are made.
        Host.RunFrames(3);
        Settle();
        Host.RunFrames(3);
        return Comments;
    }

    public void CloseComments()
    {
        Host.TapButton("CommentPopupClose");
        Host.TapButton("bLevelDialogClose");
    }

    /// <summary>Signs in through the popup's button with a typed name.</summary>
    public void SignIn(string name)
    {
        Host.TapButton("bLoginSocial");
        var prompt = SignInControl.instance!;
        Assert.True(prompt.IsShown);
        Assert.True(prompt.inputName.IsFocused);
        Host.TypeText(name);
        Host.TapButton("bSignIn");
        Settle();
        Host.RunFrames(40); // the login button's watch looks every half second
    }

    /// <summary>Types a comment into the popup's field and sends it.</summary>
    public void Write(string text)
    {
        Host.TapCanvas((Comments.inputCommentField.Bounds.min + Comments.inputCommentField.Bounds.max) / 2);
        Host.PressKey(Key.End);
        while (Comments.inputCommentField.Text.Length > 0) Host.PressKey(Key.Backspace);
        Host.Paste(text);
        Host.TapButton("bSendComment");
        Settle();
    }

    public List<CommentItem> Rows() =>
        Comments.listView.View.Content.GameObject.GetComponentsInChildren<CommentItem>().Where(r => !r.IsDestroyed).ToList();

    public CommentItem Row(string authorId) => Rows().Single(r => r.commentModule!.uId == authorId);

    public void Dispose() => Rig.Dispose();
}
