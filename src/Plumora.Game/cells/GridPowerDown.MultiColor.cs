using System.Numerics;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

// The multi-colour blocker: three petal colours; a match beside it counts only in one of them.
public sealed partial class GridPowerDown
{
    public const int PetalCount = 12;
    public const int PetalOrder = 16;

    /// <summary>The petal pictures, petal k turned 105 + 30k degrees.</summary>
    public GameObject[] petals = Array.Empty<GameObject>();

    private SpriteRenderer[] petalRenders = Array.Empty<SpriteRenderer>();
    private readonly BirdColor[] petalColors = new BirdColor[PetalCount];

    /// <summary>Colours from the level's fixed list for this cell, else three of the six at random; then the petals.</summary>
    private void SetUpMultiColor()
    {
        listMultiColor.Clear();
        var g = gridParent;
        var fixedList = g != null ? GameplayControl.instance?.Level?.fixedMultiBlock[g.x, g.y] : null;
        if (fixedList != null)
        {
            for (int i = 0; i < fixedList.Count && listMultiColor.Count < 3; i++)
            {
                int c = fixedList[i] - 1;
                Log.Info("aaaaa " + c);
                // A colour outside 0..5 or given twice would make a petal no match can ever take.
                if (c < 0 || c > 5 || listMultiColor.Contains((BirdColor)c))
                {
                    Log.Error("Loi FixedMultiBlock (" + g!.x + "," + g.y + "): colour " + fixedList[i] + " skipped");
                    continue;
                }
                listMultiColor.Add((BirdColor)c);
            }
        }
        if (listMultiColor.Count < 3)
        {
            var all = new List<int> { 0, 1, 2, 3, 4, 5 };
            ShuffleList.Shuffle(all);
            foreach (int c in all)
            {
                if (listMultiColor.Count >= 3) break;
                if (!listMultiColor.Contains((BirdColor)c)) listMultiColor.Add((BirdColor)c);
            }
        }
        MakePetals();
    }

    private void MakePetals()
    {
        if (petals.Length == 0)
        {
            petals = new GameObject[PetalCount];
            petalRenders = new SpriteRenderer[PetalCount];
            for (int k = 0; k < PetalCount; k++)
            {
                var p = new GameObject("petal_" + k, Transform);
                p.Transform.LocalPosition = Vector2.Zero;
                p.Transform.LocalRotation = 105f + 30f * k;
                var r = p.AddComponent<SpriteRenderer>();
                r.SortingOrder = PetalOrder;
                petals[k] = p;
                petalRenders[k] = r;
            }
        }
        for (int k = 0; k < PetalCount; k++) petals[k].SetActive(true);
        RecolourPetals(3);
    }

    /// <summary>Petal k shows colour listMultiColor[k / (12 / level)]: one group of petals per level left.</summary>
    private void RecolourPetals(int lv)
    {
        if (petalRenders.Length == 0 || lv <= 0 || listMultiColor.Count == 0) return;
        int per = PetalCount / Math.Min(lv, PetalCount);
        var def = GridPowerDownDefine.instance;
        for (int k = 0; k < PetalCount; k++)
        {
            // An area hit lowers the level without taking a colour: the later colours simply go unshown.
            int i = Math.Min(k / per, listMultiColor.Count - 1);
            petalColors[k] = listMultiColor[i];
            petalRenders[k].Sprite = def?.GetPetalSprite((PowerDownMultiColorEnum)(int)listMultiColor[i]);
        }
    }

    /// <summary>The colour petal k shows, or null when the petals are not shown.</summary>
    public BirdColor? PetalColor(int k)
    {
        if (k < 0 || k >= petals.Length || !petals[k].ActiveSelf) return null;
        return petalColors[k];
    }

    private void ClearPetals()
    {
        foreach (var p in petals) p.SetActive(false);
    }
}
