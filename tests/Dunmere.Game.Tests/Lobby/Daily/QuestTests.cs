/*
 * Checks the quest rules on their own and then the quest popup in a running lobby. The theories
 * call QuestRules and QuestIncrease directly, with no world. The popup tests seed counters and
 * levels through DailyLobby.With, open the popup and claim by pressing a row's button. A ruby
 * claim changes the shown count at once but reaches the backend only when the popup closes, so
 * those tests close it and wait for PendingSaves to fall to 0 before they read the balance.
 */
using System.Globalization;
using Dunmere.Engine;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Lobby;
using Dunmere.Game.UI;

namespace Dunmere.Game.Tests.Lobby.Daily;

public class QuestTests
{
    /// <summary>
    /// A null level is a quest never claimed and gives init. "m:" multiplies once per level, 10 * 2
    /// * 2 = 40 at level 2, and "a:" adds once per level, 10 + 2 * 5 = 20. Fractions are cut off,
    /// not rounded: 100 * 1.3^10 is about 1378.58 and gives 1378. A result too large for an int
    /// stops at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("m:2", 10, null, 10)]
    [InlineData("m:2", 10, 1, 20)]
    [InlineData("m:2", 10, 2, 40)]
    [InlineData("a:5", 10, null, 10)]
    [InlineData("a:5", 10, 1, 15)]
    [InlineData("a:5", 10, 2, 20)]
    [InlineData("m:1.3", 100, 10, 1378)]
    [InlineData("a:0.5", 5, 3, 6)]
    [InlineData("m:10", 10, 20, int.MaxValue)]
    public void A_goal_grows_with_the_level(string increase, int init, int? level, int goal)
    {
        var row = new QuestExcel { name = "0", init = init, increase = increase, reward = "r:10" };
        Assert.Equal(goal, QuestRules.Goal(row, level));
    }

    /// <summary>
    /// rplus is added once per level: 20 + 3 * 5 = 35, doubled to 70 by the pack. The "m:" row
    /// stays at 200 + 2 * 50 = 300 with the packs on, so that kind isn't doubled, and neither is a
    /// first claim with a null level. 10 + 2e9 is expected as 2000000000 because a float of that
    /// size can't hold the extra 10. Amounts beyond an int stop at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("r:10", 2f, null, true, 10)]
    [InlineData("r:10", 2f, 1, false, 12)]
    [InlineData("r:10", 2f, 1, true, 24)]
    [InlineData("s:20", 5f, 3, true, 70)]
    [InlineData("m:200", 50f, 2, true, 300)]
    [InlineData("r:5", 0.5f, 3, false, 6)]
    [InlineData("r:10", 2e9f, 1, false, 2000000000)]
    [InlineData("r:10", 2e9f, 1, true, int.MaxValue)]
    [InlineData("s:10", 3e9f, 1, true, int.MaxValue)]
    public void A_reward_grows_with_rplus_and_an_active_pack_doubles_it_after_the_first_claim(string reward, float rplus, int? level, bool packs, int amount)
    {
        // One flag feeds both pack arguments, so these rows don't tell which pack acts on which
        // reward.
        var row = new QuestExcel { name = "0", init = 1, increase = "a:1", reward = reward, rplus = rplus };
        Assert.Equal(amount, QuestRules.Reward(row, level, packs, packs));
    }

    /// <summary>
    /// An unknown kind, a missing colon, a value that is no number and a null all end in the same
    /// FormatException, so a caller has one type to catch.
    /// </summary>
    [Theory]
    [InlineData("x:5")]
    [InlineData("a5")]
    [InlineData("a:five")]
    [InlineData(null)]
    public void A_broken_increase_text_is_refused(string? increase) =>
        Assert.Throws<FormatException>(() => QuestIncrease.Parse(increase));

    /// <summary>
    /// The quest id is also the name of the row's object in the popup's grid.
    /// </summary>
    private static GameObject Row(LobbyWorld w, string id) => w.G.Run(() => w.Roby.questPopup!.Find("Child/des/grid/" + id)!);

    private static string Text(LobbyWorld w, GameObject row, string path) => w.G.Run(() => row.Find(path)!.GetComponent<Label>()!.Text);

    /// <summary>
    /// The button is hidden when nothing can be claimed, so its active state stands for "claimable"
    /// in these tests.
    /// </summary>
    private static bool ClaimShown(LobbyWorld w, GameObject row) => w.G.Run(() => row.FindChild("btn")!.ActiveSelf);

