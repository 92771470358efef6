using Plumora.Engine;

namespace Plumora.Game;

/// <summary>
/// What the level flow asks of subsystems that plug in later (tutorials, adverts, analytics, the
/// lives clock, the sound player). Each hook has a local default that keeps an attempt playable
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

    /// <summary>Shows the full-screen advert; the advert unit sets LevelControl.isShowingIads while it is up.</summary>
    public static Action ShowIads = static () => { };

    public static Action<int, int> LevelComplete = static (_, _) => { };
    public static Action<int> LevelFail = static _ => { };

    /// <summary>Restarts the lives regeneration clock for a new attempt.</summary>
    public static Action RestartLivesClock = static () => { };

    /// <summary>Plays one sound on the sound player (silent while the player turned sound off).</summary>
    public static void PlaySound(AudioClipType clip, float volume = 1f) => BoardSound.Play(clip, volume);

    public static void ResetForTests()
    {
        IsTutorialShowing = static () => false;
        StopTutorial = static () => { };
        TutorialStep = static () => -1;
        ShowIads = static () => { };
        LevelComplete = static (_, _) => { };
        LevelFail = static _ => { };
        RestartLivesClock = static () => { };
    }
}
