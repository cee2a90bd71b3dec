using System.Diagnostics;
using Dunmere.Engine;

namespace Dunmere.Front;

/// <summary>
/// Steps a world in real time on a thread of its own, which owns the world from then on: anything
/// else reaches it through <see cref="World.Post"/>. After each frame the scene is written out for
/// the pages.
/// </summary>
public sealed class GameLoop : IDisposable
{
    // A stall (debugger, a slow disk) is not replayed as one huge step.
    private static readonly TimeSpan LongestStep = TimeSpan.FromSeconds(0.1);

    /// <summary>
    /// Frames stepped for each frame of real time (1 unless <c>DUNMERE_CLOCK_RATE</c> says more):
    /// lets a test of the real program reach a rule's timer (the half-minute play-time save) without
    /// waiting it out. Each step is an ordinary frame, so the game runs as it would, only sooner.
    /// </summary>
    private static readonly int StepsPerFrame =
        int.TryParse(Environment.GetEnvironmentVariable("DUNMERE_CLOCK_RATE"), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var rate) && rate is > 1 and <= 100 ? rate : 1;

    private readonly World world;
    private readonly Action<World> afterFrame;
    private readonly Thread thread;
    private readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool stopping;

    /// <param name="afterFrame">Runs on the loop thread after every frame (the scene is settled).</param>
    public GameLoop(World world, Action<World> afterFrame)
    {
        this.world = world;
        this.afterFrame = afterFrame;
        thread = new Thread(Run) { Name = "game loop", IsBackground = true };
    }

    /// <summary>Completes when the loop ended: stopped, or the game quit.</summary>
    public Task Stopped => stopped.Task;

    public void Start() => thread.Start();

    /// <summary>Ends the loop after the current frame; the game's quit hooks run on the loop thread.</summary>
    public void Stop()
    {
        stopping = true;
        if (thread.IsAlive && Environment.CurrentManagedThreadId != thread.ManagedThreadId)
        {
            thread.Join();
        }
    }

    public void Dispose() => Stop();

    private void Run()
    {
        world.HandOffTo(Environment.CurrentManagedThreadId);
        try
        {
            var clock = Stopwatch.StartNew();
            // The game's frame rate: the same 40 Hz its headless runs step.
            var frameLength = world.Time.FixedStep;
            // The first frame is made at once, as one frame's length: a page waiting for the
            // game's first picture does not wait a frame for nothing.
            var last = -frameLength;
            var due = TimeSpan.Zero;
            while (!stopping && !world.HasQuit)
            {
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    Thread.Sleep(wait);
                }
                var now = clock.Elapsed;
                var delta = now - last;
                last = now;
                for (var step = 0; step < StepsPerFrame && !world.HasQuit; step++)
                {
                    world.Step(delta > LongestStep ? LongestStep : delta);
                }
                afterFrame(world);
                // Keep to the 40 Hz grid; after a stall start a fresh one instead of racing to catch up.
                due += frameLength;
                if (due < now)
                {
                    due = now + frameLength;
                }
            }
            // Quit hooks are game code and read the ambient world.
            world.Run(world.Quit);
            stopped.TrySetResult();
        }
        catch (Exception e)
        {
            stopped.TrySetException(e);
        }
    }
}