    [Fact]
    public void Claims_raise_the_goal_and_reward_and_the_rubies_are_credited_with_the_save_on_close()
    {
        // Quest "0": best day, goal 5 + 5 per level, its rubies as the shipped row pays them. Best day 12 meets 5 and 10.
        using var w = DailyLobby.With(userData: """{"maxday":12}""");
        w.OpenLobby();
        var quest = w.Game.QuestExcels["0"];
        // The level is null before the first claim and 1 after it, which gives the amounts of the
        // first two claims. Taking them from the row keeps the test valid when the shipped reward
        // changes.
        int first = QuestRules.Reward(quest, null, false, false), second = QuestRules.Reward(quest, 1, false, false);
        w.G.Check("badge at start", true, () => w.BadgeShown(r => r.newInQuest));
        w.Press("quest");
        var row = Row(w, "0");
        w.G.Check("title with the counter", "최고 생존일 (12)", () => Text(w, row, "title"));
        w.G.Check("goal", "5일까지 생존하세요.", () => Text(w, row, "des"));
        w.G.Check("reward", first.ToString(CultureInfo.InvariantCulture), () => Text(w, row, "addItem/num"));
        w.G.Check("ruby icon", "i_ruby", () => w.G.Run(() => row.Find("addItem")!.GetComponent<SpriteWidget>()!.SpriteName));
        w.G.Check("claimable", true, () => ClaimShown(w, row));
        // Opening the lobby may have saved already, so the later check compares with this count
        // and not with 0.
        var saves = w.G.Wrapper.CallsTo("UpdateUserDataAsync").Count;

        w.Press(w.G.Run(() => row.FindChild("btn")!), "claim 1");
        w.G.Check("next goal", "10일까지 생존하세요.", () => Text(w, row, "des"));
        w.G.Check("next reward", second.ToString(CultureInfo.InvariantCulture), () => Text(w, row, "addItem/num"));
        w.G.Check("still claimable", true, () => ClaimShown(w, row));
        w.G.Check("told", true, () => w.ToastShown(RobyScene.QuestRewardText));

        // Waits out the button's click lock, so that the second press on the same button is taken.
        w.G.Seconds(CorvelBtn.ClickLock);
        w.Press(w.G.Run(() => row.FindChild("btn")!), "claim 2");
        // Two claims put the quest at level 2, where the goal is 5 + 2 * 5 = 15, above the best
        // day of 12.
        w.G.Check("goal 15 not met", false, () => ClaimShown(w, row));
        w.G.Check("both rewards shown", (long)(first + second), () => w.Roby.RubyNum!.ToNum);
        // The counter on screen already includes both rewards while the backend still has none.
        // The gap lasts until the popup closes.
        w.G.Check("none credited yet", 0, () => w.Balance("RB"));
        w.G.Check("nothing saved yet", saves, () => w.G.Wrapper.CallsTo("UpdateUserDataAsync").Count);

        w.Close(r => r.questPopup);
        // The saves started by the close finish some frames later, so the stored texts can't be
        // read straight away.
        w.G.StepUntil("saves landed", () => w.Game.PendingSaves == 0, 100);
        w.G.Check("popup hidden", false, () => w.G.Run(() => w.Roby.questPopup!.ActiveSelf));
        w.G.Check("levels stored", "{\"0\":2}", () => w.Stored("questList"));
        w.G.Check("rubies credited at once", first + second, () => w.Balance("RB"));
        // Two claims end in a single call, so the rewards are summed before they are sent.
        w.G.Check("in one call", 1, () => w.G.Wrapper.CallsTo("AddCurrencyAsync").Count(c => (string?)c.Arguments[0] == "RB"));

        // A fresh count after the first close, so that any save made by the visit without a claim
        // would show.
        var afterClose = w.G.Wrapper.CallsTo("UpdateUserDataAsync").Count;
        w.Press("quest");
        w.Close(r => r.questPopup);
        w.G.Frames(5);
        w.G.Check("no claim, no save", afterClose, () => w.G.Wrapper.CallsTo("UpdateUserDataAsync").Count);
    }

