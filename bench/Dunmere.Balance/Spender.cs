/*
 * Plays the buying side of a simulated player, turning the game's state into priced offers and
 * carrying out the chosen one by pressing buttons in the lobby popups. SpendAll rebuilds the
 * offers each round, keeps those the stock covers and runs the cheapest one's Buy delegate, which
 * for heroes, buildings and treasures leads into HeroPresses, BasePresses and TreasureDraws. These
 * open a popup, press, wait, and judge success from the game's data rather than from the popup.
 * Building an offer changes nothing; only its delegate does.
 */
using System.Globalization;
using Dunmere.Engine;
using Dunmere.Game.Base;
using Dunmere.Game.Core;
using Dunmere.Game.Heroes;
using Dunmere.Game.UI;

namespace Dunmere.Balance;

/// <summary>One thing the player can buy now: what it costs, by currency letter, and the presses that buy it.</summary>
internal sealed record Offer(string What, IReadOnlyList<CostItem> Cost, Func<bool> Buy)
{
    /// <summary>
    /// Adds different currencies as plain numbers, so 10 wood plus 5 fish ranks level with 15
    /// rubies. It only orders offers; whether one can be paid is decided letter by letter in
    /// Affordable.
    /// </summary>
    public float Total => Cost.Sum(c => c.Amount);
}

/// <summary>
/// The spending policy: after every day, buy the cheapest affordable offer (smallest sum of its
/// amounts) across the current hero's stats and worn items, heroes, houses, guardians and treasures,
/// again and again until nothing is affordable. Held equipment boxes are opened and the strongest
/// item of each kind worn; the strongest owned house, guardian and hero are put in place. Prices come from the game's own cost rules and tables; every purchase is made by
/// pressing the popups as a player would.
/// </summary>
internal sealed class Spender(Phone p, Func<Offer, bool>? allow = null, bool cheapestOnly = false)
{
    private GameManager Gm => p.Game;

    /// <summary>What a purchase bought, counted by kind ("hero stat", "house", ...).</summary>
    public Dictionary<string, int> Bought { get; } = [];

    /// <summary>Currency letters whose offers were ever affordable.</summary>
    public HashSet<string> Spent { get; } = [];

    /// <summary>
    /// Raised before the presses, so a purchase that fails is counted here but not in Bought.
    /// </summary>
    public int Attempts { get; private set; }

    /// <summary>Claims every quest reward that is due, as the quest popup offers them.</summary>
    public void ClaimQuests()
    {
        p.PressNamed("quest");
        var popup = p.Run(() => p.Lobby?.questPopup);
        if (popup is null || !p.Run(() => popup.ActiveSelf))
        {
            return;
        }

        for (var i = 0; i < 200; i++)
        {
            // Searched afresh on each pass, because a claim can change which rows still show an
            // active button. Finding none ends the loop.
            var btn = p.Run(() => popup.Find("Child/des/grid")?.Children.Select(r => r.FindChild("btn")).FirstOrDefault(b => b is { ActiveInHierarchy: true }));
            if (btn is null || !p.Press(btn, 2))
            {
                break;
            }

            Claimed++;
        }
        p.Press(p.Run(() => popup.Find("Child/CloseBtn")));
        p.Until(() => p.Game.PendingSaves == 0, 200);
    }

    public int Claimed { get; private set; }

