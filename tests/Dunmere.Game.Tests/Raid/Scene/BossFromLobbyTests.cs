/*
 * Follows one raid from the lobby to the boss: a friend's saved hero is written, the friendship
 * made, a ticket spent and the raid entered. The currency call is held at the backend wrapper,
 * which proves the order: ticket first, then the scene change. In the raid, the health of the
 * friend's hero and of the player's own is compared with HeroStats.Compute.
 */
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Raid;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Lobby;

namespace Dunmere.Game.Tests.Raid.Scene;

public class BossFromLobbyTests
{
    private const string Spend = "SubtractCurrencyAsync";

    [Fact]
    public void A_player_with_a_friend_spends_a_ticket_enters_the_raid_and_fights_beside_the_friends_hero()
    {
        using var w = new LobbyWorld();
        var service = w.G.Shared.Host.Service;
        // The friend has played on a phone of their own and saved hero 2 at HP level 5.
        using (var phone = new GameWorld(shared: w.G.Shared, deviceId: "friend-mina"))
        {
            phone.LogInNewPlayer(maxFrames: 1000);
        }

        // The friend's phone was a second world, so the lobby's world is made current again before
        // the test goes on with it.
        w.World.MakeCurrent();
        w.G.Backend.Write("friend-mina", "userData", """{"hero":"2"}""");
        w.G.Backend.Write("friend-mina", "charList", """{"2":{"hp":5}}""");
        // SetDisplayName and AddFriend need a session, so each account logs in by its custom id.
        // The friendship must stand before OpenLobby, after which the friend list is awaited.
        service.SetDisplayName(service.LoginWithCustomId("friend-mina", createAccount: true).Session, "Mina");
        service.AddFriend(service.LoginWithCustomId(LobbyWorld.Player, createAccount: true).Session, w.G.Backend.AccountId("friend-mina"));

        w.OpenLobby();
        w.G.StepUntil("friend loaded", () => w.Game.Friends.Count == 1, 50);
        var tickets = w.Balance(BossScene.TicketCurrency);
        w.G.Wrapper.Hold(Spend);
        w.Press("boss");
        w.Press(w.G.Run(() => w.Named("BossPopup").Find("Child/list/scroll/grid/1/bg")!), "boss level 1");
        // Two seconds pass with the answer held, so a scene change that did not wait for the
        // backend would show up here.
        w.G.Seconds(2);
        w.G.Check("no raid before the backend answered", false, () => w.World.Scenes.Requests.Contains(BossScene.SceneName));
        w.G.Check("ticket not yet spent", tickets, () => w.Balance(BossScene.TicketCurrency));

        w.G.Wrapper.Release(Spend);
        w.G.StepUntil("raid asked for", () => w.World.Scenes.Requests.Contains(BossScene.SceneName), 200);
        w.G.Check("the ticket was spent first", tickets - 1, () => w.Balance(BossScene.TicketCurrency));
        w.G.Check("level 1", 1L, () => w.Game.boss);

        w.G.StepUntil("in the raid", () => w.World.Scenes.ActiveScene == BossScene.SceneName, 300, () => w.World.Scenes.ActiveScene);
        var boss = w.G.Run(() => w.World.FindComponent<BossScene>()!);
        w.G.StepUntil("both heroes placed", () => boss.bosscharList.Count == 2, 300, () => boss.bosscharList.Count);
        var mina = boss.Chars[1];
        w.G.Check("the friend beside the player", "char1,char0", () => string.Join(",", boss.bosscharList.Select(g => g.Name)));
        w.G.Check("the friend's name", "Mina", () => w.G.Run(() => mina.GameObject.FindChild("UserName")?.GetComponent<Label>()?.Text));
        // HP level 5 with no items or treasures, since the test saved neither for the friend.
        var expected = w.G.Run(() => HeroStats.Compute(w.Game.Tables, "2", new CharData { hp = 5 }, null, null).MaxHealth);
        w.G.Check("the friend's own hero and level", expected, () => mina.MaxHealth);
        var own = w.G.Run(() => HeroStats.Compute(w.Game.Tables, w.Game.userData.hero, w.Game.heroData, w.Game.invenList, w.Game.treasureList).MaxHealth);
        w.G.Check("the player's own hero", own, () => boss.Chars[0].MaxHealth);
        // The boss comes only after GO has stood for about a second.
        w.G.Seconds(1.1);
        w.G.Check("the level's boss", "enemy201", () => string.Join(",", boss.enemyList.Select(e => e.Name)));
    }
}
