namespace Plumora.Game;

// The stored form is the JSON of these public fields in declaration order: never reorder or rename.

/// <summary>All progress of the player, stored as one JSON text.</summary>
public class DataSaveModule
{
    public string userId = "";
    public int levelMax = 1;
    public int currentLevel;
    public List<Stage> listStages = new();
    public List<ItemSaveData> listItems = new();
    public List<BirdClearCount> listBirdClearCount = new();
    public int coin;
    public int _heart;
    public long nextTimeAddHeart;
    public int currentMission;
    public int petPoint;
    public int tournamentCount;
    public int missionStartValue;
    public long dailyRewardStartTime;
    public int dailyRewardDayCount;
    public List<MedalSaveData> listMedal = new();
    public int rainbowBirdCount;
    public int lineBirdCount;
    public int bombBirdCount;
    public int finishAtLastMoveCount;
    public int winComboCount;
    public int maxWinComboCount;
    public int maxIcesCollectInOneMove;
    public int maxBossHpDecreaseInOneMove;
    public int maxRainbowBirdsCollectInOneMove;
    public int maxCagesDestroyInOneMove;
    public int maxTimebombsDestroyInOneMove;
    public int maxFruitCollectInOneMove;
    public bool isSoundOn = true;
    public bool isMusicOn = true;
    public List<bool> listMapRewardData = new();
    public bool isRate;
    public List<CommentLiked> listCommentLiked = new();
    public GameUser user = new();
    public bool isAdvanceEffectOn = true;
    public bool isNotificationOn = true;
    public bool isLoginedSocial;
    public int[] levelRewarded = System.Array.Empty<int>();
}

/// <summary>One level's result; entry L of listStages is level L.</summary>
public class Stage
{
    public int level;
    public int star;
    public int bestScore;
    public int winCount;
    public int loseCount;
}

/// <summary>Stock and use count of one booster kind.</summary>
public class ItemSaveData
{
    public ItemType type;
    public int quantity;
    public int totalUseCount;

    public ItemSaveData() { }

    public ItemSaveData(ItemType type, int quantity)
    {
        this.type = type;
        this.quantity = quantity;
    }
}

public class BirdClearCount
{
    public BirdDefine.BirdColor color;
    public int count;
}

public class MedalSaveData
{
    public int id;
    public int level;
}

public class CommentLiked
{
    public string uId = "";
    public int level;
}

/// <summary>The signed-in player's profile. The token is never written to storage.</summary>
public class GameUser
{
    public string socialId = "";
    public string socialToken = "";
    public string userName = "";
    public string email = "";
    public string photoUrl = "";
}
