namespace Dunmere.Game.Tests.Defence.Actors;

public class HeroDashTests
{
    [Theory]
    // hero x, facing +x, enemy x, hit by the dash
    [InlineData(0f, true, 200f, true)]
    [InlineData(0f, true, 555f, true)] // path runs on to 550, 10 of slack
    [InlineData(0f, true, 565f, false)]
    [InlineData(0f, true, -15f, false)]
    [InlineData(550f, false, 95f, true)] // ends at 50, the path stops at 100
    [InlineData(550f, false, 60f, false)]
    [InlineData(-300f, false, -635f, true)] // clamped at -580, path on to -630
    public void A_dash_hurts_what_lies_on_its_path_for_half_the_attack(float heroX, bool facingRight, float enemyX, bool hit)
    {
        using var f = new StandInField();
        var hero = f.AddHero(x: heroX);
        var e = f.AddEnemy(1, enemyX, hp: 1000);
        f.Game.Run(() =>
        {
            hero.attack_power = 20;
            hero.setAniDirection(facingRight);
            hero.DashClick(null);
        });
        f.Game.Check("health", hit ? 990.0 : 1000.0, () => e.curHealth);
    }

    [Fact]
    public void The_dash_runs_500_immune_and_throws_a_walking_enemy_along_it()
    {
        // Play speed 1.2, 40 frames a second; the dash lasts 500 × 0.0008 / 1.2 = 0.333 s.
        //  frame 0    dash from x 0 toward +x; the enemy at 300, walking toward the hero, is hit
        //  frame 1-13 "dash": a hit on the hero does nothing; the enemy is pushed +x, not walking on
        //  frame 14   the hero stands at 500, "idle"
        //  later      the enemy's AI resumes and it walks to the hero
        using var f = new StandInField();
        var hero = f.AddHero();
        var e = f.AddEnemy(1, 300, hp: 1000, mspd: 30);
        f.Game.Frames(2);
        var before = f.Game.Run(() => e.Transform.LocalPosition.X);
        Assert.True(before < 300, "the enemy walks toward the hero first");
        f.Game.Run(() =>
        {
            hero.avoid_rate = 0;
            hero.setAniDirection(true);
            hero.DashClick(null);
        });
        f.Game.Frames(6);
        f.Game.Run(() => hero.OnAttacked(100, false));
        f.Game.Check("immune while dashing", (double)hero.MaxHealth, () => hero.curHealth);
        f.Game.Check("pushed along the dash", true, () => e.Transform.LocalPosition.X > before);
        f.Game.Frames(7);
        f.Game.Check("still dashing at frame 13", "dash", () => hero.skeletonHero!.CurrentAnimationName);
        f.Game.Frames();
        f.Game.Check("arrived at frame 14", (500f, "idle"), () => (hero.Transform.LocalPosition.X, hero.skeletonHero!.CurrentAnimationName));
        f.Game.StepUntil("the enemy walks again toward the hero", () => e.Transform.LocalPosition.X > before + 10, 120,
            () => e.Transform.LocalPosition.X);
    }
}
