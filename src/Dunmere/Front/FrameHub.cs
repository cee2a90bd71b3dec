namespace Dunmere.Front;

/// <summary>
/// The latest frame, handed from the loop thread to every page. A slow page skips frames instead
/// of queueing them, so it always draws the newest scene and never holds the loop back.
/// </summary>
public sealed class FrameHub
{
    private readonly Lock gate = new();
    private TaskCompletionSource next = NewSignal();
    private byte[] latest = [];
    private long version;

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
            latest = frame;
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
