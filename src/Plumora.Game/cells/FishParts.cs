namespace Plumora.Game;

/// <summary>
/// Plugs the hidden fish and the flower eggs into the board: the board makes a fish per hiding
/// place, tells the fish when a jelly layer goes, and asks for an egg when a flower is hit.
/// </summary>
public static class FishParts
{
    /// <summary>Sets the board's hooks (every play scene calls it before its board is built).</summary>
    public static void Install()
    {
        BoardLinks.MakeFish = Fish.Create;
        BoardLinks.JellyGone = Fish.JellyGone;
        BoardLinks.FlowerEgg = FlowerEggTargetEffect.FromFlower;
    }
}
