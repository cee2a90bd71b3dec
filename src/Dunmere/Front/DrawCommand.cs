using System.Numerics;
using Dunmere.Engine;

namespace Dunmere.Front;

public enum DrawKind
{
    Sprite,
    Label,
    Figure,
    Cover,
}

/// <summary>
/// One thing the page draws, in stage pixels (centre and size). Sprites carry their name, fill and
/// fill direction; labels their text and font size; figures their animation and facing. Rotation
/// is in degrees, counter-clockwise as in the world. Object is the name of the game object that
/// draws it, so a picture without a sprite of its own still says what it is. A figure carries its
/// pose: which figure data, the animation, where in it and when its events fall.
/// </summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    Vector2 Center,
    Vector2 Size,
    Color Color,
    string? Name = null,
    string? Text = null,
    int FontSize = 0,
    float Fill = 1f,
    int FillDirection = 0,
    bool Invert = false,
    bool Flip = false,
    Vector4? Clip = null,
    float Rotation = 0,
    string? Object = null,
    FigurePose? Pose = null);

/// <summary>
/// What the page needs to pose a figure: its data path ("Skeletons/enemy/enemy3"), the animation on
/// track 0, seconds into it, its length, whether it loops, its event times (a swing's strike lands
/// on the first), the attachments its slots show (gear, the title's language) and whether it leaves
/// after-images (a dash).
/// </summary>
public sealed record FigurePose(string Data, string Animation, float Time, float Duration, bool Loop, float TrackTime,
    IReadOnlyList<float> Events, IReadOnlyList<string> Attachments, bool Trail = false);
