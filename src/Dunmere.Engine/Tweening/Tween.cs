using System.Numerics;

namespace Dunmere.Engine.Tweening;

/// <summary>
/// One tween: a value moving from where it is to an end over a duration, on the world's clock.
/// Its value is computed from the clock at every frame (<see cref="Apply"/>), never accumulated,
/// so it is exact at each frame and "complete now" is "apply the end". Build it with the
/// extension methods (<c>transform.TweenLocalPosition(...)</c>), <see cref="To(Func{float}, Action{float}, float, float, object?)"/>
/// or <see cref="Timer"/>, then chain the settings. It is applied in the frame's tween phase; a
/// zero-length one also writes its end at once. Start and duration count from its creation on
/// real time (or scaled time with <see cref="UseUnscaledTime"/>(false)); the start value is read when
/// the delay is over.
/// </summary>
public sealed class Tween
{
    private TweenSystem system = null!;
    private TweenKind kind;
    private int axis;

    private Vector4 from;
    private Vector4 to;
    private int intFrom;
    private int intTo;
    private Func<float>? getFloat;
    private Action<float>? setFloat;
    private Func<int>? getInt;
    private Action<int>? setInt;
    // A getter and a setter that take the target, called through the relays of their type.
    private Delegate? getOf;
    private Delegate? setOf;
    private Func<Delegate, object, float>? getFloatRelay;
    private Action<Delegate, object, float>? setFloatRelay;
    private Func<Delegate, object, int>? getIntRelay;
    private Action<Delegate, object, int>? setIntRelay;
    private Vector3[]? shakeOffsets;

    private double duration;
    private double delay;
    private int loops = 1;
    private RepeatMode loopType;
    private Ease ease;
    private bool independent;
    private bool throughPauses;

    private double createdScaled;
    private double createdUnscaled;
    private double pausedFor;
    private double pausedAt;
    private bool started;
    private bool writtenAtOnce;
    private int loopsDone;

    private Action? onUpdate;
    private Action? onComplete;
    private Action? onStepComplete;
    private Delegate? onCompleteOf;
    private object? onCompleteArg;
    private Action<Delegate, object>? onCompleteRelay;

    /// <summary>Back to the system's pool once it ends (see <see cref="Recycle"/>).</summary>
    internal bool Recyclable;

    // The chain of tweens of the same target, kept by the system.
    internal Tween? ChainPrev;
    internal Tween? ChainNext;

    private Tween()
    {
    }

    private static Tween Make(TweenSystem system, TweenKind kind, object? target, float duration, int axis = 0)
    {
        var t = system.Rent() ?? new Tween();
        t.system = system;
        t.kind = kind;
        t.axis = axis;
        t.Target = target;
        t.duration = Seconds.NonNegative(duration, nameof(duration));
        t.ease = system.DefaultEase;
        t.independent = system.DefaultIndependentOfTimeScale;
        t.createdScaled = system.World.Time.TimeAsDouble;
        t.createdUnscaled = system.World.Time.UnscaledTimeAsDouble;
        system.Add(t);
        return t;
    }

    /// <summary>Every field back to new, before the tween goes back to the pool.</summary>
    internal void Reset()
    {
        // The swings go back to the system for the next shake of as many.
        if (shakeOffsets is not null)
        {
            system.KeepOffsets(shakeOffsets);
            shakeOffsets = null;
        }
        system = null!;
        kind = TweenKind.Timer;
        axis = 0;
        Target = null;
        Id = null;
        State = TweenState.Playing;
        from = to = Vector4.Zero;
        intFrom = intTo = 0;
        getFloat = null;
        setFloat = null;
        getInt = null;
        setInt = null;
        getOf = setOf = null;
        getFloatRelay = null;
        setFloatRelay = null;
        getIntRelay = null;
        setIntRelay = null;
        duration = delay = 0;
        loops = 1;
        loopType = RepeatMode.Restart;
        ease = Ease.Linear;
        independent = false;
        throughPauses = false;
        createdScaled = createdUnscaled = pausedFor = pausedAt = 0;
        started = writtenAtOnce = false;
        loopsDone = 0;
        onUpdate = onComplete = onStepComplete = null;
        ClearCompleteOf();
        Recyclable = false;
        ChainPrev = ChainNext = null;
    }

    private void ClearCompleteOf()
    {
        onCompleteOf = null;
        onCompleteArg = null;
        onCompleteRelay = null;
    }

