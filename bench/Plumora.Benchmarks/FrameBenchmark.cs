/*
 * Measures one Step of a headless host with a fixed scene. Setup builds a camera and 300 sprites,
 * gives some of them a moving or a waiting component, and runs the scene in; Frame then steps that
 * same host for each measurement.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plumora.Engine;

namespace Plumora.Benchmarks;

/// <summary>One headless frame with 300 drawn objects (a third of them moving) and 100 waiting routines.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private HeadlessHost host = null!;

    private sealed class Bob : Component
    {
        private float phase;
        protected override void Update()
        {
            phase += Time.DeltaTime;
            Transform.LocalPosition = new Vector2(Transform.LocalPosition.X, MathF.Sin(phase));
        }
    }

    /// <summary>
    /// Starts a routine whose wait is a million seconds long, so it stays pending while frames are
    /// measured.
    /// </summary>
    private sealed class Waiter : Component
    {
        protected override void Start() => StartRoutine(Sleep());

        private static IEnumerator Sleep()
        {
            while (true) yield return Wait.Seconds(1e6f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 1);
        new GameObject("camera").AddComponent<Camera>();
        var sprite = new Sprite("bird", Vector2.One);
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("piece" + i);
            // Spreads the pieces over a 9 by 9 grid centred on zero, several to a cell: piece 100
            // lands at (-3, -2).
            go.Transform.Position = new Vector2(i % 9 - 4, i / 9 % 9 - 4);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = i % 5;
            if (i % 3 == 0) go.AddComponent<Bob>();
            if (i < 100) go.AddComponent<Waiter>();
        }
        // Runs the scene in first, so that starting the components is not part of a measured
        // frame.
        host.RunFrames(120);
    }

    [Benchmark]
    public void Frame() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
