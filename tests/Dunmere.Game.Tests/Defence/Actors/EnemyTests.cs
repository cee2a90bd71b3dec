/*
 * Plays enemies in a StandInField and checks how they attack, freeze, die, return from the pool,
 * follow the play speed and enter. Each test builds its own field; battle state is changed inside
 * f.Game.Run, time moves on through Frames, Seconds or StepUntil, and Check compares the outcome.
 * Tests that need a ready enemy use AddEnemy, while the last two call Enemy.Join themselves to
 * reach the entry side and the missing template.
 */
using Dunmere.Engine.Tweening;
using Dunmere.Game.Defence;
using Dunmere.Game.Combat;

namespace Dunmere.Game.Tests.Defence.Actors;

public class EnemyTests
{
    [Fact]
    public void A_charge_hits_the_hero_on_its_path_at_mid_charge()
    {
        using var f = new StandInField();
        var hero = f.AddHero(x: -300);
        // With no avoidance the hero can't dodge the hit that the test waits for.
        f.Game.Run(() => hero.avoid_rate = 0);
        // The hero is 300 away and the range is 400, so the charge can start from where the boar
        // stands.
        var boar = f.AddEnemy(21, 0, atk: 40, delay: 0.5f, range: "400", attackType: 2);
        f.Game.StepUntil("the charge hits", () => hero.curHealth < hero.MaxHealth, 200);
        // The boar began at x 0 and the hero stands at -300, so a negative x means it went his
        // way.
        f.Game.Check("boar moved toward the hero", true, () => boar.Transform.LocalPosition.X < 0);
    }

