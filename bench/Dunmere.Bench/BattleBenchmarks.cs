using BenchmarkDotNet.Attributes;
using Dunmere.Engine;

namespace Dunmere.Bench;

/// <summary>
/// Day 100 of the defence battle in auto mode, headless: one frame per operation, with the
/// enemies, the hero, the house and the pickups all running. The baseline is a frame of an empty
/// world in the same run. <see cref="Day100Frame"/> runs the game as it is (its play-time save
/// every 30 s, a cleared day starting again); <see cref="Day100SteadyFrame"/> measures steady
/// frames in the middle of a day (see <see cref="BattleSetup.Steady"/>: no save timer, no day change).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OptimisedCodeConfig))]
public class BattleBenchmarks
{
    private BattleSetup battle = null!;
    private World empty = null!;

    // Each measured world is the current one, as in a real run.
    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => empty = new World(new WorldOptions { Seed = 1 }).MakeCurrent();

    [GlobalSetup(Target = nameof(Day100Frame))]
    public void SetupBattle() => battle = BattleSetup.Defence(100);

    [GlobalSetup(Target = nameof(Day100SteadyFrame))]
    public void SetupSteady() => battle = BattleSetup.Defence(100).Steady();

    [GlobalCleanup(Targets = [nameof(Day100Frame), nameof(Day100SteadyFrame)])]
    public void Cleanup() => battle.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => empty.Step();

    [Benchmark]
    public void Day100Frame() => battle.Frame();

    [Benchmark]
    public void Day100SteadyFrame() => battle.Frame();
}

/// <summary>
/// A crowd of enemies standing around the house, too strong to fall, while the hero and the
/// guardian keep hitting them: one frame per operation. It should grow with the crowd, not with
/// its square. <see cref="CrowdSteadyFrame"/> is the same without the play-time save timer.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OptimisedCodeConfig))]
public class CrowdBenchmarks
{
    private BattleSetup battle = null!;
    private World empty = null!;

    [Params(10, 40, 160, 320)]
    public int Enemies { get; set; }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => empty = new World(new WorldOptions { Seed = 1 }).MakeCurrent();

    [GlobalSetup(Target = nameof(CrowdFrame))]
    public void SetupBattle() => battle = BattleSetup.Crowd(Enemies);

    [GlobalSetup(Target = nameof(CrowdSteadyFrame))]
    public void SetupSteady() => battle = BattleSetup.Crowd(Enemies).Steady();

    [GlobalCleanup(Targets = [nameof(CrowdFrame), nameof(CrowdSteadyFrame)])]
    public void Cleanup() => battle.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => empty.Step();

    [Benchmark]
    public void CrowdFrame() => battle.Frame();

    [Benchmark]
    public void CrowdSteadyFrame() => battle.Frame();
}
