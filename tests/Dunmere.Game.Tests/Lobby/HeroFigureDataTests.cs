/*
 * Loads each hero's skeleton from the Resources folder beside the test binaries and looks up the
 * animations by name, so a missing one fails here and not while the game plays it.
 */
using Dunmere.Engine;

namespace Dunmere.Game.Tests.Lobby;

/// <summary>The shipped hero figures carry every animation the lobby and the battle play.</summary>
public class HeroFigureDataTests
{
    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    [InlineData("3")]
    [InlineData("4")]
    [InlineData("5")]
    [InlineData("6")]
    public void Each_hero_figure_has_the_lobby_walk_and_its_three_swings(string id)
    {
        var world = new World(new WorldOptions { ResourceRoot = Path.Combine(AppContext.BaseDirectory, "Resources") }).MakeCurrent();
        var data = world.Skeletons.LoadData("Skeletons/hero/hero" + id);
        foreach (var name in new[] { "idle", "main_walk", "attack1", "attack2", "attack3" })
        {
            // The message names the hero and the animation, since the loop stops at the first one
            // missing.
            Assert.True(data.FindAnimation(name) is not null, $"hero{id} lacks '{name}'");
        }
    }
}
