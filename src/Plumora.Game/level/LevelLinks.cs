using Plumora.Engine;

namespace Plumora.Game;

/// <summary>
/// What the level flow asks of subsystems that plug in later (tutorials, the lives clock, the
/// sound player). Each hook has a local default that keeps an attempt playable
/// without them; the owning subsystem replaces the hook when it starts.
/// </summary>
public static class LevelLinks
{
    /// <summary>A tutorial dialog is on screen.</summary>
    public static Func<bool> IsTutorialShowing = static () => false;

    /// <summary>Stops the running tutorial.</summary>
    public static Action StopTutorial = static () => { };

    /// <summary>The tutorial step counter of the level's tutorial (gift routing on levels 21 and 23).</summary>
    public static Func<int> TutorialStep = static () => -1;

    /// <summary>Restarts the lives regeneration clock for a new attempt.</summary>
    public static Action RestartLivesClock = static () => { };

    /// <summary>Plays the level's music; null lets the level controller loop it itself.</summary>
    public static Action<AudioClipType>? PlayMusic;

    /// <summary>Plays one sound, unless the player turned sound off.</summary>
    public static void PlaySound(AudioClipType clip, float volume = 1f)
    {
        if (GameManager.dataSave is { isSoundOn: false }) return;
        Audio.Play(clip.ToString(), volume);
    }

    public static void ResetForTests()
    {
        IsTutorialShowing = static () => false;
        StopTutorial = static () => { };
        TutorialStep = static () => -1;
        RestartLivesClock = static () => { };
        PlayMusic = null;
    }
}
