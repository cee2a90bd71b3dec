using Dunmere.Backend;

namespace Dunmere.Game.Core;

/// <summary>
/// The game's one road to the player data on the backend. Writes go out one at a time in the
/// order they were asked for, so a later save is never overwritten by an earlier one; each save
/// first checks that this phone still owns the account ("phonekey"). A failed write is kept, folded
/// together with the saves behind it (newest text of each key wins) and sent again.
/// </summary>
internal sealed class SaveQueue(BackendClient client, WorldLog log)
{
    sealed class Batch(bool keyWrite)
    {
        public bool KeyWrite { get; } = keyWrite;

        public Dictionary<string, string> Data { get; } = new(StringComparer.Ordinal);
    }

    static readonly string[] PhonekeyOnly = [PlayerDataKeys.phonekey];

    readonly List<Batch> queue = [];
    Batch? inFlight;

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
        // Saves waiting behind each other merge: they would land one after the other anyway.
        var last = queue.Count > 0 ? queue[^1] : null;
        if (last is null || last.KeyWrite || last == inFlight)
        {
            last = new Batch(keyWrite: false);
            queue.Add(last);
        }
        foreach (var (key, text) in data)
            last.Data[key] = text;
        Pump();
    }

    /// <summary>The login's key write (private, unchecked); saves asked for later wait for it.</summary>
    public void WriteKey(string json)
    {
        var batch = new Batch(keyWrite: true);
        batch.Data[PlayerDataKeys.phonekey] = json;
        queue.Add(batch);
        Pump();
    }

    public void Retry() => Pump();

    void Pump()
    {
        if (inFlight is not null || queue.Count == 0)
            return;
        var batch = queue[0];
        inFlight = batch;
        if (batch.KeyWrite)
            client.UpdateUserData(batch.Data, DataPermission.Private, _ => Done(batch), e => WriteFailed(batch, e));
        else
            client.GetUserData(PhonekeyOnly, texts => Checked(batch, texts), e => KeyCheckFailed(batch, e));
    }

    void Checked(Batch batch, IReadOnlyDictionary<string, string> texts)
    {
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
        log.Write(LogLevel.Error, $"save of {Keys(batch)} failed ({error.Code}: {error.Message}); kept and retried");
        Keep(batch);
        ScheduleRetry?.Invoke();
    }

    void KeyCheckFailed(Batch batch, BackendError error)
    {
        log.Write(LogLevel.Error, $"key check for the save of {Keys(batch)} failed ({error.Code}: {error.Message}); kept and retried");
        Keep(batch);
        CheckFailed?.Invoke(error);
        ScheduleRetry?.Invoke();
    }

    // The failed batch stays first; the saves behind it fold in, so the retry carries the newest texts.
    void Keep(Batch batch)
    {
        inFlight = null;
        if (batch.KeyWrite)
            return;
        while (queue.Count > 1 && !queue[1].KeyWrite)
        {
            foreach (var (key, text) in queue[1].Data)
                batch.Data[key] = text;
            queue.RemoveAt(1);
        }
    }

    static string Keys(Batch batch) => string.Join(", ", batch.Data.Keys.Select(static k => "\"" + k + "\""));
}
