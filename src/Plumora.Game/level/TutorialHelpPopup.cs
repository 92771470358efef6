/*
 * Builds a hidden dialog of help pages and shows one page at a time while game time stands still.
 * Create makes the pictures and stars and fills listHelp; SetUp later gives each page its text and
 * selects the first. Enabling the finished popup sets the time scale to 0 and returns to page one,
 * Next steps through the pages in a ring, and Close sets the scale back to 1. Page changes go
 * through the count setter, which keeps text, pictures and star in step.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>One help page: its text, its page marker and its pictures.</summary>
public sealed class HelpStruct
{
    /// <summary>
    /// Stays empty until SetUp copies the page's entry from HelpTexts.
    /// </summary>
    public string description = "";
    public GameObject? star;
    public GameObject? helpGroup;
}

/// <summary>The help pages of the pause dialog: the rules of special pieces, one page at a time.</summary>
public sealed class HelpPopup : Component
{
    /// <summary>
    /// The index is the page number. Create reads PagePieces at the same index, so a new text needs
    /// a row there too.
    /// </summary>
    public static readonly string[] HelpTexts =
    {
        "Make 2x2 pets, you will get a bomb pet.",
        "Make 4 pets in a line, you will get a line bomb.",
        "Make 5 pets a \"L\" shape, you will get big bomb.",
        "Make 5 pets a \"T\" shape, you will get big bomb.",
        "Make 5 pets in a line, you will get a rainbow bomb.",
        "Bomb exchange will make greater power.",
        "Finish all collect target to pass the level.",
    };

    public UIText? tDescription;
    public List<HelpStruct> listHelp = new();
    private int _count;
    /// <summary>
    /// True once SetUp has run for the current showing; OnEnable clears it to force a fresh start.
    /// </summary>
    private bool started;
    private bool built;

    public int count
    {
        get => _count;
        set
        {
            // With no pages, even index 0 would be out of range.
            if (listHelp.Count == 0) return;
            value = Math.Clamp(value, 0, listHelp.Count - 1);
            if (tDescription != null) tDescription.Text = SceneKit.Wrap(listHelp[value].description, 30);
            // The old page is hidden before the new one is shown, so choosing the current page
            // again leaves it visible.
            listHelp[_count].helpGroup?.SetActive(false);
            listHelp[_count].star?.SetActive(false);
            listHelp[value].helpGroup?.SetActive(true);
            listHelp[value].star?.SetActive(true);
            _count = value;
        }
    }

    protected override void Start() => SetUp();

    private void SetUp()
    {
        if (started) return;
        started = true;
        for (int i = 0; i < listHelp.Count; i++)
        {
            listHelp[i].helpGroup?.SetActive(false);
            listHelp[i].star?.SetActive(false);
            listHelp[i].description = i < HelpTexts.Length ? HelpTexts[i] : "";
        }
        // The setter hides the page at _count, so that index must be valid before count is
        // assigned.
        _count = 0;
        count = 0;
    }

    // Reading the rules keeps the board still.
    protected override void OnEnable()
    {
        // An enable during Create must not stop time or set up a half-filled list.
        if (!built) return;
        Time.TimeScale = 0f;
        // Every showing starts again at the first page.
        started = false;
        SetUp();
    }

    public void Next()
    {
        // Does nothing if the pages are already set up; otherwise the texts are filled before the
        // first step.
        SetUp();
        // Wraps round: with seven pages, index 6 gives 7 < 7, which is false, so page 0 follows.
        count = count + 1 < listHelp.Count ? count + 1 : 0;
    }

    public void Close()
    {
        // Hiding the popup does not restart time by itself, so the scale is reset here.
        Time.TimeScale = 1f;
        foreach (var h in listHelp)
        {
            h.helpGroup?.SetActive(false);
            h.star?.SetActive(false);
        }
        GameObject.SetActive(false);
    }

    /// <summary>What each page shows: the pieces of its rule.</summary>
    private static readonly BirdType[][] PagePieces =
    {
        new[] { BirdType.BT_NORMAL, BirdType.BT_BOMB },
        new[] { BirdType.BT_NORMAL, BirdType.BT_LINE_H },
        new[] { BirdType.BT_NORMAL, BirdType.BT_CROSS_BOMB },
        new[] { BirdType.BT_NORMAL, BirdType.BT_CROSS_BOMB },
        new[] { BirdType.BT_NORMAL, BirdType.BT_RAINBOW },
        new[] { BirdType.BT_BOMB, BirdType.BT_LINE_V },
        new[] { BirdType.BT_NORMAL },
    };

    /// <summary>Builds the (hidden) popup on a dialog canvas: seven pages, a Next and a Close button.</summary>
    public static HelpPopup Create(Transform canvas)
    {
        var (root, _, panel) = DialogKit.Root(canvas, "HelpPopup", new Vector2(560, 640));
        var h = root.AddComponent<HelpPopup>();
        var p = panel.Transform;
        DialogKit.Title(p, "tHelpTitle", "Help", 270);
        h.tDescription = SceneKit.Text(p, "tDescription", "", new Vector2(0, -90), new Vector2(500, 130), 32);
        for (int i = 0; i < HelpTexts.Length; i++)
        {
            var group = new GameObject("helpGroup" + (i + 1), p);
            group.Transform.LocalPosition = new Vector2(0, 70);
            var pieces = PagePieces[i];
            for (int k = 0; k < pieces.Length; k++)
            {
                string key = DefineKeys.Bird(pieces[k], pieces[k] == BirdType.BT_RAINBOW ? BirdColor.BC_ALL : BirdColor.BC_0);
                if (SpriteCatalog.Find(key) == null) continue;
                // Centres the row on the group: two pieces sit at x -75 and 75, a single one at 0.
                // A skipped picture leaves its place empty.
                SceneKit.Image(group.Transform, "pic" + k, key, new Vector2((k - (pieces.Length - 1) / 2f) * 150f, 0), new Vector2(130, 130));
            }
            // An empty slot under each page's star, so the lone star reads as "page i of 7".
            SceneKit.Image(p, "starSlot" + (i + 1), "star_empty", new Vector2((i - 3) * 50f, -180), new Vector2(34, 34));
            // The 3 is the middle index of seven pages, so stars run from x -150 to 150; another
            // page count would need another offset.
            var star = SceneKit.Image(p, "star" + (i + 1), "star_full", new Vector2((i - 3) * 50f, -180), new Vector2(40, 40)).GameObject;
            group.SetActive(false);
            star.SetActive(false);
            h.listHelp.Add(new HelpStruct { helpGroup = group, star = star });
        }
        DialogKit.Button(p, "bHelpNext", "green", "Next", new Vector2(0, -260), h.Next, new Vector2(220, 80));
        DialogKit.Close(p, "bHelpClose", new Vector2(240, 290), h.Close);
        root.SetActive(false);
        // Set only after the root is hidden, so the next enable is a real showing.
        h.built = true;
        return h;
    }
}
