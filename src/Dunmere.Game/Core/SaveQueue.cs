using Dunmere.Backend;

namespace Dunmere.Game.Core;

/// <summary>
/// The game's one road to the player data on the backend. Writes go out one at a time in the
/// order they were asked for, so a later save is never overwritten by an earlier one; each save
/// first checks that this phone still owns the account ("phonekey"). A failed write is kept, folded
/// together with the saves behind it (newest text of each key wins) and sent again. The login's key
/// write claims the account on the backend, which then refuses every write of older logins: a late
/// retry from this phone cannot take the account back from a phone that logged in and claimed it
/// since, nor can saves checked just before that claim land after it. Once the account is lost or
/// reset, nothing more is written. Every save waiting is also kept in the device's outbox file
/// before it is sent, and an earlier run's outbox is sent first on the next login (see
/// <see cref="Replay"/>).
/// </summary>
internal sealed class SaveQueue(BackendClient loginClient, WorldLog log, SaveOutbox? outbox = null)
{
    private enum Kind
    {
        Save,
        KeyWrite,
        Removal,
        // Runs an action when every batch before it has answered (the login waits for a replay).
        Barrier,
        // A spend of a currency the backend keeps, in its place among the saves of what it bought.
        Spend,
    }

    private sealed class Batch(Kind kind)
    {
        public Kind Kind { get; } = kind;

        public bool KeyWrite => Kind == Kind.KeyWrite;

        public Dictionary<string, string> Data { get; } = new(StringComparer.Ordinal);

        public IReadOnlyList<string> RemovedKeys { get; init; } = [];

        public Action? Removed { get; init; }

        public Action<BackendError>? RemovalFailed { get; init; }

        /// <summary>The key of the login that made the save; it must still be the stored one.</summary>
        public string? LoginKey { get; init; }

        /// <summary>The backend's number of the login that made the save (before the dot of its session), when known.</summary>
        public long? Login { get; set; }

        /// <summary>A save of an earlier run: refused quietly when another phone logged in since.</summary>
        public bool Replayed { get; set; }

        public Action? Reached { get; init; }

        public CurrencySpend? Spent { get; init; }

        public Action<CurrencyBalance>? SpendAnswered { get; init; }

        public Action<BackendError>? SpendRefused { get; init; }

        /// <summary>A save or a spend: what the device's outbox keeps.</summary>
        public bool Kept => Kind is Kind.Save or Kind.Spend;
    }

    private static readonly string[] PhonekeyOnly = [PlayerDataKeys.phonekey];

    // Every call goes with the session of the login that drew the key: a later silent login of this
    // phone must not lend its newer session to a retry of the older login's writes.
    private BackendClient client = loginClient;
    private readonly BackendClient anyLogin = loginClient;
    private readonly List<Batch> queue = [];
    private Batch? inFlight;
    private string? closedBecause;
    private string? accountId;
    private long? loginNumber;
    // The store was replaced under the login (the local database found damaged): nothing is sent until the next one.
    private bool awaitingLogin;
    // Raised by each such new login: answers to calls of the login before it are dropped.
    private int generation;

    /// <summary>The key this login wrote; a save is refused when the stored one differs.</summary>
    public Func<string?> ExpectedKey { get; set; } = static () => null;

    /// <summary>Another phone logged in since: the save is refused and the player told.</summary>
    public Action? ForeignKey { get; set; }

    /// <summary>The key check could not be made for another reason than an unreachable backend (the batch is kept).</summary>
    public Action<BackendError>? CheckFailed { get; set; }

    /// <summary>A save the backend refused was set aside on the device (told once, with what and why).</summary>
    public Action<string>? Refused { get; set; }

    /// <summary>Asks for <see cref="Retry"/> after a failure.</summary>
    public Action? ScheduleRetry { get; set; }

    /// <summary>Writes not yet confirmed by the backend, in order (tests and diagnostics).</summary>
    public int Pending => queue.Count(static b => b.Kind != Kind.Barrier);

    /// <summary>The last write or key check could not reach the backend, and saves are waiting.</summary>
    public bool Unreachable => unreachable && queue.Any(static b => b.Kept);

    private bool unreachable;

    /// <summary>Saves wait and the outbox could not be written: they are in memory only.</summary>
    public bool OnlyInMemory => outboxFailing && queue.Any(static b => b.Kept);

    private bool outboxFailing;

