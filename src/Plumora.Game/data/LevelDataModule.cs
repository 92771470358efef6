namespace Plumora.Game;

/// <summary>A cell position on the board.</summary>
public class Dot2D
{
    public int x;
    public int y;

    public Dot2D() { }

    public Dot2D(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public override string ToString() => $"({x}, {y})";
}

/// <summary>One level as read from its level file. Shared read-only once cached.</summary>
public class LevelDataModule
{
    /// <summary>Board tables are 11 x 11 so a look-up just past the 9 x 9 board finds nothing.</summary>
    public const int TableSize = 11;

    public int stepLimit;
    public int colorCount;
    public int bearCount;
    public int randItemId;
    public int fruitMaxCount;
    public int fruitMinCount;
    public int fruitInitCount;
    public int nutCount;
    public bool useColorArray;
    public int timeBombMinCount;
    public int timeBombCountDown;
    public List<int> starScores = new();
    public int[,] gridData1 = new int[TableSize, TableSize];
    public int[,] powerDownData1 = new int[TableSize, TableSize];
    public int collectDisplayCount;
    public List<int>?[,] fixedMultiBlock = new List<int>?[TableSize, TableSize];
    public List<TargetModule> collectTargets = new();
    public BossModule? boss;
    public List<StaticBlockModule> StageStaticBlockMap = new();
    public List<BearSourceMap> StageBearSourceMap = new();
    public List<StagePortalFromModule> StagePortalFromMap = new();
    public List<StagePortalFromModule> StageTransporterFromMap = new();
    public List<int> colorWeights = new();
    public List<int>? randomBoxConfig;
    public int genRandBoxInterval;
    public int genRandBoxMinCount;
}

/// <summary>One goal of a level.</summary>
public class TargetModule
{
    private int _blockColor;

    /// <summary>A TBlockColor code; setting it also sets <see cref="type"/> and <see cref="color"/>.</summary>
    public int blockColor
    {
        get => _blockColor;
        set
        {
            _blockColor = value;
            type = GameManager.ConvertBlockColorToBirdType(value);
            color = GameManager.ConvertBlockColorToBirdColor(value);
        }
    }

    public int collectCount;
    public int collectIndex;
    public int power;
    public int charId;
    public BirdDefine.BirdType type;
    public BirdDefine.BirdColor color;
}

/// <summary>The boss of a boss level.</summary>
public class BossModule
{
    public int bossId;
    public int bossHp;
    public int skillDmg;
    public int megrimDmg;
    public int skillStep;
    public int skillType;
    public int count;
    public int start;
    public int end;
    public int effectColor;
    public List<int> effect = new();
}

/// <summary>A piece placed in advance on one cell.</summary>
public class StaticBlockModule
{
    public int special;
    public int blockColor;
    public int timeCountDown;
    public int powerDown;
    public int grid;
    public int hp;
    public int x;
    public int y;
}

/// <summary>One fish hiding place.</summary>
public class BearSourceMap
{
    public int width;
    public int height;
    public int startX;
    public int startY;
    public int size;
    public List<Dot2D> listGrids = new();
}

/// <summary>A portal or conveyor link between two cells.</summary>
public class StagePortalFromModule
{
    public Dot2D _from = new();
    public Dot2D _to = new();
    public int flag;
}
