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
/// reset, nothing more is written.
/// </summary>
internal sealed class SaveQueue(BackendClient loginClient, WorldLog log)
{
    enum Kind
    {
        Save,
        KeyWrite,
        Removal,
    }

    sealed class Batch(Kind kind)
    {
        public Kind Kind { get; } = kind;

        public bool KeyWrite => Kind == Kind.KeyWrite;

        public Dictionary<string, string> Data { get; } = new(StringComparer.Ordinal);

        public IReadOnlyList<string> RemovedKeys { get; init; } = [];

        public Action? Removed { get; init; }

        public Action<BackendError>? RemovalFailed { get; init; }
    }

    static readonly string[] PhonekeyOnly = [PlayerDataKeys.phonekey];

    // Every call goes with the session of the login that drew the key: a later silent login of this
    // phone must not lend its newer session to a retry of the older login's writes.
    BackendClient client = loginClient;
    readonly BackendClient anyLogin = loginClient;
    readonly List<Batch> queue = [];
    Batch? inFlight;
    string? closedBecause;

    /// <summary>The key this login wrote; a save is refused when the stored one differs.</summary>
    public Func<string?> ExpectedKey { get; set; } = static () => null;

    /// <summary>Another phone logged in since: the save is refused and the player told.</summary>
    public Action? ForeignKey { get; set; }

    /// <summary>The key check could not be made (the batch is kept).</summary>
    public Action<BackendError>? CheckFailed { get; set; }

    /// <summary>Asks for <see cref="Retry"/> after a failure.</summary>
    public Action? ScheduleRetry { get; set; }

    /// <summary>Writes not yet confirmed by the backend, in order (tests and diagnostics).</summary>
    public int Pending => queue.Count;

    /// <summary>A save of whole JSON texts by data key, written publicly after the key check.</summary>
    public void Save(IReadOnlyDictionary<string, string> data)
    {
        if (data.Count == 0)
            return;
        if (closedBecause is not null)
        {
            log.Write(LogLevel.Warning, $"save of {Keys(data.Keys)} not sent: {closedBecause}");
            return;
        }
        // Saves waiting behind each other merge: they would land one after the other anyway.
        var last = queue.Count > 0 ? queue[^1] : null;
        if (last is null || last.Kind != Kind.Save || last == inFlight)
        {
            last = new Batch(Kind.Save);
            queue.Add(last);
        }
        foreach (var (key, text) in data)
            last.Data[key] = text;
        Pump();
    }

    /// <summary>
    /// The login's key write (private), which claims the account for that login; saves asked for
    /// later wait for it, and everything from now on goes with that login's session.
    /// </summary>
    public void WriteKey(string json, LoginResult login)
    {
        if (closedBecause is not null)
            return;
        client = anyLogin.WithSession(login.Session, login.AccountId);
        var batch = new Batch(Kind.KeyWrite);
        batch.Data[PlayerDataKeys.phonekey] = json;
        queue.Add(batch);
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
            return;
        var batch = new Batch(Kind.Removal) { RemovedKeys = keys, Removed = removed, RemovalFailed = failed };
        queue.Insert(inFlight is not null && queue.Count > 0 && queue[0] == inFlight ? 1 : 0, batch);
        Pump();
    }

    public void Retry() => Pump();

    void Pump()
    {
        if (inFlight is not null || queue.Count == 0)
            return;
        var batch = queue[0];
        inFlight = batch;
        switch (batch.Kind)
        {
            case Kind.KeyWrite:
                client.ClaimUserData(batch.Data, DataPermission.Private, _ => Done(batch), e => WriteFailed(batch, e));
                break;
            case Kind.Removal:
                client.RemoveUserData(batch.RemovedKeys, _ =>
                {
                    Close("the account was reset");
                    batch.Removed!();
                }, e =>
                {
                    if (e.Code == BackendErrorCodes.LoginSuperseded)
                    {
                        Superseded(batch, e);
                        return;
                    }
                    log.Write(LogLevel.Error, $"removal of {Keys(batch.RemovedKeys)} failed ({e.Code}: {e.Message})");
                    Done(batch);
                    batch.RemovalFailed!(e);
                });
                break;
            default:
                client.GetUserData(PhonekeyOnly, texts => Checked(batch, texts), e => KeyCheckFailed(batch, e));
                break;
        }
    }

    void Checked(Batch batch, IReadOnlyDictionary<string, string> texts)
    {
        if (closedBecause is not null)
            return;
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
        if (storedKey is null || storedKey != ExpectedKey())
        {
            log.Write(LogLevel.Warning, $"save of {Keys(batch)} refused: the account is in use on another phone");
            Done(batch);
            ForeignKey?.Invoke();
            return;
        }
        client.UpdateUserData(batch.Data, DataPermission.Public, _ => Done(batch), e => WriteFailed(batch, e));
    }

    void Done(Batch batch)
    {
        queue.Remove(batch);
        inFlight = null;
        Pump();
    }

    void WriteFailed(Batch batch, BackendError error)
    {
        // A write still out when the queue closed: nothing is retried or shown for it any more.
        if (closedBecause is not null)
            return;
        if (error.Code == BackendErrorCodes.LoginSuperseded)
        {
            Superseded(batch, error);
            return;
        }
        log.Write(LogLevel.Error, $"save of {Keys(batch)} failed ({error.Code}: {error.Message}); kept and retried");
        Keep(batch);
        ScheduleRetry?.Invoke();
    }

    void KeyCheckFailed(Batch batch, BackendError error)
    {
        if (closedBecause is not null)
            return;
        log.Write(LogLevel.Error, $"key check for the save of {Keys(batch)} failed ({error.Code}: {error.Message}); kept and retried");
        Keep(batch);
        CheckFailed?.Invoke(error);
        ScheduleRetry?.Invoke();
    }

    // The failed batch stays first; the saves behind it fold in, so the retry carries the newest texts.
    void Keep(Batch batch)
    {
        inFlight = null;
        if (batch.Kind != Kind.Save)
            return;
        while (queue.Count > 1 && queue[1].Kind == Kind.Save)
        {
            foreach (var (key, text) in queue[1].Data)
                batch.Data[key] = text;
            queue.RemoveAt(1);
        }
    }

    // A phone that logged in after this one has claimed the account: the backend refuses this login's
    // writes from now on, and the saves still waiting would only be refused too.
    void Superseded(Batch batch, BackendError error)
    {
        log.Write(LogLevel.Warning, $"{(batch.Kind == Kind.Removal ? Keys(batch.RemovedKeys) : Keys(batch))} not written: the account was logged in on another phone since ({error.Message})");
        Close("the account was logged in on another phone");
        ForeignKey?.Invoke();
    }

    // Everything waiting is dropped and later saves are refused; a write already sent cannot be called back.
    void Close(string reason)
    {
        closedBecause = reason;
        if (queue.Count > 0)
            log.Write(LogLevel.Warning, $"{queue.Count} waiting save(s) dropped: {reason}");
        queue.Clear();
        inFlight = null;
    }

    static string Keys(Batch batch) => Keys(batch.Data.Keys);

    static string Keys(IEnumerable<string> keys) => string.Join(", ", keys.Select(static k => "\"" + k + "\""));
}