    /// <summary>A save of whole JSON texts by data key, written publicly after the key check.</summary>
    public void Save(IReadOnlyDictionary<string, string> data)
    {
        if (data.Count == 0)
        {
            return;
        }

        if (closedBecause is not null)
        {
            log.Write(LogLevel.Warning, $"save of {Keys(data.Keys)} not sent: {closedBecause}");
            return;
        }
        // Saves waiting behind each other merge: they would land one after the other anyway.
        var loginKey = ExpectedKey();
        var last = queue.Count > 0 ? queue[^1] : null;
        if (last is null || last.Kind != Kind.Save || last == inFlight || last.Replayed || last.LoginKey != loginKey || last.Login != loginNumber)
        {
            last = new Batch(Kind.Save) { LoginKey = loginKey, Login = loginNumber };
            queue.Add(last);
        }
        foreach (var (key, text) in data)
        {
            last.Data[key] = text;
        }
        // On the device before it is sent: a quit or crash from here on loses nothing.
        Persist();
        Pump();
    }

    /// <summary>
    /// Spends <paramref name="amount"/> of a currency the backend keeps, after the saves asked for
    /// before it and ahead of those asked for after it (which hold what it bought), kept in the
    /// outbox with them until the backend has answered. False when nothing more is sent (the account
    /// was lost or reset).
    /// </summary>
    public bool Spend(string code, int amount, Action<CurrencyBalance> answered, Action<BackendError> refused)
    {
        if (closedBecause is not null)
        {
            log.Write(LogLevel.Warning, $"spend of {amount} \"{code}\" not sent: {closedBecause}");
            return false;
        }
        queue.Add(new Batch(Kind.Spend)
        {
            LoginKey = ExpectedKey(),
            Login = loginNumber,
            // Random, not from the world's generator: two runs of one seed must not make the same id.
            Spent = new CurrencySpend(code, amount, Guid.NewGuid().ToString("N")),
            SpendAnswered = answered,
            SpendRefused = refused,
        });
        Persist();
        Pump();
        return true;
    }

    /// <summary>
    /// The login's key write (private), which claims the account for that login; saves asked for
    /// later wait for it, and everything from now on goes with that login's session.
    /// </summary>
    public void WriteKey(string json, LoginResult login)
    {
        if (closedBecause is not null)
        {
            return;
        }

        UseLogin(login);
        var batch = new Batch(Kind.KeyWrite);
        batch.Data[PlayerDataKeys.phonekey] = json;
        // Saves this login asked for while its replays were out go after its claim: their key check needs it.
        var first = queue.FindIndex(b => b.Kind == Kind.Save && !b.Replayed && b != inFlight);
        queue.Insert(first < 0 ? queue.Count : first, batch);
        Pump();
    }

    /// <summary>
    /// Removes data keys once the write in flight has answered, ahead of the saves still waiting. When
    /// the removal succeeds every waiting and later save is dropped, so nothing lands after it; when it
    /// fails the waiting saves go on.
    /// </summary>
    public void Remove(IReadOnlyList<string> keys, Action removed, Action<BackendError> failed)
    {
        if (closedBecause is not null)
        {
            return;
        }

        var batch = new Batch(Kind.Removal) { RemovedKeys = keys, Removed = removed, RemovalFailed = failed };
        queue.Insert(inFlight is not null && queue.Count > 0 && queue[0] == inFlight ? 1 : 0, batch);
        Pump();
    }

    public void Retry()
    {
        // A disk that was full may have room again: the saves waiting go back on it.
        if (outboxFailing)
        {
            Persist();
        }
        Pump();
    }

    /// <summary>
    /// Sends an earlier run's unsent saves with this login's session, before its key write claims the
    /// account, each through the key check of the login that made it: when another phone has logged
    /// in since, its key is stored and the old saves are dropped instead of landing over its progress.
    /// Saves of another account are dropped. <paramref name="replayed"/> runs once they have all
    /// answered (at once when there are none).
    /// </summary>
    public void Replay(OutboxContents earlier, LoginResult login, Action replayed)
    {
        UseLogin(login);
        // A first line too damaged to name the account leaves the saves to their logins' key checks:
        // the device's outbox is of the device's own login.
        if (earlier.Entries.Count > 0 && earlier.AccountId is not null && earlier.AccountId != login.AccountId)
        {
            log.Write(LogLevel.Warning, $"{earlier.Entries.Count} unsent save(s) of account \"{earlier.AccountId}\" dropped: this login is account \"{login.AccountId}\"");
        }
        else if (closedBecause is null)
        {
            foreach (var entry in earlier.Entries)
            {
                var batch = new Batch(entry.Spend is null ? Kind.Save : Kind.Spend)
                {
                    LoginKey = entry.LoginKey,
                    Login = entry.Login,
                    Replayed = true,
                    Spent = entry.Spend,
                };
                foreach (var (key, text) in entry.Data)
                {
                    batch.Data[key] = text;
                }

                queue.Add(batch);
            }
            if (earlier.Entries.Count > 0)
            {
                log.Write(LogLevel.Info, $"sending {earlier.Entries.Count} save(s) an earlier run could not send");
            }
        }
        Persist();
        queue.Add(new Batch(Kind.Barrier) { Reached = replayed });
        Pump();
    }