    /// <summary>Typed calls through a delegate stored untyped: one set per type, made once.</summary>
    private static class Relay<T>
        where T : class
    {
        public static readonly Action<Delegate, object> Call = static (d, x) => ((Action<T>)d)((T)x);
        public static readonly Func<Delegate, object, float> GetFloat = static (d, x) => ((Func<T, float>)d)((T)x);
        public static readonly Action<Delegate, object, float> SetFloat = static (d, x, v) => ((Action<T, float>)d)((T)x, v);
        public static readonly Func<Delegate, object, int> GetInt = static (d, x) => ((Func<T, int>)d)((T)x);
        public static readonly Action<Delegate, object, int> SetInt = static (d, x, v) => ((Action<T, int>)d)((T)x, v);
    }

    /// <summary>What the tween writes to (a transform, a widget, ...); null for timers and plain values.</summary>
    public object? Target { get; private set; }

    public object? Id { get; private set; }

    public TweenState State { get; private set; }

    /// <summary>Running or paused: not completed and not killed.</summary>
    public bool IsActive => State is TweenState.Playing or TweenState.Paused;

    public float Duration => (float)duration;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => loopsDone;

    private bool TargetGone => Target is EngineObject { IsDestroyed: true };

    // --- factories for values without an extension method

    /// <summary>A float through a getter and a setter, from the getter's value when it starts.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Make(TweenSystem.Of(target), TweenKind.Float, target, duration);
        t.getFloat = getter;
        t.setFloat = setter;
        t.to.X = end;
        return t.Begin();
    }

    /// <summary>
    /// A float of <paramref name="target"/> through a getter and a setter that take it: with static
    /// lambdas nothing is allocated. The target is also what <see cref="Tweens.Kill"/> finds it by.
    /// </summary>
    public static Tween To<T>(T target, Func<T, float> getter, Action<T, float> setter, float end, float duration)
        where T : class
    {
        var t = MakeOf(target, getter, setter, TweenKind.Float, duration);
        t.getFloatRelay = Relay<T>.GetFloat;
        t.setFloatRelay = Relay<T>.SetFloat;
        t.to.X = end;
        return t.Begin();
    }

    /// <summary>A whole number of <paramref name="target"/> through a getter and a setter that take it; in-between values are rounded.</summary>
    public static Tween To<T>(T target, Func<T, int> getter, Action<T, int> setter, int end, float duration)
        where T : class
    {
        var t = MakeOf(target, getter, setter, TweenKind.Int, duration);
        t.getIntRelay = Relay<T>.GetInt;
        t.setIntRelay = Relay<T>.SetInt;
        t.intTo = end;
        return t.Begin();
    }

    // A tween whose getter and setter take the target, so static lambdas allocate nothing; the caller sets the relays.
    private static Tween MakeOf(object target, Delegate getter, Delegate setter, TweenKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Make(TweenSystem.Of(target), kind, target, duration);
        t.getOf = getter;
        t.setOf = setter;
        return t;
    }

    /// <summary>A whole number through a getter and a setter; in-between values are rounded.</summary>
    public static Tween To(Func<int> getter, Action<int> setter, int end, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Make(TweenSystem.Of(target), TweenKind.Int, target, duration);
        t.getInt = getter;
        t.setInt = setter;
        t.intTo = end;
        return t.Begin();
    }

    /// <summary>
    /// A tween that moves nothing: a timer whose completion (and per-loop callback) is the point.
    /// The target lets <see cref="Tweens.Kill"/> find it and ends it when the target is destroyed.
    /// </summary>
    public static Tween Timer(float duration, object? target = null) =>
        Make(TweenSystem.Of(target), TweenKind.Timer, target, duration);

    internal static Tween Vector(TweenKind kind, Transform target, Vector3 end, float duration, int axis = 0)
    {
        var t = Make(target.World.Tweens, kind, target, duration, axis);
        t.to = new Vector4(end, 0);
        return t.Begin();
    }

    internal static Tween Scalar(TweenKind kind, object target, float end, float duration, int axis = 0)
    {
        var t = Make(TweenSystem.Of(target), kind, target, duration, axis);
        t.to.X = end;
        return t.Begin();
    }

    internal static Tween Colour(IColorTarget target, Color end, float duration)
    {
        var t = Make(TweenSystem.Of(target), TweenKind.Color, target, duration);
        t.to = new Vector4(end.R, end.G, end.B, end.A);
        return t.Begin();
    }

    internal static Tween Shake(Transform target, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        if (vibrato < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "a shake needs at least one swing (vibrato 1 or more)");
        }
        var t = Make(target.World.Tweens, TweenKind.Shake, target, duration);
        // A recycled shake's swings are reused when there are as many.
        t.shakeOffsets = ShakeOffsets(target.World, strength, vibrato, randomness, fadeOut, target.World.Tweens.TakeOffsets(vibrato));
        return t.Begin();
    }

    /// <summary>
    /// A zero-length tween writes its end at once, so code that reads the value again before this
    /// frame's tween phase (a second tick of a repeating invoke) sees it moved. Its callbacks run
    /// in the tween phase, after the chain has set them.
    /// </summary>
    private Tween Begin()
    {
        if (duration <= Seconds.Epsilon)
        {
            CaptureStart();
            Write(1);
            writtenAtOnce = true;
        }
        return this;
    }

    // --- settings (chainable)

    /// <summary>Seconds before the tween starts; its start value is read when the delay is over.</summary>
    public Tween SetDelay(float seconds)
    {
        delay = Seconds.NonNegative(seconds, nameof(seconds));
        if (writtenAtOnce && delay > 0)
        {
            // Not at once after all: back to the start value until the delay is over.
            Write(0);
            writtenAtOnce = false;
            started = false;
        }
        return this;
    }

    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> loops (-1: without end).</summary>
    public Tween SetRepeat(int count, RepeatMode type = RepeatMode.Restart)
    {
        if (count != -1 && count < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "loops must be 1 or more, or -1 for loops without end");
        }
        loops = count;
        loopType = type;
        return this;
    }

    /// <summary>An id (an object or a text) that <see cref="Tweens.KillById"/> finds the tween by.</summary>
    public Tween SetId(object? id)
    {
        Id = id;
        return this;
    }

    /// <summary>True: runs on real time, through pauses of the time scale; false: on scaled game time.</summary>
    public Tween UseUnscaledTime(bool independentOfTimeScale)
    {
        independent = independentOfTimeScale;
        return this;
    }

    /// <summary>
    /// True: <see cref="TweenSystem.PauseAll"/> passes it by, so a toast or dialog fades on while
    /// the game is paused; it still pauses when paused by itself.
    /// </summary>
    public Tween PlayThroughPauses(bool through = true)
    {
        throughPauses = through;
        return this;
    }

    internal bool PlaysThroughPauses => throughPauses;

    /// <summary>Runs after every frame's value is written. Replaces an earlier one.</summary>
    public Tween OnUpdate(Action? action)
    {
        onUpdate = action;
        return this;
    }

    /// <summary>Runs once when the last loop ends (or on kill with completion). Replaces an earlier one.</summary>
    public Tween OnComplete(Action? action)
    {
        onComplete = action;
        ClearCompleteOf();
        return this;
    }

    /// <summary>
    /// Runs <paramref name="action"/> with <paramref name="state"/> once when the last loop ends (or
    /// on kill with completion): with a static lambda or a cached delegate nothing is allocated.
    /// Replaces an earlier completion.
    /// </summary>
    public Tween OnComplete<T>(T state, Action<T> action)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(action);
        onComplete = null;
        onCompleteOf = action;
        onCompleteArg = state;
        onCompleteRelay = Relay<T>.Call;
        return this;
    }

    /// <summary>
    /// The tween goes back to the world's pool once it ends (completed or killed) and is reused by a
    /// later one: the caller promises to keep no reference to it past its end. For the tweens that
    /// battles start by the hundred (steps, bars, numbers, projectiles).
    /// </summary>
    public Tween Recycle()
    {
        Recyclable = true;
        return this;
    }

    /// <summary>Runs at the end of every loop, the last one included, before the completion.</summary>
    public Tween OnEachLoop(Action? action)
    {
        onStepComplete = action;
        return this;
    }

    // --- control

    public void Pause()
    {
        if (State == TweenState.Playing)
        {
            State = TweenState.Paused;
            pausedAt = Now();
        }
    }

    public void Play()
    {
        if (State == TweenState.Paused)
        {
            pausedFor += Now() - pausedAt;
            State = TweenState.Playing;
        }
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> its end value is written and its completion runs first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (!complete || TargetGone)
        {
            State = TweenState.Killed;
            return;
        }
        if (!started)
        {
            CaptureStart();
        }
        var last = loops == -1 ? loopsDone : loops - 1;
        Write(Forward(last) ? 1 : 0);
        State = TweenState.Completed;
        CallComplete();
    }

    private void CallComplete()
    {
        if (onCompleteRelay is not null)
        {
            system.Call(onCompleteRelay, onCompleteOf!, onCompleteArg!);
        }
        else
        {
            system.Call(onComplete);
        }
    }

    // --- the frame

    private double Now() => independent ? system.World.Time.UnscaledTimeAsDouble : system.World.Time.TimeAsDouble;

    internal void Tick()
    {
        if (State != TweenState.Playing)
        {
            return;
        }
        Apply(Now());
    }

    /// <summary>Writes the value of this clock time and runs the callbacks that became due.</summary>
    internal void Apply(double now)
    {
        if (TargetGone)
        {
            // The object went away: the tween ends without a word.
            State = TweenState.Killed;
            return;
        }
        var elapsed = now - (independent ? createdUnscaled : createdScaled) - pausedFor - delay;
        if (elapsed < -Seconds.Epsilon)
        {
            return;
        }
        if (!started)
        {
            CaptureStart();
        }
        int loopsNow;
        double local;
        var finished = false;
        if (duration <= Seconds.Epsilon)
        {
            // Zero-length loops: all of them at once, or one a frame when they never end.
            loopsNow = loops == -1 ? loopsDone + 1 : loops;
            finished = loops != -1;
            local = 1;
        }
        else
        {
            var k = Math.Floor((Math.Max(elapsed, 0) + Seconds.Epsilon) / duration);
            if (loops != -1 && k >= loops)
            {
                loopsNow = loops;
                finished = true;
                local = 1;
            }
            else
            {
                loopsNow = (int)Math.Min(k, int.MaxValue);
                local = Math.Clamp((elapsed - (k * duration)) / duration, 0, 1);
            }
        }
        var index = finished ? loops - 1 : (loops == -1 && duration <= Seconds.Epsilon ? loopsDone : loopsNow);
        Write(Forward(index) ? local : 1 - local);
        system.Call(onUpdate);
        while (loopsDone < loopsNow && State == TweenState.Playing)
        {
            loopsDone++;
            system.Call(onStepComplete);
        }
        if (finished && State == TweenState.Playing)
        {
            State = TweenState.Completed;
            CallComplete();
        }
    }

    private bool Forward(int loopIndex) => loopType == RepeatMode.Restart || (loopIndex & 1) == 0;

    private void CaptureStart()
    {
        started = true;
        switch (kind)
        {
            case TweenKind.LocalPosition:
            case TweenKind.Shake:
                from = new Vector4(((Transform)Target!).LocalPosition, 0);
                break;
            case TweenKind.LocalAxis:
                from.X = Axis(((Transform)Target!).LocalPosition);
                break;
            case TweenKind.Position:
                from = new Vector4(((Transform)Target!).Position, 0);
                break;
            case TweenKind.LocalScale:
                from = new Vector4(((Transform)Target!).LocalScale, 0);
                break;
            case TweenKind.ScaleAxis:
                from.X = Axis(((Transform)Target!).LocalScale);
                break;
            case TweenKind.Alpha:
                from.X = ((IAlphaTarget)Target!).Alpha;
                break;
            case TweenKind.Color:
                var c = ((IColorTarget)Target!).Color;
                from = new Vector4(c.R, c.G, c.B, c.A);
                break;
            case TweenKind.Float:
                from.X = getFloat is not null ? getFloat() : getFloatRelay!(getOf!, Target!);
                break;
            case TweenKind.Int:
                intFrom = getInt is not null ? getInt() : getIntRelay!(getOf!, Target!);
                break;
        }
    }

    /// <summary>Writes the value at progress <paramref name="p"/> (0 start, 1 end) through the ease.</summary>
    private void Write(double p)
    {
        var ed = EaseCurves.Evaluate(ease, p);
        var e = (float)ed;
        switch (kind)
        {
            case TweenKind.LocalPosition:
                ((Transform)Target!).LocalPosition = Lerp(from, to, e).AsVector3();
                break;
            case TweenKind.LocalAxis:
                {
                    var tr = (Transform)Target!;
                    tr.LocalPosition = WithAxis(tr.LocalPosition, Lerp(from.X, to.X, e));
                    break;
                }
            case TweenKind.Position:
                ((Transform)Target!).Position = Lerp(from, to, e).AsVector3();
                break;
            case TweenKind.LocalScale:
                ((Transform)Target!).LocalScale = Lerp(from, to, e).AsVector3();
                break;
            case TweenKind.ScaleAxis:
                {
                    var tr = (Transform)Target!;
                    tr.LocalScale = WithAxis(tr.LocalScale, Lerp(from.X, to.X, e));
                    break;
                }
            case TweenKind.Alpha:
                ((IAlphaTarget)Target!).Alpha = Lerp(from.X, to.X, e);
                break;
            case TweenKind.Color:
                var c = Lerp(from, to, e);
                ((IColorTarget)Target!).Color = new Color(c.X, c.Y, c.Z, c.W);
                break;
            case TweenKind.Float:
                {
                    var v = Lerp(from.X, to.X, e);
                    if (setFloat is not null)
                    {
                        setFloat(v);
                    }
                    else
                    {
                        setFloatRelay!(setOf!, Target!, v);
                    }
                    break;
                }
            case TweenKind.Int:
                {
                    var v = ed >= 1 ? intTo : (int)Math.Round(intFrom + ((intTo - (double)intFrom) * ed), MidpointRounding.AwayFromZero);
                    if (setInt is not null)
                    {
                        setInt(v);
                    }
                    else
                    {
                        setIntRelay!(setOf!, Target!, v);
                    }
                    break;
                }
            case TweenKind.Shake:
                ((Transform)Target!).LocalPosition = from.AsVector3() + ShakeAt(shakeOffsets!, e);
                break;
        }
    }

    // The ends are written exactly, so a tween to 0.3 ends on 0.3 and not on 0.1 + 0.2.
    private static float Lerp(float a, float b, float t) => t == 0f ? a : t == 1f ? b : a + ((b - a) * t);

    private static Vector4 Lerp(Vector4 a, Vector4 b, float t) => t == 0f ? a : t == 1f ? b : a + ((b - a) * t);

    private float Axis(Vector3 v) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    private Vector3 WithAxis(Vector3 v, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    // --- shake

    /// <summary>
    /// The swings of a shake: <paramref name="vibrato"/> offsets in the xy plane, each turned about
    /// half a circle from the last (plus up to ± randomness / 2 degrees from the world's generator),
    /// shrinking towards the end when fading out. Swing k is reached at (k + 1) / (n + 1) of the
    /// time; the shake starts and ends at the rest position.
    /// </summary>
    private static Vector3[] ShakeOffsets(World world, Vector3 strength, int vibrato, float randomness, bool fadeOut, Vector3[] offsets)
    {
        var angle = 45.0;
        for (var k = 0; k < vibrato; k++)
        {
            if (k > 0)
            {
                angle += 180.0;
                if (randomness > 0)
                {
                    angle += world.Random.Range(-randomness / 2f, randomness / 2f);
                }
            }
            var r = angle * Math.PI / 180.0;
            var (sin, cos) = Math.SinCos(r);
            // Scaled so the larger of the two components reaches the full strength on its axis.
            var m = Math.Max(Math.Abs(sin), Math.Abs(cos));
            var fade = fadeOut ? (vibrato - k) / (float)vibrato : 1f;
            offsets[k] = new Vector3((float)(cos / m) * strength.X, (float)(sin / m) * strength.Y, 0) * fade;
        }
        return offsets;
    }

    private static Vector3 ShakeAt(Vector3[] offsets, float p)
    {
        if (p <= 0f || p >= 1f)
        {
            return Vector3.Zero;
        }
        var n = offsets.Length;
        var x = p * (n + 1);
        var seg = Math.Min((int)x, n);
        var f = x - seg;
        var a = seg == 0 ? Vector3.Zero : offsets[seg - 1];
        var b = seg == n ? Vector3.Zero : offsets[seg];
        return a + ((b - a) * f);
    }
}

public enum TweenState
{
    Playing,
    Paused,
    Completed,
    Killed,
}

internal enum TweenKind
{
    Timer,
    LocalPosition,
    LocalAxis,
    Position,
    LocalScale,
    ScaleAxis,
    Alpha,
    Color,
    Float,
    Int,
    Shake,
}
