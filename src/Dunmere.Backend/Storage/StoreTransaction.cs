using Microsoft.Data.Sqlite;

namespace Dunmere.Backend;

/// <summary>The SQL of one backend operation, all inside the store's open transaction. Values only ever travel as parameters.</summary>
internal sealed class StoreTransaction(SqliteConnection connection, SqliteTransaction transaction)
{
    internal readonly record struct StoredCurrency(long Balance, long AnchorMs);

    internal readonly record struct StoredSeason(int Version, long Period);

    internal readonly record struct StoredScore(int Value, long Tie);

    private const string EntryColumns = "s.account_id, a.display_name, s.value FROM statistics s JOIN accounts a ON a.id = s.account_id";

    // Accounts and sessions

    public string? FindAccountByCustomId(string customId) =>
        Scalar("SELECT id FROM accounts WHERE custom_id = $c", ("$c", customId)) as string;

    public bool AccountExists(string accountId) =>
        Scalar("SELECT 1 FROM accounts WHERE id = $id", ("$id", accountId)) is not null;

    public void InsertAccount(string accountId, string customId, long nowMs) =>
        Execute("INSERT INTO accounts (id, custom_id, created_ms) VALUES ($id, $c, $t)", ("$id", accountId), ("$c", customId), ("$t", nowMs));

    public string? GetDisplayName(string accountId) =>
        Scalar("SELECT display_name FROM accounts WHERE id = $id", ("$id", accountId)) as string;

    public void SetDisplayName(string accountId, string name) =>
        Execute("UPDATE accounts SET display_name = $n WHERE id = $id", ("$n", name), ("$id", accountId));

    /// <summary>Stores a session under the next login number, so logins keep the order the backend took them in.</summary>
    public void InsertSession(string tokenHash, string accountId, long nowMs) =>
        Execute("INSERT INTO sessions (token_hash, account_id, created_ms, login_seq) VALUES ($h, $id, $t, $s)",
            ("$h", tokenHash), ("$id", accountId), ("$t", nowMs), ("$s", NextCounter("login")));

    /// <summary>Whether a session of the account from a later login than this one has claimed the account.</summary>
    public bool HasLaterClaim(string tokenHash, string accountId) =>
        Scalar("SELECT 1 FROM sessions WHERE account_id = $id AND claimed = 1 AND login_seq > (SELECT login_seq FROM sessions WHERE token_hash = $h) LIMIT 1",
            ("$id", accountId), ("$h", tokenHash)) is not null;

    public void MarkClaim(string tokenHash) => Execute("UPDATE sessions SET claimed = 1 WHERE token_hash = $h", ("$h", tokenHash));

    public string? FindSessionAccount(string tokenHash) =>
        Scalar("SELECT account_id FROM sessions WHERE token_hash = $h", ("$h", tokenHash)) as string;

    // Player data

    public Dictionary<string, string> GetData(string accountId, IReadOnlyList<string>? keys, bool publicOnly)
    {
        var data = new Dictionary<string, string>();
        var filter = publicOnly ? " AND is_public = 1" : "";
        if (keys is null)
        {
            using var all = Command($"SELECT key, value FROM user_data WHERE account_id = $id{filter}", ("$id", accountId));
            ReadPairs(all, data);
            return data;
        }
        using var one = Command($"SELECT key, value FROM user_data WHERE account_id = $id AND key = $k{filter}", ("$id", accountId));
        var key = one.Parameters.Add("$k", SqliteType.Text);
        foreach (var k in keys)
        {
            key.Value = k;
            ReadPairs(one, data);
        }
        return data;
    }

    public void PutData(string accountId, IReadOnlyDictionary<string, string> data, bool isPublic)
    {
        using var command = Command(
            "INSERT INTO user_data (account_id, key, value, is_public) VALUES ($id, $k, $v, $p) " +
            "ON CONFLICT (account_id, key) DO UPDATE SET value = excluded.value, is_public = excluded.is_public",
            ("$id", accountId), ("$p", isPublic ? 1 : 0));
        var key = command.Parameters.Add("$k", SqliteType.Text);
        var value = command.Parameters.Add("$v", SqliteType.Text);
        foreach (var (k, v) in data)
        {
            key.Value = k;
            value.Value = v;
            command.ExecuteNonQuery();
        }
    }

    public int RemoveData(string accountId, IReadOnlyList<string> keys)
    {
        using var command = Command("DELETE FROM user_data WHERE account_id = $id AND key = $k", ("$id", accountId));
        var key = command.Parameters.Add("$k", SqliteType.Text);
        var removed = 0;
        foreach (var k in keys)
        {
            key.Value = k;
            removed += command.ExecuteNonQuery();
        }
        return removed;
    }

    // Currencies

    public StoredCurrency? GetCurrency(string accountId, string code)
    {
        using var command = Command("SELECT balance, anchor_ms FROM currencies WHERE account_id = $id AND code = $c", ("$id", accountId), ("$c", code));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new StoredCurrency(reader.GetInt64(0), reader.GetInt64(1)) : null;
    }

    public void PutCurrency(string accountId, string code, StoredCurrency currency) =>
        Execute("INSERT INTO currencies (account_id, code, balance, anchor_ms) VALUES ($id, $c, $b, $a) " +
            "ON CONFLICT (account_id, code) DO UPDATE SET balance = excluded.balance, anchor_ms = excluded.anchor_ms",
            ("$id", accountId), ("$c", code), ("$b", currency.Balance), ("$a", currency.AnchorMs));

    // Statistics

    public StoredSeason? GetSeason(string name)
    {
        using var command = Command("SELECT version, period FROM stat_seasons WHERE name = $n", ("$n", name));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new StoredSeason(reader.GetInt32(0), reader.GetInt64(1)) : null;
    }

