/*
 * Runs each combat check twice, once on a hero from a `StandInField` and once on a dungeon leader
 * from a `SideField`. `Fixture` builds the chosen field and hides the difference behind delegates,
 * so the test bodies call `Hit`, `Dash`, `AddFoe` and `Think` without knowing which kind they
 * drive. Tests change the hero inside `Game.Run`, then read it back through `Game.Check` or let
 * frames pass with `StepUntil`. The fixture owns its field, so every test holds it in a `using`.
 */
using Dunmere.Engine;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.Tests.Defence.Actors;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Raid;
using Dunmere.Game.UI;

namespace Dunmere.Game.Tests.Combat;

/// <summary>What the defence hero and an arena fighter do alike: the flinch, the fall and the dash's end.</summary>
public class HeroActorTests
{
    // The defence hero, or a dungeon leader (an arena fighter), at x 0 dodging nothing, its head bar shown.
    private sealed class Fixture : IDisposable
    {
        private readonly IDisposable field;

        public Fixture(bool arena)
        {
            if (arena)
            {
                var f = new SideField();
                var fighter = f.AddDungeonHero(0, leader: true);
                f.Game.Run(() => fighter.autoOn = false);
                (field, Game, Hero, Hit, Dash) = (f, f.Game, fighter, d => fighter.OnAttacked(d, false), () => fighter.DashClick(fighter.DashBtn!.GameObject));
                Arrow = fighter.meArrow;
                // A million health and no attack let the foe outlive a swing without hurting the
                // hero, so any drop below 1e6 means that a swing landed.
                AddFoe = x => f.AddEnemy<Dunmere.Game.Raid.DungeonEnemy>(1, x: x, hp: 1e6, atk: 0);
                Think = fighter.DoAction;
            }
            else
            {
                var f = new StandInField();
                var hero = f.AddHero();
                f.Game.Run(() =>
                {
                    // The tests read `healthBar` with `!`, so this branch builds a bar with its
                    // `Fore` sprite by hand before the shared set-up below switches it on.
                    hero.healthBar = f.Game.World.CreateObject("hp", hero.GameObject).AddComponent<HealthBar>();
                    hero.healthBar.Fore = f.Game.World.CreateObject("fore", hero.healthBar.GameObject).AddComponent<SpriteWidget>();
                });
                (field, Game, Hero, Hit, Dash) = (f, f.Game, hero, d => hero.OnAttacked(d, false), () => hero.DashClick(null));
                AddFoe = x => f.AddEnemy(1, x, hp: 1e6, atk: 0);
                Think = hero.DoAction;
            }
            Game.Run(() =>
            {
                // With a dodge rate of 0 a blow cannot miss by chance, so one `Hit` is enough in
                // each test.
                Hero.avoid_rate = 0;
                Hero.healthBar!.GameObject.SetActive(true);
            });
        }

        public GameWorld Game { get; }
        public HeroActor Hero { get; }
        public Action<double> Hit { get; }
        public Action Dash { get; }
        /// <summary>
        /// Null for the defence hero, so a test must ask for it with a pattern before using it.
        /// </summary>
        public GameObject? Arrow { get; }
        public Func<float, EnemyActor> AddFoe { get; }
        public Action Think { get; }

        /// <summary>
        /// Gives an empty string when no animation plays, so callers compare plain text.
        /// </summary>
        public string Animation => Game.Run(() => Hero.skeletonHero!.CurrentAnimationName ?? "");

        public void Dispose() => field.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_blow_that_leaves_health_flinches_a_standing_hero_and_not_a_swinging_one(bool arena)
    {
        using var f = new Fixture(arena);
        f.Game.Check("standing", "idle", () => f.Animation);
        f.Game.Run(() => f.Hit(10));
        f.Game.Check("flinches", "attacked", () => f.Animation);
        f.Game.Check("alive, bar shown", (false, true), () => (f.Hero.dead, f.Hero.healthBar!.GameObject.ActiveSelf));
        f.Game.StepUntil("stands again", () => f.Animation == "idle", 200, () => f.Animation);

        f.Game.Run(() =>
        {
            // The swing starts and the blow lands in one `Run`, so no frame passes in which
            // `attack1` could end by itself.
            f.Hero.SetAnimation(0, "attack1", false);
            f.Hit(10);
        });
        f.Game.Check("the swing goes on", "attack1", () => f.Animation);
        f.Game.Check("no death sound", 0, () => f.Game.World.Audio.CountPlayed("hero_death"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_blow_that_empties_the_health_sounds_the_death_once_hides_the_bar_and_plays_the_fall(bool arena)
    {
        using var f = new Fixture(arena);
        if (f.Arrow is { } arrow)
        {
            // The marker is switched on first; otherwise the check that the fall hides it could
            // pass without anything being hidden.
            f.Game.Run(() => arrow.SetActive(true));
        }

        f.Game.Run(() => f.Hit(1e9));
        // The blow of 1e9 far exceeds the health, yet the health must read exactly 0 and not a
        // negative rest.
        f.Game.Check("fallen", (true, 0.0, "death"), () => (f.Hero.dead, f.Hero.curHealth, f.Animation));
        f.Game.Check("bar hidden", false, () => f.Hero.healthBar!.GameObject.ActiveSelf);
        f.Game.Check("death sound", 1, () => f.Game.World.Audio.CountPlayed("hero_death"));
        if (f.Arrow is { } marker)
        {
            f.Game.Check("the leader's marker hidden", false, () => marker.ActiveSelf);
        }

        // A second deadly blow must leave the count of death sounds at 1.
        f.Game.Run(() => f.Hit(1e9));
        f.Game.Check("a fallen hero takes no more", (1, "death"), () => (f.Game.World.Audio.CountPlayed("hero_death"), f.Animation));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_AI_turns_to_a_target_in_reach_behind_it_before_it_swings(bool arena)
    {
        using var f = new Fixture(arena);
        var foe = f.AddFoe(-80);
        // `FlipX` true faces +x, away from the foe at -80. The first `Think` may spend itself on
        // turning; the second one swings.
        f.Game.Run(() => f.Hero.skeletonHero!.FlipX = true);
        f.Game.Run(f.Think);
        f.Game.Check("turned toward -x, no swing yet", (false, "idle"), () => (f.Hero.skeletonHero!.FlipX, f.Animation));
        f.Game.Run(f.Think);
        f.Game.Check("then swings", "attack1", () => f.Animation);
        f.Game.StepUntil("the swing lands", () => foe.curHealth < 1e6, 100, () => foe.curHealth);
        f.Game.Check("it stood its ground", 0f, () => f.Hero.Transform.LocalPosition.X);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dash_runs_500_the_way_the_hero_faces_and_ends_standing(bool arena)
    {
        using var f = new Fixture(arena);
        f.Game.Run(() =>
        {
            // `FlipX` false faces -x, so a dash from 0 has to end at -500.
            f.Hero.skeletonHero!.FlipX = false;
            f.Dash();
        });
        f.Game.Check("dashing", "dash", () => f.Animation);
        f.Game.StepUntil("stands again", () => f.Animation == "idle", 100, () => f.Animation);
        f.Game.Check("500 toward -x", -500f, () => f.Hero.Transform.LocalPosition.X);
    }
}