    public void SpendAll(int maxBuys = 400)
    {
        Tidy();
        for (var i = 0; i < maxBuys; i++)
        {
            // A purchase changes levels, ownership and stock, so the last round's offers could
            // carry old prices or name things already owned.
            var offers = p.Run(Allowed);
            // The cheapest-only buyer waits for the smallest price instead of taking a dearer one it can pay.
            var affordable = (cheapestOnly ? offers.OrderBy(o => o.Total).Take(1) : offers)
                .Where(o => p.Run(() => Affordable(o.Cost))).OrderBy(o => o.Total).ToList();
            // With totals of 5 (not payable) and 8 (payable), the normal buyer still has the 8
            // here, while the cheapest-only buyer kept just the 5 before the stock check and
            // stops. Equal totals keep the order in which Offers listed them.
            if (affordable.Count == 0)
            {
                break;
            }

            var pick = affordable[0];
            Attempts++;
            foreach (var c in pick.Cost)
            {
                Spent.Add(c.Letter);
            }

            // Trying again would likely pick the same offer until maxBuys ran out, so a failure
            // ends the loop. The closing Tidy still runs.
            if (!pick.Buy())
            {
                break;
            }

            // The kind is the text before the first space: "heroStat 1/0" counts as "heroStat",
            // "house 2" as "house". Offer names must therefore start with a one-word kind.
            var kind = pick.What.Split(' ')[0];
            Bought[kind] = Bought.GetValueOrDefault(kind) + 1;
            // Matches a newly bought building but not an upgrade, whose kind is "houseStat" or
            // "guardianStat". Placing it at once matters because AddBase offers upgrades only for
            // the house and guardian in use.
            if (kind is "house" or "guardian")
            {
                BasePresses.PlaceStrongest(p);
            }
        }
        Tidy();
    }

    // A buyer allowed no equipment leaves its boxes shut: opening one pays a fee.
    private void Tidy()
    {
        if (!cheapestOnly)
        {
            Equipment.Tidy(p);
        }
    }

    /// <summary>The cheapest offer by its total price, affordable or not: what the cheapest-only buyer saves for.</summary>
    public Offer? Cheapest() => p.Run(Allowed).OrderBy(o => o.Total).FirstOrDefault();

    /// <summary>The cheapest offers not yet affordable, for the report: what the player saves for.</summary>
    public IReadOnlyList<Offer> Wanted() => p.Run(Allowed).Where(o => !p.Run(() => Affordable(o.Cost))).OrderBy(o => o.Total).ToList();

    private List<Offer> Allowed() => allow is null ? Offers() : Offers().Where(allow).ToList();

