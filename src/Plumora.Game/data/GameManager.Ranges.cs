/*
 * Holds the numeric limits of the save record in one table, WalkRanges, which serves two passes.
 * On load, ReadRecord calls RecordProblems, which walks the table without writing; any text it
 * returns marks the record as damaged and sends LoadData to the backup. Once a record has been
 * chosen, RepairRecord calls DropNullEntries, fills missing lists and entries, and calls
 * ClampRecord last, which walks the same table and writes values back. A limit changed here
 * therefore alters both what counts as damage and what a repair produces.
 */
using Plumora.Engine;

namespace Plumora.Game;

// What a sound save record holds: its core lists, and every value within what play can produce.
public static partial class GameManager
{
    /// <summary>
    /// Two values at this cap still add up to less than int.MaxValue, so one such addition cannot
    /// overflow.
    /// </summary>
    public const int MaxCoins = 999_999_999;
    public const int MaxStock = 9_999;
    public const int MaxCounter = 999_999_999;
    public const int MaxStars = 3;

    /// <summary>Why a loaded record is unsound; empty when it is sound. Changes nothing.</summary>
    public static List<string> RecordProblems(DataSaveModule d)
    {
        // A stage list that is short but not empty passes as sound, because RepairRecord pads it
        // to StageCount.
        var problems = new List<string>();
        // Every record ever stored has its stages; a null list is a text that was cut or edited.
        if (d.listStages == null || d.listStages.Count == 0) problems.Add("listStages is missing");
        if (d.listItems == null) problems.Add("listItems is null");
        if (d.listBirdClearCount == null) problems.Add("listBirdClearCount is null");
        if (d.listMedal == null) problems.Add("listMedal is null");
        // WalkRanges skips null lists without a word, which is why the core ones are tested above.
        WalkRanges(d, (name, value, min, max) => problems.Add($"{name} {value} is outside {min}..{max}"), clamp: false);
        return problems;
    }

    /// <summary>Brings every value of the record into range, with a log line for each one changed.</summary>
    private static void ClampRecord(DataSaveModule d)
    {
        WalkRanges(d, (name, value, min, max) =>
            Log.Error($"Loi load data: {name} {value} is outside {min}..{max}; clamped"), clamp: true);
    }

    /// <summary>Null entries of a hand-edited text: a stage keeps its place (the list is indexed by level), others go.</summary>
    private static void DropNullEntries(DataSaveModule d)
    {
        // A null at index 4 becomes a fresh stage with level 5, so later stages do not shift.
        if (d.listStages != null)
            for (int i = 0; i < d.listStages.Count; i++) d.listStages[i] ??= new Stage { level = i + 1 };
        // Must run before RepairRecord searches the items and clear counts, since its Exists
        // predicates read a member of each entry and would throw on null.
        d.listItems?.RemoveAll(i => i == null);
        d.listBirdClearCount?.RemoveAll(b => b == null);
        d.listMedal?.RemoveAll(m => m == null);
        d.listCommentLiked?.RemoveAll(c => c == null);
    }

    private delegate void OutOfRange(string name, long value, long min, long max);

