/*
 * Checks the game's sound player: its on and off switches, how its sources overlap or cut each
 * other, and its use by the map and a level. Two of the tests put a TrackingAudioDevice in place
 * of the host's device, which lists one-shots and running voices separately. The first test
 * relaunches over the same folders to see that the switches were saved.
 */
using Plumora.Engine;
using Plumora.Game;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game.Tests.Scenes;

/// <summary>Keeps every voice, one-shot or not, so tests can see what is still playing.</summary>
internal sealed class TrackingAudioDevice : IAudioDevice
{
    /// <summary>
    /// Running voices by the number Start returned. An entry goes only when Stop is called, since
    /// Update ends nothing; a clip still listed is one that nobody stopped.
    /// </summary>
    private readonly Dictionary<int, string> voices = new();
    private int next;

    public List<(string clip, float volume)> OneShots { get; } = new();
    public IEnumerable<string> Playing => voices.Values;
    public bool IsReady => true;
    public void PlayOneShot(string clip, float volume) => OneShots.Add((clip, volume));

    public int Start(string clip, float volume, bool loop)
    {
        // Counts up before use, so voice numbers start at 1 and are not used twice.
        voices[++next] = clip;
        return next;
    }

    public void Stop(int voice) => voices.Remove(voice);
    /// <summary>
    /// Volume changes on a voice are not recorded, so the tests read volumes from the sound
    /// player's own sources.
    /// </summary>
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => voices.ContainsKey(voice);
    public void Update() { }
    public void Dispose() { }
}

public class SoundManagerTests
{
    [Fact]
    public void Sound_and_music_switches_are_saved_and_apply_on_the_next_launch()
    {
        var first = new SceneTestRig { KeepFolders = true };
        using (first)
        {
            Assert.True(first.RunUntilSettledIn(GameScenes.Home));
            var sound = SoundManager.instance!;
            Assert.True(sound.isSoundOn && sound.isMusicOn);
            // The call flips the switch and returns the picture for the new state, here the "off"
            // button.
            Assert.Equal(SpriteCatalog.RoundButton("sound_off"), sound.ChangeSoundStatus()?.Key);
            Assert.Equal(SpriteCatalog.RoundButton("music_off"), sound.ChangeMusicStatus()?.Key);
        }

        using var again = new SceneTestRig(relaunchOf: first);
        Assert.True(again.RunUntilSettledIn(GameScenes.Home));
        var relaunched = SoundManager.instance!;
        Assert.False(relaunched.isSoundOn);
        Assert.False(relaunched.isMusicOn);
        Assert.Equal(0f, relaunched.AS_MUSIC.Volume);
        Assert.Equal(0f, relaunched.AS_SOUND.Volume);

        var on = new Sprite("on", System.Numerics.Vector2.One);
        // Sound is off after the relaunch, so this call turns it on and returns the first of the
        // two sprites passed in.
        Assert.Same(on, relaunched.ChangeSoundStatus(on, null));
        Assert.True(GameManager.dataSave.isSoundOn);
        Assert.Equal(1f, relaunched.AS_SOUND_ONLY.Volume);
    }

    [Fact]
    public void Sounds_overlap_sound_only_cuts_the_previous_one_and_nothing_plays_while_sound_is_off()
    {
        using var host = new HeadlessHost();
        var device = new TrackingAudioDevice();
        // Set before the sound player is created, so that every sound in this test reaches the
        // tracking device.
        host.World.Audio.Device = device;
        var sound = SoundManager.Create();

        sound.PlaySound(AudioClipType.AC_BOMB);
        sound.PlaySound(AudioClipType.AC_BOMB);
        // Two entries show that the second bomb did not replace the first.
        Assert.Equal(new[] { ("AC_BOMB", 0.9f), ("AC_BOMB", 0.9f) }, device.OneShots);

        sound.PlaySoundOnly(AudioClipType.AC_COMBO_1);
        sound.PlaySoundOnly(AudioClipType.AC_COMBO_2);
        // Voices do not end by themselves here, so AC_COMBO_1 would still be listed had the second
        // call not stopped it.
        Assert.Equal(new[] { "AC_COMBO_2" }, device.Playing);

        sound.PlaySoundVolume(AudioClipType.AC_DROP, 0.4f);
        Assert.Equal(0.4f, sound.AS_SOUND_VOLUME.Volume);
        Assert.Equal(("AC_DROP", 0.4f), device.OneShots[^1]);

        sound.PlayMusic(AudioClipType.AC_GAME_MUSIC);
        Assert.True(sound.AS_MUSIC.IsPlaying);
        sound.ChangeSoundStatus();
        // Switching sound off also stops the sound-only voice AC_COMBO_2; the music has its own
        // switch and goes on.
        Assert.Equal(new[] { "AC_GAME_MUSIC" }, device.Playing);
        device.OneShots.Clear();
        // A value unlike the 0.4 asked for below. If it is still 0.7 afterwards, the muted call
        // left the source's volume alone.
        sound.AS_SOUND_VOLUME.Volume = 0.7f;
        sound.PlaySound(AudioClipType.AC_BOMB);
        sound.PlaySoundOnly(AudioClipType.AC_COMBO_1);
        sound.PlaySoundVolume(AudioClipType.AC_DROP, 0.4f);
        Assert.Empty(device.OneShots);
        Assert.Equal(new[] { "AC_GAME_MUSIC" }, device.Playing);
        Assert.Equal(0.7f, sound.AS_SOUND_VOLUME.Volume);

        sound.StopMusic();
        Assert.Empty(device.Playing);
    }

    [Fact]
    public void A_level_plays_its_music_and_board_sounds_through_the_one_sound_player()
    {
        using var rig = new SceneTestRig(options: new GameOptions { Scene = GameScenes.SelectLevel });
        var device = new TrackingAudioDevice();
        // Swapped before any frame has run, so the map music starts on this device.
        rig.Host.World.Audio.Device = device;
        Assert.True(rig.RunUntilSettledIn(GameScenes.SelectLevel));
        var sound = SoundManager.instance!;
        Assert.Equal(new[] { nameof(AudioClipType.AC_MAP_MUSIC) }, device.Playing);

        // Level 1 is the tutorial level, which the scripted player finishes below.
        GameManager.currentLevel = 1;
        LoadSceneFading.LoadScene(GameScenes.Play);
        Assert.True(rig.RunUntilSettledIn(GameScenes.Play));
        // The map music gave way: one music at a time, on the player's music source.
        Assert.Equal(new[] { nameof(AudioClipType.AC_GAME_MUSIC) }, device.Playing);
        Assert.True(sound.AS_MUSIC.IsPlaying);
        Assert.Equal(nameof(AudioClipType.AC_GAME_MUSIC), sound.AS_MUSIC.Clip);

        // Board sounds take the sound source at its volume.
        Assert.True(EndToEnd.ScriptedPlayer.FinishTutorial(rig.Host, 3000));
        Assert.Contains((nameof(AudioClipType.AC_MOVE), SoundManager.SoundVolumeScale), device.OneShots);

        sound.ChangeMusicStatus();
        // Music is switched off by volume alone: the voice keeps running and stays in the list.
        Assert.Equal(0f, sound.AS_MUSIC.Volume);
        Assert.Equal(new[] { nameof(AudioClipType.AC_GAME_MUSIC) }, device.Playing);
        sound.ChangeSoundStatus();
        device.OneShots.Clear();
        // Goes through the link that level code uses, to show that the switch holds on that path
        // too.
        LevelLinks.PlaySound(AudioClipType.AC_COLLECT_ANY_TARGET);
        Assert.Empty(device.OneShots);
    }
}
