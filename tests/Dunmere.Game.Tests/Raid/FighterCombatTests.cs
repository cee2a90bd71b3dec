/*
 * Puts dungeon heroes and enemies into a SideField and checks the rules of combat: choice of
 * target, damage, the dash, death and play speed. Each test changes fields or calls click and hit
 * methods inside f.Game.Run, then steps the world until the outcome shows. Where exact numbers
 * matter, chance and automatic play are taken out first with avoid_rate 0 and autoOn false.
 */
using Dunmere.Engine;
using Dunmere.Game.Combat;
using Dunmere.Game.Raid;

namespace Dunmere.Game.Tests.Raid;

public class FighterCombatTests
{
    [Fact]
    public void An_AI_hero_goes_for_the_nearest_enemy_keeps_it_and_yields_only_to_one_close_by()
    {
        using var f = new SideField();
        var hero = f.AddDungeonHero(0);
        // The hero starts at 0, so the enemy at 300 is nearer than the one at -450. Health of 1e6
        // keeps both alive while the hero swings, and attack 0 keeps the hero unhurt.
        var far = f.AddEnemy<DungeonEnemy>(1, x: -450, hp: 1e6, atk: 0);
        var near = f.AddEnemy<DungeonEnemy>(1, x: 300, hp: 1e6, atk: 0);
        f.Game.StepUntil("the hero reaches the nearest enemy and hurts it", () => near.curHealth < 1e6, 800,
            () => SideField.X(hero));
        f.Game.Check("its target is the nearest one", near.GameObject, () => hero.nearEnemy);

        // The other one keeps right beside the hero: it takes over.
        f.Game.StepUntil("the close one becomes the target", () =>
        {
            // Moved beside the hero again on each poll, because the hero may walk on before it
            // next chooses a target.
            BattleActors.SetX(far, SideField.X(hero) + 30);
            return hero.nearEnemy == far.GameObject;
        }, 200);

        // Once it is dead the hero goes back to the one left.
        f.Game.Run(() => far.OnAttacked(1e7, false, false, true));
        f.Game.StepUntil("back to the one still living", () => hero.nearEnemy == near.GameObject, 40);
    }

    /// <summary>
    /// A critical rate above 1 cannot fail its roll and doubles 10 to 20. Defence 7500 cuts a blow
    /// of 100 to 50, while 15000 still lets 5% through; the odd digits are the float 0.05 widened
    /// to double and multiplied by 100.
    /// </summary>
    [Theory]
    // critical chance, defence, enemy's loss from one swing of 10, hero's loss from a blow of 100, number size
    [InlineData(1.01f, 0f, 20.0, 100.0, CombatRules.CriticalFontSize)]
    [InlineData(0f, 7500f, 10.0, 50.0, CombatRules.DamageFontSize)]
    [InlineData(0f, 15000f, 10.0, 5.000000074505806, CombatRules.DamageFontSize)]
    public void A_swing_hits_with_its_critical_roll_and_a_blow_is_cut_by_defence(float critical, float defence,
        double enemyLoss, double heroLoss, int fontSize)
    {
        using var f = new SideField();
        var leader = f.AddDungeonHero(0, leader: true);
        // Facing +x from 0, the swing reaches the enemy at 100 and also the one at -30 just
        // behind, but not the one at 400. Enemy attack 0 leaves the later blow of 100 as the sole
        // cause of the hero's loss.
        var front = f.AddEnemy<DungeonEnemy>(1, x: 100, atk: 0);
        var behind = f.AddEnemy<DungeonEnemy>(1, x: -30, atk: 0);
        var away = f.AddEnemy<DungeonEnemy>(1, x: 400, atk: 0);
        f.Game.Run(() =>
        {
            leader.autoOn = false;
            leader.setAniDirection(true);
            leader.critical_rate = critical;
            leader.attack_power = 10;
            leader.defence_power = defence;
            leader.avoid_rate = 0;
            leader.AttackClick(leader.AttackBtn!.GameObject);
        });
        f.Game.StepUntil("the swing's hit frame", () => front.curHealth < 1000, 80);
        f.Game.Check("the enemy in front", 1000 - enemyLoss, () => front.curHealth);
        f.Game.Check("the enemy close behind", 1000 - enemyLoss, () => behind.curHealth);
        f.Game.Check("the enemy out of reach", 1000.0, () => away.curHealth);
        f.Game.Check("number size", fontSize, () => f.DamageLabel.FontSize);

        f.Game.Run(() => leader.OnAttacked(100, false));
        f.Game.Check("the hero's loss", () => Math.Abs(leader.MaxHealth - leader.curHealth - heroLoss) < 1e-9,
            () => leader.MaxHealth - leader.curHealth);
        f.Game.Check("the leader flashes red", 1f, () => leader.RedEffect?.Alpha ?? 1f);
    }

