using Dunmere.Engine;
using Dunmere.Game.Combat;
using Dunmere.Game.Pvp;
using Dunmere.Game.Raid;
using Dunmere.Game.Tests.Defence.Scene;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Pvp;
using Dunmere.Game.Tests.Raid.Scene;

namespace Dunmere.Game.Tests.Screens;

/// <summary>
/// The bosses that end runs, walked as a player watches them: each comes in from its edge to a
/// hero waiting at that edge, stops and fights, and is hit; at every moment the screen is audited
/// (figures whole between the stage's sides, heads, bars and numbers under the top band's panels
/// and pause, no two numbers over each other), and the boss must have stopped where it is seen whole.
/// </summary>
public class BossWalkTests
{
    /// <summary>Every few frames for a while: the screen's faults, each kind once.</summary>
    private static void Watch(GameWorld g, string screen, double seconds, List<string> faults)
    {
        for (var t = 0.0; t < seconds; t += 0.1)
        {
            g.Seconds(0.1);
            faults.AddRange(g.Run(() => ScreenAudit.Faults(g.World, $"{screen} at {t:0.0} s")));
        }
    }

    private static List<string> Distinct(List<string> faults) =>
        [.. faults.GroupBy(static f => f[(f.IndexOf(':', StringComparison.Ordinal) + 1)..]).Select(static x => x.First()).Take(12)];

    [Theory]
    // The stone golem, the dragons, the lich with its staff raised, the charging behemoth.
    [InlineData(10)]
    [InlineData(20)]
    [InlineData(30)]
    [InlineData(40)]
    public void A_defence_boss_walks_in_to_a_hero_at_its_edge_stops_in_sight_and_is_hit_in_sight(long day)
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.EnterOnDay(day);
        // The boss alone, before the day's first walker comes out.
        var boss = b.SummonBoss(560);
        var faults = new List<string>();
        var strikes = 0;
        var last = "";
        for (var frame = 0; frame < 60 * 40 && strikes < 2; frame += 6)
        {
            g.Frames(6);
            var anim = g.Run(() => boss.skeletonEnemy!.CurrentAnimationName ?? "");
            static bool Strike(string a) => a.StartsWith("attack", StringComparison.Ordinal) && a != "attacked";
            if (Strike(anim) && !Strike(last))
            {
                strikes++;
            }
            last = anim;
            // Walking in to where it is seen whole (hit on the way by the guardian or not) it is still entering.
            if (g.Run(() => MathF.Abs(boss.Transform.LocalPosition.X) >= boss.StopX))
            {
                continue;
            }

            faults.AddRange(g.Run(() => ScreenAudit.Faults(g.World, $"day {day}, the boss {anim} at x {boss.Transform.LocalPosition.X:0}")));
        }
        Assert.True(strikes == 2, $"day {day}: the boss struck {strikes} time(s) in 40 s; {b.Dump()}");

