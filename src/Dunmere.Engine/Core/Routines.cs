/*
 * Runs iterator methods in steps spread over frames, each routine tied to an owning Behaviour.
 * Start runs a body at once up to its first wait; later RunFrame resumes those whose wait is over,
 * and RunEndOfFrame those waiting for the frame's end. Both use Advance, which turns the yielded
 * object into wait state on the Routine for Ready to test. Ending a routine only sets IsDone;
 * RunFrame sweeps the list as its last step.
 */
using System.Collections;

namespace Dunmere.Engine;

/// <summary>Waits a routine can yield. Yielding null waits for the next frame.</summary>
public abstract class RoutineWait
{
}

/// <summary>Waits this many seconds of game (scaled) time.</summary>
public sealed class WaitSeconds(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for the end of the current frame.</summary>
public sealed class WaitFrameEnd : RoutineWait
{
}

/// <summary>Waits until a condition holds, checked once a frame.</summary>
public sealed class WaitFor(Func<bool> condition) : RoutineWait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine; yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost iterator is on top: a nested one is pushed when yielded and popped when it
    /// ends, and an empty stack ends the routine.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; internal set; }

    internal long YieldFrame;
    /// <summary>
    /// Decides which of the fields below counts; the others may hold values from earlier waits.
    /// </summary>
    internal WaitKind Kind;
    internal double ScaledDue;
    internal long RealDueTicks;
    internal Func<bool>? Until;
    internal Routine? Awaited;
    internal long EndOfFrameDue;

    public void Stop() => IsDone = true;

    internal enum WaitKind
    {
        NextFrame,
        Scaled,
        Real,
        EndOfFrame,
        Until,
        Routine,
    }
}

internal sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Routine> routines = [];

    public RoutineRunner(World world) => this.world = world;

    public int Count => routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException(
                $"cannot start a routine on {owner.GetType().Name} of '{owner.Name}': its object is inactive or destroyed");
        }
        var r = new Routine(owner, body);
        // Listed before its first step, so a routine the body starts lands behind it. A body that
        // never waits is already done on return.
        routines.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        // Only flags change, because a routine may call this while the list is being walked.
        foreach (var r in routines)
        {
            if (r.Owner == owner)
            {
                r.IsDone = true;
            }
        }
    }

    public void RunFrame()
    {
        var frame = world.Time.FrameCount;
        // Indexed with a live Count, since a resumed routine may start others, and appending would
        // break a foreach.
        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            // YieldFrame holds back what already ran this frame, routines started in this loop
            // included: a null yielded in frame 7 resumes in frame 8. Ready comes last, so a
            // WaitFor condition is not called needlessly.
            if (r.IsDone || r.Kind == Routine.WaitKind.EndOfFrame || r.YieldFrame >= frame || !Ready(r))
            {
                continue;
            }
            Advance(r);
        }
        routines.RemoveAll(static r => r.IsDone);
    }

    public void RunEndOfFrame()
    {
        // Routines that end in this pass stay listed, and counted, until the next RunFrame.
        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame && r.EndOfFrameDue <= world.Time.FrameCount)
            {
                Advance(r);
            }
        }
    }

    /// <summary>
    /// An awaited routine counts as finished when stopped or failed, too. A waiter listed ahead of
    /// it is tested first: if the awaited one ends in frame 7, the waiter goes on in frame 8.
    /// </summary>
    private bool Ready(Routine r) => r.Kind switch
    {
        Routine.WaitKind.NextFrame => true,
        Routine.WaitKind.Scaled => world.Time.TimeAsDouble >= r.ScaledDue - TimeMath.Epsilon,
        Routine.WaitKind.Real => world.Time.UnscaledTicks >= r.RealDueTicks,
        Routine.WaitKind.Until => r.Until!(),
        Routine.WaitKind.Routine => r.Awaited!.IsDone,
        _ => false,
    };

    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            // Only destruction is checked; an owner turned inactive after Start does not end the
            // routine here.
            if (r.Owner.IsDestroyed)
            {
                r.IsDone = true;
                return;
            }
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (world.Options.CatchExceptions)
            {
                world.Log.Write(LogLevel.Error, $"routine of {r.Owner.GetType().Name} failed: {e}");
                r.IsDone = true;
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.IsDone = true;
                    return;
                }
                // The outer iterator goes on in the same frame.
                continue;
            }
            r.YieldFrame = world.Time.FrameCount;
            switch (top.Current)
            {
                case null:
                    r.Kind = Routine.WaitKind.NextFrame;
                    return;
                case WaitSeconds s:
                    r.Kind = Routine.WaitKind.Scaled;
                    // Even a wait of 0 seconds resumes in the next frame at the earliest, because
                    // of YieldFrame.
                    r.ScaledDue = world.Time.TimeAsDouble + TimeMath.Seconds(s.Seconds);
                    return;
                case WaitRealSeconds s:
                    r.Kind = Routine.WaitKind.Real;
                    r.RealDueTicks = world.Time.UnscaledTicks + (long)Math.Round(TimeMath.Seconds(s.Seconds) * TimeSpan.TicksPerSecond);
                    return;
                case WaitFrameEnd:
                    r.Kind = Routine.WaitKind.EndOfFrame;
                    // Asked for during the end of a frame: that is the next frame's end.
                    r.EndOfFrameDue = world.Phase == FramePhase.EndOfFrame ? world.Time.FrameCount + 1 : world.Time.FrameCount;
                    return;
                case WaitFor u:
                    r.Kind = Routine.WaitKind.Until;
                    r.Until = u.Condition;
                    // Tested at once, so a condition that already holds costs no frame.
                    if (u.Condition())
                    {
                        continue;
                    }
                    return;
                case Routine other:
                    r.Kind = Routine.WaitKind.Routine;
                    r.Awaited = other;
                    if (other.IsDone)
                    {
                        continue;
                    }
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    // Any other yielded object waits a frame, as null does.
                    r.Kind = Routine.WaitKind.NextFrame;
                    return;
            }
        }
    }
}
