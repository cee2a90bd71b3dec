namespace Dunmere.Front;

/// <summary>
/// The latest frame, handed from the loop thread to every page. A slow page skips frames instead
/// of queueing them, so it always draws the newest scene and never holds the loop back. Once the
/// game has closed the hub takes no more frames, and every page reads <see cref="ClosedMessage"/> last.
/// </summary>
public sealed class FrameHub
{
    private readonly Lock gate = new();
    private TaskCompletionSource next = NewSignal();
    private byte[] latest = [];
    private long version;
    private bool closed;

    /// <summary>What a page reads after the last frame: the game has closed and will send no more.</summary>
    public static readonly byte[] ClosedMessage = """{"type":"closed"}"""u8.ToArray();

    public bool IsClosed
    {
        get
        {
            lock (gate)
            {
                return closed;
            }
        }
    }

    public long Version
    {
        get
        {
            lock (gate)
            {
                return version;
            }
        }
    }

    public void Publish(byte[] frame)
    {
        TaskCompletionSource done;
        lock (gate)
        {
            if (closed)
            {
                return;
            }
            latest = frame;
            version++;
            done = next;
            next = NewSignal();
        }
        done.TrySetResult();
    }

    /// <summary>No more frames: pages are told the game has closed.</summary>
    public void Close()
    {
        TaskCompletionSource done;
        lock (gate)
        {
            if (closed)
            {
                return;
            }
            closed = true;
            latest = ClosedMessage;
            version++;
            done = next;
            next = NewSignal();
        }
        done.TrySetResult();
    }

    /// <summary>The first frame newer than <paramref name="seen"/>, waiting for it when there is none yet.</summary>
    public async Task<(long Version, byte[] Frame)> NextAsync(long seen, CancellationToken cancel)
    {
        while (true)
        {
            Task wait;
            lock (gate)
            {
                if (version > seen)
                {
                    return (version, latest);
                }
                wait = next.Task;
            }
            await wait.WaitAsync(cancel).ConfigureAwait(false);
        }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