    /// <summary>
    /// Values are passed by ref so that one call can both test and overwrite them in the record;
    /// found runs first, so it receives the old value.
    /// </summary>
    private static void WalkRanges(DataSaveModule d, OutOfRange found, bool clamp)
    {
        // Both ends are allowed. With clamp set, a coin value of -5 is reported as -5 against
        // 0..999999999 and then becomes 0.
        void Int(string name, ref int v, int min, int max)
        {
            if (v >= min && v <= max) return;
            found(name, v, min, max);
            if (clamp) v = Math.Clamp(v, min, max);
        }

        // The limits are those DateTime accepts; constructing one from ticks outside them throws.
        void Ticks(string name, ref long v)
        {
            if (v >= 0 && v <= DateTime.MaxValue.Ticks) return;
            found(name, v, 0, DateTime.MaxValue.Ticks);
            if (clamp) v = Math.Clamp(v, 0, DateTime.MaxValue.Ticks);
        }

        Int("levelMax", ref d.levelMax, 1, StageCount);
        Int("coin", ref d.coin, 0, MaxCoins);
        Int("_heart", ref d._heart, 0, heartMax);
        Ticks("nextTimeAddHeart", ref d.nextTimeAddHeart);
        Int("currentMission", ref d.currentMission, 0, MaxCounter);
        Int("petPoint", ref d.petPoint, 0, MaxCounter);
        Int("tournamentCount", ref d.tournamentCount, 0, MaxCounter);
        Int("missionStartValue", ref d.missionStartValue, 0, MaxCounter);
        Ticks("dailyRewardStartTime", ref d.dailyRewardStartTime);
        Int("dailyRewardDayCount", ref d.dailyRewardDayCount, 0, MaxCounter);
        Int("rainbowBirdCount", ref d.rainbowBirdCount, 0, MaxCounter);
        Int("lineBirdCount", ref d.lineBirdCount, 0, MaxCounter);
        Int("bombBirdCount", ref d.bombBirdCount, 0, MaxCounter);
        Int("finishAtLastMoveCount", ref d.finishAtLastMoveCount, 0, MaxCounter);
        Int("winComboCount", ref d.winComboCount, 0, MaxCounter);
        Int("maxWinComboCount", ref d.maxWinComboCount, 0, MaxCounter);
        Int("maxIcesCollectInOneMove", ref d.maxIcesCollectInOneMove, 0, MaxCounter);
        Int("maxBossHpDecreaseInOneMove", ref d.maxBossHpDecreaseInOneMove, 0, MaxCounter);
        Int("maxRainbowBirdsCollectInOneMove", ref d.maxRainbowBirdsCollectInOneMove, 0, MaxCounter);
        Int("maxCagesDestroyInOneMove", ref d.maxCagesDestroyInOneMove, 0, MaxCounter);
        Int("maxTimebombsDestroyInOneMove", ref d.maxTimebombsDestroyInOneMove, 0, MaxCounter);
        Int("maxFruitCollectInOneMove", ref d.maxFruitCollectInOneMove, 0, MaxCounter);

        if (d.listStages != null)
        {
            for (int i = 0; i < d.listStages.Count; i++)
            {
                var s = d.listStages[i];
                if (s == null)
                {
                    // The zeros only fill the delegate's parameters; the name carries the message.
                    // The repair pass has already replaced null stages through DropNullEntries.
                    if (!clamp) found($"listStages[{i}] (null)", 0, 0, 0);
                    continue;
                }
                Int($"listStages[{i}].star", ref s.star, 0, MaxStars);
                // With int.MaxValue as the upper limit, only a negative score can fail.
                Int($"listStages[{i}].bestScore", ref s.bestScore, 0, int.MaxValue);
                Int($"listStages[{i}].winCount", ref s.winCount, 0, MaxCounter);
                Int($"listStages[{i}].loseCount", ref s.loseCount, 0, MaxCounter);
            }
        }
        if (d.listItems != null)
        {
            for (int i = 0; i < d.listItems.Count; i++)
            {
                var item = d.listItems[i];
                if (item == null)
                {
                    found($"listItems[{i}] (null)", 0, 0, 0);
                    continue;
                }
                Int($"listItems[{i}].quantity", ref item.quantity, 0, MaxStock);
                Int($"listItems[{i}].totalUseCount", ref item.totalUseCount, 0, MaxCounter);
            }
        }
        if (d.listBirdClearCount != null)
        {
            for (int i = 0; i < d.listBirdClearCount.Count; i++)
            {
                if (d.listBirdClearCount[i] is { } b) Int($"listBirdClearCount[{i}].count", ref b.count, 0, MaxCounter);
                else found($"listBirdClearCount[{i}] (null)", 0, 0, 0);
            }
        }
        if (d.listMedal != null)
        {
            for (int i = 0; i < d.listMedal.Count; i++)
                if (d.listMedal[i] is { } m) Int($"listMedal[{i}].level", ref m.level, 0, MaxCounter);
        }
        if (d.levelRewarded != null)
        {
            // Entries hold 0 or 1, so 7 would be clamped to 1. The array's length is not judged
            // here; RepairRecord pads a short or null one.
            for (int i = 0; i < d.levelRewarded.Length; i++) Int($"levelRewarded[{i}]", ref d.levelRewarded[i], 0, 1);
        }
    }
}
