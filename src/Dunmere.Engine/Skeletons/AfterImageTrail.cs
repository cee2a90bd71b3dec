namespace Dunmere.Engine.Skeletons;

/// <summary>
/// The after-image trail of a figure: fading copies left behind while on. State only: a front end
/// draws the copies; the game switches it and sets the interval between two copies.
/// </summary>
public sealed class AfterImageTrail : Component
{
    public bool On { get; set; }

    /// <summary>Seconds between two after-images.</summary>
    public float Interval { get; set; } = 0.05f;
}
