/*
 * Checks where the lobby's buttons lead, what an entry costs and what refuses it. Most tests get a
 * world from LobbyWith, which seeds the backend and opens the lobby, then press buttons and answer
 * dialogs. Results are read from the requested scenes and templates, the dialogs, the local game
 * state and the backend balances. The backend wrapper can hold or fail the ticket spend, which
 * lets a test look at the moments between a press and its answer.
 */
using Dunmere.Backend;
using Dunmere.Engine;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Lobby;
using Dunmere.Game.UI;

namespace Dunmere.Game.Tests.Lobby;

public class NavigationTests
{
    /// <summary>
    /// Counts the spend requests for one currency code by their first argument, so a test can tell
    /// "never asked" from a balance that merely looks unchanged.
    /// </summary>
    private static int SpendCalls(LobbyWorld w, string code) =>
        w.G.Wrapper.CallsTo("SubtractCurrencyAsync").Count(c => (string?)c.Arguments[0] == code);

    /// <summary>
    /// Seeds go in before the lobby opens, so it starts from them. A null leaves that key unwritten
    /// and zero rubies add nothing. The caller owns the returned world and disposes it.
    /// </summary>
    private static LobbyWorld LobbyWith(string? userData = null, string? charList = null, int rubies = 0)
    {
        var w = new LobbyWorld();
        if (userData is not null)
        {
            w.G.Backend.Write(LobbyWorld.Player, "userData", userData);
        }

        if (charList is not null)
        {
            w.G.Backend.Write(LobbyWorld.Player, "charList", charList);
        }

        if (rubies > 0)
        {
            w.G.Backend.AddCurrency(LobbyWorld.Player, "RB", rubies);
        }

        w.OpenLobby();
        w.G.Frames(5);
        return w;
    }

    [Fact]
    public void Defence_start_loads_the_battle_on_the_stored_day()
    {
        using var w = LobbyWith(userData: """{"day":7,"maxday":12}""");
        // A non-zero mark makes clearing visible: the start button must leave it at 1, while
        // picking a row in the day list resets it to 0.
        w.G.Run(() => PrefStore.SetInt("housedestroy", 1));
        w.Press("defense");
        w.G.Check("start day shown", "7일째", () => w.Named("startDayText").GetComponent<Label>()!.Text);
        w.Press("DefenceStartBtn");
        w.WaitForScene("Game");
        w.G.Check("day kept", 7L, () => w.Game.userData.day);
        w.G.Check("house state untouched", 1, () => PrefStore.GetInt("housedestroy"));
    }

    [Fact]
    public void A_duel_with_tickets_left_spends_PV_on_the_backend_before_the_scene_is_asked_for()
    {
        using var w = LobbyWith();
        // Holding the spend keeps its answer back, so a scene requested too early would show up
        // during the two seconds that follow.
        w.G.Wrapper.Hold("SubtractCurrencyAsync");
        w.Press("pvp");
        w.G.Seconds(2);
        w.G.Check("no scene before the backend answered", false, () => w.World.Scenes.Requests.Contains("Pvp"));
        w.G.Check("backend still holds 20", 20, () => w.Balance("PV"));

        w.G.Wrapper.Release("SubtractCurrencyAsync");
        w.WaitForScene("Pvp");
        w.G.Check("one duel ticket spent", 19, () => w.Balance("PV"));
    }

