using System.Runtime;

namespace Dunmere;

/// <summary>
/// The code the way to the title's first frame compiles, recorded in the data folder on one run so
/// that the next run compiles it ahead on other cores (the runtime's multicore JIT) while the main
/// thread builds the game. The record stops once a page has shown the first frame: what is compiled
/// later is not start-up's. A record from another build is ignored by the runtime, method by method.
/// </summary>
internal static class StartupProfile
{
    internal const string FileName = "startup.jitprofile";

    public static void Begin(string dataFolder)
    {
        ProfileOptimization.SetProfileRoot(dataFolder);
        ProfileOptimization.StartProfile(FileName);
    }

    /// <summary>Writes the record of this run (a second call does nothing).</summary>
    public static void End() => ProfileOptimization.StartProfile(null);
}
