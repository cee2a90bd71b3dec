/*
 * Checks how table XML becomes typed rows, and how costs, ranges and enemy distances are read from
 * their cells. DataTableReader reads one table from a text, while DataTables loads them in a fixed
 * order through a function from path to text, which lets a test swap one table for a broken one. A
 * failure surfaces as a DataTableException: its Kind names the cause, and AlertText is what the
 * player sees, or null when there is no alert. Loading stops at the first failure, so earlier
 * tables stay filled and later ones empty.
 */
using Dunmere.Game.Core;

namespace Dunmere.Game.Tests.Data;

public class DataTableTests
{
    /// <summary>
    /// A complete valid row that other tests damage with Replace on exact pieces of it. If spacing
    /// or a value changes here, such a Replace finds nothing and leaves the row valid, so adapt
    /// those pieces too.
    /// </summary>
    private const string Hero1 =
        """<t name="1" title="생존자" des="d" hp="100" hpcost="m:100" atk="10" atkcost="m:1" def="5" defcost="w:1" aspd="1.5" avoid="0.05" mspd="3" mspdcost="f:1" crt="0.1" crtcost="s:1" range="2" price="0" earn="3" gold="0.05" />""";

    private static Dictionary<string, CharExcel> Heroes(string rows) =>
        DataTableReader.Read<CharExcel>("char", $"<char>{rows}</char>");

    [Fact]
    public void Columns_land_in_their_fields()
    {
        var row = Heroes(Hero1)["1"];
        Assert.Equal(new CharExcel
        {
            name = "1",
            title = "생존자",
            des = "d",
            hp = 100,
            hpcost = "m:100",
            atk = 10,
            atkcost = "m:1",
            def = 5,
            defcost = "w:1",
            aspd = 1.5f,
            avoid = 0.05f,
            mspd = 3,
            mspdcost = "f:1",
            crt = 0.1f,
            crtcost = "s:1",
            range = 2,
            price = 0,
            earn = 3,
            gold = 0.05f,
        }, row);
    }

    [Fact]
    public void Rows_are_t_elements_of_any_case_anywhere_and_everything_else_is_skipped()
    {
        // The raw string drops the common indentation, so the XML declaration stands at the very
        // start, where XML requires it.
        var xml = $"""
            <?xml version="1.0" encoding="utf-8"?>
            <root>
              <!-- a comment -->
              <header name="9" />
              <group>{Hero1}</group>
              {Hero1.Replace("<t name=\"1\"", "<T name=\"2\"", StringComparison.Ordinal)}
              <tt name="3" />
            </root>
            """;
        // The nested t and the capital T are read, in document order; header and tt are not,
        // although both have a name.
        Assert.Equal(["1", "2"], DataTableReader.Read<CharExcel>("char", xml).Keys);
    }

    [Fact]
    public void An_absent_text_column_is_null()
    {
        var row = Heroes(Hero1.Replace(" des=\"d\"", "", StringComparison.Ordinal))["1"];
        // An absent text gives null rather than an empty string, unlike a missing number such as
        // gold, which fails the row.
        Assert.Null(row.des);
    }

    /// <summary>
    /// Each case spoils one thing in an otherwise valid row. "1O0" contains the letter O. "NaN"
    /// would parse as a float, so parsing alone does not refuse it. The &amp;amp; decodes to &amp;,
    /// giving "m:100&amp;w:", whose second item has no amount.
    /// </summary>
    public static TheoryData<string, string> BrokenRows => new()
    {
        { "no gold", Hero1.Replace(" gold=\"0.05\"", "", StringComparison.Ordinal) },
        { "bad float", Hero1.Replace("hp=\"100\"", "hp=\"1O0\"", StringComparison.Ordinal) },
        { "decimal comma", Hero1.Replace("aspd=\"1.5\"", "aspd=\"1,5\"", StringComparison.Ordinal) },
        { "not finite", Hero1.Replace("aspd=\"1.5\"", "aspd=\"NaN\"", StringComparison.Ordinal) },
        { "bad int", Hero1.Replace("price=\"0\"", "price=\"0.5\"", StringComparison.Ordinal) },
        { "no name", Hero1.Replace("name=\"1\" ", "", StringComparison.Ordinal) },
        { "bad cost", Hero1.Replace("hpcost=\"m:100\"", "hpcost=\"m100\"", StringComparison.Ordinal) },
        { "cost without amount", Hero1.Replace("hpcost=\"m:100\"", "hpcost=\"m:100&amp;w:\"", StringComparison.Ordinal) },
        { "same name twice", Hero1 + Hero1 },
    };

