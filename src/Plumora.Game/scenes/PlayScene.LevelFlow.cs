namespace Plumora.Game;

// The level flow's part of the play scene: its controller, top bar, banner, goal row and end panels.
public static partial class PlayScene
{
    private static void BuildLevelFlow() => LevelUi.BuildPart();
}
