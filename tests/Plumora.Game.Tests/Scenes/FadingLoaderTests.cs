/*
 * Checks the scene change behind a fade: darken, switch, lighten. Three stub scenes are registered
 * whose builders write their names to built, so the list shows which scenes were really made and
 * in what order. The constructor settles in scene "a" and creates the loader before a test makes
 * its request. Nothing moves unless the host is stepped, so the tests can look at the overlay
 * frame by frame.
 */
using Plumora.Engine;
using Plumora.Game;

namespace Plumora.Game.Tests.Scenes;

public sealed class FadingLoaderTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> built = new();

    public FadingLoaderTests()
    {
        foreach (string name in new[] { "a", "b", "c" })
            SceneManager.Register(name, () => { built.Add(name); _ = new GameObject("in " + name); });
        SceneManager.LoadScene("a");
        host.Step();
        LoadSceneFading.Create();
        host.Step();
        // Drops the entry for "a", leaving only scenes that a test's own requests build.
        built.Clear();
    }

    public void Dispose() => host.Dispose();

    private static Fading Fade => Fading.instance!;

    /// <summary>
    /// The limit of 200 frames turns a fade that never ends into a false result instead of a hang.
    /// </summary>
    private bool RunUntilFadeEnds() => host.RunUntil(() => !Fade.IsFading, 200);

    [Fact]
    public void Fades_to_black_changes_scene_and_fades_back_ignoring_requests_until_the_scene_is_in()
    {
        LoadSceneFading.LoadScene("b");
        // Comes while the fade to "b" is already running, so it must be dropped and not queued.
        // The loop below tries once more at frame 10.
        LoadSceneFading.LoadScene("c");
        Assert.True(Fade.overlay.GameObject.ActiveSelf);
        Assert.Equal("SwitchScene", Fade.fadeAnim.CurrentState);

        float alphaBeforeChange = 0;
        int framesInOldScene = 0;
        while (SceneManager.ActiveSceneName == "a" && framesInOldScene < 200)
        {
            Assert.True(Fade.alpha >= alphaBeforeChange, "the overlay went lighter while fading in");
            // Taken before each step, so after the loop it holds the last value seen in the old
            // scene. A value of 1 proves the screen was fully covered before the switch.
            alphaBeforeChange = Fade.alpha;
            if (framesInOldScene == 10) LoadSceneFading.LoadScene("c");
            host.Step();
            framesInOldScene++;
        }
        Assert.Equal("b", SceneManager.ActiveSceneName);
        Assert.Equal(1f, alphaBeforeChange);
        Assert.InRange(framesInOldScene, 30, 40);
        host.Step();
        Assert.Equal("FadeOut", Fade.fadeAnim.CurrentState);

        Assert.True(RunUntilFadeEnds());
        Assert.False(Fade.overlay.GameObject.ActiveSelf);
        Assert.Equal(0f, Fade.alpha);
        // Gives a wrongly queued "c" time to be built before the list is checked.
        host.RunFrames(60);
        Assert.Equal(new[] { "b" }, built);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void A_request_while_the_new_scene_fades_in_is_honoured()
    {
        LoadSceneFading.LoadScene("b");
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == "b", 200));
        // Scene "b" is in but its fade is still on screen, and from here a new request counts. The
        // wait below therefore runs through to the end of the fade for "c".
        host.RunFrames(5);
        LoadSceneFading.LoadScene("c");
        Assert.True(RunUntilFadeEnds());
        Assert.Equal("c", SceneManager.ActiveSceneName);
        Assert.Equal(new[] { "b", "c" }, built);
    }

    [Fact]
    public void A_pause_left_on_by_the_caller_does_not_freeze_the_fade_and_the_new_scene_runs_unpaused()
    {
        // If the fade ran on scaled time it would stand still here, and the wait would hit its
        // frame limit.
        Time.TimeScale = 0;
        LoadSceneFading.LoadScene("b");
        Assert.True(RunUntilFadeEnds());
        Assert.Equal("b", SceneManager.ActiveSceneName);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_the_overlay_goes_away()
    {
        LoadSceneFading.LoadScene("scn_nowhere");
        Assert.True(RunUntilFadeEnds());
        Assert.Equal("a", SceneManager.ActiveSceneName);
        Assert.False(Fade.overlay.GameObject.ActiveSelf);
        Assert.Contains(host.Log.Errors, l => l.Contains("scn_nowhere"));
    }
}
