/*
 * Drives the collecting scene frame by frame, 40 frames to the second, and compares the
 * parachute's position, the offer dialog and the player's stocks with fixed figures. A test builds
 * its own CollectWorld, enters with a hero whose nodes earn nothing, waits for an active child of
 * the parachute layer and then taps it or lets it fall. Stocks must be read before the tap,
 * because the reward is credited some frames later and is measured as a difference. Whether a
 * video can be had is chosen when the world is built, and that decides between the free reward and
 * the offer.
 */
using Dunmere.Engine;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Base;
using Xunit.Sdk;

namespace Dunmere.Game.Tests.Base.Collect;

/// <summary>Parachutes: when they come, how they fall, the free reward, the video offer and the daily limit.</summary>
public class ParachuteTests
{
    private const string Layer = CollectWorld.Ui + "/ParachuteLayer";
    private const string Dialog = CollectWorld.Ui + "/RewardDialog";

    /// <summary>
    /// Takes the first active child of the layer, so a parachute that was switched off counts as
    /// gone, and null means none is in the air. The layer itself must already exist.
    /// </summary>
    private static GameObject? Falling(CollectWorld c) =>
        c.G.Run(() => c.G.World.FindObject(Layer)!.Children.FirstOrDefault(p => p.ActiveSelf));

    // A hero whose nodes give nothing, so the stocks move by parachutes alone.
    private static void NoNodeRewards(Dunmere.Game.Core.GameManager m) => m.CharExcels["1"].earn = 0;

    /// <summary>
    /// Sums the three stocks because a reward may land in any of them; a difference of this sum is
    /// the reward whichever resource was drawn.
    /// </summary>
    private static long Stocks(CollectWorld c) => c.G.Run(() => c.User.mineral + c.User.wood + c.User.fish);

    /// <summary>
    /// Fails at the tap itself when the click is not taken; otherwise the test would only stop
    /// later, at a reward that never comes.
    /// </summary>
    private static void TapParachute(CollectWorld c, GameObject parachute)
    {
        c.G.Step("tap the parachute", () =>
        {
            if (!c.G.World.Ui.Click(parachute))
            {
                throw new XunitException("the parachute takes no clicks");
            }
        });
    }

    [Fact]
    public void A_parachute_comes_after_10_to_15_seconds_falls_and_gives_one_to_three_for_free()
    {
        using var c = new CollectWorld(videoFill: false);
        var g = c.G;
        c.Enter(NoNodeRewards, waitForFade: false);
        var start = c.StartFrame;
        // Waits 602 frames at most, two more than 15 s; 602 / 40 = 15.05, which is why the check
        // below allows 15.1.
        g.StepUntil("a parachute", () => Falling(c) is not null, 15 * 40 + 2);
        var seconds = (g.Frame - start) / 40.0;
        g.Check("between 10 and 15 s", () => seconds is >= 10 and <= 15.1, () => seconds);
        var p = Falling(c)!;
        g.Check("starts at the top", 460f, () => p.Transform.LocalPosition.Y);
        var x = g.Run(() => p.Transform.LocalPosition.X);
        g.Seconds(1);
        // 460 less 60 for the second gone by is 400. One frame moves it 1.5, so a tolerance of 2
        // forgives one frame either way.
        g.Check("falls 60 a second", () => Math.Abs(p.Transform.LocalPosition.Y - 400f) < 2f, () => p.Transform.LocalPosition.Y);
        g.Check("drifts right while cos is positive", true, () => p.Transform.LocalPosition.X > x);
        g.Check("tilts toward -12", true, () => p.Transform.LocalRotationZ < 0);

        var before = Stocks(c);
        TapParachute(c, p);
        g.Check("gone", false, () => p.ActiveSelf);
        g.Check("no offer without a video", false, () => g.Find(Dialog)!.ActiveSelf);
        // Fifty below a parachute at about 400 is 350; the bound of 355 leaves 5 for the frames in
        // between.
        g.Check("the reward starts 50 below the parachute", true, () => c.Scene.parachutePos.Y < 400f - 45f);
        // The stocks change only when the reward arrives, so the test steps up to 5 s for it and
        // measures on the first frame that shows a gain.
        g.StepUntil("credited", () => Stocks(c) > before, 200);
        g.Check("one to three", () => Stocks(c) - before is >= 1 and <= 3, () => Stocks(c) - before);
    }

