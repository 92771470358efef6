/*
 * Drives the help pages with button taps on a level rig: pause, open help, page through all seven,
 * close, and open again. The popup's page index, visible group, stars and the global time scale
 * are read after each stage.
 */
using Plumora.Engine;
using Plumora.Game.Tests.Level;

namespace Plumora.Game.Tests.Tutorial;

/// <summary>The help pages reached from the pause dialog.</summary>
public sealed class HelpPopupTests
{
    [Fact]
    public void Help_opens_from_pause_on_the_first_rule_pages_round_and_closing_resumes_play()
    {
        using var rig = new LevelRig();
        rig.Host.TapButton("bPause");
        rig.Host.Step();
        rig.Host.TapButton("bHelp");
        rig.Host.RunFrames(2);

        var help = PauseControl.instance!.helpPopup!.GetComponent<HelpPopup>()!;
        Assert.True(help.GameObject.ActiveSelf);
        Assert.False(PauseControl.instance.GameObject.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0, help.count);
        // The label may break its lines, so line breaks become spaces before the comparison.
        Assert.Equal(HelpPopup.HelpTexts[0], help.tDescription!.Text.Replace("\n", " "));
        Assert.Equal(new[] { true, false, false, false, false, false, false }, help.listHelp.Select(h => h.star!.ActiveSelf));

        // Seven taps make a full round: taps 1 to 6 show pages 1 to 6, and the seventh gives 7 % 7
        // = 0, the first page again.
        for (int i = 1; i <= 7; i++)
        {
            rig.Host.TapButton("bHelpNext");
            rig.Host.Step();
            int page = i % 7;
            Assert.Equal(page, help.count);
            Assert.Equal(page, help.listHelp.FindIndex(h => h.helpGroup!.ActiveSelf));
            Assert.Single(help.listHelp, h => h.star!.ActiveSelf);
        }
        Assert.Equal("Make 5 pets a \"T\" shape, you will get big bomb.", help.listHelp[3].description);

        // Moves off page 0 before closing; otherwise reopening on page 0 would not prove that the
        // index is reset.
        rig.Host.TapButton("bHelpNext");
        rig.Host.Step();
        rig.Host.TapButton("bHelpClose");
        rig.Host.Step();
        Assert.False(help.GameObject.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);

        // Opened again, it starts over at the first page.
        rig.Host.TapButton("bPause");
        rig.Host.Step();
        rig.Host.TapButton("bHelp");
        rig.Host.RunFrames(2);
        Assert.Equal(0, help.count);
        Assert.True(help.listHelp[0].helpGroup!.ActiveSelf);
        Assert.Equal(0, rig.ErrorCount);
    }
}
