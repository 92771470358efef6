using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;

namespace Plumora.Game;

/// <summary>
/// A four-digit sprite display (goal counters, map level buttons). Slot 0 is thousands, 3 units;
/// leading zeros are hidden and the shown digits are centred on the display's origin.
/// </summary>
public sealed class Number : Component
{
    public readonly List<SpriteRenderer> listNum = new(4);
    public readonly List<Sprite?> spritesList = new(10);
    private int _number;

    /// <summary>Digit spacing in world units.</summary>
    public float kc = 0.28f;

    public int number
    {
        get => _number;
        set
        {
            _number = value;
            Redraw(value);
        }
    }

    /// <summary>A display with its four slots and the catalogue's digit pictures.</summary>
    public static Number Create(Transform parent, Vector2 localPosition, int sortingOrder, float scale = 1f)
    {
        var go = new GameObject("Number", parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = new Vector2(scale, scale);
        var n = go.AddComponent<Number>();
        for (int d = 0; d <= 9; d++) n.spritesList.Add(SpriteCatalog.Find(SpriteCatalog.Digit(d)));
        for (int i = 0; i < 4; i++)
        {
            var slot = new GameObject("Digit" + i, go.Transform);
            var r = slot.AddComponent<SpriteRenderer>();
            r.SortingOrder = sortingOrder;
            n.listNum.Add(r);
        }
        n.number = 0;
        return n;
    }

    private void Redraw(int n)
    {
        if (listNum.Count < 4) return;
        // The display has no minus sign; a count that overshoots shows as 0 (its owner hides it anyway).
        if (n < 0) n = 0;
        int shown = 1;
        SetDigit(3, n % 10);

        // Any digit above a slot makes it show, so 1000 and 2005 keep their inner zeros.
        bool tens = n % 100 > 9 || n >= 100;
        if (tens) { SetDigit(2, n % 100 / 10); shown++; }
        listNum[2].Enabled = tens;

        bool hundreds = n >= 100;
        if (hundreds) { SetDigit(1, n % 1000 / 100); shown++; }
        listNum[1].Enabled = hundreds;

        bool thousands = n >= 1000;
        if (thousands) { SetDigit(0, n / 1000); shown++; }
        listNum[0].Enabled = thousands;

        float centre = (shown - 1) / 2f;
        for (int i = 0; i < 4; i++)
            listNum[i].Transform.LocalPosition = new Vector2(kc * (i - 3 + centre), 0f);
    }

    private void SetDigit(int slot, int digit)
    {
        // The thousands slot of 10000 and above would need a fifth slot; it shows the last digit of it.
        digit = Math.Abs(digit) % 10;
        listNum[slot].Sprite = digit < spritesList.Count ? spritesList[digit] : null;
    }

    /// <summary>The digits as shown, for tests and the bot ("" for a hidden slot).</summary>
    public string ShownText
    {
        get
        {
            var s = new System.Text.StringBuilder();
            foreach (var r in listNum)
                if (r.Enabled && r.Sprite != null) s.Append(r.Sprite.Key[^1]);
            return s.ToString();
        }
    }
}
