using System.Collections.Concurrent;
using System.Data.Common;
using System.Text;

namespace Dunmere.Backend;

/// <summary>
/// One command of a <see cref="StoreTransaction"/>: a plain command with named parameters, or (where
/// the store's driver takes them) a batch of its statements with numbered ones. PostgreSQL's driver
/// parses a command's text for names and semicolons on every call; a batch's texts go as they stand.
/// </summary>
internal sealed class StoreCommand : IAsyncDisposable
{
    private readonly DbCommand? command;
    private readonly DbBatch? batch;

    private StoreCommand(DbCommand? command, DbBatch? batch) => (this.command, this.batch) = (command, batch);

    /// <summary>
    /// The command for <paramref name="sql"/> (statements apart by semicolons, parameters named
    /// @name), with a COMMIT after its statements when <paramref name="commit"/>.
    /// </summary>
    public static StoreCommand Create(DbConnection connection, DbTransaction? transaction, bool numbered, string sql,
        (string Name, object Value)[] parameters, bool commit)
    {
        if (!numbered)
        {
            var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = commit ? sql + ";COMMIT" : sql;
            foreach (var (name, value) in parameters)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                parameter.Value = value;
                command.Parameters.Add(parameter);
            }
            return new StoreCommand(command, null);
        }
        var batch = connection.CreateBatch();
        batch.Transaction = transaction;
        var next = 0;
        foreach (var statement in Numbered(sql))
        {
            var each = batch.CreateBatchCommand();
            each.CommandText = statement.Sql;
            foreach (var name in statement.Names)
            {
                var parameter = each.CreateParameter();
                parameter.Value = ValueOf(parameters, name, ref next);
                each.Parameters.Add(parameter);
            }
            batch.BatchCommands.Add(each);
        }
        if (commit)
        {
            var end = batch.CreateBatchCommand();
            end.CommandText = "COMMIT";
            batch.BatchCommands.Add(end);
        }
        return new StoreCommand(null, batch);
    }

    // Parameters are mostly asked for in the order they were given (a key list's above all), so the
    // search starts after the one found last.
    private static object ValueOf((string Name, object Value)[] parameters, string name, ref int next)
    {
        for (var n = 0; n < parameters.Length; n++)
        {
            var at = (next + n) % parameters.Length;
            if (parameters[at].Name == name)
            {
                next = at + 1;
                return parameters[at].Value;
            }
        }
        throw new InvalidOperationException($"The statement names {name}, which no parameter gives.");
    }

    public Task<DbDataReader> ExecuteReaderAsync() => batch?.ExecuteReaderAsync() ?? command!.ExecuteReaderAsync();

    public DbDataReader ExecuteReader() => batch?.ExecuteReader() ?? command!.ExecuteReader();

    public Task<int> ExecuteNonQueryAsync() => batch?.ExecuteNonQueryAsync() ?? command!.ExecuteNonQueryAsync();

    public int ExecuteNonQuery() => batch?.ExecuteNonQuery() ?? command!.ExecuteNonQuery();

    public Task<object?> ExecuteScalarAsync() => batch?.ExecuteScalarAsync() ?? command!.ExecuteScalarAsync();

    public object? ExecuteScalar() => batch?.ExecuteScalar() ?? command!.ExecuteScalar();

    public ValueTask DisposeAsync() => batch?.DisposeAsync() ?? command!.DisposeAsync();

    internal readonly record struct NumberedStatement(string Sql, string[] Names);

    // The store's texts are a few dozen (key lists of each length up to a statement's rows among
    // them); past this many, a text is split afresh on each call rather than kept.
    private const int KeptTexts = 2048;

    private static readonly ConcurrentDictionary<string, NumberedStatement[]> Split = new(StringComparer.Ordinal);

    /// <summary>
    /// <paramref name="sql"/>'s statements, each with its parameters numbered ($1, $2, ...) in the
    /// order they first appear in it and the names those numbers stand for. Quoted texts and names
    /// are left as they are.
    /// </summary>
    internal static NumberedStatement[] Numbered(string sql)
    {
        if (Split.TryGetValue(sql, out var known))
        {
            return known;
        }
        var statements = new List<NumberedStatement>();
        var text = new StringBuilder(sql.Length);
        var names = new List<string>();
        void End()
        {
            var statement = text.ToString().Trim();
            if (statement.Length > 0)
            {
                statements.Add(new NumberedStatement(statement, [.. names]));
            }
            text.Clear();
            names.Clear();
        }
        for (var i = 0; i < sql.Length; i++)
        {
            var c = sql[i];
            if (c is '\'' or '"')
            {
                var close = sql.IndexOf(c, i + 1);
                if (close < 0)
                {
                    throw new ArgumentException("A quoted text in the statement is not closed.", nameof(sql));
                }
                text.Append(sql, i, close - i + 1);
                i = close;
            }
            else if (c == '@' && i + 1 < sql.Length && (char.IsAsciiLetter(sql[i + 1]) || sql[i + 1] == '_'))
            {
                var start = i++;
                while (i < sql.Length && (char.IsAsciiLetterOrDigit(sql[i]) || sql[i] == '_'))
                {
                    i++;
                }
                var name = sql[start..i--];
                var index = names.IndexOf(name);
                if (index < 0)
                {
                    names.Add(name);
                    index = names.Count - 1;
                }
                text.Append('$').Append(index + 1);
            }
            else if (c == ';')
            {
                End();
            }
            else
            {
                text.Append(c);
            }
        }
        End();
        var split = statements.ToArray();
        if (Split.Count < KeptTexts)
        {
            Split.TryAdd(sql, split);
        }
        return split;
    }
}
