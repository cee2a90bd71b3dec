/*
 * Tests the ranking page: its boards with the player's own line, the weekly rewards claimed there,
 * a board that cannot be loaded, and rows in several languages. Scores and reward units are put on
 * the test backend first, then the lobby and the page are opened, and tabs are pressed to show the
 * other boards. Reward units are currencies, P3 for the duel board on tab 3 and P4 for the brawl
 * board on tab 4, and a claim turns them into rubies. The checks therefore compare the game's
 * memory with the backend's balance, so that a reward is neither paid twice nor lost.
 */
using Dunmere.Engine;
using Dunmere.Game.Core;

namespace Dunmere.Game.Tests.Social;

public class RankingTests
{
    [Fact]
    public void The_boards_show_positions_medals_and_the_own_line_inside_and_outside_the_top_100()
    {
        using var w = new SocialWorld();
        var alice = w.Named("alice", "앨리스");
        var bob = w.Named("bob", "밥아저씨");
        w.Post("alice", "day", 30);
        w.Post(SocialWorld.Me, "day", 25);
        w.Post("bob", "day", 20);
        var dan = w.Named("dan", "단단이");
        w.Post("dan", "day", 15);
        w.Post("alice", "stat", 1234);
        // 100 duellists above a player whose score fell below zero.
        for (var i = 0; i < 100; i++)
        {
            w.Post("duellist" + i, "pvp", 100 + i);
        }

        w.Post(SocialWorld.Me, "pvp", -3);
        w.OpenLobby();
        w.OpenRanking();

        // A row reads account, name, rank text and value. The rank text is empty for the first
        // three, who get a medal, and "4" for the fourth.
        w.G.Check("day rows best first", $"{alice}|앨리스||30일 {w.MyAccount}|{SocialWorld.MyName}||25일 {bob}|밥아저씨||20일 {dan}|단단이|4|15일",
            () => string.Join(" ", w.Rows(1)));
        // Children[1] is the second row, the player's own with 25 days behind alice's 30.
        w.G.Check("own name in blue", true, () => w.Page.grids[0]!.GameObject.Children[1].FindChild("name")!
            .GetComponent<Dunmere.Engine.Widgets.Label>()!.Color == new Color(0, 0, 1, 1));
        w.G.Check("own medal of second place", "rank_2", () => w.MyMedal);
        w.G.Check("own rank text empty beside a medal", "", () => w.MyInfo("icon/rank"));
        w.G.Check("own value", "생존일 : 25일", () => w.MyInfo("text"));
        w.G.Check("own name", SocialWorld.MyName, () => w.MyInfo("name"));
        // The calls are filtered by board name in the second argument, so reads for other boards
        // do not count. The own line is already among the rows, which makes the extra read
        // needless.
        w.G.Check("found in the top rows: no around-player read", 0,
            () => w.G.Wrapper.CallsTo("GetLeaderboardAroundPlayerAsync").Count(c => Equals(c.Arguments[1], "day")));

        w.PressTab(2);
        w.G.Check("stat rows bare numbers", true, () => w.Rows(2)[0].EndsWith("|1234", StringComparison.Ordinal));

        w.PressTab(3);
        w.G.Check("100 duel rows", 100, () => w.Rows(3).Count);
        // The rank is not in the 100 rows, so it has to come from the separate read: 100 duellists
        // ahead make it 101.
        w.G.Check("own rank from the around-player read", "내순위 : 101", () => w.MyInfo("icon/rank"));
        w.G.Check("no medal", "", () => w.MyMedal);
        w.G.Check("a negative score shows as '-'", "-", () => w.MyInfo("text"));
        w.G.Check("no reward pending, no button", false, () => w.Page.rewardBtn!.ActiveSelf);

        // Counted before the tab is pressed and compared after, so the check holds whatever number
        // of reads came earlier.
        var reads = w.G.Run(() => w.G.Wrapper.CallsTo("GetLeaderboardAsync").Count);
        w.PressTab(1);
        w.G.Check("a page with rows reads nothing", reads, () => w.G.Wrapper.CallsTo("GetLeaderboardAsync").Count);
        // The own line is shared by the tabs and last showed the duel board's "-", so it must be
        // filled again even though the rows are not.
        w.G.Check("its own line rebuilt", "생존일 : 25일", () => w.MyInfo("text"));
        w.G.Check("rows kept", 4, () => w.Rows(1).Count);

        w.L.Press(w.At(w.Popup("rankPage"), "Child/CloseBtn"), "close");
        w.G.Check("closed", true, () => w.L.Roby.robyT!.GameObject.FindChild("rankPage") is null);
    }

