using Dunmere.Engine.Device;

namespace Dunmere.Engine.Tests.Device;

public class NativeBridgeTests
{
    [Fact]
    public void Only_installed_packages_answer_installed_and_launch()
    {
        var bridge = new StandInNativeBridge(["com.example.other"]);

        Assert.True(bridge.IsPackageInstalled("com.example.other"));
        Assert.False(bridge.IsPackageInstalled("com.example.absent"));
        Assert.True(bridge.LaunchPackage("com.example.other"));
        Assert.False(bridge.LaunchPackage("com.example.absent"));

        Assert.Equal(["com.example.other"], bridge.Launched);
        // Only IsPackageInstalled adds to Queries; the two launch calls leave it at two entries.
        Assert.Equal(["com.example.other", "com.example.absent"], bridge.Queries);
    }

    [Fact]
    public void A_package_installed_while_the_game_runs_is_seen_at_the_next_query()
    {
        var world = new World();
        var bridge = (StandInNativeBridge)world.Services.NativeBridge;
        Assert.False(bridge.IsPackageInstalled("com.example.promoted"));

        // The collection is consulted again on each query, so a package added later changes the
        // answer.
        bridge.InstalledPackages.Add("com.example.promoted");

        Assert.True(bridge.IsPackageInstalled("com.example.promoted"));
    }

    [Fact]
    public void A_failing_platform_call_throws_for_the_game_to_handle()
    {
        // The package is installed, so the throw can only come from Failure.
        var bridge = new StandInNativeBridge(["a"]) { Failure = new InvalidOperationException("no activity") };

        Assert.Throws<InvalidOperationException>(() => bridge.IsPackageInstalled("a"));
        Assert.Throws<InvalidOperationException>(() => bridge.LaunchPackage("a"));
        Assert.Empty(bridge.Launched);
    }
}
