using System.Globalization;

namespace Dunmere.Engine.Widgets;

/// <summary>
/// A text field: a value shown on its label (the hint while empty), an optional character limit,
/// change and submit handlers. A click selects it; typed text from the front end goes to the
/// selected field.
/// </summary>
public sealed class TextInput : Behaviour
{
    private string text = "";
    private string hint = "";
    private int characterLimit;

    /// <summary>The label showing the value; the one on this object or below it unless set.</summary>
    public Label? Label { get; set; }

    public string Value
    {
        get => text;
        set
        {
            var v = Limit(value ?? "");
            if (v == text)
            {
                Show();
                return;
            }
            text = v;
            Show();
            OnChange?.Invoke(this);
        }
    }

    /// <summary>Shown while the value is empty.</summary>
    public string Hint
    {
        get => hint;
        set
        {
            hint = value ?? "";
            Show();
        }
    }

    /// <summary>Most characters the value holds (a pair of surrogates is one); 0: no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            Value = text;
        }
    }

    public bool IsSelected => World.TextFocus.Selected == this;

    public Action<TextInput>? OnChange { get; set; }

    public Action<TextInput>? OnSubmit { get; set; }

    protected internal override void Awake()
    {
        Label ??= GetComponentInChildren<Label>(true);
        Show();
    }

    /// <summary>Types text at the end, as far as the limit allows.</summary>
    public void Type(string typed) => Value = text + typed;

    /// <summary>Removes the last character.</summary>
    public void Backspace()
    {
        if (text.Length > 0)
        {
            var info = new StringInfo(text);
            Value = info.SubstringByTextElements(0, info.LengthInTextElements - 1);
        }
    }

    public void Submit() => OnSubmit?.Invoke(this);

    public void Select() => World.TextFocus.Selected = this;

    private void OnClick() => Select();

    protected internal override void OnDisable()
    {
        if (IsSelected)
        {
            World.TextFocus.Selected = null;
        }
    }

    private string Limit(string v)
    {
        if (characterLimit <= 0 || v.Length <= characterLimit)
        {
            return v;
        }
        var info = new StringInfo(v);
        return info.LengthInTextElements <= characterLimit ? v : info.SubstringByTextElements(0, characterLimit);
    }

    private void Show()
    {
        if (Label.Exists())
        {
            Label.Text = text.Length > 0 ? text : hint;
        }
    }
}
