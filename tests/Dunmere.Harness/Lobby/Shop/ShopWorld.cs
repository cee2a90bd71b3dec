using Dunmere.Engine.Device;
using Xunit.Sdk;

namespace Dunmere.Game.Tests.Lobby.Shop;

/// <summary>A logged-in lobby with steps for the shop: open it, press its rows, read what it saved.</summary>
public sealed class ShopWorld : IDisposable
{
    public const string ListUrl = "http://cpi.dunmere.net/GetList.php?Type=GetList_V2";
    public const string SetPointUrl = "http://cpi.dunmere.net/GetList.php?Type=SetPoint";

    public ShopWorld(string? userData = null, int rubies = 0, string? toc = null, Action<ShopWorld>? before = null)
    {
        L = new LobbyWorld();
        L.Seed(rubies, ("userData", userData));
        if (toc is not null)
        {
            L.TitleData.Set("toc", toc);
        }

        before?.Invoke(this);
        L.OpenLobby();
        L.G.Frames(5);
    }

    public LobbyWorld L { get; }

    public StandInRewardedVideo Video => (StandInRewardedVideo)L.World.Services.RewardedVideo;

    public StandInWebRequests Web => (StandInWebRequests)L.World.Services.Web;

    public StandInNativeBridge Bridge => (StandInNativeBridge)L.World.Services.NativeBridge;

    public Dunmere.Game.Lobby.Shop? Shop => L.G.Run(() => L.Roby.robyT!.GameObject.FindChild("shopPopup")?.GetComponent<Dunmere.Game.Lobby.Shop>());

    public void OpenShop()
    {
        L.Press("shop");
        L.G.Check("shop open", () => Shop is not null);
    }

    /// <summary>Presses an object under the open shop by its path from the shop's "Child".</summary>
    public void PressInShop(string path) =>
        L.Press(L.G.Run(() => L.Roby.robyT!.GameObject.Find("shopPopup/Child/" + path)) ?? throw new XunitException($"no '{path}' in the shop"), path);

    public string? ShopText(string path) =>
        L.G.Run(() => L.Roby.robyT!.GameObject.Find("shopPopup/Child/" + path)?.GetComponent<Engine.Widgets.Label>()?.Text);

    /// <summary>The "userData" texts the game wrote to the backend, in order.</summary>
    public List<string> UserDataSaves() =>
        [.. L.G.Wrapper.CallsTo("UpdateUserDataAsync")
            .Select(c => (IReadOnlyDictionary<string, string>)c.Arguments[0]!)
            .Where(d => d.ContainsKey("userData"))
            .Select(d => d["userData"])];

    public void Dispose() => L.Dispose();
}
