namespace Dunmere.Game.Core;

public sealed partial class GameManager
{
    public void AlertDialog(string text, Func? func, bool stopbackkey) => World.Log.Write(LogLevel.Info, "alert: " + text);
}