    [Fact]
    public void With_a_video_the_parachute_offers_40_to_59_paid_after_watching()
    {
        using var c = new CollectWorld();
        var g = c.G;
        c.Enter(NoNodeRewards);
        var p = WaitForParachute(c);
        var before = Stocks(c);
        TapParachute(c, p);
        g.Check("offer shown", true, () => g.Find(Dialog)!.ActiveSelf);
        // The label carries a leading plus sign, which is cut off before parsing; the number is
        // kept to be compared with what is paid.
        var text = g.TextAt(Dialog + "/Child/item/num")!;
        var amount = int.Parse(text.TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture);
        g.Check("40 to 59", () => amount is >= 40 and <= 59, () => amount);
        var icon = g.Run(() => g.Find(Dialog + "/Child/item")!.GetComponent<SpriteWidget>()!.SpriteName);
        // The icon is turned into its resource now, while the dialog is open, so that the last
        // check can look at the one stock it promised.
        var resource = CollectRules.ResourceOfIcon(icon);
        g.Check("a counter icon", () => CollectRules.Icons.Contains(icon), () => icon);

        // A skipped video pays nothing and keeps the offer.
        c.Video.Skipped = true;
        g.Click(Dialog + "/Child/videoBtn");
        g.Seconds(0.5);
        g.Check("offer still open", true, () => g.Find(Dialog)!.ActiveSelf);
        g.Check("nothing paid", before, () => Stocks(c));
        c.Video.Skipped = false;
        // The skipped video is used up, so a second press makes sense only once another one is
        // ready.
        g.StepUntil("next video loaded", () => c.Video.IsReady, 10);

        var day = g.Run(() => c.Scene.serverTime.Day);
        g.Click(Dialog + "/Child/videoBtn");
        g.StepUntil("offer closed by the reward", () => !g.Find(Dialog)!.ActiveSelf, 20);
        g.Check("video counted", 1, () => c.User.videonum);
        g.Check("on this day", day, () => c.User.videoday);
        // The dialog closes and the video is counted before the stocks rise, hence a separate wait
        // for the payment.
        g.StepUntil("paid", () => Stocks(c) > before, 200);
        g.Check("the amount shown", before + amount, () => Stocks(c));
        // Compares the whole stock with the amount, not a difference, so it also relies on that
        // stock being zero before the reward.
        g.Check("to the resource shown", (long)amount, () => resource switch
        {
            CollectRules.Wood => c.User.wood,
            CollectRules.Fish => c.User.fish,
            _ => c.User.mineral,
        });
    }

    [Fact]
    public void After_50_videos_today_a_parachute_vanishes_without_anything_and_says_why()
    {
        using var c = new CollectWorld();
        var g = c.G;
        c.Enter(NoNodeRewards);
        // Both fields are needed: a count of 50 blocks only together with today's day, as the test
        // after this one shows with a different day.
        g.Run(() =>
        {
            c.User.videoday = c.Scene.serverTime.Day;
            c.User.videonum = 50;
        });
        var p = WaitForParachute(c);
        var before = Stocks(c);
        TapParachute(c, p);
        g.Frames(2);
        g.Check("says the videos are used up", Dunmere.Game.Core.GameTexts.VideosUsedUp, () => c.Lobby.DialogText("toast"));
        // Three more seconds give a late reward or dialog time to turn up before the checks that
        // nothing came.
        g.Seconds(3);
        g.Check("gone", false, () => p.ActiveSelf);
        g.Check("no offer", false, () => g.Find(Dialog)!.ActiveSelf);
        g.Check("nothing given", before, () => Stocks(c));
    }