    /// <summary>
    /// Rows are named 1, 11, 21 and so on, and a row is open when its day is not above the best
    /// day. For 250 the last open row is 241, the 25th; ten shut rows follow, which makes 35 rows
    /// ending at 34 * 10 + 1 = 341. For 10 only row 1 is open and the minimum of 20 rows applies,
    /// ending at 191.
    /// </summary>
    [Theory]
    // best day: rows (at least 20, 11 past the last open one), last row's day, last open day
    [InlineData(1, 20, "191", "1")]
    [InlineData(10, 20, "191", "1")]
    [InlineData(11, 20, "191", "11")]
    [InlineData(101, 21, "201", "101")]
    [InlineData(250, 35, "341", "241")]
    public void The_start_day_list_grows_with_the_best_day(long maxday, int rows, string lastRow, string lastOpen)
    {
        using var w = LobbyWith(userData: $$"""{"maxday":{{maxday}}}""");
        w.Press("defense");
        var grid = w.G.Run(() => w.Roby.DefensePopup!.Find("Child/list/scroll/grid")!);
        bool Open(string day) => w.G.Run(() => !grid.FindChild(day)!.Find("bg")!.GetComponent<CorvelBtn>()!.Disabled);

        w.G.Check("rows", rows, () => grid.ChildCount);
        w.G.Check("numbers step by 10", "1,11,21", () => string.Join(",", grid.Children.Take(3).Select(c => c.Name)));
        w.G.Check("last row", lastRow, () => grid.Children[^1].Name);
        w.G.Check("last open", true, () => Open(lastOpen));
        // Skips to the last open row and takes its neighbour, so the border is checked from both
        // sides.
        w.G.Check("the one after is shut", false, () => Open(grid.Children.SkipWhile(c => c.Name != lastOpen).Skip(1).First().Name));
    }

    [Fact]
    public void A_start_day_row_stores_the_day_clears_the_house_state_and_starts_the_battle()
    {
        // Day 15 is no row number, so the 31 read at the end can only come from the pressed row. A
        // best day of 40 makes 31 the last open one.
        using var w = LobbyWith(userData: """{"day":15,"maxday":40}""");
        w.G.Run(() => PrefStore.SetInt("housedestroy", 1));
        w.Press("defense");
        w.Press(w.G.Run(() => w.Roby.DefensePopup!.Find("Child/list/scroll/grid/31/bg")!), "day 31");
        w.WaitForScene("Game");
        w.G.Check("day from the row", 31L, () => w.Game.userData.day);
        w.G.Check("house state cleared", 0, () => PrefStore.GetInt("housedestroy"));
    }

    /// <summary>
    /// A stored value of -1 means that nothing is written: auto mode is then on, as with a stored
    /// 1. Only a stored 0 turns it off.
    /// </summary>
    [Theory]
    [InlineData(-1, true, 1)]
    [InlineData(0, false, 0)]
    [InlineData(1, true, 1)]
    public void The_auto_toggle_follows_and_stores_autocheck(int stored, bool auto, int idx)
    {
        using var w = LobbyWith();
        if (stored >= 0)
        {
            w.G.Run(() => PrefStore.SetInt("autocheck", stored));
        }

        w.Press("defense");
        var toggle = w.G.Run(() => w.Named("check").GetComponent<ToggleBtn>()!);
        w.G.Check("auto mode", auto, () => w.Game.autoMode);
        w.G.Check("toggle state", idx, () => toggle.toggleIdx);

        w.Press("check");
        w.G.Check("toggled", !auto, () => w.Game.autoMode);
        // The press flips the state and writes it back: an index of 1 is stored as 0, and 0 as 1,
        // also when nothing was stored before.
        w.G.Check("stored", 1 - idx, () => PrefStore.GetInt("autocheck"));
    }

    public enum Entry { Duel, Brawl, Dungeon, Boss }

    // Opens the mode's entry: the duel and brawl buttons, or level 1 of the dungeon and boss lists.
    private static void PressEntry(LobbyWorld w, Entry entry)
    {
        switch (entry)
        {
            case Entry.Duel:
                w.Press("pvp");
                break;
            case Entry.Brawl:
                w.Press("pvp2");
                break;
            case Entry.Dungeon:
                w.Press("dungeon");
                w.Press(w.G.Run(() => w.Roby.DungeonPopup!.Find("Child/list/scroll/grid/1/bg")!), "dungeon level 1");
                break;
            case Entry.Boss:
                w.Press("boss");
                w.Press(w.G.Run(() => w.Named("BossPopup").Find("Child/list/scroll/grid/1/bg")!), "boss level 1");
                break;
        }
    }

    /// <summary>
    /// Sets the lobby's own counters and leaves the backend balances alone. The lobby must be open
    /// already, since the counters live on its scene object.
    /// </summary>
    private static void SetFreeEntries(LobbyWorld w, Entry entry, int n) => w.G.Run(() =>
    {
        var r = w.Roby;
        switch (entry)
        {
            case Entry.Duel: r.pvpPlayNum = n; break;
            case Entry.Brawl: r.pvp2PlayNum = n; break;
            case Entry.Dungeon: r.DungeonPlayNum = n; break;
            case Entry.Boss: r.BossPlayNum = n; break;
        }
    });

