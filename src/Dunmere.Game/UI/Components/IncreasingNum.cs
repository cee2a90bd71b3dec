using System.Globalization;
using Dunmere.Engine.Widgets;

namespace Dunmere.Game.UI;

/// <summary>
/// A number label that counts from the number it shows to a new one over a second or two: each
/// frame it covers a growing share of the remaining distance (1.2 %, then 0.2 % more a frame).
/// </summary>
/// <remarks>
/// Currency stocks are 64-bit, so the shown number is read back and counted as 64-bit, and the
/// running value is a double: a float could not land on a stock above 2^24 exactly.
/// </remarks>
public sealed class IncreasingNum : Behaviour
{
    public bool comma = true;
    public Label? label;
    public long ToNum;
    public long DisplayNum;
    public double CurrentNum;
    public float rate = 0.02f;

    protected override void Awake() => label ??= GetComponent<Label>();

    /// <summary>Counts from the number shown to <paramref name="num"/>.</summary>
    public void SetNum(long num)
    {
        label ??= GetComponent<Label>();
        if (ToNum != DisplayNum)
        {
            // A count still running finishes at once, so the next one starts from its target.
            Show(ToNum);
        }
        var shown = ReadShown();
        DisplayNum = shown;
        CurrentNum = shown;
        ToNum = num;
        rate = 0.01f;
    }

    /// <summary>Shows <paramref name="num"/> at once.</summary>
    public void SetInitNum(long num)
    {
        label = GetComponent<Label>() ?? label;
        Show(num);
    }

    protected override void LateUpdate()
    {
        if (ToNum == DisplayNum)
        {
            return;
        }
        rate += 0.002f;
        CurrentNum += rate * (ToNum - CurrentNum);
        if (Math.Abs(ToNum - CurrentNum) < 1)
        {
            CurrentNum = ToNum;
            DisplayNum = ToNum;
        }
        else
        {
            DisplayNum = (long)Math.Round(CurrentNum);
        }
        Write(DisplayNum);
    }

    private void Show(long num)
    {
        ToNum = num;
        DisplayNum = num;
        CurrentNum = num;
        Write(num);
    }

    private void Write(long num)
    {
        if (label is not null)
        {
            label.Text = comma ? num.ToString("#,##0", CultureInfo.InvariantCulture) : num.ToString(CultureInfo.InvariantCulture);
        }
    }

    // Whatever the label shows is where the count starts.
    private long ReadShown() =>
        label is null ? DisplayNum : long.Parse(label.Text.Replace(",", "", StringComparison.Ordinal), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