    /// <summary>
    /// Each cost item is checked against its own currency, and the first shortfall rejects the
    /// offer. An empty cost list passes.
    /// </summary>
    public bool Affordable(IReadOnlyList<CostItem> cost)
    {
        foreach (var c in cost)
        {
            if (Stock(c.Letter) < c.Whole)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// An unknown letter counts as 0 in stock, so an offer asking a positive amount of it is never
    /// affordable.
    /// </summary>
    public long Stock(string letter) => letter switch
    {
        CostText.Ruby => Gm.RB,
        CostText.MagicStone => Gm.userData.magicstone,
        CostText.Mineral => Gm.userData.mineral,
        CostText.Wood => Gm.userData.wood,
        CostText.Fish => Gm.userData.fish,
        _ => 0,
    };

    private List<Offer> Offers()
    {
        var offers = new List<Offer>();
        var hero = Gm.userData.hero;
        if (Gm.CharExcels.TryGetValue(hero, out var row) && Gm.charList.TryGetValue(hero, out var data))
        {
            // Both arrays share one stat order, and the index goes on into the press:
            // HeroPresses.Upgrade turns 0 (atk) into item1 and 4 (crt) into item5. Reordering one
            // array alone would price one stat at another's level.
            string?[] costs = [row.atkcost, row.hpcost, row.defcost, row.mspdcost, row.crtcost];
            int[] levels = [data.atk, data.hp, data.def, data.mspd, data.crt];
            for (var s = 0; s < costs.Length; s++)
            {
                if (levels[s] >= CharacterPopup.MaxLevel || costs[s] is not { } text)
                {
                    continue;
                }

                // The Buy delegate runs after the loop, and closures share a for variable, so
                // capturing s itself would make every offer press the index s ended on.
                var stat = s;
                var level = levels[s];
                offers.Add(new Offer($"heroStat {hero}/{s}", Grown(text, item => CharacterPopup.CostAt(item, level)), () => HeroPresses.Upgrade(p, hero, stat)));
            }
        }
        foreach (var (id, h) in Gm.CharExcels)
        {
            if (!Gm.charList.ContainsKey(id))
            {
                offers.Add(new Offer($"hero {id}", [new CostItem(CostText.Ruby, h.price)], () => HeroPresses.Buy(p, id)));
            }
        }
        AddBase(offers);
        // Draws stop being offered once the owned counts add up to the sum of the table's max
        // values. With two treasures of max 10 each, 19 owned still gives an offer and 20 does
        // not.
        if (Gm.treasureList.Values.Sum() < Gm.TreasureExcels.Values.Sum(t => t.max))
        {
            // A draw costs nothing while userData.treasures is above zero, which puts it at the
            // front of the cheapest-first order.
            var price = Gm.userData.treasures > 0 ? 0 : TreasurePopup.DrawPrice;
            offers.Add(new Offer("treasure", [new CostItem(CostText.Ruby, price)], () => TreasureDraws.Draw(p)));
        }
        offers.AddRange(Equipment.Offers(p));
        return offers;
    }

    private void AddBase(List<Offer> offers)
    {
        var house = Gm.userData.house;
        if (Gm.HouseExcels.TryGetValue(house, out var hr) && Gm.houseList.TryGetValue(house, out var hd))
        {
            AddBaseStat(offers, BaseKind.House, house, "hp", hr.hpcost, hd.hp);
            AddBaseStat(offers, BaseKind.House, house, "def", hr.defcost, hd.def);
        }
        var guardian = Gm.userData.guardian;
        if (Gm.GuardianExcels.TryGetValue(guardian, out var gr) && Gm.guardianList.TryGetValue(guardian, out var gd))
        {
            AddBaseStat(offers, BaseKind.Guardian, guardian, "atk", gr.atkcost, gd.atk);
            AddBaseStat(offers, BaseKind.Guardian, guardian, "aspd", gr.aspdcost, gd.aspd);
            AddBaseStat(offers, BaseKind.Guardian, guardian, "ctime", gr.ctimecost, gd.ctime);
        }
        foreach (var (id, h) in Gm.HouseExcels)
        {
            if (!Gm.houseList.ContainsKey(id))
            {
                offers.Add(new Offer($"house {id}", [new CostItem(CostText.Ruby, h.price)], () => BasePresses.Buy(p, BaseKind.House, id)));
            }
        }
        foreach (var (id, g) in Gm.GuardianExcels)
        {
            if (!Gm.guardianList.ContainsKey(id))
            {
                offers.Add(new Offer($"guardian {id}", [new CostItem(CostText.Ruby, g.price)], () => BasePresses.Buy(p, BaseKind.Guardian, id)));
            }
        }
    }

    /// <summary>
    /// Both kinds take their prices from HousePopup.CostAt. Level 19 is the last that still gets an
    /// offer, and a stat without a cost text gets none.
    /// </summary>
    private void AddBaseStat(List<Offer> offers, BaseKind kind, string id, string stat, string? cost, int level)
    {
        if (cost is null || level >= 20)
        {
            return;
        }

        var what = kind == BaseKind.House ? "houseStat" : "guardianStat";
        offers.Add(new Offer($"{what} {id}/{stat}", Grown(cost, item => HousePopup.CostAt(item, level)), () => BasePresses.Upgrade(p, kind, id, stat)));
    }

    // As the popup shows and charges it: a cost cut to a whole number looked affordable one short of it,
    // the press failed, and every later buying round stopped at that offer.
    private static List<CostItem> Grown(string text, Func<CostItem, float> at) =>
        CostText.Parse(text).Select(i => new CostItem(i.Letter, CostRow.Shown(at(i)))).ToList();

    /// <summary>
    /// Keeps at most one decimal and writes a point whatever the machine's culture: 3 gives "3",
    /// 2.5 gives "2.5".
    /// </summary>
    public static string Inv(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}

internal enum BaseKind
{
    House,
    Guardian,
}

/// <summary>Presses of the hero popup.</summary>
internal static class HeroPresses
{
    private static GameObject? Root(Phone p) => p.Run(() => p.Lobby?.robyT?.GameObject.FindChild("characterPopup"));

    private static CharacterPopup? Popup(Phone p) => p.Run(() => Root(p)?.GetComponent<CharacterPopup>());

    /// <summary>
    /// Presses the lobby button only when the popup is not already showing, then the hero's entry
    /// to bring up its detail. Null means the popup was not found.
    /// </summary>
    private static CharacterPopup? Open(Phone p, string id)
    {
        if (Popup(p) is not { GameObject.ActiveSelf: true })
        {
            p.PressNamed("character");
        }

        var popup = Popup(p);
        if (popup is null)
        {
            return null;
        }

        p.Press(p.Run(() => popup.heroG?.GameObject.Find("hero" + id)));
        return popup;
    }

    private static void Close(Phone p, CharacterPopup popup)
    {
        p.Press(p.Find(popup.heroDetail, "Child/CloseBtn"));
        p.Press(p.Find(popup.GameObject, "Child/CloseBtn"));
        p.Until(() => p.Game.PendingSaves == 0, 200);
    }

    /// <summary>
    /// Success means that the sum of the four materials fell, read only after the popup has stopped
    /// upgrading or the wait ran out. The stat counts from 0 and the grid's items from 1, so stat 0
    /// presses item1.
    /// </summary>
    public static bool Upgrade(Phone p, string id, int stat)
    {
        if (Open(p, id) is not { } popup)
        {
            return false;
        }

        var up = p.Run(() => popup.upgradeT?.GameObject);
        p.Press(p.Find(up, $"grid/item{stat + 1}/btn"));
        var before = p.Run(() => p.Game.userData.magicstone + p.Game.userData.mineral + p.Game.userData.wood + p.Game.userData.fish);
        p.Press(p.Find(up, "up"));
        p.Until(() => !popup.Upgrading, 200);
        var after = p.Run(() => p.Game.userData.magicstone + p.Game.userData.mineral + p.Game.userData.wood + p.Game.userData.fish);
        Close(p, popup);
        return after < before;
    }

    /// <summary>
    /// Judged by ownership after the press, so a hero already owned before the call also gives
    /// true.
    /// </summary>
    public static bool Buy(Phone p, string id)
    {
        if (Open(p, id) is not { } popup)
        {
            return false;
        }

        p.Press(p.Find(popup.heroDetail, "Child/character/buyBtn"));
        p.Until(() => p.Game.PendingSaves == 0, 200);
        var owned = p.Run(() => p.Game.charList.ContainsKey(id));
        Close(p, popup);
        return owned;
    }

    /// <summary>Makes an owned hero the current one, by the detail's button.</summary>
    public static void Select(Phone p, string id)
    {
        if (Open(p, id) is not { } popup)
        {
            return;
        }

        // Buy presses this same button, so the caller must pass an owned hero; for any other the
        // press would be an attempt to buy.
        p.Press(p.Find(popup.heroDetail, "Child/character/buyBtn"));
        Close(p, popup);
    }
}

/// <summary>Presses of the houses and guardians popup.</summary>
internal static class BasePresses
{
    private static HousePopup? Popup(Phone p) => p.Run(() =>
        p.Lobby?.robyT?.GameObject.Children.LastOrDefault(c => c.Name == "housePopup" && !c.IsDestroyed)?.GetComponent<HousePopup>());

    /// <summary>
    /// Entries are named by kind and id, such as house2 or guardian1. Null means the popup or its
    /// detail is missing, and the callers' tuple pattern then fails, so they return early.
    /// </summary>
    private static (HousePopup popup, GameObject detail)? Open(Phone p, BaseKind kind, string id)
    {
        if (Popup(p) is not { GameObject.ActiveSelf: true })
        {
            p.PressNamed("house");
        }

        if (Popup(p) is not { } popup)
        {
            return null;
        }

        var grid = kind == BaseKind.House ? popup.houseG : popup.guardianG;
        p.Press(p.Run(() => grid?.GameObject.Find((kind == BaseKind.House ? "house" : "guardian") + id)));
        var detail = kind == BaseKind.House ? popup.houseDetail : popup.guardianDetail;
        return detail is null ? null : (popup, detail);
    }

    private static void Close(Phone p, HousePopup popup, GameObject detail)
    {
        p.Press(p.Find(detail, "Child/CloseBtn"));
        p.Press(p.Find(popup.GameObject, "Child/CloseBtn"));
        p.Until(() => p.Game.PendingSaves == 0, 200);
    }

    /// <summary>
    /// Judged like a hero upgrade, by a fall in the four materials. The stat is a name here and
    /// becomes part of the button's path, so the names AddBase passes must match the popup's
    /// children.
    /// </summary>
    public static bool Upgrade(Phone p, BaseKind kind, string id, string stat)
    {
        if (Open(p, kind, id) is not var (popup, detail))
        {
            return false;
        }

        var before = p.Run(() => p.Game.userData.magicstone + p.Game.userData.mineral + p.Game.userData.wood + p.Game.userData.fish);
        p.Press(p.Find(detail, $"Child/statBg/{stat}/up"));
        p.Until(() => !popup.Upgrading, 200);
        p.Frames(2);
        var after = p.Run(() => p.Game.userData.magicstone + p.Game.userData.mineral + p.Game.userData.wood + p.Game.userData.fish);
        Close(p, popup, detail);
        return after < before;
    }

    public static bool Buy(Phone p, BaseKind kind, string id)
    {
        if (Open(p, kind, id) is not var (popup, detail))
        {
            return false;
        }

        p.Press(p.Find(detail, "Child/buyBtn"));
        p.Until(() => p.Game.PendingSaves == 0, 200);
        var owned = p.Run(() => kind == BaseKind.House ? p.Game.houseList.ContainsKey(id) : p.Game.guardianList.ContainsKey(id));
        Close(p, popup, detail);
        return owned;
    }

    /// <summary>Puts the strongest owned house (health) and guardian (attack) in place, by their details' button.</summary>
    public static void PlaceStrongest(Phone p)
    {
        var g = p.Game;
        // Strength is the table's hp grown by the hp upgrade level; def plays no part, and an id
        // without a table row scores 0. At least one house must be owned, because First throws on
        // an empty list.
        var house = p.Run(() => g.houseList.OrderByDescending(kv => g.HouseExcels.TryGetValue(kv.Key, out var r) ? r.hp * HeroStats.Grow(HeroStats.houseUpRate, kv.Value.hp) : 0).First().Key);
        if (house != p.Run(() => g.userData.house))
        {
            Select(p, BaseKind.House, house);
        }

        // On an empty list FirstOrDefault gives a pair with a null key, so a player without
        // guardians skips the selection.
        var guardian = p.Run(() => g.guardianList.OrderByDescending(kv => g.GuardianExcels.TryGetValue(kv.Key, out var r) ? r.atk * HeroStats.Grow(HeroStats.houseUpRate, kv.Value.atk) : 0).FirstOrDefault().Key);
        if (guardian is not null && guardian != p.Run(() => g.userData.guardian))
        {
            Select(p, BaseKind.Guardian, guardian);
        }
    }

    private static void Select(Phone p, BaseKind kind, string id)
    {
        if (Open(p, kind, id) is not var (popup, detail))
        {
            return;
        }

        p.Press(p.Find(detail, "Child/buyBtn"));
        // The press may already have closed the detail, so its close button is used only while it
        // still shows.
        if (p.Run(() => detail.ActiveSelf))
        {
            p.Press(p.Find(detail, "Child/CloseBtn"));
        }

        p.Press(p.Find(popup.GameObject, "Child/CloseBtn"));
        p.Until(() => p.Game.PendingSaves == 0, 200);
    }
}

/// <summary>Presses of the treasures popup.</summary>
internal static class TreasureDraws
{
    public static bool Draw(Phone p)
    {
        var before = p.Run(() => p.Game.treasureList.Values.Sum());
        p.PressNamed("treasure");
        var popup = p.Run(() => p.Lobby?.robyT?.GameObject.Children.LastOrDefault(c => c.Name == "TreasurePopup" && !c.IsDestroyed)?.GetComponent<TreasurePopup>());
        if (popup is null)
        {
            return false;
        }

        p.Press(p.Run(() => popup.drawBtn));
        // The ok button is pressed only after the draw's own duration and a small margin. Success
        // is then read from the total treasure count, so another copy of an owned treasure counts
        // too.
        p.Wait(TreasurePopup.DrawSeconds + 0.3);
        p.Press(p.Find(popup.drawPopup, "Child/okBtn"));
        p.Press(p.Find(popup.GameObject, "Child/CloseBtn"));
        p.Until(() => p.Game.PendingSaves == 0, 200);
        return p.Run(() => p.Game.treasureList.Values.Sum()) > before;
    }
}
