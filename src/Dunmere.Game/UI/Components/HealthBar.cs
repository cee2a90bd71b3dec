using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;

namespace Dunmere.Game.UI;

/// <summary>
/// A bar whose front fill moves quickly to a new value while the middle fill follows slowly
/// behind, so a loss shows as a trailing strip.
/// </summary>
public sealed class HealthBar : Behaviour
{
    public SpriteWidget? Fore;
    public SpriteWidget? Middle;
    public Label? hpText;
    public float foreTime = 0.3f;
    public float middleTime = 1.2f;

    /// <summary>The front fill now; setting it starts both fills towards the value.</summary>
    public float fillAmount
    {
        get => Fore?.FillAmount ?? 0f;
        set
        {
            // Earlier tweens keep running: the last one to finish wins, as the bars always did.
            if (Middle is { } middle)
            {
                Tween.To(middle, static w => w.FillAmount, static (w, v) => w.FillAmount = v, value, middleTime).Recycle();
            }
            if (Fore is { } fore)
            {
                Tween.To(fore, static w => w.FillAmount, static (w, v) => w.FillAmount = v, value, foreTime).SetEase(Ease.OutQuart).Recycle();
            }
        }
    }

    public void setText(string text)
    {
        if (hpText is not null)
        {
            hpText.Text = text;
        }
    }

    /// <summary>"<paramref name="value"/>/<paramref name="max"/>" in whole numbers, written without a new string per value.</summary>
    public void setRatio(long value, long max)
    {
        hpText?.SetRatio(value, max);
    }

    public void Init()
    {
        if (Fore is not null)
        {
            Fore.FillAmount = 1f;
        }
        if (Middle is not null)
        {
            Middle.FillAmount = 1f;
        }
    }
}
