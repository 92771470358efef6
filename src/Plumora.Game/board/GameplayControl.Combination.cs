using System.Collections;

namespace Plumora.Game;

/// <summary>What the combination step of a swap did.</summary>
public sealed class ComboResult
{
    /// <summary>A combination fired: the swap stands and costs a move even without a line.</summary>
    public bool haveSpecialMatch;

    /// <summary>The combination step failed; the swap ends without its acceptance step.</summary>
    public bool failed;
}

// Special combinations: a rainbow with anything, or two specials swapped together.
public sealed partial class GameplayControl
{
    /// <summary>
    /// The combination step of a swap, run right after the pieces start to move (b1 on g1, the
    /// entered cell; b2 the dragged piece). Sets checkMatchTimer and result.haveSpecialMatch for
    /// the pair that fires; the rainbow pairs are waited for. No pair fires yet.
    /// </summary>
    private IEnumerator CheckCombination(Bird b1, Bird b2, Grid g1, Grid g2, ComboResult result)
    {
        yield break;
    }
}
