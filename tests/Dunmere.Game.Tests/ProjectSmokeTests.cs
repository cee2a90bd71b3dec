/*
 * Passes once the test assembly loads and its types resolve.
 */
namespace Dunmere.Game.Tests;

public class ProjectSmokeTests
{
    [Fact]
    public void Assembly_loads() => Assert.NotNull(typeof(ProjectSmokeTests).Assembly);
}
