/*
 * Plays the defence, dungeon, boss, duel and brawl scenes and measures what is drawn against the
 * stage, the bars and the buttons. A test enters a scene, steps until the fighters are where it
 * needs them, sometimes places, poses or hits them itself, and then reads their boxes. Where many
 * places are looked at, faults are gathered in a list and asserted at the end, so one failure
 * names them together. Stage boxes count y downward while WorldToScreen counts it upward, so its y
 * is subtracted from the screen height before the two are compared.
 */
using System.Numerics;
using Dunmere.Engine;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.Pvp;
using Dunmere.Game.Raid;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Pvp;

namespace Dunmere.Game.Tests.Screens;

/// <summary>What a player watching a fight must see: the fighters from the first frame, who the stand-in is, and numbers that leave the bars in sight.</summary>
public class BattleFieldViewTests
{
    /// <summary>
    /// No button a player can press lies over the band where the figures walk and fight: from a
    /// little under the lowest figure's feet up to a boss's height over the ground, edge to edge.
    /// </summary>
    internal static void AssertButtonsClearOfTheField(GameWorld g, string screen, string field)
    {
        var over = g.Run(() =>
        {
            // A wrong path throws here, since a missing field would otherwise leave nothing to
            // compare.
            var f = g.Find(field) ?? throw new InvalidOperationException($"{screen}: no field at {field}");
            // The brawl's rows stand lower, one under the other.
            var lowest = 0f;
            // Starting from 0, only children below the field's origin lower the band: rows at 0,
            // -40 and -90 give -90.
            foreach (var c in f.Children)
            {
                lowest = MathF.Min(lowest, c.Transform.LocalPosition.Y);
            }

            var input = g.World.Input;
            // Turns a height in the field's own space into stage y, so the field's position and
            // scale are taken into account.
            float StageY(float y) => input.ScreenHeight - input.WorldToScreen(f.Transform.TransformPoint(new Vector3(0, y, 0))).Y;
            var top = StageY(BattleLayout.WalkBandTop);
            var bottom = StageY(lowest + BattleLayout.WalkBandBottom);
            // Only y is compared because the band runs edge to edge. With a band of 300–700, a
            // button at 650–760 is reported and one at 700–760 is not.
            return ScreenAudit.Buttons(g.World)
                .Select(b => (Path: ScreenAudit.PathOf(b), Box: ScreenAudit.ScreenBox(b)))
                .Where(b => b.Box.Y < bottom && b.Box.W > top)
                .Select(b => $"{b.Path} at y {b.Box.Y:0}–{b.Box.W:0} lies over the field's band {top:0}–{bottom:0}")
                .ToList();
        });
        Assert.True(over.Count == 0, screen + ":\n" + string.Join("\n", over));
    }

