/*
 * Measures the time and allocation of one World.Step against three long-lived worlds: one with no
 * objects, one with 200 tweens, and one with the same tweens plus 50 skeleton figures. Setup
 * builds them before measurement, and each benchmark then keeps stepping its own world, so state
 * carries over from call to call. The load must therefore never run out, or later calls would time
 * an idle world.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dunmere.Engine;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Tweening;

namespace Dunmere.Bench;

/// <summary>One frame with 200 tweens running (moves, scales, values, timers), and with figures animating too. Goal: 0 B a frame.</summary>
[MemoryDiagnoser]
[Config(typeof(OptimisedCodeConfig))]
public class TweenBenchmarks
{
    /// <summary>
    /// The event sits at 0.25 of a 0.5 duration, so it falls halfway through the walk.
    /// </summary>
    private const string Figure = """
        { "animations": { "walk": { "duration": 0.5, "events": [ { "name": "step", "time": 0.25 } ] } } }
        """;

    private World empty = null!;
    private World tweens = null!;
    private World withSkeletons = null!;

    [GlobalSetup]
    public void Setup()
    {
        empty = new World(new WorldOptions { AllowThreadHandOff = true });
        tweens = Build(skeletons: 0);
        withSkeletons = Build(skeletons: 50);
    }

    private static World Build(int skeletons)
    {
        var w = new World(new WorldOptions { AllowThreadHandOff = true });
        w.Run(() =>
        {
            w.Resources.AddText("Skeletons/walker", Figure);
            var steps = 0;
            for (var i = 0; i < 200; i++)
            {
                var t = w.CreateObject("o" + i).Transform;
                // Endless loops so the tweens keep running however many frames the benchmark takes.
                var tween = (i % 4) switch
                {
                    0 => t.TweenLocalPosition(new Vector3(i, 10, 0), 1f),
                    1 => t.TweenLocalScale(1.5f, 0.5f).SetEase(Ease.OutBack),
                    2 => Tween.To(() => t.LocalRotationZ, v => t.LocalRotationZ = v, 360f, 2f, t).SetEase(Ease.InOutCubic),
                    _ => Tween.Timer(0.003f, t).OnEachLoop(() => steps++),
                };
                // The kind follows i % 4 and the repeat mode i % 8, so each kind gets both modes:
                // scale tweens ping-pong at i = 1 and restart at i = 5, 25 of each.
                tween.SetRepeat(-1, i % 8 < 4 ? RepeatMode.PingPong : RepeatMode.Restart);
            }
            // With skeletons at 0 this adds nothing, leaving the figures as the sole difference
            // between the two tween worlds.
            for (var i = 0; i < skeletons; i++)
            {
                var s = w.CreateObject("s" + i).AddComponent<SkeletonFigure>().Load("Skeletons/walker");
                s.EventFired += static (_, _) => { };
                s.Completed += static _ => { };
                s.SetAnimation(0, "walk", true);
            }
            // Warm the lists and caches so the measured frames are steady ones.
            w.Step(100);
        });
        return w;
    }

    [Benchmark(Baseline = true)]
    public void Frame_empty() => empty.Step();

    [Benchmark]
    public void Frame_200_tweens() => tweens.Step();

    [Benchmark]
    public void Frame_200_tweens_50_skeletons() => withSkeletons.Step();
}
