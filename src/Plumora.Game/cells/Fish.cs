using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>
/// A fish hidden under a patch of jelly. It keeps the cells still covering it; when the last of
/// them loses its jelly the fish is found and flies to the fish goal.
/// </summary>
public sealed class Fish : Component
{
    /// <summary>Fish goals never ask for more fish than there are objects with this tag.</summary>
    public const string FishTag = "Fish";

    /// <summary>Over the cell tiles (made before it), under the jelly (order 1) and the pieces.</summary>
    public const int SortingOrder = 0;

    /// <summary>Where a new fish waits before it gets its place.</summary>
    public static readonly Vector2 OffBoard = new(10f, 10f);

    private BearSourceMap? _bearSourceMap;
    public int w;
    public int h;
    public int s;
    public int startX;
    public int startY;
    public List<Grid> listGrid = new();

    // The picture's own size in cells.
    public int defaultW = 2;
    public int defaultH = 3;
    public int defaultSize = 6;

    public SpriteRenderer render = null!;

    /// <summary>Set once it has been found, so it can count only once.</summary>
    public bool isFound;

    /// <summary>The fish template: a tagged picture, off the board until it is given its place.</summary>
    public static Fish Create(BearSourceMap map)
    {
        var go = new GameObject("Fish") { Tag = FishTag };
        go.Transform.Position = OffBoard;
        var board = GameplayControl.instance?.boardParent;
        if (board != null) go.Transform.SetParent(board, true);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = SpriteCatalog.Find("fish");
        r.SortingOrder = SortingOrder;
        var fish = go.AddComponent<Fish>();
        fish.render = r;
        fish.bearSourceMap = map;
        return fish;
    }

    public BearSourceMap? bearSourceMap
    {
        get => _bearSourceMap;
        set
        {
            _bearSourceMap = value;
            if (value == null) return;
            w = value.width;
            h = value.height;
            s = value.size;
            startX = value.startX;
            startY = value.startY;
            SetPosition();
            var grids = GameplayControl.instance?.Grids;
            if (grids == null) return;
            foreach (var d in value.listGrids)
            {
                if (d == null || d.x < 0 || d.y < 0 || d.x >= grids.GetLength(0) || d.y >= grids.GetLength(1)) continue;
                var g = grids[d.x, d.y];
                // A cell listed twice would otherwise keep the fish hidden for ever.
                if (g != null && !listGrid.Contains(g)) listGrid.Add(g);
            }
        }
    }

    /// <summary>
    /// Covers w columns to the right and h rows down from the start cell. The picture stands 2 by 3:
    /// a place wider than tall gets it turned on its side.
    /// </summary>
    public void SetPosition()
    {
        // Board units: cell (x, y) sits at (x - 4, 3 - y) under the board's parent.
        float cx = startX - 4f, cy = 3f - startY;
        var local = new Vector2(cx + w * 0.5f - 0.5f, cy - h * 0.5f + 0.5f);
        if (Transform.Parent != null) Transform.LocalPosition = local;
        else Transform.Position = local;
        if (h < w)
        {
            Transform.LocalScale = new Vector2(h / (float)defaultW, w / (float)defaultH);
            Transform.LocalRotation = 90f;
        }
        else
        {
            Transform.LocalScale = new Vector2(w / (float)defaultW, h / (float)defaultH);
            Transform.LocalRotation = 0f;
        }
    }

    /// <summary>Found: a flight to every fish goal on show, then the fish itself goes.</summary>
    public void CreateTarget()
    {
        if (isFound) return;
        isFound = true;
        var goals = TargetControl.instance?.listTargetObj;
        if (goals != null)
        {
            // A flight that cannot get a pooled effect counts at once and may complete the goal,
            // which takes it out of the list: walk a copy.
            var onShow = new List<Target>(3);
            for (int i = 0; i < 3 && i < goals.Count; i++) onShow.Add(goals[i]);
            foreach (var goal in onShow)
            {
                if (goal.target?.blockColor != (int)TBlockColor.Fish) continue;
                TargetControl.Launch(Transform.Position, goal, BirdType.BT_FISH, BirdColor.BC_ALL, 0,
                    Transform.LocalScale, Transform.LocalRotation);
            }
        }
        GameObject.Destroy(GameObject);
    }

    /// <summary>A cell's jelly is gone: each fish under it loses that cell, and a fish left uncovered is found.</summary>
    public static void JellyGone(Grid? cell)
    {
        var gc = GameplayControl.instance;
        if (cell == null || gc == null || gc.listFish.Count == 0) return;
        foreach (var c in gc.listFish.ToArray())
        {
            if (c is not Fish fish || fish.IsDestroyed) continue;
            if (fish.listGrid.Remove(cell) && fish.listGrid.Count == 0) fish.CreateTarget();
        }
    }
}
