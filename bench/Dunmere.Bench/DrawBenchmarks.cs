using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dunmere.Engine;
using Dunmere.Engine.Widgets;

namespace Dunmere.Bench;

/// <summary>
/// What the page asks of a day-100 battle each frame: the draw list panel by panel (reused lists, as
/// the front end keeps them), and what a finger at the field's centre and on the attack button reaches.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OptimisedCodeConfig))]
public class DrawBenchmarks
{
    private BattleSetup battle = null!;
    private readonly List<DrawItem> items = [];
    private readonly List<DrawGroup> groups = [];

    [GlobalSetup]
    public void Setup()
    {
        battle = BattleSetup.Defence(100);
        for (var i = 0; i < 200; i++)
        {
            battle.Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => battle.Dispose();

    [Benchmark]
    public int Collect()
    {
        DrawList.Collect(battle.World, items, groups);
        return items.Count;
    }

    [Benchmark]
    public GameObject? PickField() => battle.World.Ui.Pick(new Vector2(640, 300));

    [Benchmark]
    public GameObject? PickAttack() => battle.World.Ui.Pick(new Vector2(640 + 520, 360 - 250));
}
