using Dunmere.Engine;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Tests.UI;

public class CostRowTests
{
    private readonly World world = new World().MakeCurrent();

    // A grown cost is rarely whole: what a charge reads back from the row is what Shown says, which
    // the balance bench uses to decide what a purse affords (cut to a whole number it was one short).
    [Theory]
    [InlineData(168.4f, 168)]
    [InlineData(168.6f, 169)]
    [InlineData(40f, 40)]
    [InlineData(0.7f, 1)]
    public void A_cost_is_charged_as_its_entry_shows_it_rounded_to_the_nearest(float amount, int charged)
    {
        var cost = new GameObject("cost");
        cost.AddComponent<Grid>();
        CostRow.Fill(cost, [new CostItem(CostText.Fish, 1f)], _ => amount, null);

        Assert.Equal(charged, CostRow.Shown(amount));
        Assert.Equal([charged], CostRow.Read(cost).Select(e => e.Amount));
    }
}
