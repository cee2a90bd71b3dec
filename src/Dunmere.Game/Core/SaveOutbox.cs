using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dunmere.Engine.Device;

namespace Dunmere.Game.Core;

/// <summary>
/// A save the backend has not confirmed: the key of the login that made it, and its texts by data
/// key; or, with <see cref="Spend"/>, a spend of a currency (and no texts).
/// </summary>
internal sealed record OutboxEntry(string LoginKey, IReadOnlyDictionary<string, string> Data, long? Login = null, CurrencySpend? Spend = null);

/// <summary>
/// An amount of a currency the backend keeps, to be subtracted there. The id is made once, when the
/// spend is asked for: a spend sent again after its answer was lost is charged only once. Spends kept
/// by an older game have none.
/// </summary>
internal sealed record CurrencySpend(string Code, int Amount, string? Id = null);

/// <summary>What an earlier run left unsent, and what was wrong with the file if anything.</summary>
internal sealed record OutboxContents(string? AccountId, IReadOnlyList<OutboxEntry> Entries, string? Damage);

/// <summary>
/// The saves not yet confirmed, kept in a device file so that quitting or a crash while the backend
/// cannot be reached loses nothing. One line of JSON for the account and one per save, so a damaged
/// line costs only that save.
/// </summary>
internal sealed class SaveOutbox(ILocalFiles files)
{
    public const string FileName = "save-outbox.jsonl";

    private bool stored;

    /// <summary>Replaces the file with these saves in order; no saves removes it.</summary>
    public void Store(string accountId, IReadOnlyList<OutboxEntry> entries)
    {
        if (entries.Count == 0)
        {
            if (stored)
            {
                files.Delete(FileName);
            }

            stored = false;
            return;
        }
        var text = new StringBuilder();
        text.Append(new JsonObject { ["account"] = accountId }.ToJsonString()).Append('\n');
        foreach (var entry in entries)
        {
            var data = new JsonObject();
            foreach (var (key, json) in entry.Data)
            {
                data[key] = json;
            }

            var line = new JsonObject { ["login"] = entry.LoginKey };
            if (entry.Login is { } made)
            {
                // The backend's number of the login that made the save: a replay is refused once a later one claimed the account.
                line["made"] = made;
            }
            if (entry.Spend is { } spend)
            {
                line["spend"] = new JsonObject { ["code"] = spend.Code, ["amount"] = spend.Amount };
                if (spend.Id is { } id)
                {
                    line["spendId"] = id;
                }
            }
            else
            {
                line["data"] = data;
            }
            text.Append(line.ToJsonString()).Append('\n');
        }
        files.Write(FileName, text.ToString());
        stored = true;
    }

    public const string RefusedFileName = "save-refused.jsonl";

    /// <summary>
    /// Adds a save the backend refused, with the reason, to the device's file of them (kept for
    /// whoever looks into it; never sent again); answers where it went.
    /// </summary>
    public string KeepRefused(string? accountId, OutboxEntry entry, string reason)
    {
        var data = new JsonObject();
        foreach (var (key, json) in entry.Data)
        {
            data[key] = json;
        }
        var line = new JsonObject { ["account"] = accountId, ["login"] = entry.LoginKey, ["reason"] = reason, ["data"] = data }.ToJsonString();
        files.Write(RefusedFileName, (files.Read(RefusedFileName) ?? "") + line + "\n");
        return RefusedFileName;
    }

    /// <summary>
    /// Reads what an earlier run left. A damaged file is set aside, and the saves that could be read
    /// are written back at once, so they survive a crash before they are sent.
    /// </summary>
    public OutboxContents Load()
    {
        var text = files.Read(FileName);
        if (text is null)
        {
            return new OutboxContents(null, [], null);
        }

        stored = true;
        string? account = null;
        var entries = new List<OutboxEntry>();
        var bad = new List<string>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0 && i == lines.Length - 1)
            {
                break;
            }

            try
            {
                var node = JsonNode.Parse(line)?.AsObject() ?? throw new FormatException("an empty line");
                if (i == 0)
                {
                    account = node["account"]?.GetValue<string>() ?? throw new FormatException("no account");
                    continue;
                }
                var login = node["login"]?.GetValue<string>() ?? throw new FormatException("no login key");
                if (node["spend"] is { } spent)
                {
                    var code = spent["code"]?.GetValue<string>() ?? throw new FormatException("no currency code");
                    var amount = spent["amount"]?.GetValue<int>() ?? throw new FormatException("no amount");
                    if (code.Length == 0 || amount <= 0)
                    {
                        throw new FormatException($"no spend of {amount} \"{code}\"");
                    }
                    var id = node["spendId"]?.GetValue<string>();
                    if (id is { Length: 0 })
                    {
                        throw new FormatException("an empty spend id");
                    }
                    entries.Add(new OutboxEntry(login, new Dictionary<string, string>(), node["made"]?.GetValue<long>(), new CurrencySpend(code, amount, id)));
                    continue;
                }
                var data = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var (key, value) in node["data"]?.AsObject() ?? throw new FormatException("no data"))
                {
                    data[key] = value?.GetValue<string>() ?? throw new FormatException($"no text for \"{key}\"");
                }

                if (data.Count == 0)
                {
                    throw new FormatException("no data");
                }
                // What the load reads back: a text it would refuse must not reach the account.
                PlayerDataSet.Read(data);

                entries.Add(new OutboxEntry(login, data, node["made"]?.GetValue<long>()));
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DataJsonException)
            {
                bad.Add($"line {i + 1} ({e.Message})");
            }
        }
        if (bad.Count == 0)
        {
            return new OutboxContents(account, entries, null);
        }

        var aside = files.SetAside(FileName);
        stored = false;
        if (account is not null)
        {
            Store(account, entries);
        }

        var damage = $"the save outbox {FileName} is damaged at {string.Join(", ", bad)}; it was kept as {aside}, and the {entries.Count} save(s) that could be read go on";
        return new OutboxContents(account, entries, damage);
    }
}
