/*
 * Tests how the boss raid opens and how it ends without a win. The raid reads each friend's data,
 * shows the ready text until the answers are in, shows GO for about a second and then summons the
 * boss; without friends it waits two seconds instead. A watchdog gives up at 8.5 s with an alert,
 * and its OK button leads to the lobby and a ticket back. The tests steer this by holding and
 * releasing the friends' reads and by stepping time to either side of a limit.
 */
using Dunmere.Game.Combat;
using Dunmere.Game.Core;
using Dunmere.Game.Raid;

namespace Dunmere.Game.Tests.Raid.Scene;

/// <summary>The boss raid: raid friends' heroes read from the backend, the fight start, and the refund when they do not come.</summary>
public class BossSceneTests
{
    private const string GetOther = "GetOtherUserDataAsync";

    // One raid friend, Mina, whose data read is held at the door of the boss raid; tickets are the balance before entering.
    private static RaidWorld EnterWithMinasDataHeld(out int tickets)
    {
        // The order matters: the friend must exist before LogIn, after which the friend list is
        // filled, and the read must be held before Enter, which sends it. The caller disposes the
        // world.
        var w = new RaidWorld();
        w.AddFriend("friend-mina", "Mina", userData: """{"hero":"2"}""");
        w.LogIn();
        // Entering through RaidWorld spends no ticket, so a refund shows as tickets + 1 and no
        // refund as tickets.
        tickets = w.G.Backend.Balance(RaidWorld.Player, BossScene.TicketCurrency);
        w.G.Wrapper.Hold(GetOther);
        w.Enter(BossScene.SceneName, 1);
        return w;
    }

    [Fact]
    public void Friends_fight_with_their_own_heroes_in_the_order_their_data_arrives()
    {
        using var w = new RaidWorld();
        // Mina plays hero 2 at HP level 10 with a worn helmet and a treasure; Bora has saved nothing yet.
        w.AddFriend("friend-mina", "Mina",
            userData: """{"hero":"2"}""",
            charList: """{"2":{"hp":10,"hkey":"AB"}}""",
            invenList: """{"AB":{"f":"helmet_2_1","l":3,"s":40,"c":0}}""",
            treasureList: """{"1":2}""");
        w.AddFriend("friend-bora", "Bora");
        w.LogIn();
        w.G.Check("two raid friends", 2, () => w.Game.Friends.Count);
        w.G.Wrapper.Hold(GetOther);
        w.Enter(BossScene.SceneName, 1);
        w.G.Check("both reads went out at once", 2, () => w.G.Wrapper.Held.Count(c => c.Operation == GetOther));
        w.G.Check("waiting", BattleStage.ReadyText, () => w.Boss.ReadyCount!.Text);
        // The answers come back in reverse, so the friend asked for second gets slot 1. Slot 0
        // belongs to the player, who joins bosscharList last.
        w.G.Release(GetOther, reversed: true);
        w.G.Frames(2);

        var boss = w.Boss;
        var bora = boss.Chars[1];
        var mina = boss.Chars[2];
        w.G.Check("the first answer takes slot 1", "Bora", () => w.LabelOf(bora.GameObject, "UserName"));
        w.G.Check("the second takes slot 2", "Mina", () => w.LabelOf(mina.GameObject, "UserName"));
        w.G.Check("the leader follows the allies", "char1,char2,char0", () => string.Join(",", boss.bosscharList.Select(g => g.Name)));
        // Slots 0 to 2 hold the player and the two friends.
        w.G.Check("empty slots hidden", true, () => boss.Chars[3..].All(c => !c.GameObject.ActiveSelf));
        var expected = w.G.Run(() =>
        {
            // Built by hand from the same values as the saved JSON above, so the comparison covers
            // the reading of that data as well as the stats.
            var g = GameManager.Instance;
            var inven = new Dictionary<string, EquipmentData> { ["AB"] = new() { f = "helmet_2_1", l = 3, s = 40 } };
            return HeroStats.Compute(g.Tables, "2", new CharData { hp = 10, hkey = "AB" }, inven, new Dictionary<string, int> { ["1"] = 2 });
        });
        w.G.Check("Mina's hero with her levels, items and treasures", expected.MaxHealth, () => mina.MaxHealth);
        w.G.Check("Bora's defaults: hero 1 at level 0", w.G.Run(() => HeroStats.Compute(GameManager.Instance.Tables, "1", new CharData(), null, null).MaxHealth),
            () => bora.MaxHealth);
        w.G.Check("GO", BossScene.GoText, () => boss.ReadyCount!.Text);
        w.G.Check("no boss before GO ends", 0, () => boss.enemyList.Count);

        w.G.Seconds(1.1);
        w.G.Check("the level's boss", "enemy201", () => string.Join(",", boss.enemyList.Select(e => e.Name)));
        w.G.Check("ready label gone", false, () => boss.ReadyCount!.GameObject.ActiveSelf);
        w.G.Check("reward of the row", 75, () => boss.reward);
        // 1.1 s + 8 s goes past the 8.5 s limit, so a watchdog that overlooked the started fight
        // would have raised its alert.
        w.G.Seconds(8);
        w.G.Check("the watchdog ended quietly", null, () => w.G.Find(RaidWorld.Ui + "/AlertDialog"));
    }

