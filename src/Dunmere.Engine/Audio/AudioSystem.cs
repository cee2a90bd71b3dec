namespace Dunmere.Engine.Audio;

/// <summary>One sound started: on which frame, by which source, which clip, and whether as a one-shot.</summary>
public readonly record struct PlayRecord(long Frame, AudioSource Source, AudioClip Clip, bool OneShot, bool Muted);

/// <summary>
/// Audio sources of a world. There is no sound device: what plays is recorded in
/// <see cref="Played"/> so tests can assert on it, and a source's playing state follows its clip
/// length in unscaled time.
/// </summary>
public sealed class AudioSystem
{
    private readonly World world;
    private readonly PlayRecordRing played = new();

    internal AudioSystem(World world) => this.world = world;

    internal World World => world;

    /// <summary>The sounds started, in order: the latest ones, at most <see cref="Capacity"/>.</summary>
    public IReadOnlyList<PlayRecord> Played => played;

    /// <summary>
    /// At most this many records are kept, the oldest dropped first; the storage grows to it once
    /// and is then reused, so a long real run neither grows without end nor copies anything.
    /// </summary>
    public int Capacity
    {
        get => played.Capacity;
        set => played.Capacity = value;
    }

    /// <summary>Sounds started since the start or the last <see cref="ClearRecord"/>; the first of <see cref="Played"/> is number PlayedTotal − Played.Count.</summary>
    public long PlayedTotal { get; private set; }

    /// <summary>How many times a clip of this name was started.</summary>
    public int CountPlayed(string clipName)
    {
        var n = 0;
        for (var i = 0; i < played.Count; i++)
        {
            if (played[i].Clip.Name == clipName)
            {
                n++;
            }
        }
        return n;
    }

    public void ClearRecord()
    {
        played.Clear();
        PlayedTotal = 0;
    }

    internal void Record(AudioSource source, AudioClip clip, bool oneShot)
    {
        played.Add(new PlayRecord(world.Time.FrameCount, source, clip, oneShot, source.Mute));
        PlayedTotal++;
    }

    /// <summary>Playing state is computed from the clock when read, so nothing is due here.</summary>
    internal void Tick()
    {
    }
}

/// <summary>The latest records in a ring that grows (by doubling) up to its capacity, then overwrites the oldest.</summary>
internal sealed class PlayRecordRing : IReadOnlyList<PlayRecord>
{
    private PlayRecord[] items = [];
    private int head;
    private int capacity = 10_000;

    public int Count { get; private set; }

    public int Capacity
    {
        get => capacity;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            if (value == capacity)
            {
                return;
            }
            // The latest ones that fit stay, in order.
            var keep = Math.Min(Count, value);
            var copy = new PlayRecord[Math.Min(Math.Max(items.Length, keep), value)];
            for (var i = 0; i < keep; i++)
            {
                copy[i] = this[Count - keep + i];
            }
            items = copy;
            head = 0;
            Count = keep;
            capacity = value;
        }
    }

    public PlayRecord this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index, "no such record");
            }
            var i = head + index;
            return items[i >= items.Length ? i - items.Length : i];
        }
    }

    public void Add(PlayRecord r)
    {
        if (Count == items.Length && items.Length < capacity)
        {
            var grown = new PlayRecord[Math.Min(Math.Max(16, items.Length * 2), capacity)];
            for (var i = 0; i < Count; i++)
            {
                grown[i] = this[i];
            }
            items = grown;
            head = 0;
        }
        if (Count < items.Length)
        {
            var tail = head + Count;
            items[tail >= items.Length ? tail - items.Length : tail] = r;
            Count++;
            return;
        }
        // Full: the oldest gives way.
        items[head] = r;
        head = head + 1 == items.Length ? 0 : head + 1;
    }

    public void Clear()
    {
        Array.Clear(items);
        head = 0;
        Count = 0;
    }

    public IEnumerator<PlayRecord> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
