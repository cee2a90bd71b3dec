namespace Dunmere.Game.UI;

/// <summary>The lobby's resource counters: the icon each shows for a resource letter.</summary>
public interface ICounterIcons
{
    string? CounterIcon(string letter);
}
