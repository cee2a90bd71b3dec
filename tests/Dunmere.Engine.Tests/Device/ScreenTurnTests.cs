/*
 * Checks that a screen turn is queued: neither the listener nor IsUpright changes until the next
 * step, and turning to the side the screen already has sends nothing.
 */
using Dunmere.Engine.Device;

namespace Dunmere.Engine.Tests.Device;

public class ScreenTurnTests
{
    private sealed class Listener : Behaviour
    {
        public List<bool> Heard { get; } = [];

        private void OnScreenTurned(bool upright) => Heard.Add(upright);
    }

    // upright, upright again (not told), sideways: two turns heard, on the next queue run.
    [Fact]
    public void Active_objects_hear_each_turn_once_and_the_world_keeps_how_the_screen_stands()
    {
        var world = new World();
        Listener listener = null!;
        world.Run(() =>
        {
            listener = world.CreateObject("scene").AddComponent<Listener>();
            world.TurnScreen(true);
        });
        Assert.Empty(listener.Heard);
        // A new world starts sideways, and the turn asked for above has not been applied yet.
        Assert.False(world.IsUpright());
        world.Step();
        Assert.Equal([true], listener.Heard);
        Assert.True(world.IsUpright());

        world.Run(() => world.TurnScreen(true));
        world.Step();
        // The list is unchanged because the repeated turn was no change.
        Assert.Equal([true], listener.Heard);

        world.Run(() => world.TurnScreen(false));
        world.Step();
        Assert.Equal([true, false], listener.Heard);
        Assert.False(world.IsUpright());
    }
}
