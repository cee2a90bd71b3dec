/*
 * Runs the same checks on the defence enemy and on the dungeon enemy of a side battle, to keep
 * their shared EnemyActor behaviour alike. Fixture builds one of the two fields and exposes hero,
 * enemy and enemy list through common types, so the test bodies need not know which they have.
 * State is read through Game.Run or a check, and time moves only when a test steps frames.
 */
using Dunmere.Engine;
using Dunmere.Game.Combat;
using Dunmere.Game.Raid;
using Dunmere.Game.Tests.Defence.Actors;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Raid;

namespace Dunmere.Game.Tests.Combat;

/// <summary>What the defence enemy and a side battle's enemy do alike: the walk in, the strike, the bar and the fall.</summary>
public class EnemyActorTests
{
    // A hero standing at x 0 that dodges nothing, and one melee enemy at x 400: 1000 health,
    // 10 attack, reach 100, half a second's delay, move speed 30.
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Kept as IDisposable because the two fields have different types; the fixture owns the
        /// field and disposes it.
        /// </summary>
        private readonly IDisposable field;

        /// <summary>
        /// Both branches must give the enemy the same numbers, since the tests expect identical
        /// positions and health from either one.
        /// </summary>
        public Fixture(bool side)
        {
            if (side)
            {
                var f = new SideField();
                var hero = f.AddDungeonHero(0);
                f.Game.Run(() => hero.autoOn = false);
                Enemy = f.AddEnemy<DungeonEnemy>(1, x: 400, hp: 1000, atk: 10, delay: 0.5f, mspd: 30, ranges: "100");
                (field, Game, Hero, Enemies) = (f, f.Game, hero, f.enemyList);
                // OnAttacked is reached through each concrete enemy type, so the cast is hidden in
                // a delegate. The three flags are off to make it a plain blow.
                Hit = d => ((RaidEnemy)Enemy).OnAttacked(d, false, false, false);
            }
            else
            {
                var f = new StandInField();
                var hero = f.AddHero();
                Enemy = f.AddEnemy(1, 400, hp: 1000, atk: 10, delay: 0.5f, mspd: 30, range: "100");
                (field, Game, Hero, Enemies) = (f, f.Game, hero, f.enemyList);
                Hit = d => ((Dunmere.Game.Defence.Enemy)Enemy).OnAttacked(d, false, false, false);
            }
            // Set after either branch, so that the enemy's first strike cannot be dodged and the
            // waiting loop ends on it.
            Game.Run(() => Hero.avoid_rate = 0);
        }

        public GameWorld Game { get; }
        public HeroActor Hero { get; }
        public EnemyActor Enemy { get; }
        public List<GameObject> Enemies { get; }
        public Action<double> Hit { get; }

        public float X => Game.Run(() => Enemy.Transform.LocalPosition.X);

        public string Animation => Game.Run(() => Enemy.skeletonEnemy!.CurrentAnimationName ?? "");

        public void Dispose() => field.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_enemy_walks_in_steps_to_the_edge_of_its_reach_and_strikes_again_after_each_attack(bool side)
    {
        using var f = new Fixture(side);
        var xs = new List<float> { f.X };
        var health = f.Game.Run(() => f.Hero.curHealth);
        // Steps one frame at a time to record the whole walk, and stops at the first loss of
        // health. The limit of 600 frames keeps a broken enemy from hanging the test; the check
        // after the loop then fails.
        for (var i = 0; i < 600 && f.Game.Run(() => f.Hero.curHealth) == health; i++)
        {
            f.Game.Frames();
            xs.Add(f.X);
        }

        f.Game.Check("the blow landed", true, () => f.Hero.curHealth < health);
        // Each pair is a position and the one after it. The enemy walks left, so the difference
        // must be at least 0, which rules out stepping back, and at most 6, which rules out jumps.
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.InRange(p.First - p.Second, 0f, 6f));
        // In steps of 6 the enemy is at 100 after 50 steps, and the 51st takes it to 400 - 306 =
        // 94, the first position under its reach of 100.
        f.Game.Check("stopped at the first step inside its reach", 94f, () => f.X);
        f.Game.Check("faces the hero", false, () => f.Enemy.skeletonEnemy!.FlipX);

        var afterOne = f.Game.Run(() => f.Hero.curHealth);
        f.Game.StepUntil("a second blow", () => f.Hero.curHealth < afterOne, 200, () => f.Animation);
        f.Game.Check("it did not move on", 94f, () => f.X);
    }

    /// <summary>
    /// The first blow leaves 1000 - 250 = 750 and must only show the bar. The second is far above
    /// that, so it starts the fall whatever small changes came between.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_blow_shows_the_bar_at_what_is_left_and_the_last_plays_the_fall_then_leaves_the_field(bool side)
    {
        using var f = new Fixture(side);
        f.Game.Run(() => f.Hit(250));
        f.Game.Check("alive, bar shown", (false, 750.0, true), () => (f.Enemy.dead, f.Enemy.curHealth, f.Enemy.healthBar!.GameObject.ActiveSelf));
        // The fill is read after half a second rather than at once, when it must have settled at
        // 750 / 1000 = 0.75.
        f.Game.Seconds(0.5);
        f.Game.Check("the bar at three quarters", 0.75f, () => f.Enemy.healthBar!.fillAmount);

        f.Game.Run(() => f.Hit(1e9));
        f.Game.Check("fallen", (true, "death"), () => (f.Enemy.dead, f.Animation));
        f.Game.Check("one death sound", 1, () => f.Game.World.Audio.CountPlayed("enemy_death"));
        // Compares every child both ways: the figure must be on and the others, such as the bar,
        // must be off.
        f.Game.Check("only the figure shown", true, () => f.Enemy.GameObject.Children.All(c => c.ActiveSelf == (c.Name == EnemyFigure.SkeletonChild)));
        f.Game.Check("still listed while it falls", true, () => f.Enemies.Contains(f.Enemy.GameObject));
        // The enemy leaves the list only when its fall has played out, so code that walks the list
        // can meet a dead enemy and must look at its dead mark.
        f.Game.StepUntil("off the field at the fall's end", () => !f.Enemies.Contains(f.Enemy.GameObject), 200, () => f.Animation);
    }
}
