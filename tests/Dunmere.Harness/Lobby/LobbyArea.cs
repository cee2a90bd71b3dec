using Dunmere.Engine;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Tests.Harness;
using Xunit.Sdk;

namespace Dunmere.Game.Tests.Lobby;

/// <summary>
/// What the worlds of the lobby's popups (heroes, equipment, base, social) share: the lobby they
/// open from, the views that find and read objects by path, the player's stored records and the
/// wait for the saves.
/// </summary>
public abstract class LobbyArea : IDisposable
{
    protected LobbyArea(LobbyWorld lobby) => L = lobby;

    public LobbyWorld L { get; }

    public GameWorld G => L.G;

    public World World => L.World;

    public GameManager Game => L.Game;

    /// <summary>The newest open popup of this name under the lobby.</summary>
    protected GameObject OpenPopup(string name) =>
        G.Run(() => L.Roby.robyT!.GameObject.Children.LastOrDefault(c => c.Name == name && !c.IsDestroyed))
        ?? throw new XunitException($"'{name}' is not open");

    public GameObject At(GameObject from, string path) =>
        G.Run(() => from.Find(path)) ?? throw new XunitException($"nothing at '{path}' under {from.Name}");

    public string? Text(GameObject from, string path) => G.Run(() => At(from, path).GetComponent<Label>()!.Text);

    public bool Shown(GameObject from, string path) => G.Run(() => At(from, path).ActiveSelf);

    public string? Stored(string key) => G.Backend.Text(LobbyWorld.Player, key);

    public int? Statistic(string name) => G.Backend.Statistic(LobbyWorld.Player, name);

    /// <summary>The hero's total stat as the leaderboard holds it.</summary>
    public int? StatPosted => Statistic("stat");

    public void WaitForSaves() => G.StepUntil("saves landed", () => Game.PendingSaves == 0, 200, () => Game.PendingSaves);

    public void Dispose()
    {
        L.Dispose();
        GC.SuppressFinalize(this);
    }
}
