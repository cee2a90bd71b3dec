namespace Dunmere.Game.Lobby;

/// <summary>A popup with a box shop the lobby can open (the equipment popup's).</summary>
public interface IBoxShop
{
    /// <summary>Opens the box shop; <paramref name="closed"/> runs when the player closes it (not when a purchase leads on).</summary>
    void OpenBoxShop(Action? closed = null);
}
