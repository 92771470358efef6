using Plumora.Engine;

namespace Plumora.Game;

// The level flow's part of the play scene: its controller; its top bar and goal row join through ExtraParts.
public static partial class PlayScene
{
    private static void BuildLevelFlow()
    {
        new GameObject("LevelControl").AddComponent<LevelControl>();
    }
}
