/*
 * Checks that the texts of the base popups are translated in four languages. The keys are the
 * popups' own constants plus the titles and descriptions in the shipped house, guardian and
 * treasure tables, so a new table row is covered without touching the test.
 */
using Dunmere.Game.Base;
using Dunmere.Game.Core;
using Dunmere.Game.Tests.Data;

namespace Dunmere.Game.Tests.Base;

public class BaseTextTests
{
    private static IEnumerable<string> ShownTexts()
    {
        var t = ShippedTables.Load();
        string[] own =
        [
            HousePopup.HpText, HousePopup.DefText, HousePopup.AtkText, HousePopup.AspdText, HousePopup.CtimeText,
            HousePopup.LockedText, HousePopup.NewHouseText, HousePopup.NewGuardianText, HousePopup.SuccessText,
            HousePopup.FailText, Dunmere.Game.Lobby.RobyScene.NotEnoughRubyText, HousePopup.NotEnoughMaterialText, "해제", "선택", "구입",
            "이름", "확률", TreasurePopup.IntroText, TreasurePopup.TicketText, TreasurePopup.HaveText,
        ];
        return own
            .Concat(t.HouseExcels.Values.SelectMany(r => new[] { r.title!, r.des! }))
            .Concat(t.GuardianExcels.Values.SelectMany(r => new[] { r.title!, r.des! }))
            .Concat(t.TreasureExcels.Values.SelectMany(r => new[] { r.title!, r.des! }));
    }

    [Theory]
    [InlineData(Languages.English)]
    [InlineData(Languages.Japanese)]
    [InlineData(Languages.Arabic)]
    [InlineData(Languages.Portuguese)]
    public void Every_text_the_base_popups_show_has_a_translation(int language)
    {
        var loc = new Localization();
        loc.Init(language, ShippedTables.Read, _ => { });
        // GetString hands back the key itself when it finds no translation, so equality means
        // missing. A translation spelled exactly like its key would be reported too.
        var missing = ShownTexts().Where(k => loc.GetString(k) == k).ToList();
        Assert.Empty(missing);
    }
}
