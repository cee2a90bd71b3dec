using System.Globalization;
using System.Xml;

namespace Dunmere.Game.Core;

/// <summary>Why a table failed to load.</summary>
public enum TableFailure
{
    /// <summary>A row is broken: a number absent or unparsable, no name, a name twice, a bad cost or range text.</summary>
    BadRow,
    /// <summary>The text is not well-formed XML; the load ends without an alert.</summary>
    NotWellFormed,
    /// <summary>The resource could not be read at all.</summary>
    Missing,
}

/// <summary>A balance table that could not be read. Nothing of the table is kept.</summary>
public sealed class DataTableException(string table, TableFailure kind, string detail, Exception? inner = null)
    : Exception($"Error : {table}.xml ({detail})", inner)
{
    /// <summary>The table's name, the last part of its resource path ("char").</summary>
    public string Table { get; } = table;

    public TableFailure Kind { get; } = kind;

    /// <summary>The alert to show ("Error : char.xml"), or null when none is shown.</summary>
    public string? AlertText => Kind == TableFailure.NotWellFormed ? null : AlertFor(Table);

    public static string AlertFor(string table) => $"Error : {table}.xml";
}

/// <summary>A row type that reads itself, column by column in its declared order.</summary>
public interface ITableRow<TSelf> where TSelf : ITableRow<TSelf>
{
    static abstract TSelf Read(TableRowReader row);
    string RowName { get; }
}

/// <summary>The attributes of one row element, read as the tables' column types.</summary>
public sealed class TableRowReader
{
    private readonly XmlReader reader;

    internal TableRowReader(XmlReader reader) => this.reader = reader;

    /// <summary>A text column; null when absent.</summary>
    public string? Text(string column) => reader.GetAttribute(column);

    /// <summary>The row's key; a row without one is broken.</summary>
    public string Name() => Text("name") ?? throw new FormatException("a row has no \"name\"");

    public int Int(string column)
    {
        var text = Required(column);
        return int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"column \"{column}\" is not an integer: \"{text}\"");
    }

    public float Float(string column) => TableNumbers.ParseFloat(Required(column), column);

    /// <summary>A cost text column ("r:100&amp;s:20"); absent is null, a malformed one breaks the row.</summary>
    public string? Cost(string column)
    {
        var text = Text(column);
        if (text is not null)
        {
            CostText.Parse(text);
        }

        return text;
    }

    /// <summary>A value range column ("5~10" or "5"); absent is null, a malformed one breaks the row.</summary>
    public string? Range(string column)
    {
        var text = Text(column);
        if (text is not null)
        {
            ValueRange.Parse(text);
        }

        return text;
    }

    private string Required(string column) => Text(column) ?? throw new FormatException($"column \"{column}\" is absent");
}

internal static class TableNumbers
{
    /// <summary>Decimal numbers of the tables, invariant culture; NaN and infinities are no numbers here.</summary>
    public static bool TryParseFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    public static float ParseFloat(string text, string what) =>
        TryParseFloat(text, out var value) ? value : throw new FormatException($"\"{what}\" is not a number: \"{text}\"");
}

/// <summary>Reads one table's XML text: every element named "t" (any case) is a row.</summary>
public static class DataTableReader
{
    public static Dictionary<string, TRow> Read<TRow>(string table, string? xml) where TRow : ITableRow<TRow> =>
        Read(table, xml, TRow.Read, static row => row.RowName);

    public static Dictionary<TKey, TRow> Read<TKey, TRow>(string table, string? xml,
        Func<TableRowReader, TRow> readRow, Func<TRow, TKey> keyOf) where TKey : notnull
    {
        if (xml is null)
        {
            throw new DataTableException(table, TableFailure.Missing, "the resource is missing");
        }

        var rows = new Dictionary<TKey, TRow>();
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            var row = new TableRowReader(reader);
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element || reader.Name.ToLowerInvariant() != "t")
                {
                    continue;
                }

                TRow value;
                try
                {
                    value = readRow(row);
                }
                catch (FormatException e)
                {
                    throw new DataTableException(table, TableFailure.BadRow, $"line {LineOf(reader)}: {e.Message}", e);
                }
                var key = keyOf(value);
                if (!rows.TryAdd(key, value))
                {
                    throw new DataTableException(table, TableFailure.BadRow, $"line {LineOf(reader)}: name \"{key}\" is used twice");
                }
            }
        }
        catch (XmlException e)
        {
            throw new DataTableException(table, TableFailure.NotWellFormed, e.Message, e);
        }
        return rows;
    }

    private static int LineOf(XmlReader reader) => reader is IXmlLineInfo info ? info.LineNumber : 0;
}
