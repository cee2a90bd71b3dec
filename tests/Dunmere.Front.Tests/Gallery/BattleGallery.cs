/*
 * Plays battles, raids and duels through their test worlds and photographs chosen moments, writing
 * what each Shoot call returns to the test output. Each test starts one gallery and makes a fresh
 * world for each situation, so no damage, language or progress leaks from one picture into the
 * next. The usual path is to set the player's data, enter a scene, run time or wait for a
 * condition, force the wanted event, let a few frames pass and shoot. The waits are part of the
 * result: changing one changes which moment is caught.
 */
using Dunmere.Engine;
using Dunmere.Game.Pvp;
using Dunmere.Game.Raid;
using Dunmere.Game.Tests.Defence.Scene;
using Dunmere.Game.Tests.Pvp;
using Dunmere.Game.Tests.Raid.Scene;

namespace Dunmere.Front.Tests.Gallery;

/// <summary>Pictures of the defence battle, the raids and the duels, with their pauses and results.</summary>
public class BattleGallery(ITestOutputHelper output)
{
    /// <summary>
    /// Runs through the situations one after another in separate worlds, so a step that throws also
    /// costs the pictures after it.
    /// </summary>
    [Fact]
    public void Gallery_battle()
    {
        // Comes before Gallery.Start, so a run without the setting starts no gallery.
        Assert.SkipUnless(Gallery.Enabled, "set DUNMERE_GALLERY=1 to draw the gallery");
        using var gallery = Gallery.Start();
        using (var b = new BattleWorld())
        {
            var g = b.Game;
            b.Enter(m =>
            {
                m.userData.day = 3;
                m.userData.maxday = 3;
                m.userData.speedticket = [2, 2, 2];
                m.RB = 500;
            });
            g.Seconds(6);
            output.WriteLine(gallery.Shoot(g.World, "battle-day"));
            g.Run(() => b.Scene.pauseClick(null));
            g.Frames(20);
            output.WriteLine(gallery.Shoot(g.World, "battle-pause"));
            // Answers the pause dialog before the day is cleared, so the summary is not waited for
            // behind it.
            g.Click(GameWorldPaths.Dialog + "/Child/BtnNo");
            g.Frames(20);
            b.ClearDay();
            // The time until the summary shows is not fixed, so it is waited for; the 3 seconds
            // after it then count from a known moment.
            g.StepUntil("summary shown", () => b.Scene.Day_clear!.ActiveSelf, 200, () => b.Dump());
            g.Seconds(3);
            output.WriteLine(gallery.Shoot(g.World, "battle-day-clear"));
            g.Click(BattleWorld.DayClear + "/Child/nextBtn");
            // Times here add up from the click on the next-day button: this picture at 0.6 s, the
            // sliding field at 1.4 s, and the hero's fall at 4.6 s.
            g.Seconds(0.6);
            output.WriteLine(gallery.Shoot(g.World, "battle-next-day"));
            // The field coming down with the day's first monster on it.
            g.Seconds(0.8);
            output.WriteLine(gallery.Shoot(g.World, "battle-next-day-sliding-in"));
            g.Seconds(3.2);
            b.HeroFalls();
            g.Frames(20);
            output.WriteLine(gallery.Shoot(g.World, "battle-game-over"));
        }
        using (var b = new BattleWorld())
        {
            // In English without the rubies: the lobby button alone, its long caption clear of its icon.
            var g = b.Game;
            b.Enter(m =>
            {
                m.RB = 0;
                // Looked up by name, and throws if the name is unknown. The number must be set
                // before lanuageInit is called, as in the other tests that change the language.
                m.Launguage = Dunmere.Game.Core.Languages.Number("English")!.Value;
                m.lanuageInit();
            });
            g.Seconds(1);
            b.HeroFalls();
            g.Frames(20);
            output.WriteLine(gallery.Shoot(g.World, "battle-game-over-alone-en"));
        }
        using (var b = new BattleWorld())
        {
            // A late day's crowd walked up to the house: every monster stands before it.
            var g = b.Game;
            b.Enter(m =>
            {
                m.userData.day = 30;
                m.userData.maxday = 30;
            });
            g.Seconds(14);
            g.Run(() =>
            {
                // The monsters are spread in nine places 40 apart around the house, from -160 to
                // +160. The index wraps, so the tenth stands where the first does and a big crowd
                // overlaps.
                var house = b.Scene.tower!.Transform.LocalPosition.X;
                var i = 0;
                foreach (var e in b.Waves.enemyList.Where(static e => e.Exists() && e.ActiveSelf))
                {
                    e.Transform.LocalPosition = e.Transform.LocalPosition with { X = house + ((i++ % 9) - 4) * 40f };
                }
            });
            // Kept to two frames, so the monsters have hardly moved from where they were put.
            g.Frames(2);
            output.WriteLine(gallery.Shoot(g.World, "battle-crowd-at-house"));
        }
        using (var b = new BattleWorld())
        {
            // The tallest house: its guardian sits lower on the roof, whole under the stage's top.
            b.Enter(m =>
            {
                m.userData.house = "5";
                // TryAdd gives the player the house if it is missing and leaves an existing entry
                // as it is; the guardian below is handled the same way.
                m.houseList.TryAdd("5", new Dunmere.Game.Core.HouseData());
                m.userData.guardian = "3";
                m.guardianList.TryAdd("3", new Dunmere.Game.Core.GuardianData());
            });
            b.Game.Seconds(1);
            output.WriteLine(gallery.Shoot(b.Game.World, "battle-house-5"));
        }
        using (var w = new RaidWorld())
        {
            // The big bosses of a late dungeon level at the far ends of their range, hit.
            w.AddMinaAndBora();
            w.LogIn();
            w.Enter(DungeonScene.SceneName, 50);
            w.G.Seconds(0.3);
            w.G.Run(() =>
            {
                // Changes sign after each boss kept: the first goes to +640 unflipped, the second
                // to -640 flipped. A third would land on the first.
                var side = 1f;
                foreach (var e in w.Dungeon.enemyList.Where(static e => e.Exists()))
                {
                    var big = e.Name is "enemy201" or "enemy202";
                    // Switches the others off, and also switches on a big boss that is not active
                    // yet.
                    e.SetActive(big);
                    if (!big)
                    {
                        continue;
                    }

                    var f = e.GetComponentInChildren<Dunmere.Engine.Skeletons.SkeletonFigure>(true)!;
                    e.Transform.LocalPosition = e.Transform.LocalPosition with { X = side * 640f };
                    f.FlipX = side < 0;
                    // Looped, so the hit pose cannot run out before the picture.
                    f.SetAnimation(0, "attacked", true);
                    side = -side;
                }
            });
            // One frame draws the new places while leaving the bosses almost no time to walk away
            // from them.
            w.G.Frames(1);
            output.WriteLine(gallery.Shoot(w.World, "battle-dungeon-big-bosses"));
        }
        foreach (var rival in (bool[])[false, true])
        {
            // The duel at "GO" against the stand-in, then numbers over both fighters' heads.
            using var w = new PvpWorld(withRival: rival);
            w.Enter(PvpScene.SceneName);
            var name = rival ? "battle-pvp" : "battle-pvp-stand-in";
            if (!rival)
            {
                w.Me.Seconds(1.6);
                output.WriteLine(gallery.Shoot(w.Me.World, name + "-go"));
            }
            w.UntilFight(w.Duel);
            w.Me.Seconds(0.5);
            w.Me.Run(() =>
            {
                // The numbers are shown directly, without an attack, so the picture has the same
                // figures each time: a critical one over the opponent and a plain one over the
                // player.
                w.Duel.pvpOther!.showAttackDamage(1234, critical: true);
                w.Duel.pvpUser!.showAttackDamage(87, critical: false);
            });
            // A short wait, so the numbers are caught while they are still up.
            w.Me.Seconds(0.25);
            output.WriteLine(gallery.Shoot(w.Me.World, name + "-hit"));
        }
        // Both raid scenes go through the same three moments: just after entry, 5 seconds later in
        // the fight, and the result once the enemies are killed. The scene's name in lower case
        // goes into the picture's name.
        foreach (var scene in (string[])[BossScene.SceneName, DungeonScene.SceneName])
        {
            using var w = new RaidWorld();
            w.AddMinaAndBora();
            w.LogIn();
            w.Enter(scene, 1);
            w.G.Seconds(0.3);
            output.WriteLine(gallery.Shoot(w.World, "battle-" + scene.ToLowerInvariant() + "-ready"));
            w.G.Seconds(5);
            output.WriteLine(gallery.Shoot(w.World, "battle-" + scene.ToLowerInvariant()));
            w.KillEnemies();
            // The result comes some time after the last enemy falls, so it is waited for, with
            // 3000 as the limit, and then given 20 frames to settle.
            w.WaitForResult(3000);
            w.G.Frames(20);
            output.WriteLine(gallery.Shoot(w.World, "battle-" + scene.ToLowerInvariant() + "-result"));
        }
        foreach (var scene in (string[])[PvpScene.SceneName, Pvp2Scene.SceneName])
        {
            using var w = new PvpWorld(rivalHeroes: ["2", "3"], myHeroes: ["1", "4"]);
            w.Enter(scene);
            // The world holds a flow for each scene, and the one matching the scene just entered
            // has to be picked, since UntilFight waits on the flow it is given.
            PvpFlow flow = scene == PvpScene.SceneName ? w.Duel : w.Brawl;
            w.UntilFight(flow);
            w.Me.Seconds(1.5);
            output.WriteLine(gallery.Shoot(w.Me.World, "battle-" + scene.ToLowerInvariant()));
            // Pressed after the fight picture, so that picture shows the button as the scene
            // opened it.
            w.Me.Click(PvpWorld.Ui + "/HUD/autoToggleBtn");
            w.UntilResult();
            w.Me.Frames(20);
            output.WriteLine(gallery.Shoot(w.Me.World, "battle-" + scene.ToLowerInvariant() + "-result"));
        }
    }