    /// <summary>
    /// Meets the conditions of all four modes at once: best day 31 for the dungeon, two heroes for
    /// the brawl and a friend for the boss. Tickets and rubies alone then decide the outcome.
    /// </summary>
    private static LobbyWorld OpenForEntry(Entry entry, int rubies)
    {
        var w = LobbyWith(userData: """{"maxday":31}""", charList: """{"1":{},"2":{}}""", rubies: rubies);
        w.G.Run(() => w.Game.Friends = [new FriendInfo("friend-account", "Ora")]);
        return w;
    }

    [Theory]
    // tickets left: the backend ticket is spent and the scene follows
    [InlineData(Entry.Duel, 1, 0, "PV", "Pvp", 0)]
    [InlineData(Entry.Brawl, 1, 0, "P2", "Pvp2", 0)]
    [InlineData(Entry.Dungeon, 1, 0, "DG", "Dungeon", 0)]
    [InlineData(Entry.Boss, 1, 0, "BO", "Boss", 0)]
    // none left, rubies enough: the first paid entry of the day
    [InlineData(Entry.Duel, 0, 3, null, "Pvp", 3)]
    [InlineData(Entry.Brawl, 0, 3, null, "Pvp2", 3)]
    [InlineData(Entry.Dungeon, 0, 3, null, "Dungeon", 3)]
    [InlineData(Entry.Boss, 0, 10, null, "Boss", 10)]
    // none left, rubies short: the shop question, nothing spent
    [InlineData(Entry.Duel, 0, 2, null, null, 0)]
    [InlineData(Entry.Dungeon, 0, 2, null, null, 0)]
    [InlineData(Entry.Boss, 0, 9, null, null, 0)]
    public void Each_entry_spends_a_ticket_or_rubies(Entry entry, int tickets, int rubies, string? code, string? scene, int paid)
    {
        using var w = OpenForEntry(entry, rubies);
        SetFreeEntries(w, entry, tickets);
        // Taken before the press, as the ticket is compared with this balance afterwards. Paid
        // rows have no code and skip that check.
        var before = code is null ? 0 : w.Balance(code);
        PressEntry(w, entry);
        if (tickets == 0)
        {
            // Rows that end in a refusal carry a paid amount of 0, so for them only the word for
            // rubies is looked for, not a price.
            w.G.Check("paid-entry question", true, () => w.DialogText()!.Contains(paid > 0 ? $"루비 {paid}개" : "루비", StringComparison.Ordinal));
            w.DialogYes();
        }
        if (scene is null)
        {
            w.G.Frames(60);
            w.G.Check("shop question", RobyScene.NotEnoughRubyText, () => w.DialogText());
            // The lobby's own scene is among the requests, so it is left out before looking for
            // others.
            w.G.Check("no scene", false, () => w.World.Scenes.Requests.Any(s => s != LobbyContent.SceneName));
            w.G.Check("rubies kept", rubies, () => w.Game.RB);
            return;
        }
        w.WaitForScene(scene);
        if (code is not null)
        {
            w.G.Check("ticket spent on the backend", before - 1, () => w.Balance(code));
        }

        w.G.Check("rubies", rubies - paid, () => w.Game.RB);
        // The local ruby count is checked at once, but the backend balance is polled because it
        // may follow some frames later.
        w.G.StepUntil("rubies on the backend", () => w.Balance("RB") == rubies - paid, 100);
        if (entry is Entry.Dungeon)
        {
            w.G.Check("dungeon level", 1L, () => w.Game.dungeon);
        }

        if (entry is Entry.Boss)
        {
            w.G.Check("boss level", 1L, () => w.Game.boss);
        }
    }