    [Theory]
    // hero x, the archer's shot goes at the house
    [InlineData(-300f, true)]
    [InlineData(550f, false)]
    public void An_archer_shoots_at_the_house_when_it_is_nearer_than_the_hero(float heroX, bool atHouse)
    {
        using var f = new StandInField();
        var house = f.AddHouse();
        var hero = f.AddHero(x: heroX);
        // From x 400 the hero at 550 is 150 away, while at -300 he is 700 away and beyond the
        // range of 500. The large health keeps the archer alive until it shoots.
        f.AddEnemy(11, 400, hp: 1e6, delay: 0.2f, range: "500", attackType: 1);
        f.Game.StepUntil("a shot flies", () => f.ArrowLayer.GameObject.Children.Any(c => c.ActiveInHierarchy && c.GetComponent<Arrow>() is not null), 200);
        var shot = f.Game.Run(() => f.ArrowLayer.GameObject.Children.First(c => c.ActiveInHierarchy && c.GetComponent<Arrow>() is not null));
        f.Game.Check("aimed", atHouse ? house.Transform : hero.Transform, () => shot.GetComponent<Arrow>()!.target);
        // The shot starts 40 from the archer's x of 400: at 360 when it aims left at the house, at
        // 440 when it aims right at the hero.
        f.Game.Check("leaves on the side of its aim", atHouse ? 360f : 440f, () => shot.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_hit_before_mid_charge_cancels_the_charge_hit()
    {
        using var f = new StandInField();
        var hero = f.AddHero(x: -300);
        f.Game.Run(() => hero.avoid_rate = 0);
        // The health is far above the one point of damage dealt below, so the charge ends because
        // of the hit and not because the boar died.
        var boar = f.AddEnemy(21, 0, hp: 1e6, atk: 40, delay: 0.5f, range: "400", attackType: 2);
        // Waiting for the attack animation puts the hit after the charge has begun but before its
        // middle, where it would hurt the hero.
        f.Game.StepUntil("charging", () => boar.skeletonEnemy!.CurrentAnimationName == "attack1", 200);
        f.Game.Run(() => boar.OnContiuousAttacked(1));
        f.Game.Frames(40);
        f.Game.Check("hero untouched", (double)hero.MaxHealth, () => hero.curHealth);
    }

    [Fact]
    public void Ice_freezes_the_enemy_until_the_last_ice_has_thawed()
    {
        using var f = new StandInField();
        f.AddHero(x: -500);
        var e = f.AddEnemy(1, 300, hp: 1000, mspd: 30);
        f.Game.Run(() =>
        {
            e.freeze(10);
        });
        f.Game.Check("frozen", 0f, () => e.decreaseRate);
        f.Game.Check("figure stopped", 0f, () => e.skeletonEnemy!.TimeScale);
        // A frozen enemy gets a delay so long that no attack comes due while the ice lasts.
        f.Game.Check("attack held", 1000f, () => e.attack_delay);
        f.Game.Seconds(1);
        f.Game.Run(() => e.freeze(10));
        // 2/1.2 s after the second ice, plus its thaw frames, the enemy moves again.
        f.Game.Seconds(1.5);
        // It is now 2.5 s after the first ice, whose 2/1.2 = 1.67 s are over; the second, begun at
        // 1 s, lasts until about 2.67 s.
        f.Game.Check("still frozen by the second ice", 0f, () => e.decreaseRate);
        f.Game.StepUntil("thawed", () => e.decreaseRate == 1f, 80);
        f.Game.Check("speed back", PlaySpeed.Base, () => e.skeletonEnemy!.TimeScale);
        // Two ices of power 10 take 5 each: 1000 - 5 - 5 = 990.
        f.Game.Check("each ice dealt half its power", 990.0, () => e.curHealth);
    }

    [Fact]
    public void A_frozen_enemy_that_dies_is_removed_at_once_and_still_drops()
    {
        using var f = new StandInField();
        f.AddHero(x: -500);
        var e = f.AddEnemy(1, 300, hp: 5);
        f.Game.Run(() =>
        {
            // The ice takes 0.5 of the 5 health, so the enemy is frozen but alive when the hit of
            // 10 kills it. Both happen in one Run, with no frame between them.
            e.freeze(1);
            e.OnAttacked(10, false, false, false);
        });
        f.Game.Frames();
        f.Game.Check("out of the list", false, () => f.enemyList.Contains(e.GameObject));
        f.Game.Check("gone", true, () => !BattleActors.Here(e.GameObject));
        // Single throws on an empty list or a second entry, so this also proves that the drop came
        // exactly once.
        f.Game.Check("one magic stone", ("i_magic_stone", 1), () => f.Pickups.Single());
    }

    // Enemies are rented: one that fell (hit, frozen, mid-step, an attack pending) comes back for a
    // later day as a new one starts: health, status, animation, children, bar, collider, and none
    // of its last life's tweens or calls.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fallen_enemy_comes_back_for_a_later_day_as_a_new_one(bool frozen)
    {
        using var f = new StandInField();
        f.AddHero(x: -500);
        // Joins the state that a new life must reset into one text, so a failed comparison shows
        // which value was carried over.
        string Snapshot(Enemy e) => f.Game.Run(() => string.Join(" | ",
            e.curHealth, e.MaxHealth, e.dead, e.decreaseRate, e.attackanimation, e.range, e.attack_num, e.Name,
            e.skeletonEnemy!.CurrentAnimationName, e.skeletonEnemy.TimeScale, e.skeletonEnemy.FlipX,
            string.Join(",", e.GameObject.Children.Select(static c => c.Name + ":" + c.ActiveSelf)),
            e.healthBar!.fillAmount, e.GetComponent<Dunmere.Engine.Physics.CircleCollider2D>()!.Enabled,
            e.IsInvoking(), f.Game.World.Tweens.IsTweening(e.Transform), f.Game.World.Tweens.IsTweening(e.healthBar.Fore!),
            e.Transform.LocalPosition, e.Transform.LocalScale, e.GameObject.ActiveSelf));

        var first = f.AddEnemy(1, 300, hp: 5);
        var fresh = Snapshot(first);
        f.Game.Run(() =>
        {
            // Leaves 4 of 5 health, so the tween, the pending attack and the optional ice are set
            // on a living enemy. Both timers run for 5 s and are still open when the hit of 10
            // kills it.
            first.OnAttacked(1, false, false, false);
            first.Transform.TweenLocalX(0, 5f);
            first.Invoke(nameof(Enemy.EnemyAttack), 5f);
            if (frozen)
            {
                first.freeze(1);
            }

            first.OnAttacked(10, false, false, false);
        });
        f.Game.StepUntil("back in the pool", () => first.GameObject.InPool, 300);
        f.Game.Check("gone from the field", false, () => f.enemyList.Contains(first.GameObject) || BattleActors.Here(first.GameObject));
        f.Game.Check("dropped", 1, () => f.Pickups.Count);

        // Enemies enter from alternate sides, so the side is set back for the second one to start
        // as the first did; otherwise the snapshots could differ in facing.
        f.spawnRight = false;
        var again = f.AddEnemy(1, 300, hp: 5);
        // Only the same object shows that the state was reset; a newly made enemy would match the
        // snapshot anyway.
        Assert.Same(first, again);
        Assert.Equal(fresh, Snapshot(again));
        f.Game.Frames(30);
        f.Game.Run(() => again.OnAttacked(1, false, false, false));
        f.Game.Check("hit as new", (4.0, false), () => (again.curHealth, again.dead));
    }

    [Fact]
    public void The_play_speed_reaches_a_summoned_enemy_and_a_later_update()
    {
        using var f = new StandInField();
        f.AddHero(x: -500);
        // Set before the enemy is added, because the first two checks are about the speed it picks
        // up when summoned.
        f.playSpeed = 2.8f;
        var e = f.AddEnemy(1, 300, delay: 1.4f);
        f.Game.Check("figure at 2.8", 2.8f, () => e.skeletonEnemy!.TimeScale);
        // 1.4 s over 2.8 is 0.5 s.
        f.Game.Check("attack delay over 2.8", 0.5f, () => e.attack_delay);
        f.playSpeed = PlaySpeed.Base;
        // Figures already on the field take up the changed speed through this message.
        f.Game.Run(() => f.Game.World.BroadcastToAll("updateTimeBuf"));
        f.Game.Check("figure back at 1.2", 1.2f, () => e.skeletonEnemy!.TimeScale);
        f.Game.Check("hero speed follows", f.player!.origin_move_speed * 1.2f, () => f.player.move_speed);
    }

    [Fact]
    public void Enemies_enter_from_alternate_sides()
    {
        using var f = new StandInField();
        var xs = new List<float>();
        // Three entries show the side changing and then changing back.
        for (var i = 0; i < 3; i++)
        {
            var e = f.Game.Run(() =>
            {
                var row = new WaveEnemy(1, 0, new EnemyStats(10, 1, 1, 0), 1f, ["80"], 0);
                var en = Enemy.Join(f, f.EnemyLayer.Transform, row);
                en.GameObject.SetActive(true);
                en.summon();
                return en;
            });
            xs.Add(f.Game.Run(() => e.Transform.LocalPosition.X));
        }
        Assert.Equal([-720f, 720f, -720f], xs);
    }

    [Fact]
    public void A_missing_enemy_template_is_a_logged_error()
    {
        using var f = new StandInField();
        var row = new WaveEnemy(999, 0, new EnemyStats(10, 1, 1, 0), 1f, ["80"], 0);
        // The failure has to reach the caller as an exception and also leave a log line naming the
        // enemy's id.
        Assert.Throws<BattleSetupException>(() => f.Game.Run(() => Enemy.Join(f, f.EnemyLayer.Transform, row)));
        Assert.True(f.Game.LogContains("enemy 999"));
    }
}
