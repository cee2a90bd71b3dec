/*
 * Plays the brawl scene, a fight of hero teams, in a PvpWorld where the player and an optional
 * rival share one backend. On entry a mirror of the player's own team fills the opponent's slots,
 * and the rival's team takes them over if its records arrive during the countdown. Chars and
 * Others are the fixed slots, while charList and otherList hold the heroes in the fight and shrink
 * as they fall. The tests go through Enter, UntilFight, UntilScored and UntilResult in that order,
 * since the score changes once when the fight begins and again on a win.
 */
using Dunmere.Engine;
using Dunmere.Engine.Device;
using Dunmere.Game.Core;
using Dunmere.Game.Pvp;

namespace Dunmere.Game.Tests.Pvp;

public class BrawlTests
{
    [Fact]
    public void Two_heroes_a_side_fight_until_one_team_is_gone_and_the_brawl_score_and_rank_follow()
    {
        using var w = new PvpWorld(rivalHeroes: ["2", "3"], myHeroes: ["1", "4"]);
        w.Enter(Pvp2Scene.SceneName);
        var scene = w.Brawl;
        w.Me.Check("the player's name", "Me", () => scene.PlayerName!.Text);
        w.Me.Check("two heroes of the player", 2, () => scene.charList.Count);
        w.UntilFight(scene);

        w.Me.Check("the rival's name", PvpWorld.RivalName, () => scene.OtherName!.Text);
        // The last character of a figure's data path is its hero id, as in "Skeletons/hero/hero2",
        // so joining them gives the team in slot order. This holds for ids of one digit.
        w.Me.Check("two heroes of the rival, its current hero first", "2,3",
            () => string.Join(",", scene.otherList.Select(g => g.FindChild("skeletonHero")!.GetComponent<Dunmere.Engine.Skeletons.SkeletonFigure>()!.Data!.Path[^1])));
        w.Me.Check("the unused slots are off", 0, () => scene.Chars.Skip(2).Count(c => c.GameObject.ActiveSelf) + scene.Others.Skip(2).Count(c => c.GameObject.ActiveSelf));
        w.Me.Check("player's heroes start on the left", true, () => scene.Chars.Take(2).All(c => c.Transform.LocalPosition.X is >= -600 and < -300));
        w.Me.Check("the rival's on the right", true, () => scene.Others.Take(2).All(c => c.Transform.LocalPosition.X is >= 300 and < 600));
        // The expected power is computed from the rival's levels, items and treasures with the
        // game's own formula, so a change to the balance tables does not break the test.
        var expected = w.Me.Run(() => HeroStats.Compute(w.Manager.Tables, "2",
            new CharData { atk = 5, wkey = "AB", hkey = "CD", akey = "XY" }, PvpWorld.RivalItems(), new Dictionary<string, int> { ["1"] = 2 }));
        w.Me.Check("the rival's leader from its records", expected.attack_power, () => scene.Others[0].attack_power);
        // The score is posted to the backend asynchronously, so it may be read only after the post
        // has gone through.
        w.UntilScored(scene);
        w.Me.Check("the loss is booked when the fight begins", -3, () => w.Score(RankBoard.RANK_PVP2));

        w.UntilResult();
        w.Me.Check("the rival's team is gone", 0, () => scene.otherList.Count);
        w.Me.Check("the win text with 5", "난투전에서 승리하여 점수 5점을 얻었습니다.", () => w.Me.TextAt(PvpWorld.GameOver + "/Child/des/text"));
        w.UntilScored(scene);
        // The win adds 8 to the -3 booked at the start: -3 + 8 = 5, the same 5 that the win text
        // names.
        w.Me.Check("a won brawl nets +5", 5, () => w.Score(RankBoard.RANK_PVP2));
        w.Me.Check("the brawl rank is stored", 2, () => w.Manager.robyData.pvp2rank);
        // A won duel does submit to this leaderboard; the brawl keeps its score on RANK_PVP2.
        w.Me.Check("the brawl submits nothing to the game service", 0,
            () => ((StandInGameService)w.Me.World.Services.GameService).SubmittedScores.Count(s => s.LeaderboardId == PvpScore.DuelBoard));
        w.Me.Click(PvpWorld.GameOver + "/Child/robyBtn");
        w.Me.StepUntil("back in the lobby", () => w.Scene == "Roby", 200);
    }

