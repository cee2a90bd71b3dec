/*
 * Drives the dungeon scene in a headless game, from the lobby's level list to the result text and
 * the saved data. The first test goes through LobbyWorld's popup; the others use RaidWorld, which
 * stores the player's data, logs in and enters the scene directly. The order matters: backend
 * records are written before login or the lobby loads them, and replacement level tables are added
 * before the scene is entered. Fights are then decided by felling one side or letting the
 * countdown run out, and the outcome is read from the screen, the game state and the backend.
 */
using Dunmere.Game.Core;
using Dunmere.Game.Raid;
using Dunmere.Game.Tests.Lobby;

namespace Dunmere.Game.Tests.Raid.Scene;

/// <summary>The dungeon: entered from the lobby with every owned hero, won, lost and timed out.</summary>
public class DungeonSceneTests
{
    /// <summary>
    /// Three owned heroes as the backend stores them, keyed by hero number; 2 carries an hp of its
    /// own, while 1 and 3 are empty records that must load as well.
    /// </summary>
    private const string ThreeHeroes = """{"1":{},"2":{"hp":3},"3":{}}""";

    [Fact]
    public void The_lobby_opens_the_chosen_level_with_every_owned_hero_and_its_enemies()
    {
        using var w = new LobbyWorld();
        // Both records have to be on the backend before OpenLobby, which loads them. With
        // maxdungeon at 2, level 2 is the best level reached, so its grid entry can be pressed.
        w.G.Backend.Write(LobbyWorld.Player, "userData", """{"maxday":31,"maxdungeon":2}""");
        w.G.Backend.Write(LobbyWorld.Player, "charList", ThreeHeroes);
        w.OpenLobby();
        w.G.Frames(5);
        w.Press("dungeon");
        w.Press(w.G.Run(() => w.Roby.DungeonPopup!.Find("Child/list/scroll/grid/2/bg")!), "dungeon level 2");
        w.G.StepUntil("the dungeon opened", () => w.World.FindComponent<DungeonScene>() is not null, 200);
        w.G.Frames(2);

        var scene = w.G.Run(() => w.World.FindComponent<DungeonScene>()!);
        w.G.Check("level", 2L, () => w.Game.dungeon);
        w.G.Check("title", "DUNGEON 2", () => scene.Title!.Text);
        w.G.Check("the current hero leads, the others follow in key order", "char0,char1,char2",
            () => string.Join(",", scene.dungeoncharList.Select(g => g.Name)));
        // Three heroes fill slots 0 to 2, so the slots from index 3 on must be inactive.
        w.G.Check("unused slots hidden", true, () => scene.Chars[3..].All(c => !c.GameObject.ActiveSelf));
        // Row 2 lists "1:1, 11:1, 2:1": created and summoned in that order.
        w.G.Check("spawn order", "enemy1,enemy11,enemy2", () => string.Join(",", scene.enemyList.Select(e => e.Name)));
        w.G.Check("all summoned", true, () => scene.enemyList.All(e => e.ActiveSelf));
        // The sign of the local x gives the edge: below zero is the left. Three enemies therefore
        // read left, right, left.
        w.G.Check("they come in from alternate edges, the left first", "-,+,-",
            () => string.Join(",", scene.enemyList.Select(e => e.Transform.LocalPosition.X < 0 ? "-" : "+")));
        w.G.Check("kill counter", "0/3", () => scene.enemyNum!.Text);
        w.G.Check("reward of the row", 75, () => scene.reward);
    }

    [Theory]
    // A win at the best level reached raises the record; a lower level leaves it.
    [InlineData(3L, 3L, false, 75, 4L)]
    [InlineData(1L, 3L, false, 75, 3L)]
    // The ruby pack doubles the reward, and the text says so.
    [InlineData(3L, 3L, true, 150, 4L)]
    public void A_won_fight_pays_raises_the_level_and_saves(long level, long best, bool pack, int reward, long record)
    {
        using var w = new RaidWorld();
        w.Store(RaidWorld.Player, "charList", ThreeHeroes);
        w.LogIn();
        // Taken before the fight as the baseline for the saved stones, since the login may already
        // have given the player some.
        var stones = w.G.Run(() => w.Game.userData.magicstone);
        w.Enter(DungeonScene.SceneName, level, g =>
        {
            g.userData.maxdungeon = best;
            if (pack)
            {
                // The pack counts as running when its expiry lies beyond the last check-in time,
                // so it is set relative to that value and not to a clock of the test's own.
                g.robyData.mothth_ruby2 = g.robyData.lastCheckInTime + 3600;
            }
        });
        // Read before the killing starts, as the expected total for both the counter and the
        // stones.
        var kills = w.G.Run(() => w.Dungeon.totalEnemyNum);
        w.G.Frames(20);
        w.KillEnemies();
        w.WaitForResult();

        // The amount stands inside the sentence, so a doubled reward has to show here as 150 and
        // not just in the balance.
        w.G.Check("win text", $"던전에서 승리하여 루비{reward}개를 얻었습니다.", () => w.Text(RaidWorld.ResultText));
        w.G.Check("kill counter", $"{kills}/{kills}", () => w.Dungeon.enemyNum!.Text);
        w.G.Check("rubies", reward, () => w.Game.RB);
        // The selected level moves on after any win, apart from the record: winning level 1 with a
        // best of 3 selects level 2 and leaves the record at 3.
        w.G.Check("next level", level + 1, () => w.Game.dungeon);
        // An empty save queue alone could also mean that the save has not been queued yet, so the
        // stored record is awaited with it.
        w.G.StepUntil("saved", () => w.Game.PendingSaves == 0 && w.StoredUser.maxdungeon == record, 200);
        // Every kill adds one stone. The ruby pack has no part in this, so the same sum holds for
        // the doubled case.
        w.G.Check("stones of every kill saved", stones + kills, () => w.StoredUser.magicstone);
        w.G.StepUntil("rubies on the backend", () => w.G.Backend.Balance(RaidWorld.Player, "RB") == reward, 200);
    }

