/*
 * Follows a coupon code from the settings dialog to its grant. Enter types and confirms a code as
 * a player would, and the tests then compare the toast, the backend balance, the saved records and
 * the per-item counts kept on the phone. Codes found in the title data are recorded in robyData,
 * while others go to the backend, which answers with items. Tests about a single item skip the
 * dialog and hand its name to CouponConsumed directly.
 */
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Lobby;

namespace Dunmere.Game.Tests.Lobby.Settings;

public class CouponTests
{
    /// <summary>
    /// Toasts are compared word for word with these Korean texts, as the test world starts in
    /// Korean.
    /// </summary>
    private const string GotRubies = "루비를 받았습니다.";
    private const string Used = "이미 사용된 쿠폰입니다.";
    private const string Wrong = "잘못된 쿠폰입니다.";
    private const string EnterCoupon = "쿠폰을 입력해주세요!";
    private const string OnceOnly = "같은 종류의 쿠폰은 한번만 사용가능합니다.";

    private static LobbyWorld OpenSettings(string? userData = null, string? robyData = null, string? charList = null, int rubies = 0) =>
        SettingsFixture.Open(userData, robyData, charList, rubies);

    private static SettingPopup Popup(LobbyWorld w) => SettingsFixture.Popup(w);

    private static bool DialogOpen(LobbyWorld w) => w.G.Run(() => Popup(w).cuponDialog!.ActiveSelf);

    /// <summary>Opens the coupon dialog, types the code and confirms; waits for the backend's answers.</summary>
    private static void Enter(LobbyWorld w, string code)
    {
        w.Press("coupon");
        w.G.Check("input emptied on opening", "", () => w.Named("input").GetComponent<TextInput>()!.Value);
        w.G.Step("type " + code, () => w.Named("input").GetComponent<TextInput>()!.Value = code);
        w.Press("okBtn");
        w.G.Frames(10);
    }

    /// <summary>
    /// A running total that may include reads made while the lobby loaded, so compare it before and
    /// after a step.
    /// </summary>
    private static int TitleDataCalls(LobbyWorld w) => w.G.Wrapper.CallsTo("GetTitleDataAsync").Count;

    /// <summary>
    /// Codes are trimmed but case-sensitive: "  DUNMERE100 " pays 100 and "dunmere100" is refused.
    /// RUBYBONUS shows the order of the lookup: a title entry of 7 pays 7, but when the entry is
    /// "seven" or the data is not JSON the code falls through to the backend, which pays 100.
    /// </summary>
    [Theory]
    // code, title data, used before, toast, rubies, dialog stays open
    [InlineData("DUNMERE100", null, false, GotRubies, 100, false)]
    [InlineData("  DUNMERE100 ", null, false, GotRubies, 100, false)]
    [InlineData("DUNMERE100", null, true, Used, 0, true)]
    [InlineData("dunmere100", null, false, Wrong, 0, true)]
    [InlineData("NOSUCHCODE", null, false, Wrong, 0, true)]
    [InlineData("RUBYBONUS", """{"RUBYBONUS":7}""", false, GotRubies, 7, false)]
    [InlineData("RUBYBONUS", """{"RUBYBONUS":"seven"}""", false, null, 100, false)]
    [InlineData("RUBYBONUS", "not json", false, null, 100, false)]
    public void A_code_is_looked_up_in_the_title_coupons_first_then_redeemed_on_the_backend(
        string code, string? titleCoupons, bool usedBefore, string? toast, int rubies, bool staysOpen)
    {
        // The used code is stored before login, so the refusal must come from the loaded record
        // and not from anything done in this session.
        using var w = OpenSettings(robyData: usedBefore ? """{"usedcouponlist":["DUNMERE100"]}""" : null);
        if (titleCoupons is not null)
        {
            w.TitleData.Set("coupons", titleCoupons);
        }

        Enter(w, code);
        // A null toast in a row means the text is not checked, not that no toast may appear.
        if (toast is not null)
        {
            w.G.Check("toast", toast, () => w.DialogText("toast"));
        }

        w.G.Check("rubies on the backend", rubies, () => w.Balance("RB"));
        // The lobby's counter is compared as well as the backend, because a grant must show
        // without a new visit.
        w.G.Check("ruby counter", rubies, () => w.G.Run(() => (int)w.Roby.RubyNum!.ToNum));
        w.G.Check("dialog open", staysOpen, () => DialogOpen(w));
        if (!staysOpen)
        {
            w.G.Check("input emptied", "", () => w.G.Run(() => Popup(w).cuponDialog!.Find("Child/input")!.GetComponent<TextInput>()!.Value));
        }
    }

