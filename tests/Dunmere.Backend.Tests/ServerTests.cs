using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Dunmere.Backend.Testing;
using Dunmere.Game.Tests.Harness;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using static Dunmere.Backend.BackendErrorCodes;

namespace Dunmere.Backend.Tests;

/// <summary>How <c>dunmere server</c> is told its database, and what it writes to its log.</summary>
public class ServerTests
{
    private const string Secret = "s3cr3t-pw";

    public static TheoryData<string, string?, string?> Choices() => new()
    {
        // --db, the environment variable DUNMERE_DB, and what the store is opened with (null: SQLite at that path)
        { "data/backend.db", null, null },
        { "data/save=2.db", null, null },
        { "postgres://game@db.example:6543/dunmere", null, "Host=db.example;Port=6543;Username=game;Database=dunmere;Password=" + Secret },
        { "postgresql://game@db.example/dunmere?sslmode=require", null, "Host=db.example;Port=5432;Username=game;Database=dunmere;SSL Mode=Require;Password=" + Secret },
        { "env:DUNMERE_DB", $"Host=db.example;Username=game;Password={Secret};Database=dunmere", "Host=db.example;Username=game;Password=" + Secret + ";Database=dunmere" },
        { "env:DUNMERE_DB", $"postgres://game:{Secret}@db.example:7000/dunmere", "Host=db.example;Port=7000;Username=game;Database=dunmere;Password=" + Secret },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_db_option_picks_the_store_and_describes_it_without_the_password(string option, string? variable, string? postgres)
    {
        var environment = new Dictionary<string, string?> { ["DUNMERE_DB"] = variable, ["PGPASSWORD"] = Secret };

        var choice = DatabaseOption.Parse(option, n => environment.GetValueOrDefault(n));

        if (postgres is null)
        {
            Assert.Equal(option, choice.SqlitePath);
            Assert.Null(choice.PostgresConnectionString);
        }
        else
        {
            Assert.Null(choice.SqlitePath);
            Assert.Equal(new Npgsql.NpgsqlConnectionStringBuilder(postgres), new Npgsql.NpgsqlConnectionStringBuilder(choice.PostgresConnectionString), new BuilderComparer());
            Assert.Contains("db.example", choice.Description, StringComparison.Ordinal);
        }
        Assert.DoesNotContain(Secret, choice.Description, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("postgres://game:" + Secret + "@db.example/dunmere", "command line")]
    [InlineData("postgres://game@db.example/dunmere?Password=" + Secret, "command line")]
    [InlineData("postgres://game@db.example/dunmere?sslmode=require&pAsSwOrD=" + Secret, "command line")]
    [InlineData("postgres://game@db.example/dunmere?PWD=" + Secret, "command line")]
    [InlineData("postgresql://game@db.example/dunmere?psw=" + Secret, "command line")]
    [InlineData("postgres://game@db.example/dunmere?%50assword=" + Secret, "command line")]
    [InlineData("env:NOT_SET", "NOT_SET")]
    [InlineData("env:BROKEN", "BROKEN")]
    [InlineData("postgres://db.example/dunmere?nonsense=" + Secret, "nonsense")]
    [InlineData("postgres:/game:" + Secret + "@db.example/dunmere", "postgres://")]
    public async Task A_refused_db_option_says_why_and_never_repeats_the_password(string option, string named)
    {
        var environment = new Dictionary<string, string?> { ["BROKEN"] = $"Password={Secret};Frobnicate=1" };
        var output = new StringWriter();

        var exit = await BackendHttpServer.RunAsync(["--db", option, "--urls", "http://127.0.0.1:0"], output, n => environment.GetValueOrDefault(n));

        Assert.Equal(2, exit);
        Assert.False(Directory.Exists("postgres:"), "a folder named after the scheme was made");
        Assert.Contains(named, output.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, output.ToString().Replace("nonsense=" + Secret, "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    // Taken for a path, each became a SQLite file named after it, and the start line printed it whole.
    [Theory]
    [InlineData("Host=db.example;Username=game;Password=" + Secret + ";Database=dunmere", "env:NAME")]
    [InlineData("server=db.example;user id=game;pwd=" + Secret, "env:NAME")]
    [InlineData("mysql://game:" + Secret + "@db.example/dunmere", "postgres://")]
    [InlineData("postgres:/game@db.example/dunmere", "postgres://")]
    [InlineData("postgresql:game:" + Secret + "@db.example/dunmere", "postgres://")]
    [InlineData("Postgres:/game@db.example:5432/dunmere", "./NAME")]
    public void A_db_option_that_is_neither_path_nor_url_nor_variable_is_refused_unrepeated(string option, string named)
    {
        var refused = Assert.Throws<ArgumentException>(() => DatabaseOption.Parse(option, _ => Secret));

        Assert.Contains(named, refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("db.example", refused.Message, StringComparison.Ordinal);
        // The configuration's value is held to the same rule, where it is no connection string.
        if (!option.Contains('=', StringComparison.Ordinal))
        {
            var configured = Assert.Throws<ArgumentException>(() => DatabaseOption.FromConfiguration(option, "ConnectionStrings:Dunmere", _ => Secret));
            Assert.DoesNotContain(Secret, configured.Message, StringComparison.Ordinal);
        }
    }

    // A one-letter drive and a path with a colon further on stay paths.
    [Theory]
    [InlineData(@"C:\games\backend.db")]
    [InlineData("data/at 10:30.db")]
    [InlineData("./postgres:/x@host/db")]
    public void A_path_with_a_colon_that_is_no_scheme_stays_a_path(string path)
    {
        Assert.Equal(path, DatabaseOption.Parse(path, _ => null).SqlitePath);
        Assert.Equal(path, DatabaseOption.FromConfiguration(path, "ConnectionStrings:Dunmere", _ => null).SqlitePath);
    }

    [Fact]
    public async Task The_server_reads_its_settings_once_and_watches_no_file()
    {
        using var store = SqliteStore.OpenInMemory();
        var backend = new InProcessGameBackend(new BackendService(store, TitleConfig.LoadDefault(), TestClock.New()));
        await using var server = await BackendHttpServer.StartAsync(backend);

        // A watcher on the working folder would wake on every commit of a database kept there.
        var files = ((IConfigurationRoot)server.Configuration).Providers.OfType<FileConfigurationProvider>().ToList();
        Assert.NotEmpty(files);
        Assert.All(files, f => Assert.False(f.Source.ReloadOnChange, f.Source.Path));
    }

    [Fact]
    public async Task Requests_write_no_log_lines_at_information_level_and_failures_still_log_errors()
    {
        var store = SqliteStore.OpenInMemory();
        var backend = new InProcessGameBackend(new BackendService(store, TitleConfig.LoadDefault(), TestClock.New()));
        var log = new LogCapture();
        await using var server = await BackendHttpServer.StartAsync(backend, "http://127.0.0.1:0", logging => logging.AddProvider(log));
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var client = new HttpGameBackend(http);
        var before = log.Snapshot().Count;

        var session = (await client.LoginWithCustomIdAsync("player", true)).Session;
        await client.UpdateUserDataAsync(session, new Dictionary<string, string> { ["userData"] = "{}" }, DataPermission.Public);
        await BackendAssert.RefusedAsync(InsufficientFunds, () => client.SubtractCurrencyAsync(session, "RB", 1));
        Assert.DoesNotContain(log.Snapshot().Skip(before), e => e.Level >= LogLevel.Information);

        // A storage failure is the server's fault: it is logged as an error.
        store.Dispose();
        await BackendAssert.RefusedAsync(Internal, () => client.GetCurrenciesAsync(session));
        Assert.Contains(log.Snapshot(), e => e.Level == LogLevel.Error);
    }

    [Fact]
    public async Task A_run_of_backend_failures_is_logged_once_and_its_end_with_the_count()
    {
        var backend = new TestGameBackend(InProcessGameBackend.OpenInMemory(TestClock.New()));
        var log = new LogCapture();
        await using var server = await BackendHttpServer.StartAsync(backend, "http://127.0.0.1:0", logging => logging.AddProvider(log));
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var client = new HttpGameBackend(http);
        var session = (await client.LoginWithCustomIdAsync("player", true)).Session;

        // The database goes away for 30 calls, then comes back.
        backend.Fail(nameof(IGameBackend.GetCurrenciesAsync), Internal, "the database is not answering", count: 30);
        for (var i = 0; i < 30; i++)
        {
            await BackendAssert.RefusedAsync(Internal, () => client.GetCurrenciesAsync(session));
        }
        await client.GetCurrenciesAsync(session);

        var lines = log.Snapshot().Where(e => e.Level >= LogLevel.Warning).ToList();
        Assert.Collection(lines,
            e => Assert.Equal((LogLevel.Error, true), (e.Level, e.HasException)),
            e => Assert.Contains("after 30 failed", e.Message, StringComparison.Ordinal));
    }

    // A player's body ends short of its length (the phone lost its signal) once its first bytes
    // were read: the answer went out while the connection's reader was still taken, and Kestrel
    // logged "Connection processing ended abnormally ... Reading is already in progress".
    [Fact]
    public async Task A_body_that_ends_short_ends_its_connection_cleanly()
    {
        var log = new LogCapture();
        using var backend = InProcessGameBackend.OpenInMemory(TestClock.New());
        await using var server = await BackendHttpServer.StartAsync(backend, "http://127.0.0.1:0", logging => logging.AddProvider(log));
        var session = (await backend.LoginWithCustomIdAsync("player", true)).Session;
        const string body = "{\"code\":\"RB\",\"amount\":1}";

        // Each head is written whole: one edited from another by replacing its length's digits
        // changed them in the session too, whenever its random secret held them.
        string Head(string route, int length) =>
            $"POST /api/{route} HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\nAuthorization: Bearer {session}\r\n" +
            $"Content-Length: {length.ToString(CultureInfo.InvariantCulture)}\r\n\r\n";
        for (var round = 0; round < 40; round++)
        {
            using var client = await RawHttp.ConnectAsync(server.BaseAddress);
            var stream = client.GetStream();
            // A whole call, then the next one's head and the start of its body: once the first is
            // answered, the server is reading the second's body when its end arrives.
            await stream.WriteAsync(Encoding.ASCII.GetBytes(Head("serverTime", 2) + "{}" + Head("addCurrency", body.Length) + body[..10]));
            var first = await RawHttp.ReadAnswerAsync(stream);
            Assert.True(first.Status == 200, first.Text);
            var answer = await EndAndReadAsync(client);
            Assert.True(answer.Length == 0 || answer.StartsWith("HTTP/1.1 503 ", StringComparison.Ordinal), answer);
        }

        Assert.DoesNotContain(log.Snapshot(), e => e.Level >= LogLevel.Warning);
        Assert.Equal(0, (await backend.GetCurrenciesAsync(session)).Single(c => c.Code == "RB").Balance);
    }

    // What the backend logs of a failure, a refusal or a broken request never carries the session
    // that came with it nor what its body held.
    [Fact]
    public async Task No_line_of_the_log_carries_a_token_or_a_body()
    {
        var clock = TestClock.New();
        var backend = new TestGameBackend(InProcessGameBackend.OpenInMemory(clock));
        var log = new LogCapture();
        await using var server = await BackendHttpServer.StartAsync(backend, new Dictionary<string, string?> { [BackendHttpServer.UrlsKey] = "http://127.0.0.1:0" },
            logging => logging.AddProvider(log), new RequestLimits(LoginsPerMinute: 0, AccountsPerHour: 0, WritesPerMinute: 3), clock);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var client = new HttpGameBackend(http);
        var session = (await client.LoginWithCustomIdAsync("player", true)).Session;
        var secret = session[(session.IndexOf('.', StringComparison.Ordinal) + 1)..];
        const string marker = "body-marker-7f3a";
        var save = new Dictionary<string, string> { ["userData"] = marker };

        backend.Fail(nameof(IGameBackend.UpdateUserDataAsync), Internal, "the database is not answering", count: 2);
        await BackendAssert.RefusedAsync(Internal, () => client.UpdateUserDataAsync(session, save, DataPermission.Private));
        await BackendAssert.RefusedAsync(Internal, () => client.UpdateUserDataAsync(session, save, DataPermission.Private));
        await client.UpdateUserDataAsync(session, save, DataPermission.Private);
        await BackendAssert.RefusedAsync(Unavailable, () => client.UpdateUserDataAsync(session, save, DataPermission.Private));
        await BackendAssert.RefusedAsync(InvalidSession, () => client.UpdateUserDataAsync(session + "x", save, DataPermission.Private));
        foreach (var broken in new[]
        {
            $"Content-Length: 30\r\n\r\n{{\"data\":{{\"userData\":\"{marker}",
            $"Transfer-Encoding: chunked\r\n\r\n{marker.Length + 9:x}\r\n{{\"data\":\"{marker}\r\nzz\r\n",
            $"Content-Length: 40\r\n\r\n{{\"{marker}\"",
        })
        {
            using var raw = await RawHttp.ConnectAsync(server.BaseAddress);
            await raw.GetStream().WriteAsync(Encoding.ASCII.GetBytes(
                $"POST /api/userData HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\nAuthorization: Bearer {session}\r\n{broken}"));
            await EndAndReadAsync(raw);
        }

        var entries = log.Snapshot();
        Assert.Contains(entries, e => e.Level == LogLevel.Error);
        Assert.All(entries, e =>
        {
            Assert.DoesNotContain(secret, e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain(marker, e.Message, StringComparison.Ordinal);
        });
    }

    /// <summary>Ends what the client sends and reads the answer until the server closes; "" when it closed or reset first.</summary>
    private static async Task<string> EndAndReadAsync(TcpClient client)
    {
        try
        {
            client.Client.Shutdown(SocketShutdown.Send);
            return await RawHttp.ReadToEndAsync(client.GetStream());
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidOperationException)
        {
            return "";
        }
    }

    private sealed class BuilderComparer : IEqualityComparer<Npgsql.NpgsqlConnectionStringBuilder>
    {
        public bool Equals(Npgsql.NpgsqlConnectionStringBuilder? x, Npgsql.NpgsqlConnectionStringBuilder? y) => x!.EquivalentTo(y!);

        public int GetHashCode(Npgsql.NpgsqlConnectionStringBuilder obj) => 0;
    }

    private sealed class LogCapture : ILoggerProvider
    {
        private readonly List<(string Category, LogLevel Level, string Message, bool HasException)> entries = [];

        public List<(string Category, LogLevel Level, string Message, bool HasException)> Snapshot()
        {
            lock (entries)
            {
                return [.. entries];
            }
        }

        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

        public void Dispose() { }

        private sealed class Logger(LogCapture owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                lock (owner.entries)
                {
                    // The exception's text with its message: a line shows both.
                    owner.entries.Add((category, logLevel, formatter(state, exception) + (exception is null ? "" : " " + exception), exception is not null));
                }
            }
        }
    }
}
