namespace Dunmere.Front;

/// <summary>
/// Sums up what the open pages say of being seen: the game is out of sight while every page that
/// has said so is hidden, and hears only the changes (a phone goes to the background once, not
/// once per tab). A page that closes leaves the rest to decide; the last one closing changes
/// nothing, so a game left hidden stays paused until a page is seen again.
/// </summary>
internal sealed class PageVisibility(Action<bool> changed)
{
    private readonly Lock gate = new();
    private readonly Dictionary<object, bool> pages = [];
    private bool background;

    public bool Background
    {
        get
        {
            lock (gate)
            {
                return background;
            }
        }
    }

    public void Set(object page, bool hidden)
    {
        lock (gate)
        {
            pages[page] = hidden;
            Sum();
        }
    }

    public void Remove(object page)
    {
        lock (gate)
        {
            if (pages.Remove(page) && pages.Count > 0)
            {
                Sum();
            }
        }
    }

    // Told under the lock, so the game hears the changes in the order they were made.
    private void Sum()
    {
        var hidden = pages.Count > 0 && pages.Values.All(static h => h);
        if (hidden != background)
        {
            background = hidden;
            changed(hidden);
        }
    }
}
