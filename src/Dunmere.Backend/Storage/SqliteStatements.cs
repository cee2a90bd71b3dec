using System.Buffers;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Dunmere.Backend;

/// <summary>
/// One SQLite connection's statements, prepared once by their SQL and then only bound and stepped.
/// Values are bound by position: which value goes to which parameter is worked out from the names
/// once, when the statement is prepared (the driver's commands looked every name up on every run, a
/// tenth of a score post's time with the rank counts' forty values). The SQL texts come from this
/// code only (values travel as parameters), so there are few; the cache still starts over past a bound.
/// </summary>
internal sealed class SqliteStatements(SqliteConnection connection) : IDisposable
{
    private const int Bound = 256;

    // SQLITE_PREPARE_PERSISTENT: kept for long, so SQLite does not take its memory from the small-allocation pool.
    private const uint Persistent = 1;

    private readonly Dictionary<string, Statement> statements = new(StringComparer.Ordinal);

    /// <summary>The statement of <paramref name="sql"/>, prepared on first use for parameters of these names in this order.</summary>
    public Statement Get(string sql, ReadOnlySpan<(string Name, object Value)> parameters)
    {
        if (!statements.TryGetValue(sql, out var statement))
        {
            if (statements.Count >= Bound)
            {
                Dispose();
            }
            statement = new Statement(connection.Handle!, sql, parameters);
            statements[sql] = statement;
        }
        statement.Bind(parameters);
        return statement;
    }

    public void Dispose()
    {
        foreach (var statement in statements.Values)
        {
            statement.Dispose();
        }
        statements.Clear();
    }

    /// <summary>The statements of one SQL text (several where it joins them with ';'), with their values bound.</summary>
    internal sealed class Statement : IDisposable
    {
        private readonly sqlite3 db;
        private readonly sqlite3_stmt[] parts;
        private readonly string[] names;

        // For each part, for each of its parameters (1, 2, ...), which of the given values it takes.
        private readonly int[][] slots;

        private int current = -1;

        public Statement(sqlite3 db, string sql, ReadOnlySpan<(string Name, object Value)> parameters)
        {
            this.db = db;
            names = new string[parameters.Length];
            for (var i = 0; i < parameters.Length; i++)
            {
                names[i] = parameters[i].Name;
            }
            var parts = new List<sqlite3_stmt>();
            var slots = new List<int[]>();
            try
            {
                ReadOnlySpan<byte> rest = Encoding.UTF8.GetBytes(sql);
                while (!rest.IsEmpty)
                {
                    var rc = raw.sqlite3_prepare_v3(db, rest, Persistent, out var part, out var tail);
                    rest = tail;
                    SqliteException.ThrowExceptionForRC(rc, db);
                    if (part.IsInvalid)
                    {
                        // Only white space or a comment was left.
                        part.Dispose();
                        continue;
                    }
                    parts.Add(part);
                    var slot = new int[raw.sqlite3_bind_parameter_count(part)];
                    for (var p = 0; p < slot.Length; p++)
                    {
                        var name = raw.sqlite3_bind_parameter_name(part, p + 1).utf8_to_string();
                        slot[p] = Array.IndexOf(names, name);
                        if (slot[p] < 0)
                        {
                            throw new InvalidOperationException($"No value given for the parameter {name}.");
                        }
                    }
                    slots.Add(slot);
                }
            }
            catch
            {
                foreach (var part in parts)
                {
                    part.Dispose();
                }
                throw;
            }
            this.parts = [.. parts];
            this.slots = [.. slots];
        }

        public void Bind(ReadOnlySpan<(string Name, object Value)> parameters)
        {
            if (!PreparedFor(parameters))
            {
                throw new InvalidOperationException("A statement was run with other parameters than it was prepared for.");
            }
            for (var s = 0; s < parts.Length; s++)
            {
                var part = parts[s];
                var slot = slots[s];
                for (var p = 0; p < slot.Length; p++)
                {
                    Check(BindOne(part, p + 1, parameters[slot[p]].Value));
                }
            }
            current = -1;
        }

        private bool PreparedFor(ReadOnlySpan<(string Name, object Value)> parameters)
        {
            if (parameters.Length != names.Length)
            {
                return false;
            }
            for (var i = 0; i < names.Length; i++)
            {
                if (!string.Equals(parameters[i].Name, names[i], StringComparison.Ordinal))
                {
                    return false;
                }
            }
            return true;
        }

