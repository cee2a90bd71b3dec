using Npgsql;

namespace Dunmere.Backend;

/// <summary>
/// What <c>dunmere server --db</c> names: a file path (SQLite), a <c>postgres://</c> URL, or
/// <c>env:NAME</c>, an environment variable holding a URL or an Npgsql connection string
/// (PostgreSQL). A password never travels on the command line, where other users of the machine
/// can read it: a URL given there must leave it out and it comes from PGPASSWORD instead.
/// </summary>
public sealed class DatabaseOption
{
    private DatabaseOption(string? sqlitePath, string? postgres, string description)
    {
        SqlitePath = sqlitePath;
        PostgresConnectionString = postgres;
        Description = description;
    }

    public string? SqlitePath { get; }

    public string? PostgresConnectionString { get; }

    /// <summary>Where the data lives, fit for a log: never the password.</summary>
    public string Description { get; }

    /// <summary>Reads the option; a refusal is an <see cref="ArgumentException"/> whose message says what to do instead.</summary>
    public static DatabaseOption Parse(string value, Func<string, string?> environment)
    {
        if (value.StartsWith("env:", StringComparison.Ordinal))
        {
            var name = value["env:".Length..];
            var text = environment(name);
            if (string.IsNullOrWhiteSpace(text))
            {
                throw new ArgumentException($"--db {value}: the environment variable {name} is empty or not set.");
            }
            return Postgres(IsUrl(text) ? FromUrl(text, environment, fromCommandLine: false) : FromConnectionString(text, name));
        }
        if (IsUrl(value))
        {
            return Postgres(FromUrl(value, environment, fromCommandLine: true));
        }
        // Neither is named in the refusal: a connection string or another URL may hold a password.
        if (value.Contains("://", StringComparison.Ordinal))
        {
            throw new ArgumentException("--db: not a database this server takes; give a SQLite file path, a postgres://user@host[:port]/database URL or env:NAME.");
        }
        if (LooksLikeUrl(value))
        {
            throw SchemeLikePath("--db");
        }
        if (IsConnectionString(value))
        {
            throw new ArgumentException("--db: that is a connection string, not a path; put it in an environment variable and pass --db env:NAME " +
                "(it is not repeated here: it may hold a password).");
        }
        return new DatabaseOption(value, null, Path.GetFullPath(value));
    }

    // Every key one of Npgsql's: a file path with '=' in its name stays a path.
    private static bool IsConnectionString(string value)
    {
        if (!value.Contains('=', StringComparison.Ordinal))
        {
            return false;
        }
        try
        {
            return new NpgsqlConnectionStringBuilder(value).Count > 0;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException or OverflowException)
        {
            return false;
        }
    }


    /// <summary>
    /// The database as the server's configuration names it (ConnectionStrings:Dunmere, from
    /// appsettings.json or the environment, never the command line): what --db takes, or an Npgsql
    /// connection string, password included, as <c>env:NAME</c> would hold.
    /// </summary>
    public static DatabaseOption FromConfiguration(string value, string key, Func<string, string?> environment)
    {
        if (value.StartsWith("env:", StringComparison.Ordinal))
        {
            return Parse(value, environment);
        }
        if (IsUrl(value))
        {
            return Postgres(FromUrl(value, environment, fromCommandLine: false));
        }
        // A path has no '=': what has one is meant as a connection string, and is refused whole if it is none.
        if (value.Contains('=', StringComparison.Ordinal))
        {
            return Postgres(FromConnectionString(value, key));
        }
        return LooksLikeUrl(value) ? throw SchemeLikePath(key) : new DatabaseOption(value, null, Path.GetFullPath(value));
    }

    /// <summary>
    /// A scheme and a colon first (postgres:/x@host/db, one slash short): taken for a path it became a
    /// SQLite file in a folder named "postgres:". A drive letter (C:\) is one letter, no scheme.
    /// </summary>
    private static bool LooksLikeUrl(string value)
    {
        var colon = value.IndexOf(':', StringComparison.Ordinal);
        return colon >= 2 && char.IsAsciiLetter(value[0])
            && value.AsSpan(1, colon - 1).ContainsAnyExcept(SchemeCharacters) is false;
    }

