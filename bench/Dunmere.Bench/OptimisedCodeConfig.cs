using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Dunmere.Bench;

/// <summary>
/// The frame benchmarks measure the fully optimised code the runtime build of the game runs (its
/// hot code counted from the first calls, NativeProgram.props): left to the runtime's default, on
/// one core the counting began only after a tenth of a second in which nothing new was compiled,
/// which a benchmark's steady calls put off, and the frames measured their first, unoptimised code.
/// Applied to every job, the command line's included.
/// </summary>
internal sealed class OptimisedCodeConfig : ManualConfig
{
    public const string CallCountingDelay = "DOTNET_TC_CallCountingDelayMs";

    public OptimisedCodeConfig() => AddJob(Job.Default.WithEnvironmentVariable(CallCountingDelay, "0").AsMutator());
}
