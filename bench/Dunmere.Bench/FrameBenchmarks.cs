using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dunmere.Engine;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Tweening;

namespace Dunmere.Bench;

/// <summary>Builds a world once and measures single frames; every frame benchmark shows its allocations (goal: 0 B).</summary>
[MemoryDiagnoser]
[Config(typeof(OptimisedCodeConfig))]
public abstract class WorldBenchmark
{
    protected World World { get; private set; } = null!;

    [GlobalSetup]
    public void Setup()
    {
        World = new World(new WorldOptions { Seed = 1 }).MakeCurrent();
        Build(World);
        // Starts, first contacts and list growth happen before measuring.
        World.Step(10);
    }

    protected abstract void Build(World world);
}

/// <summary>
/// A battle-sized frame: 200 active objects, each with an Update that moves it, a trigger collider
/// and a looping scale tween (the pulse most battle effects run).
/// </summary>
public class FrameBenchmarks : WorldBenchmark
{
    public const int Objects = 200;

    protected override void Build(World world)
    {
        var layer = world.CreateObject("EnemyLayer");
        for (var i = 0; i < Objects; i++)
        {
            var go = world.CreateObject("enemy" + i, layer);
            go.Transform.LocalPosition = new Vector3((i - (Objects / 2)) * 0.1f, (i % 5) * 0.2f, 0);
            var c = go.AddComponent<CircleCollider2D>();
            c.Radius = 0.08f;
            c.IsTrigger = true;
            go.AddComponent<Walker>().Speed = i % 2 == 0 ? 0.5f : -0.5f;
            go.Transform.TweenLocalScale(1.2f, 0.5f).SetRepeat(-1, RepeatMode.PingPong);
        }
    }

    [Benchmark]
    public void Frame() => World.Step();

    /// <summary>Walks back and forth, so pairs keep starting and ending their overlaps.</summary>
    private sealed class Walker : Behaviour
    {
        public float Speed;
        private float travelled;

        protected override void Update()
        {
            var step = Speed * Time.DeltaTime;
            travelled += MathF.Abs(step);
            if (travelled > 1f)
            {
                travelled = 0;
                Speed = -Speed;
            }
            Transform.LocalPosition += new Vector3(step, 0, 0);
        }
    }
}
