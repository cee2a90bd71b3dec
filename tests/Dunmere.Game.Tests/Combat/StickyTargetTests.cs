/*
 * Checks which enemy `StickyTarget` picks for the hero and for the guardian, without a game world.
 * Each test lists plain `Foe` objects, whose order matters, and `View` turns them into what the
 * chooser reads. The results are compared by name, with null for no target.
 */
using Dunmere.Game.Combat;

namespace Dunmere.Game.Tests.Combat;

public class StickyTargetTests
{
    private sealed class Foe(string name, float x, bool active = true, bool dead = false)
    {
        public string Name { get; } = name;
        public float X = x;
        public bool Active = active;
        public bool Dead = dead;
        public bool Gone;
        public override string ToString() => Name;
    }

    /// <summary>
    /// Null tells the chooser that the foe no longer exists, which differs from a foe that is dead
    /// or inactive.
    /// </summary>
    private static TargetView? View(Foe f) => f.Gone ? null : new TargetView(f.Active, f.Dead, f.X);

    private static string? Hero(Foe[] list, Foe? previous, float heroX, bool house) =>
        StickyTarget.ForHero(list, previous, View, heroX, house)?.Name;

    [Fact]
    public void The_first_enemy_close_to_the_hero_wins_over_the_previous_target()
    {
        // With the hero at 200, `close1` is 30 away and `close2` 10; both are close, so list order
        // decides and not distance.
        Foe[] list = [new("far", 500), new("close1", 230), new("close2", 210)];
        Assert.Equal("close1", Hero(list, list[0], 200, true));
    }

    [Fact]
    public void Exactly_60_away_is_not_close_and_the_previous_target_stays()
    {
        // 260 - 200 is exactly 60, so the limit is exclusive.
        Foe[] list = [new("edge", 260), new("prev", -600)];
        Assert.Equal("prev", Hero(list, list[1], 200, true));
    }

    [Fact]
    public void A_previous_target_stays_wherever_it_stands_until_it_dies()
    {
        Foe[] list = [new("near house", 10), new("prev", 700)];
        Assert.Equal("prev", Hero(list, list[1], -300, true));
        list[1].Dead = true;
        Assert.Equal("near house", Hero(list, list[1], -300, true));
    }

    [Theory]
    // hero x, house stands, chosen
    [InlineData(400f, true, "near house")]
    [InlineData(400f, false, "near hero")]
    public void A_new_target_is_nearest_the_house_while_it_stands_else_nearest_the_hero(float heroX, bool house, string chosen)
    {
        // From 400, `near hero` is 100 away and `near house` 500; from the house at 0 they are 300
        // and 100 away.
        Foe[] list = [new("near hero", 300), new("near house", -100)];
        Assert.Equal(chosen, Hero(list, null, heroX, house));
    }

    [Fact]
    public void Off_field_inactive_and_dead_enemies_are_never_new_targets_and_ties_go_to_the_earlier()
    {
        // `first` and `second` are both 300 from the house. The first three are unfit, so the
        // slice gives null.
        Foe[] list = [new("at 660", 660), new("waiting", 5, active: false), new("dying", 5, dead: true),
            new("first", -300), new("second", 300)];
        Assert.Equal("first", Hero(list, null, 0, true));
        Assert.Null(Hero(list[..3], null, 0, true));
    }

    [Fact]
    public void The_guardian_takes_the_first_within_140_of_the_house_even_if_another_is_closer()
    {
        Foe[] list = [new("earlier", 130), new("closer", 20)];
        Assert.Equal("earlier", StickyTarget.ForGuardian(list, null, View)?.Name);
    }

    [Fact]
    public void The_guardian_drops_a_previous_target_that_is_gone()
    {
        var gone = new Foe("gone", 300) { Gone = true };
        // At -500 this foe is outside the guardian's 140, yet it is still chosen when nothing
        // closer stands.
        Foe[] list = [new("other", -500)];
        Assert.Equal("other", StickyTarget.ForGuardian(list, gone, View)?.Name);
    }
}
