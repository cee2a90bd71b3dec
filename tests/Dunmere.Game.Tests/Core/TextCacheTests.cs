/*
 * Checks how damage numbers, ratios and numbered names are written, and that asking again for the
 * same text returns the same string object.
 */
using Dunmere.Game.Combat;
using Dunmere.Game.Core;

namespace Dunmere.Game.Tests.Core;

public class TextCacheTests
{
    /// <summary>
    /// 1234.4 drops its decimals, 0.25 keeps one and rounds up to 0.3, and 1e15 is written without
    /// an exponent.
    /// </summary>
    [Theory]
    [InlineData(1234.4, "1234")]
    [InlineData(0.25, "0.3")]
    [InlineData(1e15, "1000000000000000")]
    public void A_damage_number_reads_as_before_and_the_same_number_is_the_same_string(double damage, string expected)
    {
        var first = CombatRules.DamageText(damage);
        Assert.Equal(expected, first);
        Assert.Same(first, CombatRules.DamageText(damage));
    }

    [Fact]
    public void Ratios_and_numbered_names_are_written_in_whole_numbers()
    {
        Assert.Equal("120/5000", TextCache.Ratio(120, 5000));
        Assert.Equal("-3/0", TextCache.Ratio(-3, 0));
        Assert.Same(TextCache.Of("attack", 2), TextCache.Of("attack", 2));
        Assert.Equal("attack12", TextCache.Of("attack", 12));
    }
}