    public void PutSeason(string name, StoredSeason season) =>
        Execute("INSERT INTO stat_seasons (name, version, period) VALUES ($n, $v, $p) " +
            "ON CONFLICT (name) DO UPDATE SET version = excluded.version, period = excluded.period",
            ("$n", name), ("$v", season.Version), ("$p", season.Period));

    public void ClearStatistic(string name) => Execute("DELETE FROM statistics WHERE name = $n", ("$n", name));

    public long NextCounter(string name) =>
        Convert.ToInt64(Scalar("INSERT INTO counters (name, value) VALUES ($n, 1) ON CONFLICT (name) DO UPDATE SET value = value + 1 RETURNING value",
            ("$n", name)), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Sets a value; the tie breaker moves only when the value changes, so re-posting keeps the place among equals.</summary>
    public void PutScore(string name, string accountId, int value, long tie) =>
        Execute("INSERT INTO statistics (name, account_id, value, tie) VALUES ($n, $id, $v, $t) " +
            "ON CONFLICT (name, account_id) DO UPDATE SET tie = CASE WHEN value = excluded.value THEN tie ELSE excluded.tie END, value = excluded.value",
            ("$n", name), ("$id", accountId), ("$v", value), ("$t", tie));

    public StoredScore? GetScore(string name, string accountId)
    {
        using var command = Command("SELECT value, tie FROM statistics WHERE name = $n AND account_id = $id", ("$n", name), ("$id", accountId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new StoredScore(reader.GetInt32(0), reader.GetInt64(1)) : null;
    }

    public int CountAhead(string name, StoredScore score) =>
        Convert.ToInt32(Scalar("SELECT COUNT(*) FROM statistics WHERE name = $n AND (value, tie) > ($v, $t)",
            ("$n", name), ("$v", score.Value), ("$t", score.Tie)), System.Globalization.CultureInfo.InvariantCulture);

    public List<LeaderboardEntry> Top(string name, int start, int count) =>
        Entries($"SELECT {EntryColumns} WHERE s.name = $n ORDER BY s.value DESC, s.tie DESC LIMIT $c OFFSET $s",
            start, 1, ("$n", name), ("$c", count), ("$s", start));

    /// <summary>Rows ranked just ahead of <paramref name="score"/>, nearest first.</summary>
    public List<LeaderboardEntry> Ahead(string name, StoredScore score, int position, int count) =>
        Entries($"SELECT {EntryColumns} WHERE s.name = $n AND (s.value, s.tie) > ($v, $t) ORDER BY s.value, s.tie LIMIT $c",
            position - 1, -1, ("$n", name), ("$v", score.Value), ("$t", score.Tie), ("$c", count));

    /// <summary>Rows ranked just behind <paramref name="score"/>, nearest first.</summary>
    public List<LeaderboardEntry> Behind(string name, StoredScore score, int position, int count) =>
        Entries($"SELECT {EntryColumns} WHERE s.name = $n AND (s.value, s.tie) < ($v, $t) ORDER BY s.value DESC, s.tie DESC LIMIT $c",
            position + 1, 1, ("$n", name), ("$v", score.Value), ("$t", score.Tie), ("$c", count));

    // Coupons

    public bool TryUseCoupon(string code, string accountId, long nowMs) =>
        Execute("INSERT INTO coupons_used (code, account_id, used_ms) VALUES ($c, $id, $t) ON CONFLICT (code) DO NOTHING",
            ("$c", code), ("$id", accountId), ("$t", nowMs)) == 1;

    // Friends

    public List<FriendInfo> GetFriends(string accountId)
    {
        using var command = Command("SELECT f.friend_id, a.display_name FROM friends f JOIN accounts a ON a.id = f.friend_id " +
            "WHERE f.account_id = $id ORDER BY f.rowid", ("$id", accountId));
        using var reader = command.ExecuteReader();
        var friends = new List<FriendInfo>();
        while (reader.Read())
        {
            friends.Add(new FriendInfo(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1)));
        }
        return friends;
    }

    public int CountFriends(string accountId) =>
        Convert.ToInt32(Scalar("SELECT COUNT(*) FROM friends WHERE account_id = $id", ("$id", accountId)), System.Globalization.CultureInfo.InvariantCulture);

    public bool IsFriend(string accountId, string friendId) =>
        Scalar("SELECT 1 FROM friends WHERE account_id = $id AND friend_id = $f", ("$id", accountId), ("$f", friendId)) is not null;

    public void AddFriend(string accountId, string friendId) =>
        Execute("INSERT INTO friends (account_id, friend_id) VALUES ($id, $f) ON CONFLICT DO NOTHING", ("$id", accountId), ("$f", friendId));

    public void RemoveFriend(string accountId, string friendId) =>
        Execute("DELETE FROM friends WHERE account_id = $id AND friend_id = $f", ("$id", accountId), ("$f", friendId));

    // Plumbing

    private SqliteCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command;
    }

    private int Execute(string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteNonQuery();
    }

    private object? Scalar(string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    private static void ReadPairs(SqliteCommand command, Dictionary<string, string> into)
    {
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            into[reader.GetString(0)] = reader.GetString(1);
        }
    }

    private List<LeaderboardEntry> Entries(string sql, int firstPosition, int step, params (string Name, object Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        using var reader = command.ExecuteReader();
        var entries = new List<LeaderboardEntry>();
        var position = firstPosition;
        while (reader.Read())
        {
            entries.Add(new LeaderboardEntry(position, reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetInt32(2)));
            position += step;
        }
        return entries;
    }
}
