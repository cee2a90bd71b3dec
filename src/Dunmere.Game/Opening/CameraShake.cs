/*
 * Moves a transform to a random offset from its stored position on each update while shake is
 * above zero, then puts it back.
 */
using System.Numerics;

namespace Dunmere.Game.Opening;

/// <summary>Shakes a transform about its resting place for <see cref="shake"/> seconds of game time.</summary>
public sealed class CameraShake : Behaviour
{
    public Transform? camTransform;
    public float shake;
    public float shakeAmount = 0.7f;
    public float decreaseFactor = 1.0f;

    private Vector3 originalPos;

    protected override void Awake() => camTransform ??= Transform;

    /// <summary>
    /// Taken anew at each enabling; every offset starts from here, so they don't add up.
    /// </summary>
    protected override void OnEnable() => originalPos = camTransform!.LocalPosition;

    protected override void Update()
    {
        if (shake > 0)
        {
            camTransform!.LocalPosition = originalPos + (World.Random.InsideUnitSphere * shakeAmount);
            // With a factor of 1, a shake of 6 lasts six seconds; a factor of 2 halves that.
            shake -= Time.DeltaTime * decreaseFactor;
        }
        else
        {
            shake = 0;
            camTransform!.LocalPosition = originalPos;
        }
    }
}