    [Fact]
    public void A_dash_hurts_and_pushes_what_it_crosses_and_cannot_be_hurt()
    {
        // A dash from 560 facing +x ends at 580; its damage reaches [550, 640].
        using var f = new SideField();
        var leader = f.AddDungeonHero(560, leader: true);
        var onPath = f.AddEnemy<DungeonEnemy>(1, x: 635, atk: 0);
        var beyond = f.AddEnemy<DungeonEnemy>(1, x: 645, atk: 0);
        f.Game.Frames(1);
        f.Game.Run(() =>
        {
            leader.autoOn = false;
            leader.setAniDirection(true);
            leader.attack_power = 10;
            leader.avoid_rate = 0;
            // Put back at 560 after the first frame, so the dash is measured from a known x. The
            // blow lands in the same step as the dash, and with avoid_rate 0 a lucky dodge cannot
            // explain the unhurt health.
            BattleActors.SetX(leader, 560);
            leader.DashClick(leader.DashBtn!.GameObject);
            leader.OnAttacked(100, false);
        });
        f.Game.Check("half the attack on the path", 995.0, () => onPath.curHealth);
        f.Game.Check("nothing beyond it", 1000.0, () => beyond.curHealth);
        f.Game.Check("no harm while dashing", (double)leader.MaxHealth, () => leader.curHealth);
        f.Game.Seconds(0.1);
        f.Game.Check("the dash ends at the wall", 580f, () => SideField.X(leader));
    }

    [Fact]
    public void A_fallen_hero_leaves_the_list_at_once_and_the_last_ends_the_fight_when_its_death_ends()
    {
        using var f = new SideField();
        var first = f.AddDungeonHero(-100);
        var last = f.AddDungeonHero(100);
        f.Game.Run(() =>
        {
            // A dodge would make the deadly blow miss, so both rates are 0.
            first.avoid_rate = last.avoid_rate = 0;
            first.OnAttacked(1e9, false);
        });
        f.Game.Check("dead", true, () => first.dead);
        f.Game.Check("out of the list before its death ends", false, () => f.fighterList.Contains(first.GameObject));
        f.Game.Check("death plays", "death", () => first.skeletonHero!.CurrentAnimationName);
        f.Game.StepUntil("its object is gone", () => !first.GameObject.Exists(), 200);
        f.Game.Check("one hero left: the fight goes on", 0, () => f.GameOvers);

        f.Game.Run(() => last.OnAttacked(1e9, false));
        f.Game.Check("the list is empty", 0, () => f.fighterList.Count);
        f.Game.Check("not over before the death animation ends", 0, () => f.GameOvers);
        f.Game.StepUntil("the fight ends", () => f.GameOvers == 1, 200);
        // Another blow to the fallen hero must not raise GameOvers to 2.
        f.Game.Run(() => last.OnAttacked(1e9, false));
        f.Game.Check("ended once", 1, () => f.GameOvers);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.2f)]
    [InlineData(2f)]
    public void The_play_speed_scales_the_hero_its_buttons_and_its_dash(float ps)
    {
        using var f = new SideField();
        // Set before the hero is added, because its speeds and cooldowns are checked straight
        // after the set-up. At 2, the dash cooldown of 5 s becomes 2.5 s and the move speed
        // doubles.
        f.playSpeed = ps;
        var leader = f.AddDungeonHero(0, leader: true);
        f.Game.Run(() =>
        {
            Assert.Equal(leader.origin_move_speed * ps, leader.move_speed);
            Assert.Equal(leader.attack_cooltime / ps, leader.AttackBtn!.cooltime);
            Assert.Equal(5f / ps, leader.DashBtn!.cooltime);
            Assert.Equal(ps, leader.skeletonHero!.TimeScale);
            leader.autoOn = false;
            leader.setAniDirection(true);
            BattleActors.SetX(leader, -500);
            leader.DashClick(leader.DashBtn.GameObject);
        });
        // A full dash takes 500 × 0.0008 / ps seconds.
        var secs = 0.4 / ps;
        // At speed 2 the dash from -500 to 0 takes 0.2 s, so the hero is checked at 0.15 s and
        // again at 0.2 s.
        f.Game.Seconds(secs - 0.05);
        f.Game.Check("still dashing just before its time", true, () => SideField.X(leader) < 0f);
        f.Game.Seconds(0.05);
        f.Game.Check("at the end on time", 0f, () => SideField.X(leader));
    }
}
