namespace Dunmere.Game.Lobby;

/// <summary>A popup with a box shop the lobby can open (the equipment popup's).</summary>
public interface IBoxShop
{
    void OpenBoxShop();
}
