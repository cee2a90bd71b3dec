namespace Dunmere.Front.Tests.Gallery;

/// <summary>The gallery's first picture shows the real pictures, however slowly the page's tables arrive.</summary>
public class GalleryStartTests
{
    [Fact]
    public void The_gallery_starts_shooting_only_once_the_page_has_its_pictures()
    {
        HeadlessChromium.FindOrSkip();
        // The tables come late, as on a busy machine: the page is loaded long before they are in.
        using var gallery = Gallery.Start(page => page.RouteAsync(
            url => url.EndsWith(".json", StringComparison.Ordinal),
            async route =>
            {
                await Task.Delay(1500);
                await route.ContinueAsync();
            }));
        Assert.True(gallery.HasItsPictures(), "the gallery answered before the page had its pictures and fonts");
    }
}
