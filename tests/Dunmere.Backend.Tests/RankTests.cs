using Dunmere.Backend.Testing;
using Microsoft.Data.Sqlite;
using Score = Dunmere.Backend.StoreTransaction.StoredScore;

namespace Dunmere.Backend.Tests;

/// <summary>Ranks read from the kept counts always equal counting the rows ahead one by one.</summary>
public class RankTests
{
    public enum Board
    {
        /// <summary>A handful of values, so most players tie, with values on both sides of the count blocks' edges.</summary>
        CrowdedTies,

        /// <summary>Values over the whole int range, extremes included.</summary>
        WideValues,

        /// <summary>Few values, ties far apart: posting orders across many tie blocks of each size.</summary>
        SparseTies,
    }

    public static IEnumerable<string> BoardNames() => Enum.GetNames<Board>();

    public static TheoryData<string> Boards() => [.. BoardNames()];

    [Theory]
    [MemberData(nameof(Boards))]
    public void Ranks_equal_a_full_count_on_random_boards_with_ties_in_sqlite(string board) => CheckBoard(TestDatabase.SqliteMemory(), board, 1500);

    // Fewer players: every statement is a round trip, and the blocks' edges are reached all the same.
    [Theory]
    [PostgresData(nameof(BoardNames))]
    public void Ranks_equal_a_full_count_on_random_boards_with_ties_in_postgres(string board) => CheckBoard(TestDatabase.Postgres(), board, 300);

    private static void CheckBoard(TestDatabase created, string boardName, int players)
    {
        var board = Enum.Parse<Board>(boardName);
        using var database = created;
        using var db = database.Open();
        var random = new Random(1000 + (int)board);
        var nextTie = -1L;
        long Tie() => board == Board.SparseTies ? nextTie -= random.NextInt64(1, 1L << 22) : nextTie--;
        int[] crowded = [0, 1, -1, 31, 32, -32, -33, 1023, 1024, -1024, -1025, (1 << 20) - 1, 1 << 20, 7];
        int Value() => board switch
        {
            Board.CrowdedTies => crowded[random.Next(crowded.Length)],
            Board.SparseTies => random.Next(3),
            _ => random.Next(10) == 0 ? (random.Next(2) == 0 ? int.MinValue : int.MaxValue) : random.Next(int.MinValue, int.MaxValue),
        };

        db.Write(async tx =>
        {
            for (var i = 0; i < players; i++)
            {
                await tx.PutScore("day", $"P{i}", Value(), Tie());
                // Another statistic on the same table never leaks into this one's ranks.
                await tx.PutScore("pvp", $"P{i}", Value(), Tie());
            }
            // Re-posts: most change the value (leaving a count), some post the same value again.
            for (var i = 0; i < players; i++)
            {
                var id = $"P{random.Next(players)}";
                var value = random.Next(4) == 0 ? (await tx.GetScore("day", id))!.Value.Value : Value();
                await tx.PutScore("day", id, value, Tie());
            }
            return 0;
        });

        CheckAgainstFullCount(db, players);
        // A count that fell to 0 is gone, so a rank never reads the blocks players have left.
        Assert.Equal(0, db.Read(tx => tx.CountEmptyCounts()));
        // Counts built in one go from the rows (an upgraded or bulk-loaded database) agree with the kept ones.
        db.Write(async tx =>
        {
            await tx.RebuildRankCounts();
            return 0;
        });
        CheckAgainstFullCount(db, players);
    }

    // On PostgreSQL a post records its move and a fold counts it later: ranks are exact with moves
    // pending and after each fold, and only a value that comes to hold more than 1,024 rows keeps
    // tie blocks (levels 1 and 2), built when it passes that with moves of it still pending.
    [PostgresFact]
    public void Pending_moves_count_in_every_rank_and_only_a_crowded_value_keeps_tie_blocks()
    {
        using var database = TestDatabase.Postgres();
        using var db = database.Open();
        var random = new Random(51);
        var nextTie = -1L;
        // Ties a few hundred posts apart: the crowded value's rows spread over many tie blocks.
        long Tie() => nextTie -= random.Next(1, 600);
        const int Crowded = 7;
        const int Players = RankCounts.Crowd + 200;
        void Post(int from, int to, Func<int> value) => db.Write(async tx =>
        {
            for (var i = from; i < to; i++)
            {
                await tx.PutScore("day", $"P{i}", value(), Tie());
            }
            return 0;
        });
        int Fold() => db.Write(tx => tx.FoldRankMoves("day"));

        Post(0, Players, () => random.Next(-3000, 3000));
        Assert.NotEqual(0, db.Read(tx => tx.CountPendingMoves("day")));
        CheckAgainstFullCount(db, Players);
        Assert.Equal((0, 0, 0), TieBlocks(database, Crowded));

        // Most players move onto one value and pass the crowd's size in a fold of the posts' own.
        Post(0, RankCounts.Crowd - 10, () => Crowded);
        Assert.NotEqual(0, Fold());
        Post(RankCounts.Crowd - 10, RankCounts.Crowd + 100, () => Crowded);
        CheckAgainstFullCount(db, Players);
        Fold();
        Assert.Equal(0, db.Read(tx => tx.CountPendingMoves("day")));
        CheckAgainstFullCount(db, Players);
        var (others, tieBlocks, marks) = TieBlocks(database, Crowded);
        Assert.Equal((0, 1), (others, marks));
        Assert.NotEqual(0, tieBlocks);

        // Players leave it and come back, across tie blocks, pending and folded.
        Post(0, 400, () => random.Next(3) == 0 ? Crowded : random.Next(-3000, 3000));
        CheckAgainstFullCount(db, Players);
        Fold();
        CheckAgainstFullCount(db, Players);
        Assert.Equal(0, db.Read(tx => tx.CountEmptyCounts()));
        Assert.Equal(0, TieBlocks(database, Crowded).Others);

        // Counts built from the rows agree, with the value no longer crowded.
        db.Write(async tx =>
        {
            await tx.RebuildRankCounts();
            return 0;
        });
        CheckAgainstFullCount(db, Players);
        Assert.Equal((0, 0, 0), TieBlocks(database, Crowded));
    }

