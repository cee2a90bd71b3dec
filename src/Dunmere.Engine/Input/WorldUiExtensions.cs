/*
 * Forwards each read of Ui on a world to its Input, storing no driver here.
 */
using Dunmere.Engine.Input;

namespace Dunmere.Engine;

public static class WorldUiExtensions
{
    extension(World world)
    {
        /// <summary>The world's widget-event driver: <c>world.Ui.Click(button)</c>.</summary>
        public UiDriver Ui => world.Input.Ui;
    }
}