    private void UseLogin(LoginResult login)
    {
        client = anyLogin.WithSession(login.Session, login.AccountId);
        accountId = login.AccountId;
        // "number.secret": the number alone names the login (a token of an older backend has none).
        var dot = login.Session.IndexOf('.', StringComparison.Ordinal);
        loginNumber = dot > 0 && long.TryParse(login.Session.AsSpan(0, dot), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n : null;
    }

    private void Pump()
    {
        if (awaitingLogin || inFlight is not null || queue.Count == 0)
        {
            return;
        }

        var batch = queue[0];
        if (batch.Kind == Kind.Barrier)
        {
            queue.RemoveAt(0);
            batch.Reached!();
            Pump();
            return;
        }
        inFlight = batch;
        switch (batch.Kind)
        {
            case Kind.KeyWrite:
                client.ClaimUserData(batch.Data, DataPermission.Private, Now<int>(_ => Done(batch)), Now<BackendError>(e => WriteFailed(batch, e)));
                break;
            case Kind.Removal:
                client.RemoveUserData(batch.RemovedKeys, Now<int>(_ =>
                {
                    Close("the account was reset");
                    batch.Removed!();
                }), Now<BackendError>(e =>
                {
                    if (e.Code == BackendErrorCodes.StoreReplaced)
                    {
                        StoreLost(batch);
                        return;
                    }
                    if (e.Code == BackendErrorCodes.LoginSuperseded)
                    {
                        Superseded(batch, e);
                        return;
                    }
                    log.Write(LogLevel.Error, $"removal of {Keys(batch.RemovedKeys)} failed ({e.Code}: {e.Message})");
                    Done(batch);
                    batch.RemovalFailed!(e);
                }));
                break;
            case Kind.Spend when batch.Replayed:
                // An earlier run's spend lands only while that run's login still owns the account.
                client.GetUserData(PhonekeyOnly, Now<IReadOnlyDictionary<string, string>>(texts => Checked(batch, texts)), Now<BackendError>(e => KeyCheckFailed(batch, e)));
                break;
            case Kind.Spend:
                SendSpend(batch);
                break;
            case Kind.Save when batch.Replayed && batch.Login is { } made:
                // The backend tells whether a later login has claimed the account since this save's login,
                // whether or not that login's own claim ever landed.
                client.ReplayUserData(made, batch.Data, DataPermission.Public, Now<int>(_ => Done(batch)), Now<BackendError>(e =>
                {
                    if (e.Code == BackendErrorCodes.LoginSuperseded && closedBecause is null)
                    {
                        log.Write(LogLevel.Warning, $"unsent save of {Keys(batch)} from an earlier run dropped: the account was logged in on another phone since");
                        Done(batch);
                        return;
                    }
                    WriteFailed(batch, e);
                }));
                break;
            default:
                client.GetUserData(PhonekeyOnly, Now<IReadOnlyDictionary<string, string>>(texts => Checked(batch, texts)), Now<BackendError>(e => KeyCheckFailed(batch, e)));
                break;
        }
    }

    private void Checked(Batch batch, IReadOnlyDictionary<string, string> texts)
    {
        if (closedBecause is not null)
        {
            return;
        }

        if (!texts.TryGetValue(PlayerDataKeys.phonekey, out var stored))
        {
            log.Write(LogLevel.Warning, $"save of {Keys(batch)} skipped: no \"phonekey\" stored for this account");
            Done(batch);
            return;
        }
        string? storedKey;
        try
        {
            storedKey = DataJson.Deserialize<string>(PlayerDataKeys.phonekey, stored);
        }
        catch (DataJsonException e)
        {
            log.Write(LogLevel.Error, e.Message);
            storedKey = null;
        }
        if (storedKey is null || storedKey != (batch.LoginKey ?? ExpectedKey()))
        {
            if (batch.Replayed)
            {
                log.Write(LogLevel.Warning, $"unsent save of {Keys(batch)} from an earlier run dropped: the account was logged in on another phone since");
                Done(batch);
                return;
            }
            log.Write(LogLevel.Warning, $"save of {Keys(batch)} refused: the account is in use on another phone");
            Done(batch);
            ForeignKey?.Invoke();
            return;
        }
        if (batch.Kind == Kind.Spend)
        {
            SendSpend(batch);
            return;
        }
        client.UpdateUserData(batch.Data, DataPermission.Public, Now<int>(_ => Done(batch)), Now<BackendError>(e => WriteFailed(batch, e)));
    }

    private void SendSpend(Batch batch)
    {
        var spend = batch.Spent!;
        // By its id the backend charges a spend sent again (its answer lost, or the game killed before the outbox was rewritten) once.
        client.SubtractCurrency(spend.Code, spend.Amount, spend.Id, Now<CurrencyBalance>(balance =>
        {
            Done(batch);
            batch.SpendAnswered?.Invoke(balance);
        }), Now<BackendError>(e => WriteFailed(batch, e)));
    }

    private void Done(Batch batch)
    {
        unreachable = false;
        queue.Remove(batch);
        inFlight = null;
        if (batch.Kept)
        {
            Persist();
        }

        Pump();
    }

    private void WriteFailed(Batch batch, BackendError error)
    {
        // A write still out when the queue closed: nothing is retried or shown for it any more.
        if (closedBecause is not null)
        {
            return;
        }

        if (error.Code == BackendErrorCodes.StoreReplaced)
        {
            StoreLost(batch);
            return;
        }
        if (error.Code == BackendErrorCodes.LoginSuperseded)
        {
            Superseded(batch, error);
            return;
        }
        if (batch.Kind == Kind.Spend && Refusal(error.Code))
        {
            // Refused below zero (or an unknown code): the backend's balance stands, and the owner reads it again.
            log.Write(LogLevel.Warning, $"spend of {batch.Spent!.Amount} \"{batch.Spent.Code}\" refused by the backend ({error.Code}: {error.Message})");
            Done(batch);
            batch.SpendRefused?.Invoke(error);
            return;
        }
        if (batch.Kind == Kind.Save && Refusal(error.Code))
        {
            SetAside(batch, error);
            return;
        }
        log.Write(LogLevel.Error, $"save of {Keys(batch)} failed ({error.Code}: {error.Message}); kept and retried");
        unreachable |= error.Code == BackendErrorCodes.Unavailable;
        Keep(batch);
        ScheduleRetry?.Invoke();
    }

    // The backend answered that the save itself is wrong: sending it again would only be refused again.
    // A backend that is down or failing, or a session no longer good, says nothing of the save.
    private static bool Refusal(int code) => code is not (BackendErrorCodes.Unavailable or BackendErrorCodes.Internal
        or BackendErrorCodes.InvalidSession or BackendErrorCodes.LoginSuperseded or BackendErrorCodes.StoreReplaced);

    // Kept on the device with its reason, named once; the saves behind it go on.
    private void SetAside(Batch batch, BackendError error)
    {
        var why = $"{error.Code}: {error.Message}";
        string where;
        try
        {
            where = outbox?.KeepRefused(accountId, new OutboxEntry(batch.LoginKey ?? "", batch.Data, batch.Login), why) ?? "memory only";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            where = $"nowhere: {e.Message}";
        }
        Done(batch);
        Refused?.Invoke($"the save of {Keys(batch)} was refused by the backend ({why}); it was kept as {where}, and the saves after it go on");
    }

    private void KeyCheckFailed(Batch batch, BackendError error)
    {
        if (closedBecause is not null)
        {
            return;
        }

        if (error.Code == BackendErrorCodes.StoreReplaced)
        {
            StoreLost(batch);
            return;
        }
        log.Write(LogLevel.Error, $"key check for the save of {Keys(batch)} failed ({error.Code}: {error.Message}); kept and retried");
        Keep(batch);
        // An unreachable backend is no error to answer: the save waits on the device (the lobby says so).
        if (error.Code == BackendErrorCodes.Unavailable)
        {
            unreachable = true;
        }
        else
        {
            CheckFailed?.Invoke(error);
        }

        ScheduleRetry?.Invoke();
    }

    // The failed batch stays first; the saves behind it fold in, so the retry carries the newest texts.
    private void Keep(Batch batch)
    {
        inFlight = null;
        if (batch.Kind != Kind.Save)
        {
            return;
        }
        // Only saves of one login and run fold: each keeps its own key check.
        while (queue.Count > 1 && queue[1].Kind == Kind.Save && queue[1].Replayed == batch.Replayed && queue[1].LoginKey == batch.LoginKey
            && queue[1].Login == batch.Login)
        {
            foreach (var (key, text) in queue[1].Data)
            {
                batch.Data[key] = text;
            }

            queue.RemoveAt(1);
        }
    }

    /// <summary>
    /// The store was replaced (a call was answered <see cref="BackendErrorCodes.StoreReplaced"/>): the
    /// login is gone with it, and nothing is sent until the owner's new login reaches <see cref="Relogin"/>.
    /// </summary>
    public void AwaitLogin() => awaitingLogin = true;

    // The batch waits for the next login: a save keeps its place, the lost login's claim goes (the
    // next login makes its own), a removal is made again.
    private void StoreLost(Batch batch)
    {
        log.Write(LogLevel.Warning, $"{(batch.Kind == Kind.Removal ? Keys(batch.RemovedKeys) : Keys(batch))} not written: the store was replaced; kept for the next login");
        awaitingLogin = true;
        if (batch.KeyWrite)
        {
            queue.Remove(batch);
        }
        Keep(batch);
    }

    /// <summary>
    /// A login on the store that replaced the one the queue's login was on: every waiting save goes
    /// out again under it, in order, ahead of anything asked for from now on (as a replay, since this
    /// login has not claimed the account yet); the lost login's claim and what waited for it go.
    /// </summary>
    public void Relogin(LoginResult login)
    {
        generation++;
        inFlight = null;
        awaitingLogin = false;
        UseLogin(login);
        // The owner gives the new database the balance it holds, which has every spend waiting taken off.
        queue.RemoveAll(static b => b.Kind is Kind.KeyWrite or Kind.Barrier or Kind.Spend);
        foreach (var batch in queue.Where(static b => b.Kind == Kind.Save))
        {
            batch.Login = loginNumber;
            batch.Replayed = true;
        }
        log.Write(LogLevel.Info, $"{Pending} waiting write(s) go out again under the new login");
    }

    private Action<T> Now<T>(Action<T> answer)
    {
        var sent = generation;
        return value =>
        {
            // The answer of a call of a login since replaced: the queue has already taken it back.
            if (sent == generation)
            {
                answer(value);
            }
        };
    }

    // A phone that logged in after this one has claimed the account: the backend refuses this login's
    // writes from now on, and the saves still waiting would only be refused too.
    private void Superseded(Batch batch, BackendError error)
    {
        log.Write(LogLevel.Warning, $"{(batch.Kind == Kind.Removal ? Keys(batch.RemovedKeys) : Keys(batch))} not written: the account was logged in on another phone since ({error.Message})");
        Close("the account was logged in on another phone");
        ForeignKey?.Invoke();
    }

    // Everything waiting is dropped and later saves are refused; a write already sent cannot be called back.
    private void Close(string reason)
    {
        closedBecause = reason;
        if (queue.Count > 0)
        {
            log.Write(LogLevel.Warning, $"{queue.Count} waiting save(s) dropped: {reason}");
        }

        queue.Clear();
        inFlight = null;
        Persist();
    }

    // The saves still waiting, in order, replace the device's outbox; a device that cannot write is
    // logged, and the saves still go out from memory.
    private void Persist()
    {
        if (outbox is null || accountId is null)
        {
            return;
        }

        var entries = new List<OutboxEntry>();
        foreach (var b in queue)
        {
            if (b.Kept && b.LoginKey is { } key)
            {
                entries.Add(new OutboxEntry(key, new Dictionary<string, string>(b.Data, StringComparer.Ordinal), b.Login, b.Spent));
            }
        }
        try
        {
            outbox.Store(accountId, entries);
            outboxFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            outboxFailing = true;
            log.Write(LogLevel.Error, $"the save outbox could not be written ({e.Message}); {entries.Count} save(s) wait in memory only");
        }
    }

    private static string Keys(Batch batch) =>
        batch.Spent is { } spend ? $"the spend of {spend.Amount} \"{spend.Code}\"" : Keys(batch.Data.Keys);

    private static string Keys(IEnumerable<string> keys) => string.Join(", ", keys.Select(static k => "\"" + k + "\""));
}