    [Theory]
    // The tallest bosses of the table: 1× of a big body, 1.8× of a small one, 1.4× of a middle one.
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_raid_boss_stands_whole_in_the_field_under_no_button(long level)
    {
        using var w = new Raid.Scene.RaidWorld();
        w.LogIn();
        w.Enter(BossScene.SceneName, level);
        w.G.StepUntil("the boss is summoned", () => w.Boss.enemyList.Any(static e => e.Exists() && e.ActiveSelf), 600);
        // The boss is measured after six seconds of the scene have run, not at the spot where it
        // was summoned.
        w.G.Seconds(6);
        var faults = w.G.Run(() =>
        {
            // Single throws on none or on two active enemies, so the figure measured is the one
            // and only boss on the field.
            var boss = w.Boss.enemyList.Single(static e => e.Exists() && e.ActiveSelf).GetComponent<BossEnemy>()!;
            var input = w.World.Input;
            var b = boss.skeletonEnemy!.DrawnBounds;
            // The bounds have y upward with Y at the feet, so the head is at Y + Height; after the
            // flip to stage y the head has the smaller number.
            var topLeft = input.WorldToScreen(new Vector3(b.X, b.Y + b.Height, 0));
            var bottomRight = input.WorldToScreen(new Vector3(b.X + b.Width, b.Y, 0));
            var (left, top, right, bottom) = (topLeft.X, input.ScreenHeight - topLeft.Y, bottomRight.X, input.ScreenHeight - bottomRight.Y);
            var field = w.G.Find(Raid.Scene.RaidWorld.Ui + "/GameChild")!.Transform;
            var bandTop = input.ScreenHeight - input.WorldToScreen(field.TransformPoint(new Vector3(0, BattleLayout.WalkBandTop, 0))).Y;
            var found = new List<string>();
            if (top < bandTop)
            {
                found.Add($"its head at y {top:0} rises over the field's band ({bandTop:0}) into the top bar");
            }

            foreach (var button in ScreenAudit.Buttons(w.World))
            {
                var box = ScreenAudit.ScreenBox(button);
                // Crossing on both axes is needed, so a button beside the boss or one that just
                // meets its edge is not reported.
                if (box.X < right && box.Z > left && box.Y < bottom && box.W > top)
                {
                    found.Add($"{ScreenAudit.PathOf(button)} lies over it");
                }
            }

            // Wherever it fights, up to the reach line, the page's widest body (a golem's swung arm,
            // two thirds of its height from its centre) stays on the stage.
            var actor = boss.Transform;
            var at = actor.LocalPosition;
            // Two places are tried: where the boss stands now and one unit inside the reach line.
            foreach (var x in new[] { at.X, RaidEnemy.ReachX - 1 })
            {
                // The actor is moved by hand with no frame run between, so the game does not move
                // it on before it is measured.
                actor.LocalPosition = at with { X = x };
                var d = boss.skeletonEnemy!.DrawnBounds;
                var centre = d.X + (d.Width / 2);
                // The larger of the two counts: a picture 300 wide and 360 high has a half width
                // of 150 but a reach of 240, so 240 is used on both sides of its centre.
                var reach = MathF.Max(d.Width / 2, d.Height * 2 / 3);
                var l = input.WorldToScreen(new Vector3(centre - reach, d.Y, 0)).X;
                var r = input.WorldToScreen(new Vector3(centre + reach, d.Y, 0)).X;
                if (l < 0 || r > input.ScreenWidth)
                {
                    found.Add($"at x {x:0} it is drawn over {l:0}–{r:0}, past the stage");
                }
            }
            // The bar is measured next, so the boss first goes back to where the fight had it.
            actor.LocalPosition = at;

            // Its bar shows under the top band, not behind it.
            static float Edge(World world, GameObject go, float side)
            {
                // A side of 1 gives the widget's top edge and -1 its bottom edge. Half the height
                // is counted from the origin, so this holds for widgets pivoted at their centre.
                var sprite = go.GetComponent<Widget>() ?? throw new InvalidOperationException($"{go.Name} has no widget");
                var p = go.Transform.TransformPoint(new Vector3(0, side * sprite.Height / 2, 0));
                return world.Input.ScreenHeight - world.Input.WorldToScreen(p).Y;
            }
            var band = Edge(w.World, w.G.Find(Raid.Scene.RaidWorld.Ui + "/HUD/topBand")!, -1);
            var barTop = Edge(w.World, boss.healthBar!.GameObject.FindChild("fore")!, 1);
            // Stage y grows downward, so a bar top smaller than the band's lower edge means that
            // the bar begins behind the band.
            if (barTop < band)
            {
                found.Add($"its bar's top at y {barTop:0} is under the top band (down to {band:0})");
            }

            return found;
        });
        Assert.True(faults.Count == 0, $"boss level {level}:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// A boss's bar reads at a glance how close the fight is: a dark track its whole length (at
    /// least 80 px on the stage, whatever the boss's size and its field's), the fill inside it
    /// showing the share of health left after a hit, over the boss's head, under the top band and
    /// on the stage. The day bosses had an 80 px fill and the raid's golem a 58 px one, with no
    /// track: after a few hits a 12-45 px sliver that said nothing of how much was gone.
    /// </summary>
    [Theory]
    [InlineData("Game", 10)]
    [InlineData("Game", 20)]
    [InlineData("Game", 40)]
    [InlineData("Boss", 1)]
    [InlineData("Boss", 3)]
    public void A_bosss_bar_shows_its_whole_length_and_what_is_left_over_its_head_under_the_top_band(string scene, long level)
    {
        GameWorld g;
        EnemyActor boss;
        // Holds whichever world was built, so one using block below can dispose of it while g and
        // boss serve the checks common to both scenes.
        IDisposable run;
        if (scene == "Game")
        {
            var b = new Defence.Scene.BattleWorld();
            run = b;
            g = b.Game;
            b.EnterOnDay(level);
            var e = b.SummonBoss(300);
            // The absolute value lets the boss come from either side; the limit is 40 × 30, or
            // 1200, frames.
            g.StepUntil("the boss in where it fights", () => MathF.Abs(e.Transform.LocalPosition.X) <= e.StopX, 40 * 30);
            boss = e;
        }
        else
        {
            var w = new Raid.Scene.RaidWorld();
            run = w;
            g = w.G;
            w.LogIn();
            w.Enter(BossScene.SceneName, level);
            g.StepUntil("the boss is summoned", () => w.Boss.enemyList.Any(static e => e.Exists() && e.ActiveSelf), 600);
            boss = g.Run(() => w.Boss.enemyList.Single(static e => e.Exists() && e.ActiveSelf).GetComponent<RaidEnemy>()!);
            // The hit waits for the boss to be inside its reach line, so the bar is judged where
            // the boss fights.
            g.StepUntil("the boss at its reach", () => boss.Transform.LocalPosition.X < RaidEnemy.ReachX, 40 * 10);
        }
        using (run)
        {
            // Takes 40% of the health it has now, so a boss still at full health should keep about
            // 0.6 of it, the middle of the range accepted below.
            g.Run(() => boss.OnAttacked(boss.curHealth * 0.4, false, false, false));
            g.Seconds(0.35);
            var faults = g.Run(() =>
            {
                var found = new List<string>();
                var bar = boss.healthBar!;
                var fore = bar.Fore!;
                var left = (float)(boss.curHealth / boss.MaxHealth);
                // The measurements below need the track's box, so without a visible track the
                // check ends here with that one fault.
                if (bar.GameObject.FindChild("back")?.GetComponent<Widget>() is not { IsVisible: true } back)
                {
                    found.Add("its bar has no track to show its whole length");
                    return found;
                }

                var track = ScreenAudit.WidgetBox(back);
                var fill = ScreenAudit.WidgetBox(fore);
                if (track.Z - track.X < 80 || track.W - track.Y < 14)
                {
                    found.Add($"its track is {track.Z - track.X:0} × {track.W - track.Y:0} px, under 80 × 14");
                }
                // A track of 100 px needs a fill widget of at least 90 px lying within it. How
                // much of that fill is lit is judged separately, by FillAmount.
                if (fill.X < track.X || fill.Z > track.Z || fill.Y < track.Y || fill.W > track.W || fill.Z - fill.X < (track.Z - track.X) * 0.9f)
                {
                    found.Add($"its fill {fill} does not run the length of its track {track}");
                }
                // The first half makes sure that the hit left a share worth reading. The second
                // allows 0.03 either way, so 0.60 of health accepts a fill from 0.57 to 0.63.
                if (left is < 0.5f or > 0.7f || MathF.Abs(fore.FillAmount - left) > 0.03f)
                {
                    found.Add($"its fill shows {fore.FillAmount:0.00} with {left:0.00} of its health left");
                }

                var input = g.World.Input;
                var figure = boss.skeletonEnemy!;
                // The head's height comes from the skeleton data, not from the pose of the moment,
                // so a raised arm does not shift the limit.
                var head = input.ScreenHeight - input.WorldToScreen(figure.Transform.TransformPoint(new Vector3(0, FieldFit.Of(figure.Data).Top, 0))).Y;
                // The track's W is its lower edge, which may pass the top of the head by one pixel
                // at most.
                if (track.W > head + 1)
                {
                    found.Add($"its bar reaches down to y {track.W:0}, into its head (top at {head:0})");
                }
                // The audit covers the whole screen, but only faults whose text contains "bar"
                // belong here, so this depends on the audit's wording.
                found.AddRange(ScreenAudit.Faults(g.World, $"{scene} {level}, the boss hit").Where(static f => f.Contains("bar", StringComparison.Ordinal)));
                return found;
            });
            Assert.True(faults.Count == 0, $"{scene} {level}:\n" + string.Join("\n", faults));
        }
    }

    /// <summary>
    /// Hits that land on one enemy together (two fighters' swings) or close after each other read
    /// one by one: no number is drawn over another at any moment of their rise.
    /// </summary>
    [Theory]
    [InlineData("Dungeon", 0.0)]
    [InlineData("Dungeon", 0.15)]
    [InlineData("Boss", 0.0)]
    [InlineData("Boss", 0.3)]
    public void Numbers_of_hits_on_one_enemy_are_never_drawn_over_each_other(string scene, double apart)
    {
        using var w = new Raid.Scene.RaidWorld();
        w.AddMinaAndBora();
        w.LogIn();
        w.Enter(scene, 1);
        w.G.StepUntil("an enemy is summoned", () => w.Scene.enemyList.Any(static e => e.Exists() && e.ActiveSelf), 600);
        // The same enemy takes all the hits, since numbers on different enemies could not show
        // whether they keep apart.
        var enemy = w.G.Run(() => w.Scene.enemyList.First(static e => e.Exists() && e.ActiveSelf).GetComponent<RaidEnemy>()!);
        // The fight goes on around: only these numbers are looked at, not stopped.
        var faults = new List<string>();
        // Steps one frame at a time and audits after each, so a brief overlap during the rise is
        // caught. With 0 seconds the loop does not run and the next hit lands in the same frame;
        // 0.15 s gives five frames of 1/30 s.
        void Watch(double seconds)
        {
            for (var t = 0.0; t < seconds; t += 1 / 30.0)
            {
                w.G.Frames(1);
                faults.AddRange(w.G.Run(() => ScreenAudit.Faults(w.World, $"{scene}, hits {apart} s apart, at {t:0.00} s")).Where(static f => f.Contains("numbers", StringComparison.Ordinal)));
            }
        }
        // The mix of two and three digits and one critical hit gives numbers of different widths
        // and looks to keep apart.
        foreach (var (damage, critical) in ((double, bool)[])[(300, false), (30, false), (600, true), (300, false)])
        {
            w.G.Run(() => enemy.showAttackDamage(damage, critical, true));
            Watch(apart);
        }
        // After the last hit the numbers are followed for another 1.2 s, so the end of their rise
        // is watched too.
        Watch(1.2);
        // Repeated lines are dropped and the message stops at twelve, as one overlap can last for
        // many frames.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(12)));
    }

    /// <summary>The defence battle's house, hit by several enemies at once, shows each number apart.</summary>
    [Fact]
    public void Numbers_of_hits_on_the_house_together_are_never_drawn_over_each_other()
    {
        using var b = new Defence.Scene.BattleWorld();
        var g = b.Game;
        b.Enter();
        g.Frames(2);
        g.Run(() =>
        {
            // All four hits fall within one Run call with no frame between them, so the numbers
            // start at the same moment.
            foreach (var d in (double[])[48, 120, 7, 300])
            {
                b.Scene.tower!.showAttackDamage(d, false);
            }
        });
        var faults = new List<string>();
        // At 1/30 s a frame, 36 frames make the same 1.2 s as the enemy test watches after its
        // last hit.
        for (var i = 0; i < 36; i++)
        {
            g.Frames(1);
            faults.AddRange(ScreenAudit.Faults(g.World, $"house hit, frame {i}").Where(static f => f.Contains("numbers", StringComparison.Ordinal)));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(12)));
    }

    /// <summary>Every guardian on every house, through each of its poses: whole under the stage's top, standing on the house.</summary>
    [Fact]
    public void The_guardian_stands_whole_on_every_house_in_every_pose()
    {
        var faults = new List<string>();
        foreach (var house in CombatContent.HouseIds)
        {
            foreach (var guardian in CombatContent.GuardianIds)
            {
                // A new battle is built for each pair, because the house and the guardian are
                // chosen in the user data while the scene is being entered.
                using var b = new Defence.Scene.BattleWorld();
                var g = b.Game;
                var h = house.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var id = guardian.ToString(System.Globalization.CultureInfo.InvariantCulture);
                b.Enter(m =>
                {
                    m.userData.house = h;
                    // TryAdd keeps a record that is already there and adds an empty one otherwise,
                    // so the chosen house is owned in either case.
                    m.houseList.TryAdd(h, new Dunmere.Game.Core.HouseData());
                    m.userData.guardian = id;
                    m.guardianList.TryAdd(id, new Dunmere.Game.Core.GuardianData());
                });
                g.Frames(2);
                var figure = g.Run(() => b.Scene.tower!.skeletonGuardian!);
                // The poses are listed from the figure's own data, so an animation added to a
                // guardian is tested without a change here.
                foreach (var pose in g.Run(() => figure.Data!.Animations.Select(static a => a.Name).ToList()))
                {
                    g.Run(() => figure.SetAnimation(0, pose, true));
                    // One frame has to pass so that the new pose is what gets measured, not the
                    // one before it.
                    g.Frames(1);
                    faults.AddRange(ScreenAudit.Faults(g.World, $"house {h}, guardian {id}, {pose}").Where(static f => f.Contains("guardian", StringComparison.Ordinal)));
                    // Lowered for a tall house, it still stands on the roof, not sunk into the house's lower half.
                    var (feet, middle) = g.Run(() => (ScreenAudit.PictureBox(figure).W, StageYOf(g, b.Scene.tower!.houseImage!, 0.5f)));
                    if (feet > middle)
                    {
                        faults.Add($"house {h}, guardian {id}, {pose}: its feet at y {feet:0} are under the house's middle at {middle:0}");
                    }
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The stage y (down) of a bottom-pivoted widget at a share of its height.</summary>
    private static float StageYOf(GameWorld g, Widget w, float share)
    {
        // Local y 0 is the widget's foot, so a share of 0 gives the foot and 1 the top; the height
        // is scaled with the widget by its transform.
        var input = g.World.Input;
        return input.ScreenHeight - input.WorldToScreen(w.Transform.TransformPoint(new Vector3(0, share * w.Height, 0))).Y;
    }

    [Theory]
    // The first levels' walkers and archers; small bosses from level 10 on; the big ones late.
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(30)]
    [InlineData(50)]
    public void Dungeon_enemies_stand_whole_on_the_stage_wherever_they_are_summoned(long level)
    {
        using var w = new Raid.Scene.RaidWorld();
        w.AddMinaAndBora();
        w.LogIn();
        w.Enter(DungeonScene.SceneName, level);
        w.G.Seconds(0.3);
        // The first look comes early, close to the places of summoning; the second, a second
        // later, sees the enemies after they have had time to move.
        ScreenAudit.Assert(w.G, $"dungeon {level} as summoned");
        w.G.Seconds(1);
        ScreenAudit.Assert(w.G, $"dungeon {level} a second on");
        // The far end of the place range, turned in to fight.
        w.G.Run(() =>
        {
            foreach (var e in w.Dungeon.enemyList.Where(static e => e.Exists() && e.ActiveSelf))
            {
                var enemy = e.GetComponent<RaidEnemy>()!;
                // CopySign keeps each enemy on its own side: with a maxX of 500, one at -200 goes
                // to -500 and one at 200 to 500.
                var x = MathF.CopySign(enemy.maxX, e.Transform.LocalPosition.X);
                e.Transform.LocalPosition = e.Transform.LocalPosition with { X = x };
                // The left side is flipped and the right is not, which turns both toward the
                // middle.
                enemy.skeletonEnemy!.FlipX = x < 0;
                enemy.skeletonEnemy.SetAnimation(0, "idle", true);
            }
        });
        w.G.Frames(1);
        ScreenAudit.Assert(w.G, $"dungeon {level}, enemies at the edges turned in");
        // Every enemy of the level there, each alone, in its swings turned in and its hit pose either
        // way turned (a blow may find it turned out): a big boss reaches as far as its widest picture.
        var all = w.G.Run(() => w.Dungeon.enemyList.Where(static e => e.Exists()).ToList());
        var faults = new List<string>();
        // The list also holds enemies that are not active now, unlike the step above, because each
        // is switched on in its turn.
        foreach (var e in all)
        {
            // The true includes inactive children, since the enemy may be switched off when its
            // figure is looked up.
            var f = w.G.Run(() => e.GetComponentInChildren<SkeletonFigure>(true)!);
            // The prefix catches the swings and also the hit pose "attacked", which the query
            // below treats differently.
            var poses = w.G.Run(() => f.Data!.Animations.Select(static a => a.Name).Where(static n => n.StartsWith("attack", StringComparison.Ordinal)).ToList());
            // Swings are tried turned in only, the hit pose both ways, each on both sides. One
            // swing and "attacked" thus make 2 + 4 = 6 cases.
            foreach (var (pose, side, turnedIn) in from p in poses from sd in (float[])[-1f, 1f] from t in (bool[])[true, false] where t || p == "attacked" select (p, sd, t))
            {
                w.G.Run(() =>
                {
                    // The others are switched off, so a fault can come neither from them nor from
                    // an overlap with them.
                    foreach (var o in all)
                    {
                        o.SetActive(o == e);
                    }
                    var x = side * e.GetComponent<RaidEnemy>()!.maxX;
                    e.Transform.LocalPosition = e.Transform.LocalPosition with { X = x };
                    // On the left turned in means flipped, on the right not flipped; turned out
                    // reverses both.
                    f.FlipX = (x < 0) == turnedIn;
                    f.SetAnimation(0, pose, true);
                });
                w.G.Frames(1);
                faults.AddRange(w.G.Run(() => ScreenAudit.Faults(w.World, $"dungeon {level}, {e.Name} at x {side * 640:0} {(turnedIn ? "turned in" : "turned out")} in {pose}")));
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Gives the figure a player can see: active, loaded, not fully transparent and not the one
    /// named "effect". Null means that the fighter is not visible, which is what the duel test
    /// looks for.
    /// </summary>
    private static SkeletonFigure? Shown(GameObject fighter) =>
        fighter.GetComponentsInChildren<SkeletonFigure>()
            .FirstOrDefault(f => f.GameObject.ActiveInHierarchy && f.Data is not null && f.Color.A > 0 && f.GameObject.Name != "effect");

    [Fact]
    public void Both_duel_fighters_stand_in_the_arena_from_the_first_frame_and_fight_as_one_figure_each()
    {
        using var w = new PvpWorld();
        w.Enter(PvpScene.SceneName);
        var scene = w.Duel;
        // The waits add up: 0 looks right after the scene is entered, and 1.6 s more brings the
        // countdown to "GO".
        foreach (var (when, seconds) in new[] { ("the first frame", 0.0), ("GO", 1.6) })
        {
            w.Me.Seconds(seconds);
            w.Me.Check($"the player's hero at {when}", true, () => Shown(scene.pvpUser!.GameObject) is not null);
            w.Me.Check($"the opponent at {when}", true, () => Shown(scene.pvpOther!.GameObject) is not null);
            foreach (var fighter in new DuelFighter[] { scene.pvpUser!, scene.pvpOther! })
            {
                w.Me.Check($"{fighter.Name}'s name on the band at {when}", true, () =>
                    fighter.DisplayName!.GameObject.ActiveInHierarchy && fighter.DisplayName.Text.Length > 0);
                // Both values are compared as a pair, so a bar that is full but hidden fails as
                // well as one that is shown but not full.
                w.Me.Check($"{fighter.Name}'s full bar on the band at {when}", (true, 1f), () =>
                    (fighter.CenterHp!.GameObject.ActiveInHierarchy, fighter.CenterHp.fillAmount));
            }
        }
        // Checks which skeleton is drawn, since a placeholder figure would also pass the
        // visibility check above.
        w.Me.Check("the rival's own hero before the fight", "Skeletons/hero/hero2", () => Shown(scene.pvpOther!.GameObject)!.Data!.Path);
        w.UntilFight(scene);
        w.Me.Frames(2);
        foreach (var fighter in new ArenaFighter[] { scene.pvpUser!, scene.pvpOther! })
        {
            // Counting by path prefix leaves other figures of the fighter out. Two would mean that
            // the hero from before the fight is still drawn beside the fighting one.
            w.Me.Check("one hero figure once the fight runs", 1, () => fighter.GameObject.GetComponentsInChildren<SkeletonFigure>()
                .Count(f => f.GameObject.ActiveInHierarchy && f.Data?.Path.StartsWith("Skeletons/hero/hero", StringComparison.Ordinal) == true));
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_stand_in_opponent_looks_unlike_the_players_hero_and_says_what_it_is(bool withRival, bool standIn)
    {
        using var w = new PvpWorld(withRival: withRival);
        w.Enter(PvpScene.SceneName);
        var scene = w.Duel;
        var caption = PvpWorld.Ui + "/GameChild/Field/PvpOther/standIn";
        // Both moments are checked because the figure drawn once the fight runs need not be the
        // one shown before; Shown looks it up anew each time.
        foreach (var when in new[] { "before the fight", "in the fight" })
        {
            if (when == "in the fight")
            {
                w.UntilFight(scene);
            }

            w.Me.Seconds(0.1);
            // The expected value is standIn itself, so a real rival must have the same colour as
            // the player's hero, not merely be allowed to.
            w.Me.Check($"{when}: the opponent is tinted apart", standIn,
                () => Shown(scene.pvpOther!.GameObject)!.Color != Shown(scene.pvpUser!.GameObject)!.Color);
            w.Me.Check($"{when}: the caption over its head", standIn, () => w.Me.Find(caption)!.ActiveInHierarchy);
        }
        if (standIn)
        {
            // The expected words come from the game's own text table, so the check does not depend
            // on one language's wording.
            w.Me.Check("the caption says it is a stand-in", w.Me.Run(() => w.Manager.getString(PvpTexts.StandIn)), () => w.Me.TextAt(caption));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_go_every_fighter_is_drawn_facing_its_foes(bool brawl)
    {
        using var w = new PvpWorld(rivalHeroes: ["2", "3"], myHeroes: ["1", "4"]);
        w.Enter(brawl ? Pvp2Scene.SceneName : PvpScene.SceneName);
        w.Me.Seconds(1.6);
        var wrong = w.Me.Run(() =>
        {
            // Both modes are brought to one list of fighters, so the facing rule below is written
            // once.
            var fighters = brawl
                ? w.Brawl.charList.Concat(w.Brawl.otherList).Select(f => f.GetComponent<ArenaFighter>()!).ToList()
                : [w.Duel.pvpUser!, w.Duel.pvpOther!];
            var found = new List<string>();
            foreach (var f in fighters)
            {
                // The weapon is held out in front: the picture reaches farther on the side it faces.
                var figure = Shown(f.GameObject)!;
                var b = figure.DrawnPicture;
                var x = figure.Transform.Position.X;
                // For a figure at -300 with its picture from -360 to -200, the reach toward the
                // middle is 100 and away from it 60, so it faces its foes.
                var towardMiddle = x < 0 ? b.X + b.Width - x : x - b.X;
                var away = x < 0 ? x - b.X : b.X + b.Width - x;
                // An equal reach counts as wrong too, since it does not show which way the figure
                // faces.
                if (towardMiddle <= away)
                {
                    found.Add($"{f.GameObject.Name} at {f.Transform.LocalPosition.X:0} reaches {away:0} away from its foes and {towardMiddle:0} toward them");
                }
            }
            return found;
        });
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Theory]
    // Where the two teams may stand at "GO": the near and the far end of each side's start range.
    [InlineData(-600, 599)]
    [InlineData(-301, 300)]
    public void Every_brawl_fighter_stands_whole_on_the_stage_at_go_with_its_bar(float mine, float theirs)
    {
        // Four heroes on each side fill several rows, so the lowest and the highest row are both
        // tested.
        using var w = new PvpWorld(rivalHeroes: ["2", "3", "5", "6"], myHeroes: ["1", "4", "5", "6"]);
        w.Enter(Pvp2Scene.SceneName);
        var scene = w.Brawl;
        w.Me.Seconds(1.6);
        // Confirms that the countdown shows "GO" at this moment, so the places set next stand for
        // the start of the fight.
        w.Me.Check("GO", "GO", () => scene.ReadyCount!.Text);
        w.Me.Run(() =>
        {
            foreach (var f in scene.charList.Concat(scene.otherList))
            {
                // A Pvp2Player component marks the player's side. Only x is set, so each team
                // stands in one column with its rows kept.
                BattleActors.SetX(f.GetComponent<ArenaFighter>()!, f.GetComponent<Pvp2Player>() is not null ? mine : theirs);
            }
        });
        w.Me.Frames(1);
        ScreenAudit.Assert(w.Me, $"the brawl at GO, teams at {mine} and {theirs}");
        // Hit, every fighter shows its head bar.
        w.Me.Run(() =>
        {
            foreach (var f in scene.charList.Concat(scene.otherList))
            {
                var fighter = f.GetComponent<ArenaFighter>()!;
                // Half of each fighter's own maximum counts as a hit without bringing anyone to
                // zero.
                fighter.setHp(fighter.MaxHealth / 2);
            }
        });
        w.Me.Frames(1);
        ScreenAudit.Assert(w.Me, $"the brawl's bars, teams at {mine} and {theirs}");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_brawls_stand_in_team_is_tinted_apart_and_captioned(bool withRival, bool standIn)
    {
        using var w = new PvpWorld(withRival: withRival, myHeroes: ["1", "4"]);
        w.Enter(Pvp2Scene.SceneName);
        var scene = w.Brawl;
        w.UntilFight(scene);
        w.Me.Frames(2);
        w.Me.Check("the caption under the team's name", standIn, () => w.Me.Find(PvpWorld.Ui + "/HUD/standIn")!.ActiveInHierarchy);
        // Every opponent is compared with the first of the player's heroes. For a real team the
        // expected false means that at least one opponent has that same colour.
        w.Me.Check("every opponent tinted apart from the player's heroes", standIn, () => scene.otherList.All(o =>
            Shown(o)!.Color != Shown(scene.Chars[0].GameObject)!.Color));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    // The player's own hero carries its marker just over its bar.
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_damage_number_rises_by_the_bar_of_the_one_hit_at_a_readable_size_clear_of_the_marker_and_the_top_band(bool critical, bool own)
    {
        using var w = new PvpWorld();
        w.Enter(PvpScene.SceneName);
        var scene = w.Duel;
        w.UntilFight(scene);
        w.Me.Frames(2);
        ArenaFighter hit = own ? scene.pvpUser! : scene.pvpOther!;
        var label = w.Me.Run(() =>
        {
            // The head bar stays where a number starts, shown or not.
            hit.showAttackDamage(123, critical);
            // The number is looked up in the same Run call that made it, before a frame can add
            // another; Single throws if any other label is active in the layer.
            return scene.DamageLayer!.GameObject.GetComponentsInChildren<Label>().Single(l => l.GameObject.ActiveInHierarchy);
        });
        // Settles that the marker is there for the player's own hero and absent for the opponent,
        // so the marker check in the loop has something to measure.
        w.Me.Check("the marker over the player's hero", own, () => hit.meArrow is { ActiveInHierarchy: true });
        // Follows the number until it is hidden, or for 60 frames at most, because its place and
        // size are judged all along the rise.
        for (var frame = 0; frame < 60 && w.Me.Run(() => label.GameObject.ActiveInHierarchy); frame++)
        {
            var (barBox, height, text, marker, ceiling) = w.Me.Run(() =>
            {
                // Everything below is brought into the damage layer's own space, where y grows
                // upward: here W is the top of a box, not its lower edge as on the stage.
                var layer = scene.DamageLayer!;
                var bar = layer.InverseTransformPoint(hit.healthBar!.Transform.Position);
                // The width comes from the bar's track, so the number must also keep off the part
                // that is already empty; the height is taken as 7 to each side of the bar's
                // centre.
                var barHalf = hit.healthBar.GameObject.FindChild("back")!.GetComponent<Widget>()!.Width / 2f;
                var s = label.Transform.LocalScale;
                // The label's scale changes the size that is read: a font of 28 at scale 1.5 is 42
                // high, within the 14 to 56 allowed below.
                var h = label.FontSize * s.Y;
                var p = label.Transform.LocalPosition;
                var half = label.TextWidth * s.X / 2;
                var textBox = new Vector4(p.X - half, p.Y - (h / 2), p.X + half, p.Y + (h / 2));
                // Stays an empty box when no marker is shown; it is compared only for the player's
                // own hero.
                var markerBox = Vector4.Zero;
                if (hit.meArrow is { ActiveInHierarchy: true } m)
                {
                    var at = layer.InverseTransformPoint(m.Transform.Position);
                    var sprite = m.GetComponent<Widget>()!;
                    markerBox = new Vector4(at.X - (sprite.Width / 2), at.Y - (sprite.Height / 2), at.X + (sprite.Width / 2), at.Y + (sprite.Height / 2));
                }
                return (new Vector4(bar.X - barHalf, bar.Y - 7f, bar.X + barHalf, bar.Y + 7f), h, textBox, markerBox, BattleLayout.Ceiling(layer));
            });
            // The overlap must be more than zero on both axes, so boxes that only share an edge do
            // not touch.
            static bool Touch(Vector4 a, Vector4 b) => MathF.Min(a.Z, b.Z) - MathF.Max(a.X, b.X) > 0 && MathF.Min(a.W, b.W) - MathF.Max(a.Y, b.Y) > 0;
            // Over the bar where the head leaves room under the top band, else beside it: never on it.
            Assert.False(Touch(text, barBox), $"frame {frame}: the number {text} is drawn on the bar {barBox}");
            // The number's top may pass the ceiling by half a unit, which leaves room for rounding
            // but not for a visible overlap.
            Assert.True(text.W <= ceiling + 0.5f, $"frame {frame}: the number's top {text.W:0.#} reaches into the top band (from {ceiling:0.#})");
            Assert.InRange(height, 14f, 56f);
            Assert.False(own && Touch(text, marker), $"frame {frame}: the number {text} touches the marker {marker}");
            w.Me.Frames(1);
        }
    }
}