    // The brawl against the mirror team, as a player alone on the board meets it: the first frame
    // and the melee where both teams' look-alike heroes meet.
    [Fact]
    public void Gallery_brawl_mirror()
    {
        Assert.SkipUnless(Gallery.Enabled, "set DUNMERE_GALLERY=1 to draw the gallery");
        using var gallery = Gallery.Start();
        using var w = new PvpWorld(withRival: false, myHeroes: ["1", "2"]);
        w.Enter(Pvp2Scene.SceneName);
        // Taken straight after Enter with no time run in between, since the opening frame itself
        // is the subject.
        output.WriteLine(gallery.Shoot(w.Me.World, "battle-pvp2-first-frame"));
        w.UntilFight(w.Brawl);
        foreach (var at in (double[])[3, 5, 8])
        {
            // The values are seconds since the fight began, while Seconds waits from now, so the
            // time already spent is taken off: waits of 3, 2 and 3 give pictures at 3, 5 and 8. A
            // new value in the list needs its own case here.
            w.Me.Seconds(at - (at == 3 ? 0 : at == 5 ? 3 : 5));
            output.WriteLine(gallery.Shoot(w.Me.World, "battle-pvp2-mirror-melee-" + at.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>
    /// The bosses that end runs where they stop: the day-10 and day-20 bosses come to the hero at
    /// the stage's edge and are hit there, the house is hit under its guardian, and the raid's
    /// biggest boss is hit at its reach line; in Korean and English.
    /// </summary>
    [Fact]
    public void Gallery_bosses()
    {
        Assert.SkipUnless(Gallery.Enabled, "set DUNMERE_GALLERY=1 to draw the gallery");
        using var gallery = Gallery.Start();
        // The tag ends each picture's name, so the second language does not overwrite the first.
        foreach (var (language, tag) in ((int, string)[])[(Dunmere.Game.Core.Languages.Korean, "ko"), (Dunmere.Game.Core.Languages.English, "en")])
        {
            // Days 30 and 40 are photographed the same way as 10 and 20. Each day gets its own
            // world, so a single boss with fresh health is met.
            foreach (var day in (long[])[10, 20, 30, 40])
            {
                using var b = new BattleWorld();
                var g = b.Game;
                b.Enter(m =>
                {
                    m.Launguage = language;
                    m.lanuageInit();
                    m.userData.day = day;
                    m.userData.maxday = day;
                });
                g.Seconds(1);
                var boss = b.SummonBoss(560);
                // The time a boss needs to arrive differs, so its animation is watched instead of
                // the clock. The name may be null, and comparing with true counts that as not yet.
                g.StepUntil("the boss strikes", () => boss.skeletonEnemy!.CurrentAnimationName?.StartsWith("attack", StringComparison.Ordinal) == true, 60 * 60);
                g.Run(() =>
                {
                    // Two fifths of its health gone, so its bar shows what is left against its length.
                    boss.OnAttacked(boss.curHealth * 0.4, false, false, false);
                    // These calls put up chosen numbers, separate from the damage dealt above: a
                    // long critical one for the boss, one for the hero, and two on the house at
                    // once to show how they sit together.
                    boss.showAttackDamage(37205, true, true);
                    b.Hero.showAttackDamage(88, false);
                    b.Scene.tower!.showAttackDamage(120, false);
                    b.Scene.tower!.showAttackDamage(7, false);
                });
                g.Seconds(0.3);
                output.WriteLine(gallery.Shoot(g.World, $"bosses-day{day}-{tag}"));
            }
            foreach (var day in (long[])[10, 20])
            {
                // Met at the edge by the hero and staggered there before it is in.
                using var b = new BattleWorld();
                var g = b.Game;
                b.EnterOnDay(day);
                var boss = b.SummonBoss(620);
                // The hero's component is off before the boss arrives; the blows that stagger the
                // boss are dealt by the test below.
                g.Run(() => b.Hero.Enabled = false);
                // Summoned at 620, the boss counts as on stage once it is nearer than 600 to the
                // centre; the absolute value makes this hold for either side.
                g.StepUntil("its feet on the stage", () => MathF.Abs(boss.Transform.LocalPosition.X) < 600, 40 * 20);
                // The condition acts as well as checks: each time it is asked it strikes the boss
                // for 5% of its full health, until the "attacked" animation shows. One blow need
                // not stagger it, and a small share leaves room for repeats.
                g.StepUntil("staggered", () =>
                {
                    boss.OnAttacked(boss.MaxHealth * 0.05, true, false, true);
                    return boss.skeletonEnemy!.CurrentAnimationName == "attacked";
                }, 200);
                // Short enough to catch the boss still near the edge.
                g.Seconds(0.2);
                output.WriteLine(gallery.Shoot(g.World, $"bosses-day{day}-staggered-on-its-way-in-{tag}"));
            }
            using var w = new RaidWorld();
            w.AddMinaAndBora();
            w.LogIn();
            w.G.Run(() =>
            {
                w.Game.Launguage = language;
                w.Game.lanuageInit();
            });
            w.Enter(BossScene.SceneName, 1);
            // Needed before the boss is picked below, because First throws when no active enemy is
            // in the list.
            w.G.StepUntil("the boss is summoned", () => w.Boss.enemyList.Any(static e => e.Exists() && e.ActiveSelf), 600);
            w.G.Seconds(6);
            w.G.Run(() =>
            {
                var boss = w.Boss.enemyList.First(static e => e.Exists() && e.ActiveSelf).GetComponent<RaidEnemy>()!;
                // Takes 40% of the health it has at that moment: a boss at 1000 is struck for 400.
                // The number shown next is chosen freely and does not come from this blow.
                boss.OnAttacked(boss.curHealth * 0.4, false, false, false);
                boss.showAttackDamage(3720, true, true);
            });
            w.G.Seconds(0.3);
            output.WriteLine(gallery.Shoot(w.World, $"bosses-raid-{tag}"));
        }
    }

    private static class GameWorldPaths
    {
        /// <summary>
        /// Built on the harness's camera path, so a change there carries over to the pause dialog's
        /// button path.
        /// </summary>
        public const string Dialog = Dunmere.Game.Tests.Harness.GameWorld.Camera + "/Dialog";
    }
}