    // The countdown shows who fights whom: both teams at their own places from the first frame.
    [Fact]
    public void With_no_opponent_on_the_board_the_mirror_team_stands_from_the_first_frame_and_fights()
    {
        using var w = new PvpWorld(withRival: false, myHeroes: ["1", "4"]);
        w.Enter(Pvp2Scene.SceneName);
        var scene = w.Brawl;
        w.Me.Check("the player's two heroes", 2, () => scene.charList.Count);
        w.Me.Check("the mirror's two heroes stand already", 2, () => scene.otherList.Count);
        w.Me.Check("named as the mirror", PvpTexts.MirrorName, () => scene.OtherName!.Text);
        w.Me.Check("with the caption that says what it is", true, () => scene.standInCaption!.ActiveSelf);
        w.Me.Check("in the stand-in's tint", true, () => scene.Others.Take(2).All(o => o.skeletonHero!.Color == PvpOther.StandInTint));
        // Both teams go through the same checks with mirrored bounds, the player's left of the
        // centre and the mirror's right of it.
        foreach (var (team, min, max) in new[] { (scene.charList, -600f, -300f), (scene.otherList, 300f, 600f) })
        {
            var xs = w.Me.Run(() => team.Select(g => g.Transform.LocalPosition.X).ToArray());
            // InRange includes both ends, so max - 1 keeps the heroes short of the inner or outer
            // edge: -600 to -301 on the left, 300 to 599 on the right.
            Assert.All(xs, x => Assert.InRange(x, min, max - 1));
            Assert.True(MathF.Abs(xs[0] - xs[1]) >= BrawlFighter.StartApart, $"one team's heroes on one spot: {string.Join(", ", xs)}");
        }

        w.UntilFight(scene);
        w.Me.Check("the mirror's name", PvpTexts.MirrorName, () => scene.OtherName!.Text);
        w.Me.Check("a mirror of both heroes", 2, () => scene.otherList.Count);
        // Equal attack power shows that the mirror's leader is built from the player's leading
        // hero and not from default levels.
        w.Me.Check("the mirror's leader is the player's hero", w.Me.Run(() => scene.Chars[0].attack_power), () => scene.Others[0].attack_power);
    }

    // The mirror stood in the slots during the countdown; the rival's team that arrives replaces it.
    [Fact]
    public void A_rival_team_arriving_in_the_countdown_takes_the_mirrors_slots_one_figure_each()
    {
        using var w = new PvpWorld(rivalHeroes: ["2", "3", "5"], myHeroes: ["1", "4"]);
        // Held before the scene opens, because the rival's records are requested on entry.
        w.Me.Wrapper.Hold(nameof(Dunmere.Backend.IGameBackend.GetOtherUserDataAsync));
        w.Enter(Pvp2Scene.SceneName);
        var scene = w.Brawl;
        // The player brings two heroes and the rival three, so the replacement also has to fill a
        // slot that the mirror left empty.
        w.Me.Check("the mirror stands while the records are on their way", 2, () => scene.otherList.Count);
        w.Me.Check("named after the rival picked", PvpWorld.RivalName, () => scene.OtherName!.Text);
        // Release returns how many calls it answered; exactly 1 shows that the records were asked
        // for once and were really still on their way.
        Assert.Equal(1, w.Me.Release(nameof(Dunmere.Backend.IGameBackend.GetOtherUserDataAsync)));
        w.Me.Frames(2);
        w.Me.Check("the rival's three heroes", "2,3,5",
            () => string.Join(",", scene.otherList.Select(g => g.FindChild("skeletonHero")!.GetComponent<Dunmere.Engine.Skeletons.SkeletonFigure>()!.Data!.Path[^1])));
        // A figure that was replaced may still be listed among the children after it was
        // destroyed, so only living ones count. Two living figures would draw the mirror and the
        // rival on top of each other.
        w.Me.Check("one figure in each slot", true, () => scene.Others.Take(3).All(o => o.GameObject.Children.Count(c => c.Name == "skeletonHero" && !c.IsDestroyed) == 1));
        w.Me.Check("in their own colours", true, () => scene.Others.Take(3).All(o => o.skeletonHero!.Color == Color.White));
        w.Me.Check("no stand-in caption", false, () => scene.standInCaption!.ActiveSelf);
        w.UntilFight(scene);
        w.Me.Check("the rival's team fights", 3, () => scene.otherList.Count);
        w.Me.Check("under the rival's name", PvpWorld.RivalName, () => scene.OtherName!.Text);
    }