    [Fact]
    public void A_lost_fight_pays_nothing_and_saves_nothing()
    {
        using var w = new RaidWorld();
        w.Store(RaidWorld.Player, "charList", ThreeHeroes);
        w.LogIn();
        // Kept as raw text, so a change to any field of the record would show in the comparison at
        // the end.
        var stored = w.G.Backend.Text(RaidWorld.Player, "userData");
        w.Enter(DungeonScene.SceneName, 1, g => g.userData.maxdungeon = 1);
        w.G.Frames(20);
        // ToList takes a copy, because heroes leave the scene's list as they fall and the loop
        // over them must not depend on it.
        w.KillFighters(w.G.Run(() => w.Dungeon.dungeoncharList.ToList()));
        w.WaitForResult();

        w.G.Check("loss text", DungeonScene.Loss, () => w.Text(RaidWorld.ResultText));
        w.G.Check("no rubies", 0, () => w.Game.RB);
        w.G.Check("level kept", 1L, () => w.Game.dungeon);
        // Gives a wrongly queued save time to reach the backend; compared at once, the record
        // would look unchanged either way.
        w.G.Frames(40);
        w.G.Check("nothing saved", stored, () => w.G.Backend.Text(RaidWorld.Player, "userData"));
        w.G.Check("no enemy acts after the end", true, () => w.Dungeon.game_over);
    }

    [Fact]
    public void A_broken_level_row_shows_its_alert_and_the_countdown_still_ends_the_fight()
    {
        using var w = new RaidWorld();
        // Type 1 is known and 999 is not, so one bad entry is enough to make the row fail. The
        // table is replaced before the scene reads it.
        w.G.Run(() => w.World.Resources.AddText(RaidLevels.DungeonPath, """<dungeon><t num="1" enemys="1:1, 999:1" reward="5" /></dungeon>"""));
        w.LogIn();
        w.Enter(DungeonScene.SceneName, 1);
        w.G.Check("alert names the level", "Error : day.xml\n wave:1", () => w.G.TextAt(RaidWorld.Ui + "/AlertDialog/Child/text"));
        w.G.Check("kill counter left blank", "", () => w.Dungeon.enemyNum!.Text ?? "");
        // Hides the alert without pressing its button, so what follows depends on the countdown
        // alone.
        w.G.Run(() => w.World.FindObject(RaidWorld.Ui + "/AlertDialog")!.SetActive(false));
        // Longer than the countdown, which has to reach zero although no enemy came from the
        // broken row.
        w.G.Seconds(61);
        w.WaitForResult();
        w.G.Check("time-out text", RaidBattleScene.TimeOutText, () => w.Text(RaidWorld.ResultText));
    }

    // A type the enemy table knows but no figure exists for: the alert names the row the level fights.
    [Theory]
    [InlineData(3, "Error : day.xml\n wave:3")]
    [InlineData(51, "Error : day.xml\n wave:50")]
    public void A_level_row_naming_an_enemy_without_a_figure_names_its_row_in_the_alert(long level, string alert)
    {
        using var w = new RaidWorld();
        w.G.Run(() =>
        {
            var enemies = w.World.Resources.LoadText(RaidLevels.DungeonEnemyPath)!;
            // The new type is put in before the closing tag, so the shipped types stay and the
            // table still reads without error. The failure then comes from the missing figure and
            // not from the table.
            w.World.Resources.AddText(RaidLevels.DungeonEnemyPath, enemies.Replace("</denemy>",
                """<t enemy="77" hp="40" atk="4" attack_delay="1.6" mspd="28" ranges="r70" attack_type="0" /></denemy>""", StringComparison.Ordinal));
            // Level 3 finds its own row, while level 51 falls back to row 50. The alert must
            // therefore say 50, the row in use, and not 51.
            w.World.Resources.AddText(RaidLevels.DungeonPath, """<dungeon><t num="3" enemys="77:1" reward="5" /><t num="50" enemys="77:1" reward="5" /></dungeon>""");
        });
        w.LogIn();
        w.Enter(DungeonScene.SceneName, level);
        w.G.Check("alert names the row", alert, () => w.G.TextAt(RaidWorld.Ui + "/AlertDialog/Child/text"));
        w.G.Check("the missing figure is logged", () => w.G.LogContains("enemy 77 has no template"));
    }

    [Fact]
    public void A_current_hero_the_hero_table_lacks_shows_its_alert_and_summons_nothing()
    {
        using var w = new RaidWorld();
        w.LogIn();
        w.Enter(DungeonScene.SceneName, 1, g =>
        {
            g.userData.hero = "99";
            // The hero is also given an owned record, so that the hero table is the one place
            // where 99 is missing.
            g.charList["99"] = new CharData();
        });
        w.G.Check("the hero table's alert", "Error : char.xml", () => w.G.TextAt(RaidWorld.Ui + "/AlertDialog/Child/text"));
        w.G.Check("no enemy summoned", 0, () => w.Dungeon.enemyList.Count);
    }
}
