using System.Collections.Concurrent;
using System.Numerics;

namespace Dunmere.Engine.Input;

/// <summary>
/// Touches, keys and widget events of a world. The front end (or a test) queues raw events from
/// any thread; they are checked as they arrive and applied at the start of the next frame, where
/// touches become widget events on the topmost collider under the finger (<see cref="UiDriver"/>).
/// Screen: pixels, origin bottom-left, y up; the camera shows two world units of height centred
/// on the world origin.
/// </summary>
public sealed class InputSystem
{
    public const int MaxTouches = 10;

    /// <summary>Longest text one typing event may carry.</summary>
    public const int MaxTextLength = 1000;

    private readonly World world;
    private readonly ConcurrentQueue<RawEvent> queue = new();
    private readonly List<Finger> fingers = [];
    private readonly List<Finger> freeFingers = [];
    private readonly List<Touch> touches = [];
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] up = new bool[KeyCount];
    private int rejected;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    internal InputSystem(World world)
    {
        this.world = world;
        Ui = new UiDriver(world);
    }

    internal World World => world;

    /// <summary>Widget events: the test driver and the hovered and pressed objects.</summary>
    public UiDriver Ui { get; }

    public float ScreenWidth => world.Screen.Width;

    public float ScreenHeight => world.Screen.Height;

    /// <summary>Off: a second finger is ignored while one is down.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Raw events refused as malformed (bad finger id, position or key) since the start.</summary>
    public int RejectedEvents => rejected;

    public IReadOnlyList<Touch> Touches => touches;

    public int TouchCount => touches.Count;

    public Touch GetTouch(int index) => touches[index];

    public bool GetKey(Key key) => held[(int)key];

    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key key) => down[(int)key];

    public bool GetKeyUp(Key key) => up[(int)key];

    /// <summary>The phone's back key went down this frame.</summary>
    public bool BackKeyDown => GetKeyDown(Key.Escape);

    public void SetScreenSize(float width, float height) => world.Screen.SetSize(width, height);

    // --- raw events, from any thread; applied at the start of the next frame

    public bool TouchDown(int fingerId, Vector2 screen) => QueueTouch(fingerId, screen, TouchPhase.Began);

    public bool TouchMove(int fingerId, Vector2 screen) => QueueTouch(fingerId, screen, TouchPhase.Moved);

    public bool TouchUp(int fingerId, Vector2 screen) => QueueTouch(fingerId, screen, TouchPhase.Ended);

    public bool TouchCancel(int fingerId) => QueueTouch(fingerId, Vector2.Zero, TouchPhase.Canceled);

    /// <summary>A finger down and up at one point within the next frame: press, release and click.</summary>
    public void Tap(Vector2 screen, int fingerId = 0)
    {
        TouchDown(fingerId, screen);
        TouchUp(fingerId, screen);
    }

    public bool KeyDown(Key key) => QueueKey(key, true);

    public bool KeyUp(Key key) => QueueKey(key, false);

    /// <summary>Down and up within the next frame.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void PressBack() => PressKey(Key.Escape);

    /// <summary>
    /// Text typed into the selected <see cref="Widgets.TextInput"/>: '\b' deletes a character,
    /// '\n' or '\r' submits; other control characters are dropped.
    /// </summary>
    public bool TypeText(string? text)
    {
        if (text is null || text.Length > MaxTextLength)
        {
            return Reject();
        }
        queue.Enqueue(new RawEvent(RawKind.Text, 0, default, default, text));
        return true;
    }

    private bool QueueTouch(int fingerId, Vector2 screen, TouchPhase phase)
    {
        if (fingerId < 0 || fingerId >= MaxTouches || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y))
        {
            return Reject();
        }
        // A finger off the window still drags; it is held at the edge.
        var p = new Vector2(Math.Clamp(screen.X, 0, ScreenWidth), Math.Clamp(screen.Y, 0, ScreenHeight));
        queue.Enqueue(new RawEvent(RawKind.Touch, fingerId, p, phase, null));
        return true;
    }

    private bool QueueKey(Key key, bool isDown)
    {
        if ((uint)key >= (uint)KeyCount)
        {
            return Reject();
        }
        queue.Enqueue(new RawEvent(isDown ? RawKind.KeyDown : RawKind.KeyUp, (int)key, default, default, null));
        return true;
    }

    private bool Reject()
    {
        Interlocked.Increment(ref rejected);
        return false;
    }

    // --- conversions

    /// <summary>World units per screen pixel.</summary>
    public float WorldPerPixel => world.Screen.WorldPerPixel;

    public Vector3 ScreenToWorld(Vector2 screen, float z = 0) => world.Screen.ScreenToWorld(screen, z);

    public Vector2 WorldToScreen(Vector3 world) => this.world.Screen.WorldToScreen(world);

    public Vector2 ScreenDeltaToWorld(Vector2 delta) => world.Screen.ScreenDeltaToWorld(delta);

    /// <summary>The object that a touch at this screen point would press: the topmost collider's object in the event mask.</summary>
    public GameObject? ObjectAt(Vector2 screen) => Ui.Pick(screen);

    // --- the frame

    /// <summary>Start of a frame: queued touches, keys and widget events are applied.</summary>
    internal void BeginFrame()
    {
        // Last frame's lifted fingers leave; the rest stand still until they move.
        for (var i = fingers.Count - 1; i >= 0; i--)
        {
            var f = fingers[i];
            if (f.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                fingers.RemoveAt(i);
                freeFingers.Add(f);
                continue;
            }
            f.Phase = TouchPhase.Stationary;
            f.Delta = Vector2.Zero;
        }
        Array.Clear(down);
        Array.Clear(up);
        while (queue.TryDequeue(out var e))
        {
            Apply(e);
        }
        touches.Clear();
        foreach (var f in fingers)
        {
            touches.Add(new Touch(f.Id, f.Position, f.Delta, f.Phase));
        }
    }

    private void Apply(RawEvent e)
    {
        switch (e.Kind)
        {
            case RawKind.KeyDown:
                held[e.Id] = true;
                down[e.Id] = true;
                break;
            case RawKind.KeyUp:
                held[e.Id] = false;
                up[e.Id] = true;
                break;
            case RawKind.Text:
                Ui.ApplyText(e.Text!);
                break;
            case RawKind.Touch:
                ApplyTouch(e.Id, e.Position, e.Phase);
                break;
        }
    }

    private void ApplyTouch(int id, Vector2 p, TouchPhase phase)
    {
        var f = Find(id);
        if (phase == TouchPhase.Began)
        {
            if (f is not null)
            {
                // A new press of a finger still down: the lost lift is taken as a cancel.
                Ui.FingerCanceled(f);
                fingers.Remove(f);
                freeFingers.Add(f);
            }
            if (!MultiTouchEnabled && fingers.Exists(static x => x.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)))
            {
                return;
            }
            f = NewFinger(id, p);
            fingers.Add(f);
            Ui.FingerDown(f);
            return;
        }
        if (f is null || f.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            return;
        }
        if (phase == TouchPhase.Canceled)
        {
            f.Phase = TouchPhase.Canceled;
            Ui.FingerCanceled(f);
            return;
        }
        if (p != f.Position)
        {
            var delta = p - f.Position;
            f.Delta += delta;
            f.Position = p;
            if (f.Phase != TouchPhase.Began)
            {
                f.Phase = TouchPhase.Moved;
            }
            Ui.FingerMoved(f, delta);
        }
        if (phase == TouchPhase.Ended)
        {
            f.Phase = TouchPhase.Ended;
            Ui.FingerUp(f);
        }
    }

    private Finger? Find(int id)
    {
        foreach (var f in fingers)
        {
            if (f.Id == id)
            {
                return f;
            }
        }
        return null;
    }

    private Finger NewFinger(int id, Vector2 p)
    {
        Finger f;
        if (freeFingers.Count > 0)
        {
            f = freeFingers[^1];
            freeFingers.RemoveAt(freeFingers.Count - 1);
        }
        else
        {
            f = new Finger();
        }
        f.Reset(id, p);
        return f;
    }

    private enum RawKind
    {
        Touch,
        KeyDown,
        KeyUp,
        Text,
    }

    private readonly record struct RawEvent(RawKind Kind, int Id, Vector2 Position, TouchPhase Phase, string? Text);
}

/// <summary>One finger's state across frames; reused through a free list.</summary>
internal sealed class Finger
{
    public int Id;
    public Vector2 Position;
    public Vector2 Delta;
    public TouchPhase Phase;
    public GameObject? Pressed;
    public GameObject? Hovered;

    /// <summary>Screen pixels of this press's moves that scrolled a list.</summary>
    public float Scrolled;

    public void Reset(int id, Vector2 p)
    {
        Id = id;
        Position = p;
        Delta = Vector2.Zero;
        Phase = TouchPhase.Began;
        Pressed = null;
        Hovered = null;
        Scrolled = 0;
    }
}
