using Dunmere.Engine;

namespace Dunmere.Game.Tests.Lobby.Shop;

public class FreeRewardTests
{
    // The lobby opens on 2026-03-02: the server's day of the month is 2.
    [Theory]
    [InlineData(2, 5, 6)]   // same day: counted on
    [InlineData(1, 40, 1)]  // a new day starts again at 1
    [InlineData(0, 0, 1)]
    public void A_watched_shop_video_pays_its_row_and_counts_the_day(int videoday, int videonum, int counted)
    {
        using var w = new ShopWorld(userData: $$"""{"videoday":{{videoday}},"videonum":{{videonum}}}""");
        w.L.G.StepUntil("video loaded", () => w.Video.IsReady, maxFrames: 10);
        w.OpenShop();
        var loads = w.Video.LoadRequests;
        w.PressInShop("scroll1/grid/freeruby/btn");
        w.L.G.StepUntil("rubies on the backend", () => w.L.Balance("RB") == 4, maxFrames: 20, () => w.L.Balance("RB"));
        w.L.G.Check("videos today", counted, () => w.L.Game.userData.videonum);
        w.L.G.Check("day", 2, () => w.L.Game.userData.videoday);
        w.L.G.Check("next video asked for on close", loads + 1, () => w.Video.LoadRequests);
        w.L.G.Check("kept for the save", true, () => w.Shop!.updateData.ContainsKey("userData"));
    }

    [Fact]
    public void At_fifty_videos_today_a_shop_row_refuses()
    {
        using var w = new ShopWorld(userData: """{"videoday":2,"videonum":50}""");
        w.L.G.StepUntil("video loaded", () => w.Video.IsReady, maxFrames: 10);
        w.OpenShop();
        w.PressInShop("scroll1/grid/freeruby/btn");
        w.L.G.Check("toast", global::Dunmere.Game.Lobby.Shop.VideoLimitText, () => w.L.DialogText("toast"));
        w.L.G.Check("no video", 0, () => w.Video.VideosShown);
    }

    [Fact]
    public void The_dolphin_offers_a_video_and_its_stones_fly_to_the_counter()
    {
        using var w = new ShopWorld();
        var stones = w.L.G.Run(() => w.L.Game.userData.magicstone);
        var dolphin = ShowDolphin(w);
        w.L.Press(dolphin, "dolphin");
        w.L.G.Check("offer shown", true, () => w.L.Roby.RewardDialog!.ActiveSelf);
        var offer = int.Parse(w.L.G.Run(() => w.L.Roby.RewardDialog!.Find("Child/item/num")!.GetComponent<Engine.Widgets.Label>()!.Text)[1..],
            System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(offer, 20, 39);
        w.L.Press("videoBtn");
        w.L.G.StepUntil("stones arrive", () => w.L.Game.userData.magicstone == stones + offer, maxFrames: 200, () => w.L.Game.userData.magicstone);
        w.L.G.Check("lifetime stones", (long)offer, () => w.L.Game.userData.magicstones);
        w.L.G.Check("offer closed", false, () => w.L.Roby.RewardDialog!.ActiveSelf);
        w.L.G.Check("one video counted", 1, () => w.L.Game.userData.videonum);
    }

    [Theory]
    [InlineData(false, 99, true)]   // no video: a gift of 2 to 4 stones
    [InlineData(true, 100, false)]  // above 99 today: the dolphin only goes, saying why
    public void The_dolphin_without_a_video_or_over_the_limit(bool loadsVideo, int videonum, bool gift)
    {
        using var w = new ShopWorld(userData: $$"""{"videoday":2,"videonum":{{videonum}}}""", before: s => s.Video.LoadFails = !loadsVideo);
        var stones = w.L.G.Run(() => w.L.Game.userData.magicstone);
        var dolphin = ShowDolphin(w);
        w.L.Press(dolphin, "dolphin");
        w.L.G.Frames(2);
        w.L.G.Check("says why when the videos are used up", gift ? null : Dunmere.Game.Core.GameTexts.VideosUsedUp, () => w.L.DialogText("toast"));
        w.L.G.Frames(118);
        w.L.G.Check("dolphin gone", false, () => dolphin.ActiveSelf);
        w.L.G.Check("no offer", false, () => w.L.Roby.RewardDialog!.ActiveSelf);
        var got = w.L.G.Run(() => w.L.Game.userData.magicstone) - stones;
        if (gift)
        {
            Assert.InRange(got, 2, 4);
        }
        else
        {
            Assert.Equal(0, got);
        }
    }

    [Fact]
    public void A_video_row_without_a_video_ready_says_so_and_pays_nothing()
    {
        using var w = new ShopWorld(before: s => s.Video.LoadFails = true);
        var rubies = w.L.G.Run(() => w.L.Game.RB);
        w.OpenShop();
        w.PressInShop("scroll1/grid/freeruby/btn");
        w.L.G.Frames(5);
        w.L.G.Check("says so", Dunmere.Game.Core.GameTexts.VideoNotReady, () => w.L.DialogText("toast"));
        w.L.G.Check("no rubies", rubies, () => w.L.Game.RB);
    }

    private static GameObject ShowDolphin(ShopWorld w)
    {
        // The first dolphin comes 5 to 10 s after the lobby opens.
        w.L.G.StepUntil("a dolphin", () => w.L.Roby.DolphinLayer!.GameObject.Children.Any(d => d.ActiveSelf), maxFrames: 420);
        return w.L.G.Run(() => w.L.Roby.DolphinLayer!.GameObject.Children.First(d => d.ActiveSelf));
    }
}
