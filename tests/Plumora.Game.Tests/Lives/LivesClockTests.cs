/*
 * Checks how lives come back over time, from the saved due time alone, on the running map counter
 * and through the level hook. InitHeartTime does the catching up: it adds the lives that fell due,
 * stores the next due time and returns the seconds until then. The fixture's clock moves only when
 * a test advances it, so due times can be compared tick for tick.
 */
using Plumora.Engine;
using Plumora.Game;
using Plumora.Game.Tests.Map;

namespace Plumora.Game.Tests.Lives;

public sealed class LivesClockTests : MapFixture
{
    private static GameTimeManager NewClock() => new GameObject("GameTimeManager").AddComponent<GameTimeManager>();

    /// <summary>
    /// Due times are stored as absolute ticks; this converts an offset from the test clock's
    /// present, with negative values in the past.
    /// </summary>
    private long At(double seconds) => Clock.Now.AddSeconds(seconds).Ticks;

    // due: "in:<s>" a due time s seconds from now (negative: past), "unset" a new record, "damaged" an impossible value.
    [Theory]
    [InlineData(3, "in:10", 300, 3, 10, 10, "0:10")]
    [InlineData(2, "in:-700", 300, 5, 200, 200, "Full")]          // lives due at -700, -400, -100
    [InlineData(1, "in:-700", 300, 4, 200, 200, "3:20")]
    [InlineData(4, "in:-700", 300, 5, 200, 200, "Full")]          // never above the maximum
    [InlineData(1, "in:-7400", 300, 5, 100, 100, "Full")]         // inside 25 reborn times: catch-up
    [InlineData(1, "in:-7501", 300, 5, 300, 300, "Full")]         // beyond: refilled at once
    [InlineData(0, "in:-259200", 300, 5, 300, 300, "Full")]       // three days away
    [InlineData(2, "unset", 300, 5, 300, 300, "Full")]
    [InlineData(3, "damaged", 300, 5, 300, 300, "Full")]
    [InlineData(3, "in:5000", 300, 3, 300, 300, "5:0")]           // device clock moved back
    [InlineData(5, "in:-50", 300, 5, 0, 300, "Full")]             // full: due time refreshed, nothing counted
    [InlineData(2, "in:-700", 0, 5, 200, 200, "Full")]            // a reborn time of 0 falls back to 300
    [InlineData(3, "in:-30", 60, 4, 30, 30, "0:30")]
    public void Regeneration(int heart, string due, int reborn, int heartAfter, int seconds, int dueAfter, string text)
    {
        Services.Remote.RemoteDict[StringValuables.reborn_time] = reborn.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Save._heart = heart;
        // The slice drops the three characters of "in:", so "in:-700" leaves -700.
        Save.nextTimeAddHeart = due switch
        {
            "unset" => 0,
            "damaged" => long.MaxValue,
            _ => At(double.Parse(due[3..], System.Globalization.CultureInfo.InvariantCulture)),
        };

        // With one life, a due time of -700 and 300 seconds per life, lives fall due at -700, -400
        // and -100. That makes four, with the next one due at 200, shown as 3:20. At -7400 the
        // count runs through 25 lives to 100, while -7501 starts a fresh 300.
        int t = NewClock().InitHeartTime();

        Assert.Equal(heartAfter, Save._heart);
        Assert.Equal(seconds, t);
        Assert.Equal(At(dueAfter), Save.nextTimeAddHeart);
        Assert.Equal(text, SelectLevelControl.HeartTimeText(Save._heart, GameManager.heartMax, t));
    }

    [Fact]
    public void A_running_count_is_returned_unchanged_and_the_record_is_saved()
    {
        Save._heart = 2;
        Save.nextTimeAddHeart = At(-700);
        var clock = NewClock();
        // A count other than zero means the clock is already running, so the overdue lives are not
        // added. Setting it to 0 below makes the same call catch up.
        clock.heartTimeCount = 42;
        Assert.Equal(42, clock.InitHeartTime());
        Assert.Equal(2, Save._heart);

        clock.heartTimeCount = 0;
        clock.InitHeartTime();
        // Dropping the record in memory and loading it again proves that the new lives and due
        // time were saved.
        GameManager.ResetForTests();
        GameManager.LoadData();
        Assert.Equal(5, GameManager.dataSave._heart);
        Assert.Equal(At(200), GameManager.dataSave.nextTimeAddHeart);
    }

    [Fact]
    public void Map_counter_counts_down_and_a_life_comes_due()
    {
        Save._heart = 3;
        Save.nextTimeAddHeart = At(2);
        OpenMap();
        Assert.Equal("0:2", Map.tHearTime.Text);

        // Wall time and game time are moved separately: this line makes the life overdue, and the
        // frames run next let the map counter reach zero and notice it.
        Clock.Advance(TimeSpan.FromSeconds(3));
        Host.RunSeconds(3.2f);
        Assert.Equal(4, Save._heart);
        // The next life is due 300 seconds after the last due time, not after it was noticed: 2 +
        // 300 - 3 = 299 from now.
        Assert.Equal(At(299), Save.nextTimeAddHeart);
        // Only the prefix is compared, which accepts 4:50 to 4:59, since the counter may have
        // ticked on from 299.
        Assert.StartsWith("4:5", Map.tHearTime.Text);
        Assert.Equal(0, Host.Log.ErrorCount);
    }

    [Fact]
    public void Start_of_an_attempt_restarts_the_clock_through_the_level_hook()
    {
        // Connects the clock to the level hook, so the call through LevelLinks below reaches it.
        GameTimeManager.Install();
        Save._heart = 2;
        Save.nextTimeAddHeart = At(-700);
        LevelLinks.RestartLivesClock();
        Assert.Equal(5, Save._heart);
        Assert.Equal(200, GameTimeManager.instance!.heartTimeCount);

        // Full lives: the count drops to 0 and the next life is due one reborn time from now.
        LevelLinks.RestartLivesClock();
        Assert.Equal(0, GameTimeManager.instance.heartTimeCount);
        Assert.Equal(At(300), Save.nextTimeAddHeart);
    }
}
