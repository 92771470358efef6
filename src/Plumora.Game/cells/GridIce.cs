/*
 * Shows the jelly layer of one cell and acts on writes to iceLevel. Create builds the object under
 * the cell and Awake picks up its renderer. Writing 2 or 1 swaps the picture, while writing 0
 * reports the jelly as cleared, unlinks it from gridFather and destroys the object.
 */
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>The jelly layer of a cell: two levels, one, then gone.</summary>
public sealed class GridIce : Component
{
    private int _iceLevel;
    public Sprite? lv1;
    public Sprite? lv2;
    public SpriteRenderer render = null!;
    public Grid? gridFather;

    /// <summary>
    /// Leaves gridFather and the level for later. The renderer goes on before GridIce because Awake
    /// looks it up.
    /// </summary>
    public static GridIce Create(Grid cell)
    {
        var go = new GameObject("gridIce", cell.Transform);
        go.Transform.LocalPosition = System.Numerics.Vector2.Zero;
        go.AddComponent<SpriteRenderer>();
        var ice = go.AddComponent<GridIce>();
        ice.lv1 = BoardArt.Named("jelly_1");
        ice.lv2 = BoardArt.Named("jelly_2");
        return ice;
    }

    protected override void Awake()
    {
        render = GetComponent<SpriteRenderer>()!;
        render.SortingOrder = 1;
    }

    public int iceLevel
    {
        get => _iceLevel;
        set
        {
            int old = _iceLevel;
            _iceLevel = value;
            switch (value)
            {
                case 2:
                    render.Sprite = lv2;
                    break;
                case 1:
                    // The level starts at 0, so setting up a layer at 1 is silent, while a hit
                    // from 2 to 1 gets sound and effect.
                    if (old > 0)
                    {
                        BoardSound.Play(AudioClipType.AC_JELLY_2);
                        BoardEffects.Show(BoardEffects.Kind.JellyBreak, Transform.Position, 1f);
                    }
                    render.Sprite = lv1;
                    break;
                case 0:
                    if (old > 0)
                    {
                        BoardSound.Play(AudioClipType.AC_JELLY_1);
                        BoardEffects.Show(BoardEffects.Kind.JellyBreak, Transform.Position, 1f);
                    }
                    BoardLinks.JellyCleared(gridFather);
                    var gc = GameplayControl.instance;
                    if (!BoardLinks.IsSetWin && gc != null) gc.iceCollectInOneMove++;
                    // Unlinks only while the cell still points here, so a different layer in that
                    // cell keeps its link.
                    if (gridFather != null && gridFather.gridIce == this) gridFather.gridIce = null;
                    GameObject.Destroy(GameObject);
                    break;
            }
        }
    }
}
