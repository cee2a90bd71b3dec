using System.Numerics;
using Dunmere.Engine.Widgets;

namespace Dunmere.Game.Lobby;

/// <summary>
/// A dolphin the lobby's schedule shows: it leaps out of the sea where its sheet puts it, a few
/// times, then dives and hides, back among the hidden ones for a later call. Shown and left
/// standing, each call added one more frozen at the sea's edge.
/// </summary>
public sealed class DolphinLeap : Behaviour
{
    public const int Leaps = 3;
    public const float LeapSeconds = 2.4f;

    /// <summary>How long it is out of the sea in all.</summary>
    public const float Seconds = Leaps * LeapSeconds;

    // How high it leaps over its place and how far it drifts along a leap, in the lobby's pixels;
    // its nose up as it rises and down as it falls, in degrees.
    private const float Height = 70f;
    private const float Drift = 40f;
    private const float Tilt = 35f;

    // It comes up out of the water and goes back under it: faded in and out over this long.
    private const float Fade = 0.3f;

    private Vector3 home;
    private bool homeRead;
    private float time;
    private Widget? picture;

    protected override void OnEnable()
    {
        if (!homeRead)
        {
            // Its place from the sheet, read the first time it is shown.
            home = Transform.LocalPosition;
            homeRead = true;
        }
        picture ??= GetComponent<Widget>();
        time = 0f;
        Pose();
    }

    protected override void OnDisable()
    {
        if (homeRead)
        {
            Transform.LocalPosition = home;
            Transform.LocalRotationZ = 0f;
        }
    }

    protected override void Update()
    {
        time += World.Time.DeltaTime;
        if (time >= Seconds)
        {
            GameObject.SetActive(false);
            return;
        }
        Pose();
    }

    private void Pose()
    {
        var phase = time % LeapSeconds / LeapSeconds;
        Transform.LocalPosition = home + new Vector3(Drift * (phase - 0.5f), Height * MathF.Sin(MathF.PI * phase), 0f);
        Transform.LocalRotationZ = Tilt * MathF.Cos(MathF.PI * phase);
        if (picture is not null)
        {
            picture.Alpha = Math.Clamp(MathF.Min(time, Seconds - time) / Fade, 0f, 1f);
        }
    }
}
