namespace Dunmere.Engine.Widgets;

/// <summary>
/// Reveals the text of the label on its object letter by letter, at a fixed rate in real
/// (unscaled) time. It starts when enabled; <see cref="Restart"/> starts over (with the label's
/// current text), <see cref="Finish"/> shows all at once. The label's text stays whole; only
/// the shown part changes.
/// </summary>
public sealed class Typewriter : Behaviour
{
    private long startTicks;
    private bool active;

    public int CharsPerSecond { get; set; } = 20;

    public Label? Label { get; set; }

    /// <summary>True while letters are still to come.</summary>
    public bool IsActive => active;

    /// <summary>Runs when the whole text shows (reached or finished).</summary>
    public Action? OnFinished { get; set; }

    protected internal override void Awake() => Label ??= GetComponent<Label>();

    protected internal override void OnEnable() => Restart();

    public void Restart()
    {
        startTicks = World.Time.UnscaledTicks;
        active = true;
        Reveal();
    }

    public void Finish()
    {
        if (Label.Exists())
        {
            Label.VisibleCharacters = -1;
        }
        if (active)
        {
            active = false;
            OnFinished?.Invoke();
        }
    }

    protected internal override void Update()
    {
        if (active)
        {
            Reveal();
        }
    }

    private void Reveal()
    {
        if (!Label.Exists())
        {
            return;
        }
        // Whole letters since the start, from integer ticks: exact at every frame.
        var shown = CharsPerSecond <= 0 ? long.MaxValue : (World.Time.UnscaledTicks - startTicks) * CharsPerSecond / TimeSpan.TicksPerSecond;
        if (shown >= Label.Text.Length)
        {
            Finish();
            return;
        }
        Label.VisibleCharacters = (int)shown;
    }
}
