using Dunmere.Game.Core;
using Dunmere.Game.Lobby;

namespace Dunmere.Balance;

/// <summary>
/// The never-collecting player's way to materials: the shop's rows that sell mineral, wood and
/// fish for magic stones, bought for the cheapest upgrade that lacks one while the stones that
/// upgrade asks for stay in the purse.
/// </summary>
internal static class ShopMaterials
{
    /// <summary>True when anything was bought.</summary>
    public static bool Convert(Phone p, CareerResult r, Spender spender)
    {
        var before = Career.Purse(p);
        Shop? shop = null;
        var bought = false;
        for (var i = 0; i < 400; i++)
        {
            var wanted = spender.Wanted();
            var need = wanted.Select(o => (o, lack: o.Cost.Where(c => c.Letter is CostText.Mineral or CostText.Wood or CostText.Fish && spender.Stock(c.Letter) < c.Whole).Select(c => (CostItem?)c).FirstOrDefault()))
                .FirstOrDefault(x => x.lack is not null);
            if (need.o is null || need.lack is not { } lack)
            {
                break;
            }

            var stones = need.o.Cost.Where(c => c.Letter == CostText.MagicStone).Sum(c => (long)c.Whole);
            shop ??= Open(p);
            var row = Row(p, shop, lack.Letter);
            if (row is null)
            {
                break;
            }

            var (price, _) = row.Value;
            if (p.Run(() => p.Game.userData.magicstone) - price < stones)
            {
                break;
            }

            var was = spender.Stock(lack.Letter);
            if (!p.Press(row.Value.button) || spender.Stock(lack.Letter) <= was)
            {
                break;
            }

            bought = true;
        }
        if (shop is not null)
        {
            p.Press(p.Find(shop.GameObject, "Child/CloseBtn"));
            p.Until(() => p.Game.PendingSaves == 0, 400);
        }
        Career.Book(r, "shop", before, Career.Purse(p));
        return bought;
    }

    private static Shop Open(Phone p)
    {
        p.PressNamed("shop");
        var shop = p.Run(() => p.World.FindComponent<Shop>()) ?? throw new InvalidOperationException("the shop did not open");
        p.Press(p.Run(() => shop.TabBtn[3]));
        return shop;
    }

    /// <summary>The material row paid in magic stones for a currency letter: its price and buy button.</summary>
    private static (int price, Dunmere.Engine.GameObject button)? Row(Phone p, Shop shop, string letter) => p.Run(() =>
    {
        var goods = letter switch { CostText.Mineral => "i_stone", CostText.Wood => "i_wood", _ => "i_fish" };
        foreach (var row in shop.grids[3].GameObject.Children)
        {
            var button = row.FindChild("btn");
            if (row.Find("image")?.GetComponent<Dunmere.Engine.Widgets.SpriteWidget>()?.SpriteName == goods
                && button?.Find("image")?.GetComponent<Dunmere.Engine.Widgets.SpriteWidget>()?.SpriteName == "i_magic_stone"
                && int.TryParse(button.Find("price")?.GetComponent<Dunmere.Engine.Widgets.Label>()?.Text, out var price))
            {
                return ((int, Dunmere.Engine.GameObject)?)(price, button);
            }
        }
        return null;
    });
}
