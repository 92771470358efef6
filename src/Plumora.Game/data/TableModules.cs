namespace Plumora.Game;

/// <summary>One item of the item table (boosters and rewards).</summary>
public class ItemModule
{
    public string _sType = "";
    public int id;
    public ItemType type;
    public string name = "";
    public string des = "";
    public int value;
    public bool showInShop;
    public int price;
    public int levelUnlock;
    public int firstUnlockCount;

    /// <summary>The item's type name ("IT_BOMB"); setting it also sets <see cref="type"/>.</summary>
    public string sType
    {
        get => _sType;
        set
        {
            type = ParseItemType(value);
            _sType = value;
        }
    }

    /// <summary>Exact value names only: a number or a differently cased name is no item type.</summary>
    public static ItemType ParseItemType(string name)
    {
        if (Enum.TryParse(name, ignoreCase: false, out ItemType t) && t.ToString() == name) return t;
        throw new FormatException($"\"{name}\" is not an item type name");
    }
}

/// <summary>One mission of the mission table.</summary>
public class MissionModule
{
    public int type;
    public int level;
    public int star;
    public int gold;
    public int itemId;
    public int itemQuantity;
    public int petPoint;
    public int itemUse;
    public int itemUseCount;
    public int birdId;
    public int birdNeed;
}

/// <summary>One medal; <see cref="info"/> holds "???" where the current goal goes.</summary>
public class MedalModule
{
    public int id;
    public List<int> goal = new();
    public List<int> reward = new();
    public string reward_type = "";
    public string info = "";
    public int type;
    public int sort;
    public int objId;
    public int show_percent;
}

/// <summary>One map reward pack for a range of levels.</summary>
public class MapRewardModule
{
    public int id;
    public int star;
    public List<MapRewardItem> rewardPack = new();
    public int startLevel;
    public int endLevel;
}

public class MapRewardItem
{
    public ItemModule? item;
    public int quantity;
}

/// <summary>One tutorial, run at its trigger level.</summary>
public class TutorialModule
{
    public int triggerStage;
    public TutorialType type;
    public List<TutorialItem> listTutorialItems = new();
    public bool checkNet;
}

/// <summary>One step of a tutorial.</summary>
public class TutorialItem
{
    public int moveStep;
    public string headImage = "";
    public string dialog = "";
    public int dialogPos;
    public string pic = "";
    public int picturePos;
    public Dot2D gridFrom = new();
    public Dot2D gridTo = new();
    public string pointToGameObject = "";
    public Dot2D pointArea = new();
    public Dot2D pointAreaPos = new();
    public Dot2D point = new();
    public bool lockEvent;
    public string triggerWindow = "";
    public List<Dot2D> highlightArea = new();
    public int highlightType;
    public int pointToObjAnim;
}

/// <summary>A star barrier on the map.</summary>
public class MapBlockerModule
{
    public int level;
    public int type;
    public int star;
}
