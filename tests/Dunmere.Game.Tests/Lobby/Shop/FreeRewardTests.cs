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

    /// <summary>
    /// The schedule shows a dolphin every 15 to 25 s; each leaps out of the sea in its place and
    /// dives out of sight again within its leaps (7.2 s), so the next one comes to an empty sea.
    /// Over three minutes of lobby: never two at once, each seen moving, each gone again. Shown
    /// and left standing, they piled up at the sea's edge, one, two, then three.
    /// </summary>
    [Fact]
    public void Dolphins_leap_out_of_the_sea_and_dive_again_instead_of_piling_up()
    {
        using var w = new ShopWorld();
        var g = w.L.G;
        var dolphins = g.Run(() => w.L.Roby.DolphinLayer!.GameObject.Children.ToArray());
        var shown = 0;
        var most = 0;
        // Each showing of a dolphin: the frames it was out and the heights it was seen at.
        var outFor = new Dictionary<GameObject, int>();
        var heights = new Dictionary<GameObject, HashSet<int>>();
        var longest = 0;
        var stood = 0;
        for (var frame = 0; frame < 40 * 180; frame++)
        {
            g.Frames(1);
            g.Run(() =>
            {
                var now = 0;
                foreach (var d in dolphins)
                {
                    if (!d.ActiveSelf)
                    {
                        if (outFor.Remove(d, out var frames))
                        {
                            longest = Math.Max(longest, frames);
                            stood += heights[d].Count < 10 ? 1 : 0;
                        }
                        continue;
                    }
                    now++;
                    if (!outFor.ContainsKey(d))
                    {
                        shown++;
                        outFor[d] = 0;
                        heights[d] = [];
                    }
                    outFor[d]++;
                    heights[d].Add((int)MathF.Round(d.Transform.LocalPosition.Y));
                }
                most = Math.Max(most, now);
            });
        }
        g.Check("never two at once", 1, () => most);
        g.Check("dolphins came out, one after another", true, () => shown >= 6);
        g.Check("each one gone again within its leaps", true, () => longest <= (int)(global::Dunmere.Game.Lobby.DolphinLeap.Seconds * 40) + 2);
        g.Check("none stood still", 0, () => stood);
    }

    private static GameObject ShowDolphin(ShopWorld w)
    {
        // The first dolphin comes 5 to 10 s after the lobby opens.
        w.L.G.StepUntil("a dolphin", () => w.L.Roby.DolphinLayer!.GameObject.Children.Any(d => d.ActiveSelf), maxFrames: 420);
        return w.L.G.Run(() => w.L.Roby.DolphinLayer!.GameObject.Children.First(d => d.ActiveSelf));
    }
}