    [Fact]
    public void Without_the_friends_data_the_ticket_comes_back_and_the_lobby_opens_without_a_fade()
    {
        using var w = EnterWithMinasDataHeld(out var tickets);
        // 8.3 s and then 8.6 s lie on either side of the watchdog's limit.
        w.G.Seconds(8.3);
        w.G.Check("no alert before 8.5 s", null, () => w.G.Find(RaidWorld.Ui + "/AlertDialog"));
        w.G.Seconds(0.3);
        w.G.Check("alert", BossScene.FriendsFailedText, () => w.G.TextAt(RaidWorld.Ui + "/AlertDialog/Child/text"));
        // The refund and the return to the lobby follow the OK click, so the back key must leave
        // the dialog open.
        w.G.PressBack();
        w.G.Check("the back key cannot close it", true, () => w.G.Find(RaidWorld.Ui + "/AlertDialog")?.ActiveSelf ?? false);

        w.G.Click(RaidWorld.Ui + "/AlertDialog/Child/BtnOk");
        w.G.Frames(2);
        w.G.Check("lobby loaded at once", "Roby", () => w.World.Scenes.ActiveScene);
        w.G.Check("no fade", 0f, () => AutoFade.Cover.A);
        w.G.StepUntil("one ticket back on the backend", () => w.G.Backend.Balance(RaidWorld.Player, BossScene.TicketCurrency) == tickets + 1, 200);
    }

    // The last friend's data lands between 7.5 s and 8.5 s: "GO" is still up at the watchdog's last tick.
    [Fact]
    public void A_friend_arriving_just_before_the_watchdog_ends_starts_the_fight_with_no_alert_and_no_refund()
    {
        using var w = EnterWithMinasDataHeld(out var tickets);
        // GO comes up at about 7.9 s and stays for about a second, so it still shows at 8.5 s. The
        // watchdog has to count that as a started fight, although no boss is there yet.
        w.G.Seconds(7.9);
        w.G.Release(GetOther);
        w.G.Frames(2);
        w.G.Check("GO", BossScene.GoText, () => w.Boss.ReadyCount!.Text);
        w.G.Seconds(2);
        w.G.Check("the fight runs", false, () => w.Boss.ReadyCount!.GameObject.ActiveSelf);
        w.G.Check("no alert over it", null, () => w.G.Find(RaidWorld.Ui + "/AlertDialog"));
        w.G.Seconds(2);
        w.G.Check("no ticket back", tickets, () => w.G.Backend.Balance(RaidWorld.Player, BossScene.TicketCurrency));
    }