    [Theory]
    [MemberData(nameof(BrokenRows))]
    public void A_broken_row_fails_the_table_with_its_alert(string why, string rows)
    {
        var e = Assert.Throws<DataTableException>(() => Heroes(rows));
        Assert.Equal(TableFailure.BadRow, e.Kind);
        Assert.Equal("Error : char.xml", e.AlertText);
        Assert.StartsWith("Error : char.xml", e.Message, StringComparison.Ordinal);
        // The first argument labels the case in the test results; this line merely puts it to use.
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void A_text_that_is_not_xml_ends_the_load_without_an_alert()
    {
        // The closing char tag is missing, so the text as a whole is not XML, even though its row
        // is fine.
        var e = Assert.Throws<DataTableException>(() => DataTableReader.Read<CharExcel>("char", "<char>" + Hero1));
        Assert.Equal(TableFailure.NotWellFormed, e.Kind);
        Assert.Null(e.AlertText);
    }

    [Fact]
    public void A_duplicate_hero_stops_the_load_and_leaves_every_later_table_empty()
    {
        var shipped = ShippedTables.Texts();
        var tables = new DataTables();
        var asked = new List<string>();
        var e = Assert.Throws<DataTableException>(() => tables.Load(path =>
        {
            // Records each path asked for, which shows that loading stopped and not just that
            // later tables ended up empty.
            asked.Add(path);
            return path == DataTables.CharPath ? $"<char>{Hero1}{Hero1}</char>" : shipped[path];
        }));

        Assert.Equal("Error : char.xml", e.AlertText);
        Assert.Equal([DataTables.CharPath], asked);
        Assert.Empty(tables.CharExcels);
        Assert.Empty(tables.EquipmentExcels);
        Assert.Empty(tables.HouseExcels);
    }

    [Fact]
    public void A_bad_later_table_keeps_the_earlier_ones_and_names_itself()
    {
        var shipped = ShippedTables.Texts();
        var tables = new DataTables();
        // Breaks the draw table alone: treasures, loaded before it, stay, while guardians, loaded
        // after it, are never filled.
        var e = Assert.Throws<DataTableException>(() => tables.Load(path =>
            path == DataTables.DrawPath ? """<draw><t name="1" price="x" /></draw>""" : shipped[path]));

        Assert.Equal("Error : draw.xml", e.AlertText);
        Assert.NotEmpty(tables.TreasureExcels);
        Assert.Empty(tables.DrawExcels);
        Assert.Empty(tables.GuardianExcels);
    }

    [Fact]
    public void A_missing_resource_fails_with_the_table_alert()
    {
        // Null from the function means the resource does not exist. The alert names char because
        // that table is asked for first.
        var e = Assert.Throws<DataTableException>(() => new DataTables().Load(_ => null));
        Assert.Equal(TableFailure.Missing, e.Kind);
        Assert.Equal("Error : char.xml", e.AlertText);
    }

    [Fact]
    public void Enemy_rows_are_keyed_by_their_integer_id_with_the_r_taken_out_of_the_ranges()
    {
        // Traced: "r80,r 120" loses each r and becomes "80, 120", and splitting at the comma
        // leaves " 120" with its space, so a reader of the list has to cope with it.
        const string Row = """<t enemy="7" hp="50" atk="4" attack_delay="1.2" mspd="2" ranges="r80,r 120" attack_type="1" />""";
        var enemies = DataTables.ReadEnemies($"<enemy>{Row}</enemy>");

        Assert.Equal("80, 120", enemies[7].ranges);
        Assert.Equal(["80", " 120"], enemies[7].RangeList());
        Assert.Equal(1, enemies[7].attack_type);

        // The same id twice is refused. The file name in the alert is compared letter for letter,
        // as spelled here.
        var e = Assert.Throws<DataTableException>(() => DataTables.ReadEnemies($"<enemy>{Row}{Row}</enemy>"));
        Assert.Equal("Error : eneny.xml", e.AlertText);
    }

    /// <summary>
    /// Items are separated by &amp; and split at the colon, in the order written; fractions and
    /// negative amounts are accepted.
    /// </summary>
    [Theory]
    [InlineData("r:100&s:20", "r", 100f, "s", 20f)]
    [InlineData("m:12.5&w:-3", "m", 12.5f, "w", -3f)]
    public void Cost_texts_split_into_letters_and_amounts(string text, string l1, float a1, string l2, float a2)
    {
        Assert.Equal([new CostItem(l1, a1), new CostItem(l2, a2)], CostText.Parse(text));
    }

    [Fact]
    public void Cost_items_know_their_icon_and_whole_amount()
    {
        // Whole cuts the fraction off instead of rounding, so 20.9 gives 20 and not 21.
        var item = CostText.ParseItem("s:20.9");
        Assert.Equal(("i_magic_stone", 20), (item.Icon, item.Whole));
        // A letter without an icon, here x, gives null instead of throwing.
        Assert.Equal(["i_ruby", "i_magic_stone", "i_stone", "i_fish", "i_wood", null],
            new[] { "r", "s", "m", "f", "w", "x" }.Select(CostText.IconOf));
    }

    /// <summary>
    /// A single number serves as both ends, so "0.05" becomes a range from 0.05 to 0.05.
    /// </summary>
    [Theory]
    [InlineData("5~10", 5f, 10f)]
    [InlineData("0.05", 0.05f, 0.05f)]
    public void Value_ranges_read_one_or_two_numbers(string text, float min, float max)
    {
        Assert.Equal(new ValueRange(min, max), ValueRange.Parse(text));
    }

    /// <summary>
    /// A missing upper end, a third number and an empty text all throw, instead of yielding a
    /// partial range.
    /// </summary>
    [Theory]
    [InlineData("5~")]
    [InlineData("1~2~3")]
    [InlineData("")]
    public void Broken_value_ranges_are_refused(string text)
    {
        Assert.Throws<FormatException>(() => ValueRange.Parse(text));
    }
}
