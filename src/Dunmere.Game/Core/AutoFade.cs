using System.Collections;

namespace Dunmere.Game.Core;

/// <summary>
/// Changes scenes behind a full-screen colour: covers the screen over the fade-out time, loads the
/// scene, uncovers it over the fade-in time. The fader object lives for one change only; requests
/// made while a change runs are dropped.
/// </summary>
/// <remarks>
/// The cover is kept as state (<see cref="CoverColor"/>, <see cref="CoverAlpha"/>, or
/// <see cref="Cover"/>): a screen draws it over everything, the UI included. It follows the scaled
/// frame time, so a paused game holds the fade where it is.
/// </remarks>
public sealed class AutoFade : Behaviour
{
    // One fader per world: a plain static would be shared by worlds running side by side.
    private sealed class Slot
    {
        public AutoFade? Fader;
    }

    public Material? m_Material;
    public string m_LevelName = "";
    public int m_LevelIndex;
    public bool m_Fading;

    /// <summary>Colour of the cover as last drawn.</summary>
    public Color CoverColor { get; private set; } = Color.Black;

    /// <summary>Alpha of the cover as last drawn: 0 clear, 1 fully covered.</summary>
    public float CoverAlpha { get; private set; }

    /// <summary>The one fader of the current world while a change runs; null otherwise.</summary>
    public static AutoFade? m_Instance
    {
        get => World.Current.State(static _ => new Slot()).Fader is { IsDestroyed: false } f ? f : null;
        private set => World.Current.State(static _ => new Slot()).Fader = value;
    }

    /// <summary>The fader, created on first use.</summary>
    public static AutoFade Instance
    {
        get
        {
            if (m_Instance is { } f)
            {
                return f;
            }
            var go = new GameObject("AutoFade");
            return go.AddComponent<AutoFade>();
        }
    }

    /// <summary>True while a change runs. Reading it creates the fader when none exists.</summary>
    public static bool Fading => Instance.m_Fading;

    /// <summary>The cover a screen should draw now; clear when no change runs.</summary>
    public static Color Cover => m_Instance is { } f ? f.CoverColor.WithAlpha(f.CoverAlpha) : Color.Clear;

    protected override void Awake()
    {
        World.KeepAcrossScenes(GameObject);
        m_Instance = this;
        m_Material = World.Resources.LoadMaterial("Plane_No_zTest");
    }

    protected override void OnDestroy()
    {
        if (m_Instance == this)
        {
            m_Instance = null;
        }
    }

    public static void LoadLevel(string aLevelName, float aFadeOutTime, float aFadeInTime, Color aColor)
    {
        if (Fading)
        {
            return;
        }
        var f = Instance;
        f.m_LevelName = aLevelName;
        f.StartFade(aFadeOutTime, aFadeInTime, aColor);
    }

    public static void LoadLevel(int aLevelIndex, float aFadeOutTime, float aFadeInTime, Color aColor)
    {
        if (Fading)
        {
            return;
        }
        var f = Instance;
        f.m_LevelName = "";
        f.m_LevelIndex = aLevelIndex;
        f.StartFade(aFadeOutTime, aFadeInTime, aColor);
    }

    public void StartFade(float aFadeOutTime, float aFadeInTime, Color aColor)
    {
        m_Fading = true;
        StartRoutine(Fade(aFadeOutTime, aFadeInTime, aColor));
    }

    public void DrawQuad(Color aColor, float aAlpha)
    {
        CoverColor = aColor;
        CoverAlpha = aAlpha;
    }

    // Runs at the end of each frame, so the cover lies over everything that frame showed.
    private IEnumerator Fade(float aFadeOutTime, float aFadeInTime, Color aColor)
    {
        var t = 0f;
        yield return new WaitFrameEnd();
        while (true)
        {
            t = Math.Clamp(t + Share(aFadeOutTime), 0f, 1f);
            DrawQuad(aColor, t);
            if (t >= 1f)
            {
                break;
            }
            yield return new WaitFrameEnd();
        }
        World.Resources.CollectGarbage();
        World.Scenes.LoadScene(m_LevelName.Length > 0 ? m_LevelName : LevelNameOf(m_LevelIndex));
        while (t > 0f)
        {
            yield return new WaitFrameEnd();
            t = Math.Clamp(t - Share(aFadeInTime), 0f, 1f);
            DrawQuad(aColor, t);
        }
        m_Fading = false;
        m_Instance = null;
        World.Destroy(GameObject);
    }

    // The share of a fade half that this frame covers. A zero length finishes the half at once,
    // also while the time scale is 0, where 0 / 0 would leave the cover at NaN for good.
    private static float Share(float duration) => duration > 0f ? Time.DeltaTime / duration : float.PositiveInfinity;

    // Scenes are registered by name only; a load by index names the scene by its number.
    private static string LevelNameOf(int index) => index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
