/*
 * Enters a battle with data it cannot be built from and checks that the player sees an alert
 * naming the table while the field stays empty. The theory damages the player's record through the
 * callback given to Enter; the other test replaces table texts before Enter and lets the first day
 * finish, so the failure comes at the change of day. Both then let ten seconds run, since an enemy
 * released late would otherwise go unnoticed.
 */
using Dunmere.Game.Defence;
using Dunmere.Game.Core;

namespace Dunmere.Game.Tests.Defence.Scene;

// A battle the tables cannot build says which table and starts nothing: no enemy comes out, no blow lands.
public class SetUpErrorTests
{
    private const string Alert = BattleWorld.Ui + "/AlertDialog";

    [Theory]
    [InlineData("house not in the table", "Error : house.xml")]
    [InlineData("house not owned", "Error : house.xml")]
    [InlineData("guardian not in the table", "Error : guardian.xml")]
    [InlineData("guardian not owned", "Error : guardian.xml")]
    [InlineData("hero not in the table", "Error : char.xml")]
    public void ABattleItsRecordCannotBuildShowsTheTableAlertAndStartsNothing(string fault, string alert)
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.Enter(m =>
        {
            // The "not in the table" cases for house and guardian also add a record under id 99,
            // so ownership holds and only the table lookup can fail. The "not owned" cases do the
            // reverse and take the record away. The hero case changes the chosen id alone.
            switch (fault)
            {
                case "house not in the table":
                    m.userData.house = "99";
                    m.houseList["99"] = new HouseData();
                    break;
                case "house not owned":
                    m.userData.house = "2";
                    m.houseList.Remove("2");
                    break;
                case "guardian not in the table":
                    m.userData.guardian = "99";
                    m.guardianList["99"] = new GuardianData();
                    break;
                case "guardian not owned":
                    m.userData.guardian = "3";
                    m.guardianList.Remove("3");
                    break;
                default:
                    m.userData.hero = "99";
                    break;
            }
        });
        g.Check("the table alert", alert, () => b.Text(Alert + "/Child/text"));
        g.Check("set-up error logged", () => g.LogContains("the battle cannot start"));
        g.Seconds(10);
        g.Check("no enemy built or released", () => b.Waves.enemyList.Count == 0 && b.Waves.EnemyLayer!.ChildCount == 0, () => b.Dump());
        g.Check("no blow on a hero without a field", () => !g.LogContains("has no field"));
        g.Check("the day did not move", 1L, () => b.User.day);
    }

    [Fact]
    public void ANextDayNamingAnEnemyWithoutATemplateShowsTheDayAlertAndStartsNothing()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        // Enemy 77 gets a full row in the enemy table, so its stats can be read and the missing
        // template is what stops day 2. Day 1 uses only enemy 1, which lets the battle start and
        // be cleared normally.
        g.Run(() =>
        {
            var enemies = g.World.Resources.LoadText(DataTables.EnemyPath)!;
            g.World.Resources.AddText(DataTables.EnemyPath, enemies.Replace("</enemy>", """<t enemy="77" hp="40" atk="4" attack_delay="1.6" mspd="28" ranges="r70" attack_type="0" /></enemy>""", StringComparison.Ordinal));
            g.World.Resources.AddText(DayTable.ResourcePath, """<day><t day="1" time="3" enemys="1:2" /><t day="2" time="3" enemys="1:2, 77:1" /></day>""");
        });
        b.Enter();
        b.ClearDay();
        g.StepUntil("summary shown", () => b.Scene.SummaryOpen, 200, () => b.Dump());
        g.Seconds(1);
        g.Click(BattleWorld.DayClear + "/Child/nextBtn");
        // The alert carries the number of the day that failed, here 2, on its own line after the
        // table name.
        g.Check("the day's alert", "Error : day.xml\n wave:2", () => b.Text(Alert + "/Child/text"));
        g.Check("missing template logged", () => g.LogContains("enemy 77 has no template"));
        g.Seconds(10);
        g.Check("no enemy of day 2 built or released", () => b.Waves.enemyList.Count == 0 && b.Waves.EnemyLayer!.ChildCount == 0, () => b.Dump());
    }
}
