/*
 * Compares what the skeleton figures wear by turning the attachments of five slots into one
 * string. The lobby figure's string is taken before the popup opens and serves as the expected
 * value for the popup's main figure and for hero 1's preview. Heroes 2 and 3 are compared with
 * literals.
 */
using Dunmere.Engine.Skeletons;
using Dunmere.Game.Heroes;
using Dunmere.Game.Tests.Heroes.Equipment;

namespace Dunmere.Game.Tests.Heroes;

/// <summary>The hero popup's figures wear what the lobby's figure wears.</summary>
public class HeroPopupGearTests
{
    /// <summary>
    /// This order fixes the order of names in the expected strings below.
    /// </summary>
    private static readonly string[] Slots = ["weapon", "helmet", "armor", "shield", "left_arm"];

    /// <summary>
    /// A slot without any attachment gives "-", which keeps it apart from a bare slot such as
    /// weapon_0_0.
    /// </summary>
    private static string Look(SkeletonFigure f) => string.Join(",", Slots.Select(s => f.GetAttachment(s) ?? "-"));

    [Fact]
    public void The_popups_figures_wear_the_lobby_figures_gear_and_each_owned_hero_its_own()
    {
        using var w = new EquipWorld(
            invenList: """{"AA":{"f":"weapon_1_1","l":0,"s":6,"c":0},"AB":{"f":"armor_2_1","l":0,"s":6,"c":0},"AC":{"f":"helmet_1_1","l":0,"s":6,"c":0},"BB":{"f":"weapon_2_1","l":0,"s":6,"c":0}}""",
            charList: """{"1":{"wkey":"AA","akey":"AB","hkey":"AC"},"2":{"wkey":"BB"}}""");
        var g = w.G;
        var lobby = g.Run(() => Look(w.L.Roby.skeletonHero!));
        // Hero 1 has no shield, hence shield_0_0; the left arm has no item of its own and follows
        // the armor.
        g.Check("the lobby figure is dressed", "weapon_1_1,helmet_1_1,armor_2_1,shield_0_0,left_arm_armor_2_1", () => lobby);
        w.L.Press("character");
        g.Frames(4);
        var popup = g.Run(() => w.L.Roby.robyT!.GameObject.FindChild("characterPopup")!.GetComponent<CharacterPopup>()!);
        g.Check("the popup's figure wears the lobby's gear", lobby,
            () => Look(popup.heroGameObj!.GetComponentInChildren<SkeletonFigure>()!));
        // Hero 3 is not owned and has no gear entry, so its preview must be bare and not keep hero
        // 2's weapon from the round before.
        foreach (var (id, look) in ((string, string)[])[
            ("1", lobby),
            ("2", "weapon_2_1,helmet_0_0,armor_0_0,shield_0_0,left_arm_armor_0_0"),
            ("3", "weapon_0_0,helmet_0_0,armor_0_0,shield_0_0,left_arm_armor_0_0")])
        {
            w.L.Press(popup.heroG!.GameObject.FindChild("hero" + id)!, "hero row " + id);
            g.Frames(4);
            g.Check($"hero {id}'s preview wears its own gear", look,
                () => Look(popup.heroDetail!.FindChild("Child")!.FindChild("hero")!.GetComponentInChildren<SkeletonFigure>()!));
            // The detail panel is closed so that the next round opens it afresh from the list.
            w.L.Press(popup.heroDetail!.Find("Child/CloseBtn")!, "detail close");
            g.Frames(4);
        }
    }
}