    // Claim, close; two taps on close in one frame; open and close with no claim; open, claim
    // again and close by the back key: each claim's rubies are credited once, in one call each.
    [Fact]
    public void Closing_the_quest_popup_again_after_a_claim_credits_no_ruby_twice()
    {
        using var w = DailyLobby.With(userData: """{"maxday":12}""");
        w.OpenLobby();
        var quest = w.Game.QuestExcels["0"];
        int first = QuestRules.Reward(quest, null, false, false), second = QuestRules.Reward(quest, 1, false, false);
        // Counts ruby calls only, so calls that add another currency can't disturb the numbers.
        int Credits() => w.G.Wrapper.CallsTo("AddCurrencyAsync").Count(c => (string?)c.Arguments[0] == "RB");
        void Claim(string what)
        {
            w.Press("quest");
            w.Press(w.G.Run(() => Row(w, "0").FindChild("btn")!), what);
        }

        Claim("claim 1");
        // The second tap comes in the same step as the first, when the rubies of the claim could
        // still be waiting to be credited.
        w.G.Step("two taps on close in one frame", () =>
        {
            var close = w.Roby.questPopup!.Find("Child/CloseBtn")!;
            w.World.Ui.Click(close);
            w.World.Ui.Click(close);
        });
        w.G.StepUntil("saves landed", () => w.Game.PendingSaves == 0, 100);
        w.G.Check("popup hidden", false, () => w.G.Run(() => w.Roby.questPopup!.ActiveSelf));
        w.G.Check("first rubies credited", first, () => w.Balance("RB"));
        w.G.Check("in one call", 1, Credits);

        w.G.Seconds(CorvelBtn.ClickLock);
        w.Press("quest");
        // Nothing was claimed in this opening. An amount left over from the earlier claim would be
        // paid again here.
        w.Close(r => r.questPopup);
        w.G.Frames(5);
        w.G.Check("no claim, no rubies", first, () => w.Balance("RB"));
        w.G.Check("no second call", 1, Credits);

        w.G.Seconds(CorvelBtn.ClickLock);
        Claim("claim 2");
        // The back key is a second way to close the popup and must credit the rubies just as the
        // close button does.
        w.PressBack();
        w.G.StepUntil("saves landed again", () => w.Game.PendingSaves == 0, 100);
        w.G.Check("closed by the back key", false, () => w.G.Run(() => w.Roby.questPopup!.ActiveSelf));
        w.G.Check("second claim's rubies added once", first + second, () => w.Balance("RB"));
        w.G.Check("one call per claiming opening", 2, Credits);
        // The game keeps its own ruby count besides the backend's balance, and the two must agree
        // in the end.
        w.G.Check("the game's count", (long)(first + second), () => w.G.Run(() => (long)w.Game.RB));
    }

    [Fact]
    public void A_material_claim_adds_to_the_stock_but_not_to_the_lifetime_counter()
    {
        // Quest "1": 10 days in all, 20 magic stones. Magic stones feed quest "6" only when gained elsewhere.
        using var w = DailyLobby.With(userData: """{"days":10,"magicstone":100,"magicstones":0}""");
        w.OpenLobby();
        w.Press("quest");
        var row = Row(w, "1");
        w.Press(w.G.Run(() => row.FindChild("btn")!), "claim");
        // 100 in stock plus the reward of 20. Unlike rubies, the material is in userData as soon
        // as it is claimed, before the popup closes.
        w.G.Check("stock", 120L, () => w.Game.userData.magicstone);
        w.G.Check("counter", 120L, () => w.Roby.magicStoneNum!.ToNum);
        // If the claim raised this counter, the reward of one quest would push another quest
        // towards its goal.
        w.G.Check("lifetime untouched", 0L, () => w.Game.userData.magicstones);
        w.G.Check("badge gone", false, () => w.BadgeShown(r => r.newInQuest));

        w.Close(r => r.questPopup);
        w.G.StepUntil("saves landed", () => w.Game.PendingSaves == 0, 100);
        w.G.Check("stored", true, () => w.Stored("userData")!.Contains("\"magicstone\":120", StringComparison.Ordinal));
    }

    [Fact]
    public void A_gathering_quest_past_level_35_opens_again_at_level_10()
    {
        // Level 36 is the first one past the limit. The 5000 gathered would meet the level-10 goal
        // of 1378, so the quest stays closed only because the counter is emptied along with the
        // level.
        using var w = DailyLobby.With(userData: """{"woods":5000}""", questList: """{"4":36}""");
        w.OpenLobby();
        w.Press("quest");
        var row = Row(w, "4");
        w.G.Check("level", 10, () => w.Game.questList["4"]);
        w.G.Check("counter emptied", "나무 채집 (0)", () => Text(w, row, "title"));
        w.G.Check("level-10 goal", "나무를 1378개 모으세요.", () => Text(w, row, "des"));
        w.G.Check("not claimable", false, () => ClaimShown(w, row));
    }

    [Fact]
    public void A_row_with_a_broken_increase_is_logged_and_not_claimable()
    {
        // A best day of 500 leaves the broken text as the only reason for a missing button, and
        // level 1 makes the goal depend on the increase.
        using var w = DailyLobby.With(userData: """{"maxday":500}""", questList: """{"0":1}""");
        w.OpenLobby();
        // The row is swapped after the lobby has opened and before the popup is pressed, so it is
        // the popup that meets the broken text.
        w.G.Run(() => w.Game.QuestExcels["0"] = w.Game.QuestExcels["0"] with { increase = "x:5" });
        w.Press("quest");
        w.G.Check("no claim button", false, () => ClaimShown(w, Row(w, "0")));
        w.G.Check("logged", true, () => w.G.LogContains("quest \"0\" can't be claimed"));
    }
}
