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