    [Fact]
    public void On_another_day_the_first_video_starts_the_count_again()
    {
        using var c = new CollectWorld();
        var g = c.G;
        c.Enter(NoNodeRewards);
        // Gives a valid day of the month that differs from today's: 5 becomes 6, 28 becomes 1 and
        // 31 becomes 4.
        var other = g.Run(() => (c.Scene.serverTime.Day % 28) + 1);
        g.Run(() =>
        {
            c.User.videoday = other;
            c.User.videonum = 50;
        });
        TapParachute(c, WaitForParachute(c));
        g.Click(Dialog + "/Child/videoBtn");
        g.StepUntil("paid", () => !g.Find(Dialog)!.ActiveSelf, 20);
        // One and not 51: the old day's count is dropped before this video is added.
        g.Check("count restarted", 1, () => c.User.videonum);
        g.Check("today", () => c.User.videoday == c.Scene.serverTime.Day);
    }

    /// <summary>
    /// A parachute comes down onto the ground the heroes stand on and waits there upright, its
    /// crate's bottom on their feet's line, until its time is up: gone when its fall would have
    /// passed 450 under the middle, 15.2 s after it came, as before; tapped there it still gives.
    /// It fell through the ground and off the bottom of the stage.
    /// </summary>
    [Fact]
    public void A_parachute_lands_on_the_heroes_ground_and_rests_there_until_its_time_is_up()
    {
        using var c = new CollectWorld(videoFill: false);
        var g = c.G;
        c.Enter(NoNodeRewards, waitForFade: false);
        var p = WaitForParachute(c);
        var came = g.Frame;
        // The wood node's position is brought into the layer's own space, because the parachute's
        // LocalPosition is measured there and the two heights could not be compared otherwise.
        var (feet, picture) = g.Run(() =>
        {
            var layer = g.Find(Layer)!.Transform;
            return (layer.InverseTransformPoint(g.Find(CollectWorld.Ui + "/Nodes/Wood")!.Transform.Position).Y, p.GetComponent<Widget>()!);
        });
        // The position is taken as the picture's middle, so half its height down is the bottom of
        // the crate.
        float Bottom() => g.Run(() => p.Transform.LocalPosition.Y - (picture.Height / 2));
        // Nine seconds of free fall would be 540, from 460 down to -80, so a parachute that did
        // not stop would show up here.
        g.Seconds(9);
        g.Check("landed: its crate on the heroes' ground", () => MathF.Abs(Bottom() - feet) < 1f, () => Bottom() - feet);
        g.Check("upright there", () => MathF.Abs(p.Transform.LocalRotationZ) < 1f, () => p.Transform.LocalRotationZ);
        var x = g.Run(() => p.Transform.LocalPosition.X);
        // This makes 14 s since it came, still short of its end; the exact comparison of X below
        // means that resting also ends the sideways drift.
        g.Seconds(5);
        g.Check("still there, resting", true, () => p.ActiveSelf && MathF.Abs(Bottom() - feet) < 1f && p.Transform.LocalPosition.X == x);
        g.Check("on the stage", true, () => g.World.Input.WorldToScreen(p.Transform.Position).Y > 0);
        g.StepUntil("its time is up", () => !p.ActiveSelf, 3 * 40);
        var seconds = (g.Frame - came) / 40.0;
        // From 460 down to -450 is 910, and 910 / 60 is about 15.17 s; 0.1 s allows four frames.
        g.Check("as long as its fall under the stage took", () => Math.Abs(seconds - (910 / 60.0)) < 0.1, () => seconds);

        // The next one, tapped where it rests, still gives.
        var next = WaitForParachute(c);
        g.Seconds(10);
        var before = Stocks(c);
        TapParachute(c, next);
        g.StepUntil("credited", () => Stocks(c) > before, 200);
    }

    /// <summary>
    /// Returns at once if one is already falling. The limit of 16 s is one second above the longest
    /// pause between parachutes.
    /// </summary>
    private static GameObject WaitForParachute(CollectWorld c)
    {
        c.G.StepUntil("a parachute", () => Falling(c) is not null, 16 * 40);
        return Falling(c)!;
    }
}