    /// <summary>
    /// The expected rubies work out at ten a unit: 7 duel units give 70 and 2 brawl units 20. With
    /// the ruby pack both double, to 140 and 40.
    /// </summary>
    [Theory]
    [InlineData(false, 70, 20)]
    [InlineData(true, 140, 40)]
    public void Each_weekly_reward_is_claimed_once_and_the_badge_goes_with_the_last(bool rubyPack, int duelRubies, int brawlRubies)
    {
        using var w = new SocialWorld();
        w.G.Backend.AddCurrency(SocialWorld.Me, "P3", 7);
        w.G.Backend.AddCurrency(SocialWorld.Me, "P4", 2);
        if (rubyPack)
        {
            // Written before the lobby opens so that the login loads it; the largest long keeps
            // the pack valid whatever the clock says.
            w.G.Backend.Write(SocialWorld.Me, "robyData", DataJson.Serialize(new RobyData { mothth_ruby2 = long.MaxValue }));
        }

        w.OpenLobby();
        w.G.StepUntil("badge shown", () => w.L.Roby.newRank!.ActiveSelf, 100);
        w.OpenRanking();
        w.G.Frames(2);

        w.PressTab(3);
        w.G.Check("reward button shown", true, () => w.Page.rewardBtn!.ActiveSelf);
        w.G.Check("duel reward", duelRubies.ToString(System.Globalization.CultureInfo.InvariantCulture),
            () => SocialWorld.LabelAt(w.Page.rewardBtn!, "ruby/num"));
        w.L.Press(w.G.Run(() => w.Page.rewardBtn!), "claim duel");
        w.WaitForSaves();
        // Rubies in memory are awaited first; the two checks after it look at the backend, where
        // the units must be gone and the same rubies stored.
        w.G.StepUntil("rubies granted", () => w.Game.RB == duelRubies, 50, () => w.Game.RB);
        w.G.Check("units spent", 0, () => w.L.Balance("P3"));
        w.G.Check("rubies stored", duelRubies, () => w.L.Balance("RB"));
        // Read back from the backend and not from memory, to prove that the cleared rank and the
        // season would survive a restart.
        var stored = DataJson.Deserialize<RobyData>("robyData", w.G.Backend.Text(SocialWorld.Me, "robyData"));
        w.G.Check("stored rank cleared", RobyData.NoRank, () => stored.pvprank);
        w.G.Check("stored season is the current one", w.Game.newpvpversion, () => stored.pvpversion);
        // The badge stands for both rewards, so claiming one of two must not hide it.
        w.G.Check("brawl reward pending: badge stays", true, () => w.L.Roby.newRank!.ActiveSelf);

        // Pressing the tab again redraws the page, which must not bring the button back from old
        // data.
        w.PressTab(3);
        w.G.Check("claimed: no button again", false, () => w.Page.rewardBtn!.ActiveSelf);

        w.PressTab(4);
        w.L.Press(w.G.Run(() => w.Page.rewardBtn!), "claim brawl");
        // The second claim adds to the first: 70 + 20 = 90 without the pack, 140 + 40 = 180 with
        // it.
        w.G.StepUntil("both granted", () => w.Game.RB == duelRubies + brawlRubies, 50, () => w.Game.RB);
        w.G.Check("brawl units spent", 0, () => w.L.Balance("P4"));
        w.G.Check("badge hidden", false, () => w.L.Roby.newRank!.ActiveSelf);
    }

    [Fact]
    public void A_reward_another_phone_claimed_meanwhile_pays_nothing_here()
    {
        using var w = new SocialWorld();
        w.G.Backend.AddCurrency(SocialWorld.Me, "P3", 7);
        w.OpenLobby();
        w.OpenRanking();
        w.G.Frames(2);
        // The page now offers the reward from the balance it loaded; the units are spent behind
        // its back only after this.
        w.PressTab(3);
        // The same account on a second phone spends the units first.
        w.G.Run(() => w.G.Shared.Host.Service.SubtractCurrency(
            w.G.Shared.Host.Service.LoginWithCustomId(SocialWorld.Me, false).Session, "P3", 7));

        w.L.Press(w.G.Run(() => w.Page.rewardBtn!), "claim duel");
        w.G.Frames(10);
        // The button alone proves nothing, as it was drawn before the units went. Rubies must
        // depend on the backend accepting the subtraction.
        w.G.Check("no rubies", 0, () => w.Game.RB);
        w.G.Check("none stored", 0, () => w.L.Balance("RB"));
        w.G.Check("button gone", false, () => w.Page.rewardBtn!.ActiveSelf);
        w.G.Check("says so", "이미 받은 보상입니다.", () => w.L.DialogText("toast"));
    }

    [Fact]
    public void A_claim_the_backend_cannot_take_says_so_and_pays_nothing()
    {
        using var w = new SocialWorld();
        w.G.Backend.AddCurrency(SocialWorld.Me, "P3", 7);
        w.OpenLobby();
        w.OpenRanking();
        w.G.Frames(2);
        w.PressTab(3);
        // Set after the page and tab are open, so the claim's own call is the one that fails.
        w.G.Wrapper.Fail("SubtractCurrencyAsync", Dunmere.Backend.BackendErrorCodes.Unavailable, "no network");
        w.L.Press(w.G.Run(() => w.Page.rewardBtn!), "claim duel");
        w.G.Frames(10);
        w.G.Check("no rubies", 0, () => w.Game.RB);
        // The units stay at 7, so the reward is not lost and can still be claimed later.
        w.G.Check("units kept", 7, () => w.L.Balance("P3"));
        w.G.Check("says so", "서버에 접속할 수 없습니다. 다시 시도해 주세요", () => w.L.DialogText("toast"));
    }

