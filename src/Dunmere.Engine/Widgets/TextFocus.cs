namespace Dunmere.Engine.Widgets;

/// <summary>Which text field of a world takes typed text: set by the field itself (a click selects it), read by the input.</summary>
public sealed class TextFocus
{
    public TextInput? Selected { get; internal set; }
}
