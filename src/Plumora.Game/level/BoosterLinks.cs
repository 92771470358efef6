using Plumora.Engine;

namespace Plumora.Game;

/// <summary>
/// What the boosters ask of the tutorials. The defaults keep
/// boosters usable without them; the owner replaces a hook when it starts.
/// </summary>
public static class BoosterLinks
{
    /// <summary>
    /// A booster button was tapped while a tutorial shows: when the tutorial's current step points at
    /// this button ("UseItem1Btn" bomb, "UseItem2Btn" colour swiper, "UseItem3Btn" switch) it moves on.
    /// </summary>
    private static readonly Link<Action<string>> tutorialButtonTapLink = new("BoosterLinks.TutorialButtonTap", static _ => { });
    public static Action<string> TutorialButtonTap { get => tutorialButtonTapLink.Value; set => tutorialButtonTapLink.Value = value; }

    /// <summary>
    /// A cell was tapped with a booster while a tutorial shows: true when it is the step's cell (the
    /// tutorial then moves on and the booster runs); false lets the tap do nothing.
    /// </summary>
    private static readonly Link<Func<Grid, bool>> tutorialCellTapLink = new("BoosterLinks.TutorialCellTap", static _ => true);
    public static Func<Grid, bool> TutorialCellTap { get => tutorialCellTapLink.Value; set => tutorialCellTapLink.Value = value; }

    /// <summary>Every hook of the boosters, for the check of what the play scene needs.</summary>
    public static IReadOnlyList<ILink> All => all;

    private static readonly ILink[] all = { tutorialButtonTapLink, tutorialCellTapLink };
}