    [Theory]
    [InlineData("Korean", "지금은 랭킹을 불러올 수 없습니다. 잠시 후 다시 열어 주세요.")]
    [InlineData("English", "The ranking cannot be loaded now. Please open it again later.")]
    public void A_board_that_cannot_be_loaded_says_so_and_shows_no_zero_record(string language, string note)
    {
        using var w = new SocialWorld();
        // The player has a real score, so a "-" further down means "not known" and cannot be
        // mistaken for having no record.
        w.Post(SocialWorld.Me, "day", 25);
        w.Named("alice", "앨리스");
        w.Post("alice", "day", 30);
        w.OpenLobby();
        Dunmere.Game.Tests.Screens.LobbyPopupsWalk.Speak(w.G, w.Game, language);
        // Taken down before the page opens, so its very first read fails.
        w.L.TakeDown("GetLeaderboardAsync");
        w.OpenRanking();
        w.G.Frames(5);
        // Gives null when the note is missing or hidden, so one helper serves for both "shown with
        // this text" and "gone".
        string? Note() => w.G.Run(() => w.Popup("rankPage").Find("Child/unavailable") is { ActiveInHierarchy: true } n
            ? n.GetComponent<Dunmere.Engine.Widgets.Label>()!.Text : null);
        w.G.Check("says it cannot be loaded", note, Note);
        w.G.Check("no rows", 0, () => w.Rows(1).Count);
        w.G.Check("own value not a zero record", "-", () => w.MyInfo("text"));
        w.G.Check("own rank", "-", () => w.MyInfo("icon/rank"));
        w.G.Check("no empty medal", false, () => w.G.Run(() =>
            w.Popup("rankPage").Find("Child/title/myInfo/icon/ribbon")!.GetComponent<Dunmere.Engine.Widgets.SpriteWidget>()!.IsVisible));
        w.G.Check("the note clear of the other texts", false, () => w.G.Run(() =>
            w.Popup("rankPage").Find("Child/unavailable")!.GetComponent<Dunmere.Engine.Widgets.Label>()!.Overflows));

        // Back online, the tab reads its board again and the note goes.
        w.L.BringBack("GetLeaderboardAsync");
        // The same tab is pressed again. It has no rows yet, so it reads the board, unlike a
        // filled page, which reads nothing.
        w.PressTab(1);
        w.G.Check("the note gone", null, Note);
        w.G.Check("rows", 2, () => w.Rows(1).Count);
        w.G.Check("own value", language == "Korean" ? "생존일 : 25일" : "Days survived: 25", () => w.MyInfo("text"));
    }

    [Theory]
    // English rows carry the unit in English; names of wide glyphs are cut inside their rows.
    [InlineData("English", "913 days")]
    [InlineData("Korean", "913일")]
    [InlineData("ChineseSimplified", "913天")]
    public void Rows_speak_the_players_language_and_wide_names_stay_in_their_rows(string language, string days)
    {
        using var w = new SocialWorld();
        // Four names chosen for drawn width and not length: ligatures, signs outside the basic
        // plane, full-width letters and emoji.
        string[] names = ["\uFDFD\uFDFD\uFDFD\uFDFD\uFDFD", "𒐫𒐫𒐫𒐫𒐫𒐫𒐫𒐫𒐫", "ＷＷＷＷＷＷＷＷＷＷＷＷＷＷ", "😀😀😀😀😀😀😀😀😀😀😀😀"];
        for (var i = 0; i < names.Length; i++)
        {
            w.Named("wide" + i, names[i]);
            // Scores fall from 913 to 910 in the order of the names, so the first row is known to
            // hold 913 for the unit check.
            w.Post("wide" + i, "day", 913 - i);
        }

        w.OpenLobby();
        Dunmere.Game.Tests.Screens.LobbyPopupsWalk.Speak(w.G, w.Game, language);
        w.OpenRanking();
        // The fourth field of a row is its value, here the number with its day unit.
        w.G.Check("the day unit", days, () => w.Rows(1)[0].Split('|')[3]);
        w.G.Run(() =>
        {
            // Destroyed rows may still be listed as children, and their labels say nothing about
            // what is on screen.
            foreach (var row in w.Page.grids[0]!.GameObject.Children.Where(r => !r.IsDestroyed))
            {
                var name = row.FindChild("name")!.GetComponent<Dunmere.Engine.Widgets.Label>()!;
                Assert.False(name.Overflows, name.Text);
                // Measures the text as drawn, after any cutting, against the label's own width;
                // the flag above is checked separately so that both must agree.
                Assert.True(Dunmere.Engine.Widgets.TextMetrics.Width(name.DrawnText, name.FontSize) <= name.Width, name.DrawnText);
            }
        });
    }
}
