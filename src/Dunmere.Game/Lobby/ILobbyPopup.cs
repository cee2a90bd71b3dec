namespace Dunmere.Game.Lobby;

/// <summary>
/// A popup the lobby opens from a template: it gets its back reference to the lobby while its
/// template is being built, before any of its hooks runs.
/// </summary>
public interface ILobbyPopup
{
    RobyScene? Lobby { get; set; }
}