    [Fact]
    public void A_coupon_waits_for_the_player_data_instead_of_being_used_up_unsaved()
    {
        using var w = new LobbyWorld();
        // The popup is usable before the player's records have arrived. A code redeemed now would
        // be spent on the backend with no loaded data to add the grant to.
        w.LoadLobbyBeforeTheData();
        w.Press("settings");
        Enter(w, "STARTERPACK");
        w.G.Check("told to wait", GameTexts.Connecting, () => w.DialogText("toast"));
        w.G.Check("not redeemed", 0, () => w.G.Wrapper.CallsTo("RedeemCouponAsync").Count);
        w.G.Check("nothing saved", null, () => w.G.Backend.Text(LobbyWorld.Player, "userData"));

        w.LetTheDataArrive();
        // Typed straight into the input, since the dialog is still open from the first try and
        // Enter would open it again.
        w.G.Step("type again", () => w.Named("input").GetComponent<TextInput>()!.Value = "STARTERPACK");
        w.Press("okBtn");
        w.G.Frames(10);
        w.G.Check("redeemed once", 1, () => w.G.Wrapper.CallsTo("RedeemCouponAsync").Count);
        // The save follows the grant by some frames, so it is waited for, up to ten.
        w.G.StepUntil("grant saved", () => w.G.Backend.Text(LobbyWorld.Player, "userData") is not null, maxFrames: 10);
    }

    [Fact]
    public void A_title_coupon_is_recorded_in_the_lobby_record_and_refused_the_second_time()
    {
        using var w = OpenSettings();
        Enter(w, "DUNMERE100");
        // Checked in memory and in the stored record: the first refuses a repeat in this session,
        // the second after a new login.
        w.G.Check("recorded", true, () => w.Game.robyData.usedcouponlist.Contains("DUNMERE100"));
        w.G.Check("saved", true, () => w.G.Backend.Text(LobbyWorld.Player, "robyData")!.Contains("DUNMERE100", StringComparison.Ordinal));

        Enter(w, "DUNMERE100");
        w.G.Check("toast", Used, () => w.DialogText("toast"));
        w.G.Check("rubies once", 100, () => w.Balance("RB"));
    }

    /// <summary>
    /// Spaces alone trim to nothing and get the same prompt as an empty input. "AB" is refused as
    /// wrong on its length alone, without a request.
    /// </summary>
    [Theory]
    [InlineData("", EnterCoupon)]
    [InlineData("    ", EnterCoupon)]
    [InlineData("AB", Wrong)]
    public void Empty_and_short_codes_never_reach_the_backend(string code, string? toast)
    {
        using var w = OpenSettings();
        var before = TitleDataCalls(w);
        Enter(w, code);
        w.G.Check("toast", toast, () => w.DialogText("toast"));
        w.G.Check("no request", before, () => TitleDataCalls(w));
        w.G.Check("dialog open", true, () => DialogOpen(w));
    }

    [Fact]
    public void The_starter_coupon_grants_everything_once_and_the_backend_refuses_it_again()
    {
        using var w = OpenSettings();
        // Magic stones are checked as a gain of 200 over this value, the other stocks as exact
        // totals.
        var stones = w.Game.userData.magicstone;
        Enter(w, "STARTERPACK");
        w.G.Check("rubies", 1200, () => w.Balance("RB"));
        w.G.Check("boxes", "1,1,1", () => string.Join(",", w.Game.userData.boxlist));
        w.G.Check("stocks", (stones + 200, 4000L, 4000L, 3000L),
            () => (w.Game.userData.magicstone, w.Game.userData.mineral, w.Game.userData.wood, w.Game.userData.fish));
        w.G.Check("mineral counter", 4000L, () => w.G.Run(() => w.Roby.mineralNum!.ToNum));
        // The count is kept under the item's name, "starter", and not under the code that was
        // typed.
        w.G.Check("device count", 1, () => w.G.Run(() => PrefStore.GetInt("coupon_starter")));
        w.G.Check("new equipment badge", true, () => w.G.Run(() => w.Roby.newEquipment!.ActiveSelf));
        w.G.Check("dialog closed", false, () => DialogOpen(w));
        // Read from the saved JSON itself, which also fixes that box ids are stored as strings.
        w.G.Check("userData saved", """["1","1","1"]""", () =>
            System.Text.Json.JsonDocument.Parse(w.G.Backend.Text(LobbyWorld.Player, "userData")!).RootElement.GetProperty("boxlist").GetRawText());

        Enter(w, "STARTERPACK");
        // The refusal comes from the backend and reads as a wrong code. Only title coupons get the
        // "already used" text.
        w.G.Check("refused", Wrong, () => w.DialogText("toast"));
        w.G.Check("no second grant", 1200, () => w.Balance("RB"));
        w.G.Check("dialog open", true, () => DialogOpen(w));
    }

