/*
 * Checks the wording of treasure descriptions, whose single {0} slot takes the bonus. One test
 * runs the shipped tables through Localization for each language, and the others read the
 * formatted rows and the draw panel of a live BaseWorld. The Korean text doubles as the lookup key
 * for its translations.
 */
using System.Globalization;
using Dunmere.Game.Core;
using Dunmere.Game.Tests.Data;

namespace Dunmere.Game.Tests.Base;

public class TreasureTextTests
{
    /// <summary>
    /// Splitting gives one piece more than there are slots, so a text with one {0} yields 2 - 1 =
    /// 1.
    /// </summary>
    private static int Slots(string text) => text.Split("{0}").Length - 1;

    /// <summary>
    /// Korean is left out because a translation equal to the Korean source counts as missing in the
    /// test below.
    /// </summary>
    public static TheoryData<string> Translated() =>
        new(Languages.supportlaunguage.Where(l => l != "Korean").Append("English"));

    [Theory]
    [MemberData(nameof(Translated))]
    public void Every_treasure_description_takes_the_bonus_once_in_every_language(string language)
    {
        var loc = new Localization();
        loc.Init(Languages.Number(language)!.Value, ShippedTables.Read, _ => { });
        // Bad rows are collected rather than asserted one by one, so a single failure lists every
        // faulty text of that language.
        var wrong = new List<string>();
        foreach (var row in ShippedTables.Load().TreasureExcels.Values)
        {
            var ko = row.des!;
            var shown = loc.GetString(ko);
            // A stray brace would throw when the popup formats the text.
            if (Slots(ko) != 1 || shown == ko || Slots(shown) != 1
                || !string.Format(CultureInfo.InvariantCulture, shown, 37).Contains("37", StringComparison.Ordinal))
            {
                wrong.Add($"{row.name}: {ko} -> {shown}");
            }
        }
        Assert.Empty(wrong);
    }

    /// <summary>
    /// The bonus is copies times the value of one copy: three of treasure 5 at 2% show 6%. A
    /// treasure missing from the holdings shows 0% instead of a raw slot.
    /// </summary>
    [Fact]
    public void Rows_show_the_bonus_of_the_copies_held_and_zero_for_none()
    {
        using var w = new BaseWorld(treasureList: """{"5":3,"25":1}""");
        w.OpenTreasures();
        var grid = w.Treasure.grid!.GameObject;
        w.G.Check("three copies", "영웅의 공격력이 6% 증가합니다.", () => w.Text(grid, "5/des"));
        w.G.Check("one copy", "보스의 체력이 1% 감소합니다.", () => w.Text(grid, "25/des"));
        w.G.Check("none held", "영웅 능력치 강화 성공 확률이 0% 증가합니다.", () => w.Text(grid, "1/des"));
    }

    [Fact]
    public void A_drawn_copy_shows_its_own_bonus_and_its_row_the_new_total()
    {
        // Only one copy is left to draw, so the draw is known.
        using var w = new BaseWorld(userData: """{"treasures":1}""", treasureList: BaseWorld.OneCopyLeft(7));
        w.OpenTreasures();
        w.G.Check("before", "영웅의 방어력이 18% 증가합니다.", () => w.Text(w.Treasure.grid!.GameObject, "7/des"));
        w.PressDraw();
        w.G.StepUntil("copy shown", () => !w.Treasure.Drawing, 20);
        // The panel shows the 2% of the new copy alone, while the row goes from 9 × 2 = 18% to 10
        // × 2 = 20%.
        w.G.Check("one copy's bonus", "영웅의 방어력이 2% 증가합니다.", () => w.Text(w.DrawPanel, "Child/des"));
        w.G.Check("the row's total", "영웅의 방어력이 20% 증가합니다.", () => w.Text(w.Treasure.grid!.GameObject, "7/des"));
    }
}
