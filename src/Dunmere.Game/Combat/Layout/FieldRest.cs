using System.Numerics;

namespace Dunmere.Game.Combat;

/// <summary>
/// Where a battle's field stands when it is neither sliding in nor shaking: its place from the
/// scene's sheet, read as the scene wakes. What is fitted to the stage (a figure's size under the
/// top band, how high a number may rise) is fitted to the field there, not to where a slide or a
/// shake has it for the moment.
/// </summary>
internal sealed class FieldRest : Behaviour
{
    public Vector3 Rest;

    protected override void Awake() => Rest = Transform.LocalPosition;
}
