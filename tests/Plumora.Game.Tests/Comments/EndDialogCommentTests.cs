/*
 * Checks that a level's comments open from either end dialog with time stopped. The test brings
 * the level to a win or a loss, waits until the dialog can be left, taps its comment button and
 * closes the popup again.
 */
using Plumora.Engine;
using Plumora.Game.Tests.Dialogs;

namespace Plumora.Game.Tests.Comments;

public class EndDialogCommentTests
{
    [Theory]
    [InlineData(true, "bWinComment")]
    [InlineData(false, "bLoseComment")]
    public void The_end_dialogs_open_the_levels_comments_and_closing_them_gives_the_time_back_to_the_dialog(bool win, string button)
    {
        using var rig = new DialogRig(steps: 30, stars: "[100, 200, 900000]");
        CommentPlayScene.Install();
        CommentPlayScene.Build();
        if (win) rig.Lc.SetWin();
        else rig.Lc.SetLose();
        Assert.True(rig.Level.RunToEnd(), "no end dialog");
        Assert.True(rig.RunUntil(() => win ? rig.Win.canOutScene : rig.Lose.canOutScene, 600));

        // Taken only once the dialog is ready, because closing the popup must restore the dialog's
        // own time scale, whatever that is, and not a fixed 1.
        float before = Time.TimeScale;
        rig.Host.TapButton(button);
        Assert.Equal(0f, Time.TimeScale);
        var popup = CommentControl.instance!;
        Assert.True(popup.IsShown);
        Assert.Equal("Level " + GameManager.currentLevel, popup.tLevel.Text);
        // No service hub here: the popup says so instead of staying empty.
        Assert.Equal(CommentControl.OfflineText, popup.tNodata.Text);

        rig.Host.TapButton("CommentPopupClose");
        Assert.False(popup.IsShown);
        Assert.Equal(before, Time.TimeScale);
    }
}
