using Dunmere.Backend;
using Dunmere.Engine;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Social;
using Dunmere.Game.Tests.Lobby;
using Xunit.Sdk;

namespace Dunmere.Game.Tests.Social;

/// <summary>
/// A logged-in lobby beside other players on the same backend: players set up straight on the
/// service (name, statistics, public data, friendships), and steps that open the ranking page
/// and the raid friends popup and press their buttons by name.
/// </summary>
public sealed class SocialWorld : LobbyArea
{
    public const string Me = LobbyWorld.Player;
    public const string MyName = "나그네";

    public SocialWorld()
        : base(new LobbyWorld()) => Named(Me, MyName);

    private BackendService Service => G.Shared.Host.Service;

    private string Session(string playerId) => Service.LoginWithCustomId(playerId, createAccount: true).Session;

    /// <summary>Makes the player (if new) with a display name; answers the account id.</summary>
    public string Named(string playerId, string name)
    {
        Service.SetDisplayName(Session(playerId), name);
        return G.Backend.AccountId(playerId);
    }

    public void Post(string playerId, string statistic, int value) =>
        Service.UpdateStatistics(Session(playerId), new Dictionary<string, int> { [statistic] = value });

    public void Befriend(string playerId, string otherPlayerId) => Service.AddFriend(Session(playerId), G.Backend.AccountId(otherPlayerId));

    /// <summary>The friends of a player as the backend holds them, by account id.</summary>
    public IReadOnlyList<string> FriendsOf(string playerId) => [.. Service.GetFriends(Session(playerId)).Select(f => f.AccountId)];

    public string MyAccount => G.Backend.AccountId(Me);

    public void OpenLobby() => L.OpenLobby();

    public GameObject Popup(string name) => OpenPopup(name);

    public RankPage Page => G.Run(() => Popup("rankPage").GetComponent<RankPage>()!);

    public FriendsAdd Friends => G.Run(() => Popup("FriendsAdd").GetComponent<FriendsAdd>()!);

    /// <summary>Opens the ranking page from the lobby and waits until its first board is shown.</summary>
    public void OpenRanking()
    {
        L.Press("ranking");
        WaitForTabs();
    }

    public void WaitForTabs() =>
        G.StepUntil("tabs enabled", () => !Page.TabBtn[0]!.GetComponent<Dunmere.Game.UI.WidgetBtn>()!.Disabled, 50);

    public void PressTab(int n)
    {
        L.Press(G.Run(() => Page.TabBtn[n - 1]!), "tab " + n);
        WaitForTabs();
    }

    /// <summary>The rows of a page (1 to 5), in screen order: "account id|name|rank text|value text".</summary>
    public IReadOnlyList<string> Rows(int page) => G.Run(() =>
        Page.grids[page - 1]!.GameObject.Children.Where(r => !r.IsDestroyed)
            .Select(r => string.Join("|", r.Name, LabelAt(r, "name"), LabelAt(r, "icon/rank"), LabelAt(r, "point"))).ToList());

    public string MyInfo(string path) => G.Run(() => LabelAt(Popup("rankPage"), "Child/title/myInfo/" + path));

    public string MyMedal => G.Run(() => Popup("rankPage").Find("Child/title/myInfo/icon/ribbon")!.GetComponent<SpriteWidget>()!.SpriteName);

    public static string LabelAt(GameObject from, string path) =>
        from.Find(path)?.GetComponent<Label>()?.Text ?? throw new XunitException($"no label at '{path}' under {from.Name}");

    public void OpenFriends()
    {
        G.Step("open the raid friends", () => L.Roby.FriendBtnClick(null));
        G.Frames(2);
    }

    public void Type(string text) => G.Run(() => Popup("FriendsAdd").Find("Child/input")!.GetComponent<TextInput>()!.Value = text);

    /// <summary>Presses the add button and waits until the popup is idle again.</summary>
    public void PressAdd()
    {
        L.Press(At(Popup("FriendsAdd"), "Child/addBtn"), "add");
        WaitIdle();
    }

    public void WaitIdle() => G.StepUntil("popup idle", () => !Friends.doNotColse, 50);

    public IReadOnlyList<string> FriendRows => G.Run(() =>
        Friends.grid!.GameObject.Children.Where(r => !r.IsDestroyed).Select(r => LabelAt(r, "idx") + " " + LabelAt(r, "name")).ToList());

    public int StoredFriendNum => DataJson.Deserialize<RobyData>("robyData", G.Backend.Text(Me, "robyData")).friendnum;
}
