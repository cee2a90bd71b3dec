using System.Globalization;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Running;

namespace Dunmere.Bench;

/// <summary>
/// <c>Dunmere.Bench [BenchmarkDotNet arguments]</c>, or one of the commands:
/// <c>phases [frames]</c> (per-phase split of battle frames), <c>startup [runs [other-program]]</c> (the built
/// program to its first frame on a page, beside another build when named), <c>allocs [frames]</c> (what battle frames allocate, by type),
/// <c>firstframe</c> (the way to the title's first frame in this process, by step and phase),
/// <c>bare</c> (does nothing: the start-up baseline), <c>httpload</c> (post + around pairs against a server in another process),
/// <c>bodyload [rounds [other-program]]</c> (a server's memory under large bodies sent without a session),
/// <c>posttail [posts] [postgres]</c> (each post's, rank's, save's and spend's time, in this process).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        switch (args)
        {
            case ["bare"]:
                return 0;
            case ["httpload", .. var rest]:
                return BackendHttpLoad.Run(Console.Out, rest);
            case ["posttail", .. var rest]:
                return PostTailReport.Run(Console.Out, Count(rest.Take(1).ToArray(), 20000), rest is [_, "postgres"]);
            case ["phases", .. var rest]:
                return PhaseReport.Run(Console.Out, Count(rest, 3000));
            case ["firstframe"]:
                return FirstFrameReport.Run(Console.Out);
            case ["allocs", .. var rest]:
                return AllocationReport.Run(Console.Out, Count(rest, 20000));
            case ["bodyload", var n, var other]:
                return BodyLoadReport.Run(Console.Out, Count([n], 3), other);
            case ["bodyload", .. var rest]:
                return BodyLoadReport.Run(Console.Out, Count(rest, 3));
            case ["startup", var n, var other]:
                return StartupReport.Run(Console.Out, Count([n], 10), other);
            case ["startup", .. var rest]:
                return StartupReport.Run(Console.Out, Count(rest, 10));
            default:
                Benchmarks(args);
                return 0;
        }
    }

    private static int Count(string[] rest, int fallback) =>
        rest is [var n] && int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    // Kept out of Main so that "bare" loads nothing of the benchmark library.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Benchmarks(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
