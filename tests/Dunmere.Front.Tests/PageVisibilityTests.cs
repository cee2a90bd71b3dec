namespace Dunmere.Front.Tests;

/// <summary>Several pages on one game: it is out of sight only while every page that spoke is hidden.</summary>
public class PageVisibilityTests
{
    [Fact]
    public void The_game_hears_only_the_changes_of_all_pages_hidden_and_the_last_page_closing_changes_nothing()
    {
        var heard = new List<bool>();
        var pages = new PageVisibility(heard.Add);
        object a = new(), b = new();

        pages.Set(a, false);
        pages.Set(a, true);
        pages.Set(a, true);
        Assert.Equal([true], heard);
        // A second page seen brings the game back; hidden too, it goes again.
        pages.Set(b, false);
        pages.Set(b, true);
        Assert.Equal([true, false, true], heard);
        // One seen again, then closed: the hidden one left decides.
        pages.Set(a, false);
        pages.Remove(a);
        Assert.Equal([true, false, true, false, true], heard);
        // The last page closing leaves the game where it was, hidden, until a page is seen.
        pages.Remove(b);
        pages.Remove(b);
        Assert.True(pages.Background);
        pages.Set(a, false);
        Assert.Equal([true, false, true, false, true, false], heard);
    }
}
