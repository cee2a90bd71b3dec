using System.Globalization;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Lobby;
using Dunmere.Game.UI;

namespace Dunmere.Game.Heroes;

// Fees shown as a currency icon with an amount label, checked and charged by reading them back.
// The static parts serve any popup that shows fees this way.
public sealed partial class EquipmentPopup
{
    internal const string RubyIcon = "i_ruby";

    /// <summary>A shown fee: the icon's sprite names the currency, the label's whole number the amount.</summary>
    internal readonly record struct Fee(string Icon, int Amount);

    internal enum FeeShortage
    {
        None,
        Rubies,
        Materials,
    }

    /// <summary>The fee an entry shows; null, logged, when its label holds no whole number.</summary>
    internal static Fee? ReadFee(GameObject? entry)
    {
        var icon = entry?.GetComponent<SpriteWidget>()?.SpriteName ?? "";
        var shown = entry?.FindChild("num")?.GetComponent<Label>()?.Text;
        if (int.TryParse(shown, NumberStyles.Integer, Inv, out var amount) && amount >= 0)
        {
            return new Fee(icon, amount);
        }

        World.Current.Log.Write(LogLevel.Error, $"fee \"{shown}\" of {entry?.Name} is not a whole number; nothing charged");
        return null;
    }

    /// <summary>
    /// Which stock falls short of the fees, materials first. Fees of one currency are added up,
    /// and <paramref name="extraRubies"/> counts with the ruby fees; icons of no currency cost nothing.
    /// </summary>
    internal static FeeShortage Shortage(GameManager gm, IEnumerable<Fee> fees, int extraRubies = 0)
    {
        long rubies = extraRubies;
        var materials = new Dictionary<string, long>();
        foreach (var fee in fees)
        {
            if (fee.Icon == RubyIcon)
            {
                rubies += fee.Amount;
            }
            else if (IsMaterial(fee.Icon))
            {
                materials[fee.Icon] = materials.GetValueOrDefault(fee.Icon) + fee.Amount;
            }
        }
        if (materials.Any(m => Stock(gm.userData, m.Key) < m.Value))
        {
            return FeeShortage.Materials;
        }

        return gm.RB < rubies ? FeeShortage.Rubies : FeeShortage.None;
    }

    /// <summary>Offers the shop for what is short; false when nothing is.</summary>
    internal bool OfferShop(FeeShortage shortage, GameObject? panel)
    {
        if (shortage == FeeShortage.Materials)
        {
            NotEnoughMaterial(panel);
        }
        else if (shortage == FeeShortage.Rubies)
        {
            NotEnoughRuby(panel);
        }

        return shortage != FeeShortage.None;
    }

    private void Charge(Fee fee) => Charge(GM, robyScene, fee);

    /// <summary>Takes a fee: rubies at once on the backend, a material from the record (saved later) with its lobby counter.</summary>
    internal static void Charge(GameManager gm, RobyScene? roby, Fee fee)
    {
        if (fee.Icon == RubyIcon)
        {
            gm.addRuby(-fee.Amount);
            roby?.UpdateRuby();
        }
        else if (IsMaterial(fee.Icon))
        {
            ref var stock = ref Stock(gm.userData, fee.Icon);
            stock -= fee.Amount;
            roby?.SetNum(CounterOfIcon(roby, fee.Icon), stock);
        }
    }

    private static bool IsMaterial(string icon) => icon is "i_magic_stone" or "i_stone" or "i_fish" or "i_wood";

    private static ref long Stock(UserData user, string icon)
    {
        switch (icon)
        {
            case "i_magic_stone": return ref user.magicstone;
            case "i_stone": return ref user.mineral;
            case "i_fish": return ref user.fish;
            case "i_wood": return ref user.wood;
            default: throw new ArgumentOutOfRangeException(nameof(icon), icon, "not a material icon");
        }
    }

    private static IncreasingNum? CounterOfIcon(RobyScene? roby, string icon) => icon switch
    {
        "i_magic_stone" => roby?.magicStoneNum,
        "i_stone" => roby?.mineralNum,
        "i_fish" => roby?.fishNum,
        "i_wood" => roby?.woodNum,
        _ => null,
    };
}
