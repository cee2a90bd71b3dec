/*
 * Checks how the day table's XML turns into the enemy lists and time of one day. ReadDayInfo goes
 * through the rows in order and stops at the one that serves the day; a broken row before that
 * point, or no row at all, ends in a DayTableException carrying the day to report.
 */
using Dunmere.Game.Defence;

namespace Dunmere.Game.Tests.Defence;

public class DayTableTests
{
    /// <summary>
    /// Row 2 has stray spaces and empty items on purpose, and the last row is written with a
    /// capital T, which must be read as well.
    /// </summary>
    private const string Table = """
        <day>
          <t day="1" time="3" enemys="1:3, S:5:1, B:9:2" />
          <t day="2" time="2.5" enemys=" 2 : 2 ,, 3:1 ," />
          <T day="300" time="0.8" enemys="4:1" />
        </day>
        """;

    /// <summary>
    /// "1:3" becomes three entries of enemy 1, "S:5:1" one small boss and "B:9:2" two bosses, six
    /// in all.
    /// </summary>
    [Fact]
    public void Items_split_into_normals_small_bosses_and_bosses_one_entry_per_enemy()
    {
        var info = DayTable.ReadDayInfo(Table, 1);
        Assert.Equal(3f, info.time);
        Assert.Equal([1, 1, 1], info.dayEnemylist);
        Assert.Equal([5], info.daySmallBosslist);
        Assert.Equal([9, 9], info.dayBosslist);
        Assert.Equal(6, info.TotalCount);
    }

    [Fact]
    public void Items_are_trimmed_and_empty_items_skipped()
    {
        var info = DayTable.ReadDayInfo(Table, 2);
        Assert.Equal([2, 2, 3], info.dayEnemylist);
        Assert.Equal(2.5f, info.time);
    }

    [Theory]
    [InlineData(300)]
    [InlineData(301)]
    [InlineData(450)]
    public void Row_300_serves_every_later_day(long day) =>
        Assert.Equal([4], DayTable.ReadDayInfo(Table, day).dayEnemylist);

    /// <summary>
    /// Day 299 is still below 300, so the last row does not cover it.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(299)]
    public void A_day_without_a_row_is_a_data_error_that_names_the_day(long day)
    {
        var e = Assert.Throws<DayTableException>(() => DayTable.ReadDayInfo(Table, day));
        Assert.Equal(day, e.Day);
        Assert.Equal($"Error : day.xml\n wave:{day}", e.AlertText);
    }

    /// <summary>
    /// The first three rows fail after their day was read, so they report 7. In the fourth, "seven"
    /// fails before the good row is reached, and with no readable day it reports 0.
    /// </summary>
    [Theory]
    [InlineData("""<day><t day="7" time="x" enemys="1:1" /></day>""", 7)]
    [InlineData("""<day><t day="7" time="1" enemys="1:one" /></day>""", 7)]
    [InlineData("""<day><t day="7" time="1" enemys="Q:1:1" /></day>""", 7)]
    [InlineData("""<day><t day="seven" time="1" enemys="1:1" /><t day="7" time="1" enemys="1:1" /></day>""", 0)]
    public void A_broken_row_on_the_way_carries_its_day_or_0(string xml, long alertDay)
    {
        var e = Assert.Throws<DayTableException>(() => DayTable.ReadDayInfo(xml, 7));
        Assert.Equal(alertDay, e.Day);
    }

    /// <summary>
    /// The second row would throw if it were read.
    /// </summary>
    [Fact]
    public void Rows_after_the_used_one_are_not_read()
    {
        const string xml = """<day><t day="1" time="1" enemys="1:1" /><t day="bad" /></day>""";
        Assert.Equal([1], DayTable.ReadDayInfo(xml, 1).dayEnemylist);
    }
}