        private static int BindOne(sqlite3_stmt part, int index, object value)
        {
            switch (value)
            {
                case string text:
                    return BindText(part, index, text);
                case int number:
                    return raw.sqlite3_bind_int64(part, index, number);
                case long number:
                    return raw.sqlite3_bind_int64(part, index, number);
                default:
                    throw new InvalidOperationException($"A parameter of type {value?.GetType().Name ?? "null"} cannot be bound.");
            }
        }

        private static int BindText(sqlite3_stmt part, int index, string text)
        {
            // SQLite copies the text, so it is encoded into a buffer of the stack or the pool, not a new array.
            var length = Encoding.UTF8.GetMaxByteCount(text.Length);
            byte[]? rented = null;
            var buffer = length <= 512 ? stackalloc byte[length] : (rented = ArrayPool<byte>.Shared.Rent(length));
            try
            {
                var written = Encoding.UTF8.GetBytes(text, buffer);
                return raw.sqlite3_bind_text(part, index, buffer[..written]);
            }
            finally
            {
                if (rented is not null)
                {
                    ArrayPool<byte>.Shared.Return(rented);
                }
            }
        }

        /// <summary>Runs every part to its end; answers the rows the writing parts changed.</summary>
        public int Execute()
        {
            var changed = 0;
            try
            {
                foreach (var part in parts)
                {
                    int rc;
                    while ((rc = raw.sqlite3_step(part)) == raw.SQLITE_ROW)
                    {
                    }
                    Done(rc);
                    if (raw.sqlite3_stmt_readonly(part) == 0)
                    {
                        changed += raw.sqlite3_changes(db);
                    }
                }
            }
            finally
            {
                Reset();
            }
            return changed;
        }

        /// <summary>Runs every part; answers the first column of the first row of the first part that answers rows, or null.</summary>
        public object? Scalar()
        {
            object? value = null;
            var found = false;
            try
            {
                foreach (var part in parts)
                {
                    int rc;
                    while ((rc = raw.sqlite3_step(part)) == raw.SQLITE_ROW)
                    {
                        if (!found)
                        {
                            value = Value(part, 0);
                            found = true;
                        }
                    }
                    Done(rc);
                    found |= raw.sqlite3_column_count(part) > 0;
                }
            }
            finally
            {
                Reset();
            }
            return value;
        }

        /// <summary>Steps the one part to its next row; false at the end. <see cref="Reset"/> ends the reading.</summary>
        public bool Read()
        {
            if (parts.Length != 1)
            {
                throw new InvalidOperationException("Rows are read from one statement at a time.");
            }
            var rc = raw.sqlite3_step(parts[0]);
            if (rc == raw.SQLITE_ROW)
            {
                current = 0;
                return true;
            }
            Done(rc);
            return false;
        }

        public bool IsNull(int column) => raw.sqlite3_column_type(parts[current], column) == raw.SQLITE_NULL;

        public string GetString(int column) => raw.sqlite3_column_text(parts[current], column).utf8_to_string();

        public long GetInt64(int column) => raw.sqlite3_column_int64(parts[current], column);

        public int GetInt32(int column) => checked((int)GetInt64(column));

        private static object? Value(sqlite3_stmt part, int column) => raw.sqlite3_column_type(part, column) switch
        {
            raw.SQLITE_INTEGER => raw.sqlite3_column_int64(part, column),
            raw.SQLITE_FLOAT => raw.sqlite3_column_double(part, column),
            raw.SQLITE_TEXT => raw.sqlite3_column_text(part, column).utf8_to_string(),
            raw.SQLITE_BLOB => raw.sqlite3_column_blob(part, column).ToArray(),
            _ => null,
        };

        private void Check(int rc)
        {
            if (rc != raw.SQLITE_OK)
            {
                Reset();
                SqliteException.ThrowExceptionForRC(rc, db);
            }
        }

        private void Done(int rc)
        {
            if (rc != raw.SQLITE_DONE)
            {
                // The error as the driver reports it: callers tell a full disk or a busy file by its code.
                SqliteException.ThrowExceptionForRC(rc, db);
            }
        }

        /// <summary>Ends the run: every part back to its start, so none holds a read open.</summary>
        public void Reset()
        {
            current = -1;
            foreach (var part in parts)
            {
                raw.sqlite3_reset(part);
            }
        }

        public void Dispose()
        {
            foreach (var part in parts)
            {
                part.Dispose();
            }
        }
    }
}
