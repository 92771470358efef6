/*
 * Loads the real map scene in a headless host with star barriers set between levels, and checks
 * which gates stay closed, how much of the map shows, where the notice sits and where the avatar
 * ends up. Each test fills the static game state first (barriers, stars, levelMax, the just-opened
 * flag) and loads the map after, because start-up builds the buttons and gates from it. The host's
 * time is then run forward and the scene read again once movement should have finished.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Game;

namespace Plumora.Game.Tests.Map;

public sealed class BarrierTests : MapFixture
{
    /// <summary>
    /// A null Lowest means no gate is closed, and a null Notice means the notice is hidden. Closed
    /// must be in ascending order, because the test sorts the blocked levels before comparing.
    /// </summary>
    public sealed record Case(
        string Name,
        (int level, int star)[] Barriers,
        int StarsUpTo,
        int Stars,
        int LevelMax,
        bool JustOpened,
        int[] Closed,
        int? Lowest,
        string? Notice,
        int AvatarAt)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// A gate opens only when the stars reach its cost and levelMax has passed its level: 25 stars
    /// with levelMax 11 open (10, 25), but 27 stars with levelMax 10 do not. The notice needs the
    /// level won and the stars short, so 21 stars at levelMax 8 show none.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("one star short at the barrier", new[] { (10, 25) }, 10, 24, 11, false, new[] { 10 }, 10, "Not enough stars\n24/25", 10),
        new("not reached yet: closed, no notice", new[] { (10, 25) }, 7, 21, 8, false, new[] { 10 }, 10, null, 8),
        new("enough stars and won: open", new[] { (10, 25) }, 10, 25, 11, false, Array.Empty<int>(), null, null, 11),
        new("enough stars but its level not won", new[] { (10, 25) }, 9, 27, 10, false, new[] { 10 }, 10, null, 10),
        new("the lowest closed one bounds the map", new[] { (10, 25), (20, 60), (30, 90) }, 20, 45, 21, false, new[] { 20, 30 }, 20, "Not enough stars\n45/60", 20),
        // The level just opened sits behind the barrier: the avatar stays on the last level it can reach.
        new("just opened behind a closed barrier", new[] { (10, 25) }, 10, 24, 11, true, new[] { 10 }, 10, "Not enough stars\n24/25", 10),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Barrier_rules(Case c)
    {
        foreach (var (level, star) in c.Barriers) AddBarrier(level, star);
        // Stars may be at most 3 * StarsUpTo, or the helper's own assert fails. 24 stars over ten
        // levels become eight full levels and two empty ones.
        GiveStars(c.StarsUpTo, c.Stars);
        Save.levelMax = c.LevelMax;
        GameManager.isOpenNextLevel = c.JustOpened;
        OpenMap();

        var barriers = Barriers();
        Assert.Equal(c.Barriers.Length, barriers.Count);
        Assert.Equal(c.Closed, barriers.Where(b => b.isBlock).Select(b => b.mapBlocker.level).OrderBy(l => l));
        Assert.Equal(c.Lowest, GameManager.minBarrierBlocker?.mapBlocker.level);

        Assert.Equal(c.Notice != null, Map.barrierBlockerNoti.ActiveSelf);
        if (c.Notice != null) Assert.Equal(c.Notice, Map.tBarrierBlockerNoti.Text);

        if (c.Lowest is int lowest)
        {
            Assert.True(Button(lowest).GameObject.ActiveSelf);
            // Hiding starts one past the barrier's own level. Button finds hidden buttons too, so
            // their state can be read here.
            Assert.False(Button(lowest + 1).GameObject.ActiveSelf);
            Assert.False(Button(220).GameObject.ActiveSelf);
            // The map cannot be scrolled more than 6 units above the lowest closed barrier.
            Assert.Equal(GameManager.minBarrierBlocker!.Transform.Position.Y + 6, Camera.boundary.maxY, 3);
        }
        else
        {
            Assert.True(Button(220).GameObject.ActiveSelf);
        }

        // Three seconds outlast the half-second wait and two-second walk that a just-opened level
        // can start, so the avatar is compared at rest.
        Host.RunSeconds(3f);
        Assert.Equal(Button(c.AvatarAt).Transform.Position + new Vector2(0, 1), Map.avata.Transform.Position);
        Assert.Equal(0, Host.Log.ErrorCount);
    }

    [Theory]
    [InlineData(160)] // the path swings left here: the notice ran off the screen's left edge
    [InlineData(10)]
    public void The_barrier_notice_stays_on_the_screen(int level)
    {
        // Full stars on every level fall one short of this cost, 30 of 31 at level 10, which keeps
        // the gate closed with its level won and so brings up the notice.
        AddBarrier(level, 3 * level + 1);
        GiveStars(level, 3 * level);
        Save.levelMax = level + 1;
        OpenMap();

        var notice = Map.barrierBlockerNoti;
        Assert.True(notice.ActiveSelf);
        float halfWidth = notice.GetComponent<UIImage>()!.Size.X / 2f;
        float x = notice.Transform.LocalPosition.X;
        Assert.InRange(x - halfWidth, -Canvas.ReferenceSize.X / 2f, Canvas.ReferenceSize.X / 2f);
        Assert.InRange(x + halfWidth, -Canvas.ReferenceSize.X / 2f, Canvas.ReferenceSize.X / 2f);
        Host.RunSeconds(1f);
        Assert.InRange(notice.Transform.LocalPosition.X - halfWidth, -Canvas.ReferenceSize.X / 2f, Canvas.ReferenceSize.X / 2f);
    }

    [Fact]
    public void A_barrier_just_opened_swings_open_and_the_avatar_walks_on()
    {
        AddBarrier(10, 25);
        GiveStars(10, 25);
        Save.levelMax = 11;
        GameManager.isOpenNextLevel = true;
        // Runs fewer frames than OpenMap does, to catch the gate at the start of its swing, still
        // within 10 degrees.
        SceneManager.LoadScene(Plumora.Game.Scenes.MapScene.Name);
        Host.RunFrames(4);

        // The flag is static, so start-up has to use it up or it would still be set at the next
        // map load.
        Assert.False(GameManager.isOpenNextLevel);
        var gate = Barriers().Single();
        Assert.True(gate.IsOpening);
        float before = gate.barrier.Transform.LocalRotation;
        Host.RunSeconds(0.5f);
        float middle = gate.barrier.Transform.LocalRotation;
        Assert.InRange(before, 0f, 10f);
        Assert.InRange(middle, 60f, 90f);

        var from = Button(10).Transform.Position + new Vector2(0, 1);
        var to = Button(11).Transform.Position + new Vector2(0, 1);
        // Half a second of waiting, then one second into the two-second walk: about half way.
        Host.RunSeconds(1f);
        Assert.Equal(BarrierBlocker.OpenAngle, gate.barrier.Transform.LocalRotation);
        Assert.False(gate.isBlock);
        // The walk is sampled at whole frames, so the midpoint is matched within 0.1 units, not
        // exactly.
        var halfway = Vector2.Lerp(from, to, 0.5f);
        Assert.True(Vector2.Distance(halfway, Map.avata.Transform.Position) < 0.1f, $"avatar at {Map.avata.Transform.Position}, expected near {halfway}");

        // Brings the time run to 2.6 seconds, just past the 2.5 that the wait and the walk take
        // together.
        Host.RunSeconds(1.1f);
        Assert.False(Map.IsAvatarWalking);
        Assert.Equal(to, Map.avata.Transform.Position);
        Assert.True(Button(11).GameObject.ActiveSelf);
    }
}
