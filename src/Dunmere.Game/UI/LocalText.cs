using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;

namespace Dunmere.Game.UI;

/// <summary>A label whose Korean scene text shows translated, with optional texts before and after.</summary>
public sealed class LocalText : Behaviour
{
    public bool tanslateText = true;
    public Label? label;
    public string korean = "";
    public string pre = "";
    public string tail = "";

    protected override void Awake()
    {
        label = GetComponent<Label>();
        korean = label?.Text ?? "";
    }

    protected override void OnEnable()
    {
        if (tanslateText && label is not null)
        {
            label.Text = GameManager.Instance.LabelText(pre, korean, tail, trim: true);
        }
    }

    /// <summary>Shows a new source text (not trimmed).</summary>
    public void changeText(string text)
    {
        korean = text;
        if (!tanslateText)
        {
            return;
        }

        label ??= GetComponent<Label>();
        if (label is not null)
        {
            label.Text = GameManager.Instance.LabelText(pre, korean, tail, trim: false);
        }
    }

    /// <summary>Shows the current source text again (after a language change).</summary>
    public void langChange() => changeText(korean);
}
