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
    public static Action<string> TutorialButtonTap = static _ => { };

    /// <summary>
    /// A cell was tapped with a booster while a tutorial shows: true when it is the step's cell (the
    /// tutorial then moves on and the booster runs); false lets the tap do nothing.
    /// </summary>
    public static Func<Grid, bool> TutorialCellTap = static _ => true;

    public static void ResetForTests()
    {
        TutorialButtonTap = static _ => { };
        TutorialCellTap = static _ => true;
    }
}