    [Fact]
    public void A_three_use_ruby_item_grants_three_times_on_one_phone_and_the_fourth_is_refused()
    {
        using var w = OpenSettings();
        for (var i = 0; i < 4; i++)
        {
            // Three uses at 100 rubies make 300. The fourth is stopped by the count on the phone,
            // which stays at 3 and does not go on to 4.
            w.G.Step($"ruby item 1 #{i + 1}", () => Popup(w).CouponConsumed("ruby_1"));
        }

        w.G.Frames(5);
        w.G.Check("toast", OnceOnly, () => w.DialogText("toast"));
        w.G.Check("three grants", 300, () => w.Balance("RB"));
        w.G.Check("count stops at 3", 3, () => w.G.Run(() => PrefStore.GetInt("coupon_ruby_1")));
        w.G.Check("ruby items save nothing", null, () => w.G.Backend.Text(LobbyWorld.Player, "userData"));
    }

    [Fact]
    public void The_hero_item_for_an_owner_of_the_hero_pays_its_price_instead()
    {
        // Hero "2" is already owned, with an attack of 4 that a newly added hero would overwrite.
        using var w = OpenSettings(charList: """{"1":{},"2":{"atk":4}}""");
        // Read from the game's table, so a change of price does not break the test.
        var price = w.G.Run(() => w.Game.CharExcels["2"].price);
        w.G.Step("hero item", () => Popup(w).CouponConsumed("hero"));
        w.G.Frames(5);
        w.G.Check("rubies", 50000 + price, () => w.Balance("RB"));
        w.G.Check("boxes", 10, () => w.Game.userData.boxlist.Count(b => b == "3"));
        // Index 2 holds the x4 tickets and index 1 the x3 tickets, as the guardian test checks.
        w.G.Check("x4 tickets", 101L, () => w.Game.userData.speedticket[2]);
        w.G.Check("hero kept as it was", 4, () => w.Game.charList["2"].atk);
        w.G.Check("charList saved", true, () => w.G.Backend.Text(LobbyWorld.Player, "charList") is not null);
        w.G.Check("userData saved", true, () => w.G.Backend.Text(LobbyWorld.Player, "userData") is not null);
    }

    [Fact]
    public void The_guardian_item_adds_the_guardian_and_saves_both_records()
    {
        using var w = OpenSettings();
        w.G.Step("guardian item", () => Popup(w).CouponConsumed("guardian"));
        w.G.Frames(5);
        w.G.Check("rubies", 20000, () => w.Balance("RB"));
        w.G.Check("guardian added", true, () => w.Game.guardianList.ContainsKey("3"));
        w.G.Check("x3 tickets", 51L, () => w.Game.userData.speedticket[1]);
        // A record that was never written gives null, which counts here as not saved.
        w.G.Check("guardianList saved", true, () => w.G.Backend.Text(LobbyWorld.Player, "guardianList")?.Contains("\"3\"", StringComparison.Ordinal) ?? false);
    }

    [Fact]
    public void An_item_outside_the_nine_grants_nothing_but_is_counted()
    {
        using var w = OpenSettings();
        w.G.Step("unknown item", () => Popup(w).CouponConsumed("mystery"));
        w.G.Frames(5);
        w.G.Check("rubies", 0, () => w.Balance("RB"));
        // The count goes up even though nothing is granted, so a use is recorded before or
        // regardless of whether the item is known.
        w.G.Check("counted", 1, () => w.G.Run(() => PrefStore.GetInt("coupon_mystery")));
        w.G.Check("says so", SettingPopup.NoItemCouponText, () => w.DialogText("toast"));
    }

    [Fact]
    public void A_backend_coupon_with_no_item_says_so_and_grants_nothing()
    {
        using var w = OpenSettings();
        // The empty list stands for a redeemed coupon that carries no items. The handler must say
        // so and not close in silence.
        w.G.Step("granted with no item", () => Popup(w).OnCouponRedeemed(new Dunmere.Backend.CouponResult("EMPTY", [])));
        w.G.Frames(5);
        w.G.Check("rubies", 0, () => w.Balance("RB"));
        w.G.Check("says so", SettingPopup.NoItemCouponText, () => w.DialogText("toast"));
    }

    [Fact]
    public void A_backend_coupon_answered_after_the_popup_closed_is_still_granted()
    {
        using var w = OpenSettings();
        // Holding the answer keeps the request pending while the popup is destroyed. By then the
        // backend has the code, so the grant must not depend on the popup still being there, or
        // the player would lose the coupon.
        w.G.Wrapper.Hold("RedeemCouponAsync");
        Enter(w, "RUBYBONUS");
        w.G.Run(() => w.World.Destroy(w.Named("settngsPopup")));
        w.G.Frames(2);
        w.G.Wrapper.Release("RedeemCouponAsync");
        w.G.Frames(10);
        w.G.Check("granted", 100, () => w.Balance("RB"));
        w.G.Check("counted", 1, () => w.G.Run(() => PrefStore.GetInt("coupon_ruby_1")));
    }
}