    // Count rows of levels 1 and 2 of other values and of this one, and crowded marks.
    private static (long Others, long Value, long Marks) TieBlocks(TestDatabase database, int value)
    {
        using var connection = new Npgsql.NpgsqlConnection(database.PostgresConnectionString);
        connection.Open();
        using var command = new Npgsql.NpgsqlCommand("SELECT COUNT(*) FILTER (WHERE level IN (1, 2) AND k1 <> @v), COUNT(*) FILTER (WHERE level IN (1, 2) AND k1 = @v), " +
            $"COUNT(*) FILTER (WHERE level = {RankCounts.Crowded}) FROM rank_counts WHERE name = 'day'", connection);
        command.Parameters.AddWithValue("@v", (long)value);
        using var reader = command.ExecuteReader();
        reader.Read();
        return (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
    }

    // Posts at once, with folds running between them, lose no move: every rank stays exact.
    [PostgresFact]
    public async Task Posts_at_once_with_folds_between_them_lose_no_move()
    {
        using var database = TestDatabase.Postgres();
        using var store = database.Open();
        const int Players = 48;
        var nextTie = 0L;
        var posting = Enumerable.Range(0, 8).Select(worker => Task.Run(async () =>
        {
            var random = new Random(worker);
            for (var i = 0; i < 60; i++)
            {
                // Few values, so posts at once share count rows.
                await store.WriteAsync(tx => new ValueTask<int>(PostAsync(tx, $"P{(worker * 6) + random.Next(6)}", random.Next(12), Interlocked.Decrement(ref nextTie))));
            }
        })).ToArray();
        var folds = 0;
        var all = Task.WhenAll(posting);
        while (!all.IsCompleted)
        {
            folds += await store.WriteAsync(tx => tx.FoldRankMoves("day"));
        }
        await all;
        Assert.NotEqual(0, folds);
        CheckAgainstFullCount(store, Players);
        await store.WriteAsync(tx => tx.FoldRankMoves("day"));
        Assert.Equal(0, await store.ReadAsync(tx => tx.CountPendingMoves("day")));
        CheckAgainstFullCount(store, Players);
        Assert.Equal(0, await store.ReadAsync(tx => tx.CountEmptyCounts()));

        static async Task<int> PostAsync(StoreTransaction tx, string player, int value, long tie)
        {
            await tx.PutScore("day", player, value, tie);
            return 0;
        }
    }

    private static void CheckAgainstFullCount(BackendStore db, int players)
    {
        db.Read(async tx =>
        {
            var probes = new List<Score>();
            for (var i = 0; i < players; i++)
            {
                probes.Add((await tx.GetScore("day", $"P{i}"))!.Value);
            }
            probes.AddRange([new Score(0, long.MinValue), new Score(int.MaxValue, 0), new Score(int.MinValue, long.MinValue), new Score(1024, -5)]);
            foreach (var score in probes)
            {
                Assert.Equal((score, await tx.CountAheadByScan("day", score)), (score, await tx.CountAhead("day", score)));
            }
            return 0;
        });
    }

    [Fact]
    public void A_database_from_before_the_rank_counts_gets_them_built_on_opening()
    {
        using var database = TestDatabase.SqliteFile();
        var clock = TestClock.New();
        var posted = new[] { ("A", 50), ("B", 70), ("C", 50), ("D", 30) };
        using (var store = database.Open())
        {
            var service = new BackendService(store, TitleConfig.LoadDefault(), clock);
            foreach (var (who, value) in posted)
            {
                service.UpdateStatistics(service.LoginWithCustomId(who, true).Session, new Dictionary<string, int> { ["day"] = value });
            }
        }
        // What the previous program left: no counts table, schema version 2.
        using (var old = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database.SqliteFilePath, Pooling = false }.ToString()))
        {
            old.Open();
            using var command = old.CreateCommand();
            command.CommandText = "DROP TABLE rank_counts; PRAGMA user_version = 2;";
            command.ExecuteNonQuery();
        }

        using (var store = database.Open())
        {
            var service = new BackendService(store, TitleConfig.LoadDefault(), clock);
            var page = service.GetLeaderboardAroundPlayer(service.LoginWithCustomId("C", false).Session, "day", 1);
            Assert.Equal((3, 50), (page.Entries[0].Position + 1, page.Entries[0].Value));
        }
    }
}
