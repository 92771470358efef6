/*
 * Earns three stars within a few frames and records each star's flight frame by frame. The factory
 * that makes the star effects is wrapped to collect the objects, then a loop notes when each star
 * is fully grown, when it first moves and how far it strays from the straight line to its marker.
 * The recorded waits and sways are checked once the loop ends.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Tests.Level;

namespace Plumora.Game.Tests.FishEggs;

/// <summary>Star pickups: three stars earned together leave one after another on wider and wider arcs.</summary>
public sealed class StarPickupTests
{
    private sealed class Track
    {
        public required GameObject Star;
        /// <summary>
        /// A frame index of -1 means not seen yet, so only the first matching frame is kept.
        /// </summary>
        public int GrownFrame = -1;
        public int LeftFrame = -1;
        public Vector2 Start;
        public float Sway;
    }

    [Fact]
    public void Three_stars_in_quick_succession_leave_a_fifth_of_a_second_apart_on_wider_arcs()
    {
        using var rig = new LevelRig(stars: "[1000, 2000, 3000]");
        var lc = rig.Lc;
        var made = new List<GameObject>();
        // The original factory is held in a local: calling the property inside the wrapper would
        // call the wrapper again without end.
        var template = lc.starEffectPrefap!;
        lc.starEffectPrefap = () =>
        {
            var go = template();
            made.Add(go);
            return go;
        };

        lc.score = 1000;
        rig.Host.Step();
        lc.score = 2000;
        rig.Host.Step();
        lc.score = 3000;
        // No step follows the last score change, so the star must be made as the score is set.
        Assert.Equal(3, made.Count);
        Assert.All(made, go => Assert.NotNull(go.GetComponent<GetStarEffect>()));

        var tracks = made.Select(go => new Track { Star = go, Start = go.Transform.Position }).ToList();
        var markers = lc.scoreStar.Select(s => s.Transform.Position).ToArray();
        for (int frame = 0; frame < 400 && tracks.Any(t => !t.Star.IsDestroyed); frame++)
        {
            rig.Host.Step();
            for (int i = 0; i < 3; i++)
            {
                var t = tracks[i];
                if (t.Star.IsDestroyed) continue;
                var p = t.Star.Transform.Position;
                if (t.GrownFrame < 0 && MathF.Abs(t.Star.Transform.LocalScale.X - 3.4f) < 1e-3f) t.GrownFrame = frame;
                if (t.LeftFrame < 0 && p != t.Start) t.LeftFrame = frame;
                // The height follows the straight line, so the line's x at this height gives the sway.
                float k = (p.Y - t.Start.Y) / (markers[i].Y - t.Start.Y);
                // With a start at height 0, a marker at 10 and the star at 4, k is 0.4, and the
                // line's x lies 40% of the way across. Sway is positive to the left of that line.
                float lineX = t.Start.X + (markers[i].X - t.Start.X) * k;
                t.Sway = Math.Max(t.Sway, lineX - p.X);
            }
        }

        Assert.All(lc.scoreStar, s => Assert.True(s.ActiveSelf, "a marker was not lit"));
        for (int i = 0; i < 3; i++)
        {
            var t = tracks[i];
            float wait = (t.LeftFrame - t.GrownFrame) / 60f;
            // The waits are 0.2, 0.4 and 0.6 seconds for the three stars, each within 0.04, which
            // is a little over two frames.
            Assert.InRange(wait, (i + 1) * 0.2f - 0.04f, (i + 1) * 0.2f + 0.04f);
            // Positions are sampled once a frame and can miss the peak, so the lower bound is
            // looser than the upper one.
            Assert.InRange(t.Sway, GetStarEffect.Sway(i) * 0.98f, GetStarEffect.Sway(i) * 1.001f);
        }
        Assert.True(tracks[0].Sway < tracks[1].Sway && tracks[1].Sway < tracks[2].Sway);
        Assert.Equal(0, rig.ErrorCount);
    }
}
