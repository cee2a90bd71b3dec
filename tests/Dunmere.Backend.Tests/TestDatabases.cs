using System.Reflection;
using System.Runtime.CompilerServices;
using Npgsql;
using Xunit.Sdk;
using Xunit.v3;

namespace Dunmere.Backend.Tests;

/// <summary>
/// The PostgreSQL server the tests may use: DUNMERE_TEST_POSTGRES holds its connection string
/// (.ci/run starts a private one). Without it the PostgreSQL cases are skipped with a message,
/// unless DUNMERE_REQUIRE_POSTGRES=1 (set by CI), where they fail instead.
/// </summary>
internal static class TestPostgres
{
    public const string Variable = "DUNMERE_TEST_POSTGRES";

    private static readonly string? Configured = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    private static bool Required => Environment.GetEnvironmentVariable("DUNMERE_REQUIRE_POSTGRES") == "1";

    /// <summary>Null when the PostgreSQL cases should run.</summary>
    public static string? SkipReason => Configured is null && !Required
        ? $"no PostgreSQL for the tests: set {Variable} to a connection string (e.g. Host=127.0.0.1;Port=5432;Username=postgres) to run these"
        : null;

    public static string ConnectionString => Configured
        ?? throw new InvalidOperationException($"DUNMERE_REQUIRE_POSTGRES=1 but {Variable} is not set: PostgreSQL is required here.");

    /// <summary>A schema of its own for one test, so tests running side by side never see each other's rows.</summary>
    public static string NewSchema()
    {
        var schema = "t_" + Guid.NewGuid().ToString("N");
        Execute($"CREATE SCHEMA {schema}");
        return schema;
    }

    public static string InSchema(string schema) => new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = schema }.ToString();

    public static void DropSchema(string schema) => Execute($"DROP SCHEMA {schema} CASCADE");

    // Only generated schema names reach here; no outside text.
    private static void Execute(string sql)
    {
        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }
}

/// <summary>One database for a test, on either store; each <see cref="Open"/> is a new store on it (a restart, or a second server).</summary>
internal sealed class TestDatabase : IDisposable
{
    private readonly string? schema;
    private readonly string? file;
    private readonly DirectoryInfo? folder;

    private TestDatabase(string? schema, string? file, DirectoryInfo? folder)
    {
        this.schema = schema;
        this.file = file;
        this.folder = folder;
    }

    public bool IsPostgres => schema is not null;

    public string? PostgresConnectionString => schema is null ? null : TestPostgres.InSchema(schema);

    public string? SqliteFilePath => file;

    public static TestDatabase Postgres() => new(TestPostgres.NewSchema(), null, null);

    /// <summary>A SQLite file in a folder of its own, deleted with it.</summary>
    public static TestDatabase SqliteFile()
    {
        var folder = Directory.CreateTempSubdirectory("dunmere-backend-");
        return new(null, Path.Combine(folder.FullName, "nested", "backend.db"), folder);
    }

    /// <summary>An in-memory SQLite database lives as long as its one store: <see cref="Open"/> once.</summary>
    public static TestDatabase SqliteMemory() => new(null, null, null);

    public BackendStore Open() =>
        schema is not null ? PostgresStore.Open(TestPostgres.InSchema(schema))
        : file is not null ? SqliteStore.OpenFile(file)
        : SqliteStore.OpenInMemory();

    public void Dispose()
    {
        if (schema is not null)
        {
            TestPostgres.DropSchema(schema);
        }
        folder?.Delete(recursive: true);
    }
}

/// <summary>The PostgreSQL rows of a contract theory; skipped with <see cref="TestPostgres.SkipReason"/> when no server is configured.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class PostgresKindsAttribute : DataAttribute
{
    private readonly string? crossWith;

    /// <param name="crossWith">A static method of the test class answering names: each kind is paired with each name.</param>
    public PostgresKindsAttribute(string? crossWith = null)
    {
        this.crossWith = crossWith;
        Skip = TestPostgres.SkipReason!;
    }

    public override ValueTask<IReadOnlyCollection<ITheoryDataRow>> GetData(MethodInfo testMethod, DisposalTracker disposalTracker) =>
        new(Rows(testMethod).Select(row => (ITheoryDataRow)new TheoryDataRow(row) { Skip = Skip }).ToList());

    public override bool SupportsDiscoveryEnumeration() => true;

    private IEnumerable<object[]> Rows(MethodInfo testMethod)
    {
        var names = crossWith is null ? null
            : (IEnumerable<string>)testMethod.DeclaringType!.GetMethod(crossWith, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)!.Invoke(null, null)!;
        foreach (var kind in BackendHost.PostgresKinds)
        {
            if (names is null)
            {
                yield return [kind];
                continue;
            }
            foreach (var name in names)
            {
                yield return [kind, name];
            }
        }
    }
}

/// <summary>Rows for a theory that needs PostgreSQL, one per name the test class's static method answers; skipped like <see cref="PostgresKindsAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class PostgresDataAttribute : DataAttribute
{
    private readonly string member;

    public PostgresDataAttribute(string member)
    {
        this.member = member;
        Skip = TestPostgres.SkipReason!;
    }

    public override ValueTask<IReadOnlyCollection<ITheoryDataRow>> GetData(MethodInfo testMethod, DisposalTracker disposalTracker) =>
        new(((IEnumerable<string>)testMethod.DeclaringType!.GetMethod(member, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)!
            .Invoke(null, null)!).Select(name => (ITheoryDataRow)new TheoryDataRow(name) { Skip = Skip }).ToList());

    public override bool SupportsDiscoveryEnumeration() => true;
}

/// <summary>A test that needs PostgreSQL; skipped with <see cref="TestPostgres.SkipReason"/> when no server is configured.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber) => Skip = TestPostgres.SkipReason!;
}

/// <summary>A table of cases that needs PostgreSQL; skipped with <see cref="TestPostgres.SkipReason"/> when no server is configured.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber) => Skip = TestPostgres.SkipReason!;
}
