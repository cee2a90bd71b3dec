using System.Numerics;

namespace Dunmere.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>A finger this frame; positions in screen pixels, origin bottom-left, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>The keys the game reads: the phone's back key is <see cref="Escape"/>.</summary>
public enum Key
{
    Escape,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    Space,
    Return,
}