    [Fact]
    public void The_brawl_needs_two_heroes()
    {
        // No hero list is seeded, so the player falls short of the two heroes the brawl asks for.
        using var w = LobbyWith();
        w.Press("pvp2");
        w.G.Frames(60);
        w.G.Check("refusal names 2", true, () => w.AlertShown("보유한 캐릭터가 2명 이상이어야 난투전에 참여 가능합니다."));
        w.G.Check("no ticket spent", 0, () => SpendCalls(w, "P2"));
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 30 is refused with the gate text and 31 opens
    /// the list.
    /// </summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(31, true)]
    public void The_dungeon_needs_a_best_day_of_31(long maxday, bool opens)
    {
        using var w = LobbyWith(userData: $$"""{"maxday":{{maxday}},"maxdungeon":1}""");
        w.Press("dungeon");
        w.G.Check("refusal", !opens, () => w.AlertShown(RobyScene.DungeonGateText));
        w.G.Check("list shown", opens, () => w.Roby.DungeonPopup!.ActiveSelf);
        if (opens)
        {
            w.G.Check("17 rows", 17, () => w.Roby.DungeonPopup!.Find("Child/list/scroll/grid")!.ChildCount);
        }
    }

    [Fact]
    public void A_boss_row_without_friends_asks_to_register_one_whatever_the_tickets()
    {
        // No friend is set, which is what brings up the question. A best boss level of 3 leaves
        // row 3 enabled and row 4 shut.
        using var w = LobbyWith(userData: """{"maxboss":3}""");
        w.Press("boss");
        var grid = w.G.Run(() => w.Named("BossPopup").Find("Child/list/scroll/grid")!);
        w.G.Check("8 rows", 8, () => grid.ChildCount);
        w.G.Check("level 3 enabled", false, () => grid.Find("3/bg")!.GetComponent<CorvelBtn>()!.Disabled);
        w.G.Check("level 4 disabled", true, () => grid.Find("4/bg")!.GetComponent<CorvelBtn>()!.Disabled);

        w.Press(w.G.Run(() => grid.Find("1/bg")!), "boss level 1");
        w.G.Check("friends question", RobyScene.BossGateText, () => w.DialogText());
        w.DialogYes();
        // The last template request is read, as the lobby's opening may have asked for others
        // before it.
        w.G.Check("friends popup asked for", "Prefabs/FriendsAdd", () => w.World.Templates.Requests[^1]);
        w.G.Check("no ticket spent", 0, () => SpendCalls(w, "BO"));
    }

    /// <summary>
    /// The price is 3 * 1.4^n rounded down once at the end. For n = 2 that is 5.88, so 5, and for n
    /// = 3 it is 8.23, so 8. Rounding at each step would give 7 for n = 3 instead.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 4, 5, 8, 11, 16, 22, 31, 44, 61, 86)]
    public void Duel_and_brawl_prices_grow_by_1_4(int from, params int[] prices)
    {
        for (var n = 0; n < prices.Length; n++)
        {
            Assert.Equal(prices[n], RationedMode.Pvp.Price(from + n));
            Assert.Equal(prices[n], RationedMode.Pvp2.Price(from + n));
        }
    }

    /// <summary>
    /// The dungeon price doubles from 3. The boss price is 10 * 1.4^n rounded down at the end, so n
    /// = 2 gives 19.6 and costs 19.
    /// </summary>
    [Fact]
    public void Dungeon_and_boss_prices_follow_their_tables()
    {
        Assert.Equal([3, 6, 12, 24, 48, 96, 192], Enumerable.Range(0, 7).Select(RationedMode.Dungeon.Price));
        Assert.Equal([10, 14, 19, 27, 38, 53, 75, 105, 147, 206, 289], Enumerable.Range(0, 11).Select(RationedMode.Boss.Price));
    }

    /// <summary>
    /// With two entries paid today the third costs 3 * 1.4^2 = 5.88, so 5, and 4 rubies fall short.
    /// In the last row the six entries belong to another day, so the price is back at 3.
    /// </summary>
    [Theory]
    // stored day, paid today, rubies: price, went ahead
    [InlineData(2, 2, 5, 5, true)]
    [InlineData(2, 2, 4, 5, false)]
    [InlineData(1, 6, 3, 3, true)]
    public void The_paid_duel_price_counts_today_and_resets_on_a_new_server_day(int storedDay, int paidToday, int rubies, int price, bool entered)
    {
        // The server's day of the month is 2 (2026-03-02).
        using var w = new LobbyWorld();
        w.G.Backend.Write(LobbyWorld.Player, "robyData", $$"""{"pvpday":{{storedDay}},"pvpdaynum":{{paidToday}}}""");
        w.G.Backend.AddCurrency(LobbyWorld.Player, "RB", rubies);
        w.OpenLobby();
        w.G.Frames(5);
        // With no free entry left the press leads to the paid question instead of a ticket spend.
        SetFreeEntries(w, Entry.Duel, 0);
        w.Press("pvp");
        // The stored count matters only if its day equals the server's day; otherwise counting
        // starts again at 0.
        var n = storedDay == 2 ? paidToday : 0;
        w.G.Check("question", string.Format(System.Globalization.CultureInfo.InvariantCulture, RationedMode.PvpConfirmText, price, n + 1), () => w.DialogText());
        // The reset is saved before the question is answered. The text match relies on pvpday
        // being written directly before pvpdaynum.
        if (storedDay != 2)
        {
            w.G.StepUntil("reset saved as the question opens", () => w.G.Backend.Text(LobbyWorld.Player, "robyData")!.Contains("\"pvpday\":2,\"pvpdaynum\":0", StringComparison.Ordinal), 100);
        }

        w.DialogYes();
        if (entered)
        {
            w.WaitForScene("Pvp");
            w.G.StepUntil("count saved", () => w.G.Backend.Text(LobbyWorld.Player, "robyData")!.Contains($"\"pvpdaynum\":{n + 1}", StringComparison.Ordinal), 100);
            w.G.Check("paid", rubies - price, () => w.Game.RB);
        }
        else
        {
            w.G.Check("shop question", RobyScene.NotEnoughRubyText, () => w.DialogText());
            // A refused payment must not raise the count, or the next price would go up without an
            // entry.
            w.G.Check("count unchanged", paidToday, () => w.Game.robyData.pvpdaynum);
        }
    }

    [Fact]
    public void Two_quick_duel_presses_spend_one_ticket()
    {
        using var w = LobbyWith();
        // The held spend is still unanswered when the second press lands, which is the moment a
        // double spend could happen.
        w.G.Wrapper.Hold("SubtractCurrencyAsync");
        w.Press("pvp");
        w.G.Seconds(0.3);
        w.Press("pvp");
        w.G.Wrapper.Release("SubtractCurrencyAsync");
        w.WaitForScene("Pvp");
        // The extra frames give a second spend time to appear before the calls are counted.
        w.G.Frames(40);
        w.G.Check("one spend asked for", 1, () => SpendCalls(w, "PV"));
        w.G.Check("one ticket gone", 19, () => w.Balance("PV"));
    }

    [Fact]
    public void A_failed_ticket_spend_lets_the_next_press_try_again()
    {
        using var w = LobbyWith();
        // The failure covers one call: the second press succeeds without anything being reset in
        // between.
        w.G.Wrapper.Fail("SubtractCurrencyAsync", 1001, "no entry left");
        w.Press("pvp");
        w.G.Frames(10);
        // A failed spend must leave no entry in progress, since the next press has to be accepted.
        w.G.Check("not entered", false, () => w.Roby.EntryInProgress);
        w.G.Check("error reported", true, () => w.AlertShown("서버에 접속할 수 없습니다. 다시 시도해 주세요"));
        w.Press("pvp");
        w.WaitForScene("Pvp");
        w.G.Check("spent on the retry", 19, () => w.Balance("PV"));
    }

    [Fact]
    public void Two_paid_entry_questions_answered_yes_pay_once()
    {
        using var w = LobbyWith(rubies: 20);
        SetFreeEntries(w, Entry.Duel, 0);
        w.Press("pvp");
        w.G.Seconds(0.3);
        w.Press("pvp");
        // Both presses came before any answer, so Yes is given twice. One payment of 3 leaves 17
        // of the 20 rubies; a second would leave 14 or less.
        w.DialogYes();
        w.DialogYes();
        w.WaitForScene("Pvp");
        w.G.Check("paid once", 17, () => w.Game.RB);
        w.G.Check("one paid entry counted", 1, () => w.Game.robyData.pvpdaynum);
    }

    /// <summary>
    /// Each row gives the button, the template path the lobby asks for and the name the popup gets
    /// under robyT. The spellings must match exactly, including "settngPopup" and "settngsPopup".
    /// </summary>
    [Theory]
    [InlineData("settings", "Prefabs/settngPopup", "settngsPopup")]
    [InlineData("equipment", "Prefabs/equipmentPopup", "equipmentPopup")]
    [InlineData("ranking", "Prefabs/rankPage", "rankPage")]
    [InlineData("character", "Prefabs/characterPopup", "characterPopup")]
    [InlineData("house", "Prefabs/housePopup", "housePopup")]
    [InlineData("treasure", "Prefabs/TreasurePopup", "TreasurePopup")]
    [InlineData("shop", "Prefabs/shopPopup", "shopPopup")]
    public void Template_popups_open_under_robyT_with_the_lobby_set_before_their_hooks(string button, string template, string name)
    {
        using var w = LobbyWith();
        // Registered before the press so that the lobby finds a template to build. Its root has a
        // different name, so finding the popup by the expected name also shows that the lobby
        // renamed it.
        w.G.Run(() => w.World.Templates.Register(template, () =>
        {
            var go = new GameObject("template root");
            go.AddComponent<PopupStandIn>();
            return go;
        }));
        w.Press(button);

        var popup = w.G.Run(() => w.Roby.robyT!.GameObject.FindChild(name));
        Assert.NotNull(popup);
        w.G.Check("lobby known in Awake", true, () => popup.GetComponent<PopupStandIn>()!.SawLobbyInAwake);
        w.G.Check("back reference", true, () => popup.GetComponent<PopupStandIn>()!.robyScene == w.Roby);
        w.G.Check("scale 1", 1f, () => popup.Transform.LocalScale.X);
    }

    /// <summary>
    /// No template is registered here, so only the request itself is checked. A null template marks
    /// a button that leads to a scene instead.
    /// </summary>
    [Theory]
    [InlineData("settings", "Prefabs/settngPopup")]
    [InlineData("ranking", "Prefabs/rankPage")]
    [InlineData("collect", null)]
    public void Targets_not_built_yet_are_asked_for_by_name(string button, string? template)
    {
        using var w = LobbyWith();
        w.Press(button);
        if (template is null)
        {
            w.WaitForScene("Collect");
        }
        else
        {
            w.G.Check("template asked for", template, () => w.World.Templates.Requests[^1]);
        }
    }

    [Theory]
    [InlineData("ruby", 0)]
    [InlineData("wood", 3)]
    public void A_plus_button_closes_open_popups_and_opens_the_shop_on_its_tab(string plus, int tab)
    {
        using var w = LobbyWith();
        // The defence popup is opened first so that there is something for the plus button to
        // close.
        w.Press("defense");
        w.Press(plus);
        w.G.Check("defence popup closed", false, () => w.Roby.DefensePopup!.ActiveSelf);
        w.G.Check("tab", tab, () => w.Roby.robyT!.GameObject.FindChild("shopPopup")!.GetComponent<global::Dunmere.Game.Lobby.Shop>()!.tapIdex);
    }

    [Fact]
    public void The_forum_opens_at_0_60()
    {
        using var w = LobbyWith();
        w.Press("forum");
        w.G.Check("opened", "<0, 60>", () => string.Join(";", ((Engine.Device.StandInForum)w.World.Services.Forum).Opened));
    }
}

/// <summary>A template popup of another screen: it records whether the lobby was set when it woke.</summary>
public sealed class PopupStandIn : Behaviour, ILobbyPopup
{
    public RobyScene? robyScene;
    /// <summary>
    /// The lobby sets the reference through the interface, and the setter passes it to the public
    /// field that the test reads.
    /// </summary>
    RobyScene? ILobbyPopup.Lobby { get => robyScene; set => robyScene = value; }

    public bool SawLobbyInAwake { get; private set; }

    /// <summary>
    /// Keeps a snapshot from the moment of waking. A lobby set afterwards would fill the field but
    /// leave this false, which is how a wrong order shows.
    /// </summary>
    protected override void Awake() => SawLobbyInAwake = robyScene is not null;
}
