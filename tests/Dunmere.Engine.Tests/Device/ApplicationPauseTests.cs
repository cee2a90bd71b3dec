/*
 * Checks that going to the background and returning reach behaviours as queued messages: nothing
 * is heard inside the call, and one step delivers both in order, true for leaving and false for
 * coming back.
 */
using Dunmere.Engine.Device;

namespace Dunmere.Engine.Tests.Device;

public class ApplicationPauseTests
{
    private sealed class Listener : Behaviour
    {
        public List<bool> Heard { get; } = [];

        private void OnApplicationPause(bool paused) => Heard.Add(paused);
    }

    [Fact]
    public void Active_objects_hear_leaving_and_coming_back_on_the_next_queue_run()
    {
        var world = new World();
        Listener child = null!;
        Listener hidden = null!;
        world.Run(() =>
        {
            var root = world.CreateObject("root");
            child = world.CreateObject("child", root).AddComponent<Listener>();
            var off = world.CreateObject("off");
            hidden = off.AddComponent<Listener>();
            // Deactivated before the pause, so this listener has to stay silent.
            off.SetActive(false);
            world.GoToBackground();
            world.ReturnFromBackground();
        });
        Assert.Empty(child.Heard);
        world.Step();
        Assert.Equal([true, false], child.Heard);
        Assert.Empty(hidden.Heard);
    }
}