    // Four fighters meet in one clump: every shown bar reads on its own and by its side's colour.
    [Fact]
    public void Head_bars_of_a_clump_do_not_overlap_and_show_the_side_by_colour()
    {
        using var w = new PvpWorld(withRival: false, myHeroes: ["1", "4"]);
        w.Enter(Pvp2Scene.SceneName);
        var scene = w.Brawl;
        // The two slot arrays have different element types, so they are joined as BrawlFighter.
        // Indexes 0 and 1 are the player's heroes, 2 and 3 the opponent's, and the colour checks
        // below rely on that order.
        var all = w.Me.Run(() => scene.Chars.Take(2).Cast<BrawlFighter>().Concat(scene.Others.Take(2)).ToArray());
        w.Me.Run(() =>
        {
            for (var i = 0; i < all.Length; i++)
            {
                // Places the four at x = -40, -15, 10 and 35, only 25 units apart, so the bars
                // need to move out of each other's way.
                all[i].Transform.LocalPosition = all[i].Transform.LocalPosition with { X = -40f + (i * 25f) };
                // Every fighter also loses health, and the check below expects all four bars to be
                // showing after that.
                all[i].addHp(-10);
            }
        });
        w.Me.Frames(2);
        var rects = w.Me.Run(() => all.Select(f =>
        {
            // The bar's size on screen is the width and height of its back multiplied by the world
            // scale, in the same units as its position.
            var back = f.healthBar!.GameObject.FindChild("back")!.GetComponent<Dunmere.Engine.Widgets.Widget>()!;
            var p = back.Transform.Position;
            var s = back.Transform.LossyScale;
            return (f.healthBar.GameObject.ActiveInHierarchy, X: p.X, Y: p.Y, W: back.Width * s.X, H: back.Height * s.Y);
        }).ToArray());
        Assert.All(rects, r => Assert.True(r.ActiveInHierarchy));
        for (var i = 0; i < rects.Length; i++)
        {
            // Starting at i + 1 compares each of the six pairs once and never a bar with itself.
            for (var j = i + 1; j < rects.Length; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                // Two centred boxes are apart when their centres differ by at least half the
                // summed sizes on one axis. Were the bars 80 wide and 10 high, centres 25 apart
                // across would have to be 10 apart in height.
                var apart = MathF.Abs(a.X - b.X) >= (a.W + b.W) / 2f || MathF.Abs(a.Y - b.Y) >= (a.H + b.H) / 2f;
                Assert.True(apart, $"bars {i} and {j} overlap: {a} {b}");
            }
        }
        w.Me.Check("the player's bars in the own side's colour", true, () => all.Take(2).All(f => f.healthBar!.Fore!.Color == Pvp2Scene.OwnBar));
        w.Me.Check("the opponent's in another", true, () => all.Skip(2).All(f => f.healthBar!.Fore!.Color != Pvp2Scene.OwnBar));
        w.Me.Check("the leader's marker over its bar", true, () => scene.Chars[0].meArrow!.Transform.LocalPosition.Y > scene.Chars[0].healthBar!.Transform.LocalPosition.Y);
    }

    [Fact]
    public void An_unreadable_opponent_record_is_logged_and_the_mirror_fights_instead()
    {
        using var w = new PvpWorld(myHeroes: ["1", "4"]);
        // Only the rival's hero record is spoiled, and before the scene reads it; the rival stays
        // on the board and can still be picked.
        w.Shared.View.Write(w.Rival!.Run(() => w.Rival.Game.playerId), PlayerDataKeys.charList, "{not json");
        w.Enter(Pvp2Scene.SceneName);
        var scene = w.Brawl;
        w.UntilFight(scene);
        // Here the mirror carries its own name. When the records are merely on their way, it
        // carries the name of the rival picked.
        w.Me.Check("the mirror fights", PvpTexts.MirrorName, () => scene.OtherName!.Text);
        w.Me.Check("the reason is logged", true, () => w.Me.LogContains("charList"));
    }
}