    private static readonly System.Buffers.SearchValues<char> SchemeCharacters =
        System.Buffers.SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789+.-");

    // The value is not repeated: a URL may hold a password.
    private static ArgumentException SchemeLikePath(string where) => new(
        $"{where}: that starts like a URL (a scheme and ':'), not a file path; PostgreSQL is postgres://user@host[:port]/database, " +
        "and a file whose name starts so is ./NAME.");

    /// <param name="fullSync">SQLite only: each commit waits for the disk (survives a power cut), not only for the system.</param>
    public BackendStore Open(bool fullSync = false) => PostgresConnectionString is { } postgres ? PostgresStore.Open(postgres) : SqliteStore.OpenFile(SqlitePath!, fullSync);

    private static bool IsUrl(string text) =>
        text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);

    private static DatabaseOption Postgres(NpgsqlConnectionStringBuilder builder)
    {
        var description = $"postgres {builder.Host}:{builder.Port}/{builder.Database ?? builder.Username} as {builder.Username}";
        return new DatabaseOption(null, builder.ConnectionString, description);
    }

    private static NpgsqlConnectionStringBuilder FromConnectionString(string text, string variable)
    {
        try
        {
            return new NpgsqlConnectionStringBuilder(text);
        }
        catch (ArgumentException)
        {
            // The text may hold the password: name where it came from, never its value.
            throw new ArgumentException(variable.Contains(':', StringComparison.Ordinal)
                ? $"{variable} holds neither a SQLite path, a postgres:// URL nor a valid connection string."
                : $"The environment variable {variable} holds neither a postgres:// URL nor a valid connection string.");
        }
    }

    private static NpgsqlConnectionStringBuilder FromUrl(string text, Func<string, string?> environment, bool fromCommandLine)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var url) || string.IsNullOrEmpty(url.Host))
        {
            throw new ArgumentException(fromCommandLine ? $"--db {text}: not a postgres://user@host[:port]/database URL." : "The database URL is not valid.");
        }
        var user = url.UserInfo.Split(':', 2);
        if (user.Length == 2 && fromCommandLine)
        {
            throw PasswordOnCommandLine();
        }
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = url.Host,
            Port = url.IsDefaultPort || url.Port < 0 ? 5432 : url.Port,
            Username = user[0].Length > 0 ? Uri.UnescapeDataString(user[0]) : null,
            Database = url.AbsolutePath.Trim('/') is { Length: > 0 } db ? Uri.UnescapeDataString(db) : null,
        };
        if (user.Length == 2)
        {
            builder.Password = Uri.UnescapeDataString(user[1]);
        }
        else if (environment("PGPASSWORD") is { Length: > 0 } password)
        {
            builder.Password = password;
        }
        foreach (var pair in url.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, setting) = pair.Split('=', 2) is [var k, var v] ? (Uri.UnescapeDataString(k), Uri.UnescapeDataString(v)) : (pair, "");
            var probe = new NpgsqlConnectionStringBuilder();
            try
            {
                probe[key] = setting;
                builder[key] = setting;
            }
            catch (ArgumentException)
            {
                throw new ArgumentException($"The database URL's option \"{key}\" is not a connection setting.");
            }
            // Npgsql's own key table decides what sets the password (Password, PWD, PSW, any case),
            // so no spelling it takes slips past.
            if (fromCommandLine && probe.Password is not null)
            {
                throw PasswordOnCommandLine();
            }
        }
        return builder;
    }

    private static ArgumentException PasswordOnCommandLine() => new(
        "--db: a password does not go on the command line. Leave it out of the URL and set PGPASSWORD, " +
        "or put the whole URL or connection string in an environment variable and pass --db env:NAME.");
}
