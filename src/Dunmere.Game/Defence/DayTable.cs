using System.Globalization;
using System.Xml;

namespace Dunmere.Game.Defence;

/// <summary>One day of the day table: the release interval and the enemy ids, one entry per enemy.</summary>
public sealed class DayInfo
{
    /// <summary>Seconds between two releases, before the play speed.</summary>
    public float time;
    public List<int> dayEnemylist = [];
    public List<int> daySmallBosslist = [];
    public List<int> dayBosslist = [];

    public int TotalCount => dayEnemylist.Count + daySmallBosslist.Count + dayBosslist.Count;
}

/// <summary>
/// The day table could not give a day: a broken row, or no row at all. A day without enemies
/// could never end, so a missing row is refused here rather than played.
/// </summary>
public sealed class DayTableException(long day, string detail, Exception? inner = null)
    : Exception($"Error : day.xml, day {day.ToString(CultureInfo.InvariantCulture)}: {detail}", inner)
{
    /// <summary>The row's day, or the day asked for when no row serves it; 0 when the row's own "day" is bad.</summary>
    public long Day { get; } = day;

    /// <summary>The alert the battle shows.</summary>
    public string AlertText => "Error : day.xml\n wave:" + Day.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Reads "XmlData/day": rows "t" with "day", "time" and "enemys" ("1:3, S:5:1, B:9:2").</summary>
public static class DayTable
{
    public const string ResourcePath = "XmlData/day";

    /// <summary>The last row; it serves every day after it too.</summary>
    public const int LastDay = 300;

    /// <summary>
    /// The row of <paramref name="day"/> (row 300 for any later day), read in document order up to
    /// that row. Throws <see cref="DayTableException"/> for a broken row on the way, a broken used
    /// row, or no row for the day.
    /// </summary>
    public static DayInfo ReadDayInfo(string? xml, long day)
    {
        if (xml is null)
        {
            throw new DayTableException(day, "the table is missing");
        }

        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element || reader.Name.ToLowerInvariant() != "t")
                {
                    continue;
                }

                if (!int.TryParse(reader.GetAttribute("day"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var rowDay))
                {
                    throw new DayTableException(0, "a row's \"day\" is not an integer");
                }

                if (rowDay == day || (rowDay == LastDay && day > LastDay))
                {
                    return ReadRow(reader, rowDay);
                }
            }
        }
        catch (XmlException e)
        {
            throw new DayTableException(0, e.Message, e);
        }
        throw new DayTableException(day, "no row serves this day");
    }

    private static DayInfo ReadRow(XmlReader reader, int rowDay)
    {
        try
        {
            var info = new DayInfo();
            var time = reader.GetAttribute("time") ?? throw new FormatException("\"time\" is absent");
            if (!float.TryParse(time, NumberStyles.Float, CultureInfo.InvariantCulture, out info.time) || !float.IsFinite(info.time))
            {
                throw new FormatException($"\"time\" is not a number: \"{time}\"");
            }

            AddEnemies(info, reader.GetAttribute("enemys") ?? "");
            return info;
        }
        catch (FormatException e)
        {
            throw new DayTableException(rowDay, e.Message, e);
        }
    }

    /// <summary>Items "id:n" (normal), "S:id:n" (small boss), "B:id:n" (boss); empty items are skipped.</summary>
    private static void AddEnemies(DayInfo info, string enemys)
    {
        foreach (var raw in enemys.Split(','))
        {
            var item = raw.Trim();
            if (item.Length == 0)
            {
                continue;
            }

            var parts = item.Split(':');
            for (var i = 0; i < parts.Length; i++)
            {
                parts[i] = parts[i].Trim();
            }

            var (list, id, count) = parts switch
            {
                [var a, var b] => (info.dayEnemylist, a, b),
                ["S", var a, var b] => (info.daySmallBosslist, a, b),
                ["B", var a, var b] => (info.dayBosslist, a, b),
                _ => throw new FormatException($"\"{item}\" is not \"id:n\", \"S:id:n\" or \"B:id:n\""),
            };
            var enemy = ParseInt(id, item);
            var n = ParseInt(count, item);
            for (var k = 0; k < n; k++)
            {
                list.Add(enemy);
            }
        }
    }

    private static int ParseInt(string text, string item) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"\"{text}\" in \"{item}\" is not an integer");
}
