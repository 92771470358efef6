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
    private static readonly Link<Func<bool>> isTutorialShowingLink = new("LevelLinks.IsTutorialShowing", static () => false);
    public static Func<bool> IsTutorialShowing { get => isTutorialShowingLink.Value; set => isTutorialShowingLink.Value = value; }

    /// <summary>Stops the running tutorial.</summary>
    private static readonly Link<Action> stopTutorialLink = new("LevelLinks.StopTutorial", static () => { });
    public static Action StopTutorial { get => stopTutorialLink.Value; set => stopTutorialLink.Value = value; }

    /// <summary>The tutorial step counter of the level's tutorial (gift routing on levels 21 and 23).</summary>
    private static readonly Link<Func<int>> tutorialStepLink = new("LevelLinks.TutorialStep", static () => -1);
    public static Func<int> TutorialStep { get => tutorialStepLink.Value; set => tutorialStepLink.Value = value; }

    /// <summary>Restarts the lives regeneration clock for a new attempt.</summary>
    private static readonly Link<Action> restartLivesClockLink = new("LevelLinks.RestartLivesClock", static () => { });
    public static Action RestartLivesClock { get => restartLivesClockLink.Value; set => restartLivesClockLink.Value = value; }

    /// <summary>Plays one sound on the sound player (silent while the player turned sound off).</summary>
    public static void PlaySound(AudioClipType clip, float volume = 1f) => BoardSound.Play(clip, volume);

    /// <summary>Every hook of the level flow, for the check of what the play scene needs.</summary>
    public static IReadOnlyList<ILink> All => all;

    private static readonly ILink[] all =
    {
        isTutorialShowingLink, stopTutorialLink, tutorialStepLink, restartLivesClockLink,
    };
}
