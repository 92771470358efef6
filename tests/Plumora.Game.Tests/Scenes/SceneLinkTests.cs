/*
 * Compares the links a scene needs, as listed by GameScenes.NeededLinks, with those actually set,
 * using Links.Missing. The first test boots the real scenes over the shipped resources and expects
 * no gap. The second builds the play scene without a boot to get a gap on purpose, and follows how
 * it is reported.
 */
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game.Scenes;

namespace Plumora.Game.Tests.Scenes;

/// <summary>Every scene the game builds has each link between subsystems that it calls set by its owner.</summary>
public sealed class SceneLinkTests
{
    /// <summary>
    /// Each row sets either a level or a scene. A level row has no scene, and the test then expects
    /// the play scene.
    /// </summary>
    public static TheoryData<string, int?, string?> Scenes => new()
    {
        { "normal level", 12, null },
        { "tutorial level", 1, null },
        { "fish level", 22, null },
        { "boss level", 40, null },
        { "map", null, GameScenes.SelectLevel },
        { "title", null, GameScenes.Home },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_booted_scene_has_every_link_it_needs_set(string what, int? level, string? scene)
    {
        using var rig = new SceneTestRig(options: new GameOptions { Level = level, Scene = scene }, shippedResources: true);
        string expected = scene ?? GameScenes.Play;
        Assert.True(rig.RunUntilSettledIn(expected), what + " ended in " + rig.Scene);
        // Lets the scene run for a while, so that a link called without being set shows up in the
        // error count.
        rig.Host.RunFrames(120);

        Assert.Empty(Links.Missing(GameScenes.NeededLinks(expected)));
        Assert.True(rig.Host.Log.ErrorCount == 0, what + ": " + string.Join("\n", rig.Host.Log.Errors));
    }

    [Fact]
    public void A_link_nothing_set_is_named_when_the_scene_is_built_and_when_it_is_called()
    {
        using var host = new HeadlessHost();
        Resources.Current = SceneTestRig.ShippedResources();
        // With no boot or loading screen, the record and the level number have to be set by hand
        // before the scene is built.
        GameManager.dataSave = new DataSaveModule();
        GameManager.currentLevel = 12;
        // No boot: the lives clock is not there.
        PlayScene.Build();

        var missing = Links.Missing(GameScenes.NeededLinks(GameScenes.Play));
        Assert.Contains("LevelLinks.RestartLivesClock", missing);
        Assert.DoesNotContain("BoardLinks.TutorialSwap", missing);
        Assert.Contains(host.Log.Errors, l => l.Contains("scn_play: link LevelLinks.RestartLivesClock is not set"));

        // Called anyway, it says so once and runs its stand-in.
        int before = host.Log.ErrorCount;
        LevelLinks.RestartLivesClock();
        LevelLinks.RestartLivesClock();
        Assert.Equal(before + 1, host.Log.ErrorCount);
        Assert.Contains(host.Log.Errors, l => l.Contains("LevelLinks.RestartLivesClock is not set"));
    }
}