        // Hit where it fights, hard and softly, its bar shown; the hero and the house hit with it.
        g.Run(() =>
        {
            boss.OnAttacked(1, false, false, true);
            boss.showAttackDamage(37205, true, true);
            boss.showAttackDamage(88, false, true);
            b.Hero.showAttackDamage(15, false);
            b.Scene.tower!.showAttackDamage(120, false);
            b.Scene.tower!.showAttackDamage(7, false);
        });
        Watch(g, g.Run(() => $"day {day}, the boss hit at x {boss.Transform.LocalPosition.X:0} drawn at {boss.skeletonEnemy!.Transform.LocalScale.X:0.00}"), 1.2, faults);
        Assert.True(faults.Count == 0, string.Join("\n", Distinct(faults)));
    }

    /// <summary>
    /// A hero who meets the boss at the edge hits it before it is in: the blow stops its walk and it
    /// staggers there, its place beyond the line where it is seen whole (the fight reads that place).
    /// Its drawing comes in by as much as its pose would pass the edge, so no head or tail is cut,
    /// and slides back out as it walks on. Drawn where it stood, a third of the day-20 dragon and
    /// the golem's arm were off the stage.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(20)]
    public void A_defence_boss_hit_on_its_way_in_staggers_whole_on_the_stage(long day)
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.EnterOnDay(day);
        var boss = b.SummonBoss(620);
        // Keep the hero still at the edge, and look only at the boss's own walk and stagger.
        g.Run(() => b.Hero.Enabled = false);
        g.StepUntil("the boss's feet are on the stage", () => MathF.Abs(boss.Transform.LocalPosition.X) < 640 - 40, 40 * 20);
        var at = g.Run(() => boss.Transform.LocalPosition.X);
        g.Check("it is still on its way in", true, () => MathF.Abs(at) > boss.StopX + 40);
        g.StepUntil("a blow staggers it", () =>
        {
            boss.OnAttacked(1, true, false, true);
            return boss.skeletonEnemy!.CurrentAnimationName == "attacked";
        }, 200);
        var faults = new List<string>();
        for (var i = 0; i < 60; i++)
        {
            g.Frames(1);
            var (anim, x) = g.Run(() => (boss.skeletonEnemy!.CurrentAnimationName ?? "", boss.Transform.LocalPosition.X));
            faults.AddRange(g.Run(() => ScreenAudit.Faults(g.World, $"day {day}, the boss {anim} at x {x:0} on its way in")).Where(static f => f.Contains("side", StringComparison.Ordinal)));
        }
        Assert.True(faults.Count == 0, string.Join("\n", Distinct(faults)));
    }

    /// <summary>The house's numbers rise from the house, on its wall, not from the guardian on its roof.</summary>
    [Fact]
    public void The_houses_numbers_rise_from_its_wall_clear_of_the_guardian()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.Enter(static m =>
        {
            m.userData.guardian = "1";
            m.guardianList.TryAdd("1", new Dunmere.Game.Core.GuardianData());
        });
        g.Frames(2);
        var number = g.Run(() => b.Scene.tower!.showAttackDamage(120, false)!);
        for (var i = 0; i < 30 && g.Run(() => number.GameObject.ActiveInHierarchy); i++)
        {
            var (text, guardian, house) = g.Run(() =>
            {
                var image = b.Scene.tower!.houseImage!;
                var input = g.World.Input;
                var lo = input.WorldToScreen(image.Transform.TransformPoint(new System.Numerics.Vector3(-image.Width / 2, 0, 0)));
                var hi = input.WorldToScreen(image.Transform.TransformPoint(new System.Numerics.Vector3(image.Width / 2, image.Height, 0)));
                return (ScreenAudit.NumberBox(number), ScreenAudit.PictureBox(b.Scene.tower!.skeletonGuardian!),
                    new System.Numerics.Vector4(lo.X, input.ScreenHeight - hi.Y, hi.X, input.ScreenHeight - lo.Y));
            });
            var touches = MathF.Min(text.Z, guardian.Z) - MathF.Max(text.X, guardian.X) > 0 && MathF.Min(text.W, guardian.W) - MathF.Max(text.Y, guardian.Y) > 0;
            Assert.False(touches, $"frame {i}: the house's number {text} is drawn on its guardian {guardian}");
            var (cx, cy) = ((text.X + text.Z) / 2, (text.Y + text.W) / 2);
            Assert.True(cx > house.X && cx < house.Z && cy > house.Y && cy < house.W, $"frame {i}: the house's number at ({cx:0}, {cy:0}) is not on the house {house}");
            g.Frames(1);
        }
    }

    [Theory]
    // The tallest bosses of the raid: 1× of a big body, 1.8× of a small one, 1.4× of a middle one.
    [InlineData("Boss", 1)]
    [InlineData("Boss", 2)]
    [InlineData("Boss", 3)]
    // The dungeon's big bosses late on.
    [InlineData("Dungeon", 50)]
    public void A_raid_boss_comes_to_its_reach_and_is_hit_in_sight(string scene, long level)
    {
        using var w = new RaidWorld();
        w.AddMinaAndBora();
        w.LogIn();
        w.Enter(scene, level);
        w.G.StepUntil("an enemy is summoned", () => w.Scene.enemyList.Any(static e => e.Exists() && e.ActiveSelf), 600);
        var faults = new List<string>();
        Watch(w.G, $"{scene} {level}, walking in", scene == DungeonScene.SceneName ? 2 : 6, faults);
        w.G.Run(() =>
        {
            // The biggest of the field.
            var e = w.Scene.enemyList.Where(static e => e.Exists() && e.ActiveSelf)
                .MaxBy(static e => e.GetComponentInChildren<Dunmere.Engine.Skeletons.SkeletonFigure>()!.DrawnPicture.Height)!;
            var enemy = e.GetComponent<RaidEnemy>()!;
            enemy.OnAttacked(1, false, false, true);
            enemy.showAttackDamage(37205, true, true);
        });
        Watch(w.G, $"{scene} {level}, hit", 1.2, faults);
        Assert.True(faults.Count == 0, string.Join("\n", Distinct(faults)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fighters_at_the_edges_of_a_duel_or_brawl_are_hit_in_sight(bool brawl)
    {
        using var w = new PvpWorld(rivalHeroes: ["6", "5"], myHeroes: ["4", "6"]);
        w.Enter(brawl ? Pvp2Scene.SceneName : PvpScene.SceneName);
        PvpFlow flow = brawl ? w.Brawl : w.Duel;
        w.UntilFight(flow);
        var fighters = w.Me.Run(() => brawl
            ? [.. w.Brawl.charList.Concat(w.Brawl.otherList).Select(static f => f.GetComponent<ArenaFighter>()!)]
            : new List<ArenaFighter> { w.Duel.pvpUser!, w.Duel.pvpOther! });
        w.Me.Run(() =>
        {
            foreach (var f in fighters)
            {
                BattleActors.SetX(f, f.Transform.LocalPosition.X < 0 ? -580 : 580);
                f.setHp(f.MaxHealth / 2);
                f.showAttackDamage(37205, critical: true);
            }
        });
        var faults = new List<string>();
        Watch(w.Me, brawl ? "the brawl's fighters at the edges" : "the duel's fighters at the edges", 1.2, faults);
        Assert.True(faults.Count == 0, string.Join("\n", Distinct(faults)));
    }
}