    // The alert promised the ticket back: a friend who answers after it does not start a fight behind it.
    [Fact]
    public void A_friend_arriving_after_the_alert_starts_no_fight_behind_it()
    {
        using var w = EnterWithMinasDataHeld(out var tickets);
        // At 8.7 s the alert is up. The read is answered only then, and the next 2 s leave time
        // for GO and the boss to appear if a late answer could still start the fight.
        w.G.Seconds(8.7);
        w.G.Check("alert", BossScene.FriendsFailedText, () => w.G.TextAt(RaidWorld.Ui + "/AlertDialog/Child/text"));
        w.G.Release(GetOther);
        w.G.Seconds(2);
        w.G.Check("no fight started", BattleStage.ReadyText, () => w.Boss.ReadyCount!.Text);
        w.G.Check("no boss", 0, () => w.Boss.enemyList.Count);
        w.G.Click(RaidWorld.Ui + "/AlertDialog/Child/BtnOk");
        w.G.StepUntil("one ticket back", () => w.G.Backend.Balance(RaidWorld.Player, BossScene.TicketCurrency) == tickets + 1, 200);
    }

    [Fact]
    public void Without_friends_the_fight_starts_after_two_seconds_and_a_time_out_is_a_loss()
    {
        using var w = new RaidWorld();
        // A boss that neither dies nor hurts: only the countdown can end this fight.
        w.G.Run(() => w.World.Resources.AddText(RaidLevels.BossPath,
            """<boss><t day="1" enemy="201" hp="1e30" atk="0" attack_delay="2" mspd="18" ranges="r130" attack_type="0" reward="5" /></boss>"""));
        // The boss table is replaced before LogIn and Enter, so that the raid uses this row.
        w.LogIn();
        w.Enter(BossScene.SceneName, 1, g => g.userData.maxboss = 1);
        // Counted from the entry, the checks fall at 1.9 s for the ready text, 2.1 s for GO and
        // 3.2 s for the boss.
        w.G.Seconds(1.9);
        w.G.Check("still waiting", BattleStage.ReadyText, () => w.Boss.ReadyCount!.Text);
        w.G.Seconds(0.2);
        w.G.Check("GO at 2 s", BossScene.GoText, () => w.Boss.ReadyCount!.Text);
        w.G.Check("the player's hero alone", "char0", () => string.Join(",", w.Boss.bosscharList.Select(g => g.Name)));
        w.G.Seconds(1.1);
        w.G.Check("boss summoned at 3 s", 1, () => w.Boss.enemyList.Count);
        w.G.Check("a 1.8x giant below type 100, 1 for 201", 1f, () => w.Boss.enemyList[0].Transform.LocalScale.X);
        // Brings the raid to about 61 s; WaitForResult covers what is left until the result shows.
        w.G.Seconds(58);
        w.WaitForResult();
        w.G.Check("the dungeon's time-out text here too", RaidBattleScene.TimeOutText, () => w.Text(RaidWorld.ResultText));
        w.G.Check("countdown at 0", "0:00", () => w.Boss.TimerHP!.hpText!.Text);
        // The row offers a reward of 5, so 0 shows that a time-out pays nothing.
        w.G.Check("no reward", 0, () => w.Game.RB);
        w.G.Check("record kept", 1L, () => w.Game.userData.maxboss);
    }

    [Fact]
    public void A_current_hero_the_hero_table_lacks_shows_its_alert()
    {
        using var w = new RaidWorld();
        w.LogIn();
        w.Enter(BossScene.SceneName, 1, g =>
        {
            // The record is put into both charList and heroData, so hero 99 is missing from the
            // hero table alone.
            g.userData.hero = "99";
            g.charList["99"] = new CharData();
            g.heroData = g.charList["99"];
        });
        // Just past the two seconds that a raid without friends waits.
        w.G.Seconds(2.2);
        w.G.Check("the hero table's alert", "Error : char.xml", () => w.G.TextAt(RaidWorld.Ui + "/AlertDialog/Child/text"));
        w.G.Check("no fighter of the player's", 0, () => w.Boss.bosscharList.Count);
    }
}
