using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Core.Features;

namespace Dunmere.Backend;

/// <summary>
/// Bytes that large bodies in flight may hold together (their values as they are read), given out in
/// order of asking: one asker at a time takes its part slice by slice, so two half-served askers never
/// wait on each other. No session holds more than a quarter of it at once and no address more than
/// half (never less than the largest body a route takes): an asker past its share is refused at once
/// instead of queued, so one client's bodies never hold back another's. A body holding its part must
/// keep arriving (<see cref="Within"/>), or it is cut off and gives its part back.
/// </summary>
internal sealed class BodyBudget
{
    internal const long Slice = 64 * 1024;

    /// <summary>How long a body holding its part may take to arrive, from its first byte read.</summary>
    internal static readonly TimeSpan Within = TimeSpan.FromSeconds(20);

    // Kestrel's own defaults for every body: 240 bytes a second, measured after the first 5 s.
    private const double LeastRate = 240;
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(5);

    private readonly int slices;
    private readonly int sessionShare;
    private readonly int addressShare;
    private readonly SemaphoreSlim free;
    private readonly SemaphoreSlim asking = new(1);
    private readonly Lock gate = new();
    private readonly Dictionary<UInt128, int> bySession = [];
    private readonly Dictionary<UInt128, int> byAddress = [];

    /// <param name="largest">The largest body a route takes: any one fits in a share.</param>
    public BodyBudget(long bytes, long largest)
    {
        slices = (int)Math.Max(1, bytes / Slice);
        var one = SlicesOf(largest);
        sessionShare = Math.Max(slices / 4, one);
        addressShare = Math.Max(slices / 2, one);
        free = new SemaphoreSlim(slices);
    }

    /// <summary>
    /// Waits until <paramref name="want"/> bytes are free and holds them for the body; null (at once,
    /// nothing held) when its session or address would hold more than its share.
    /// </summary>
    public async Task<Hold?> TakeAsync(long want, UInt128? session, UInt128 address, CancellationToken cancel)
    {
        var hold = new Hold(session, address, SlicesOf(want));
        if (!Reserve(hold, hold.Slices))
        {
            return null;
        }
        var taken = 0;
        try
        {
            await asking.WaitAsync(cancel).ConfigureAwait(false);
            try
            {
                for (; taken < hold.Slices; taken++)
                {
                    await free.WaitAsync(cancel).ConfigureAwait(false);
                }
            }
            finally
            {
                asking.Release();
            }
        }
        catch (OperationCanceledException)
        {
            if (taken > 0)
            {
                free.Release(taken);
            }
            Unreserve(hold, hold.Slices);
            throw;
        }
        return hold;
    }

    /// <summary>Holds enough for <paramref name="bytes"/> of the body without waiting; false when no slice is free now or a share would be passed.</summary>
    public bool TryGrow(Hold hold, long bytes)
    {
        var more = SlicesOf(bytes) - hold.Slices;
        if (more <= 0)
        {
            return true;
        }
        if (!Reserve(hold, more))
        {
            return false;
        }
        var taken = 0;
        while (taken < more && free.Wait(0))
        {
            taken++;
        }
        if (taken < more)
        {
            if (taken > 0)
            {
                free.Release(taken);
            }
            Unreserve(hold, more);
            return false;
        }
        hold.Slices += more;
        return true;
    }

    public void Give(Hold? hold)
    {
        if (hold is not null)
        {
            free.Release(hold.Slices);
            Unreserve(hold, hold.Slices);
        }
    }

    /// <summary>
    /// A body holding <paramref name="bytes"/> of the budget must arrive within <see cref="Within"/>
    /// (and no slower than Kestrel asks of any body): one that trickles slower is cut off, answered 408.
    /// </summary>
    public static void MustArriveBriskly(HttpContext context, long bytes)
    {
        if (context.Features.Get<IHttpMinRequestBodyDataRateFeature>() is { } rate)
        {
            try
            {
                rate.MinDataRate = new MinDataRate(Math.Max(LeastRate, bytes / Within.TotalSeconds), Grace);
            }
            catch (NotSupportedException)
            {
                // HTTP/2 measures its data rate per connection only.
            }
        }
    }

    private int SlicesOf(long bytes) => (int)Math.Clamp((bytes + Slice - 1) / Slice, 1, slices);

    private bool Reserve(Hold hold, int count)
    {
        lock (gate)
        {
            var session = hold.Session is { } s ? bySession.GetValueOrDefault(s) : 0;
            var address = byAddress.GetValueOrDefault(hold.Address);
            if (session + count > sessionShare || address + count > addressShare)
            {
                return false;
            }
            if (hold.Session is { } key)
            {
                bySession[key] = session + count;
            }
            byAddress[hold.Address] = address + count;
            return true;
        }
    }

    private void Unreserve(Hold hold, int count)
    {
        lock (gate)
        {
            if (hold.Session is { } key)
            {
                Subtract(bySession, key, count);
            }
            Subtract(byAddress, hold.Address, count);
        }
    }

    private static void Subtract(Dictionary<UInt128, int> held, UInt128 key, int count)
    {
        var left = held.GetValueOrDefault(key) - count;
        if (left > 0)
        {
            held[key] = left;
        }
        else
        {
            held.Remove(key);
        }
    }

    /// <summary>What one body holds, and whose it is.</summary>
    internal sealed class Hold(UInt128? session, UInt128 address, int slices)
    {
        public UInt128? Session { get; } = session;

        public UInt128 Address { get; } = address;

        public int Slices { get; set; } = slices;
    }

    /// <summary>A body without a length: it holds a part of the budget for what has arrived of it, as it arrives.</summary>
    internal sealed class Metered(Stream inner, BodyBudget budget, Hold hold) : Stream
    {
        private long read;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => read; set => throw new NotSupportedException(); }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            var n = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
            read += n;
            return budget.TryGrow(hold, read) ? n : throw new OverBudgetException();
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException("a request body is read asynchronously");

        public override void Flush() { }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>A body without a length grew past what the budget has free now.</summary>
    internal sealed class OverBudgetException() : Exception("The request body grew past what the server can hold for it now.");
}
