/*
 * Drives the treasure popup inside a BaseWorld, pressing its buttons and stepping frames. A draw
 * spends a ticket first and otherwise 60 rubies, plays an effect, and only then adds the copy to
 * treasureList. Stored data, ruby balance and posted statistics are checked after the popup
 * closes, so each test follows the order open, draw, wait for the effect, close, wait for saves.
 * ExpectedDraw recomputes the random pick from the same clock, which lets the first test name the
 * drawn key without fixing a seed.
 */
using Dunmere.Engine;
using Dunmere.Game.Base;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;

namespace Dunmere.Game.Tests.Base;

public class TreasurePopupTests
{
    // The key a draw from these holdings gives now: every copy still to be had once, in table order, then a clock-seeded pick.
    private static string ExpectedDraw(BaseWorld w, IReadOnlyDictionary<string, int> held) => w.G.Run(() =>
    {
        // A name appears once per missing copy, so a treasure with 3 of 10 held fills 7 places and
        // is that much likelier to be picked. The order matters too, because the pick is an index
        // into this list.
        var pool = new List<string>();
        foreach (var row in w.Game.TreasureExcels.Values)
        {
            for (var n = Treasures.Owned(row.name, held); n < row.max; n++)
            {
                pool.Add(row.name);
            }
        }
        // The seed comes from the world clock at the moment of the call. Call this in the frame
        // where the copy appears, before stepping further, or the seed may differ from the one the
        // draw used.
        return pool[new GameRandom(BattleRandom.SeedOf(w.World.Clock.Now)).Range(0, pool.Count)];
    });

    private static int Copies(BaseWorld w) => w.G.Run(() => Treasures.TotalOwned(w.Game.treasureList));

    /// <summary>
    /// One ticket and 100 rubies pay for exactly two draws: the ticket, then 60 rubies. The 40 left
    /// cannot pay for a third, which leads through the buy dialog to the shop and closes the popup.
    /// </summary>
    [Fact]
    public void Tickets_go_first_then_rubies_are_owed_and_taken_with_the_save_when_the_popup_goes()
    {
        // 0.0 draw | 0.1 effect, result panel cannot close | 0.6 copy shown and added
        using var w = new BaseWorld(userData: """{"treasures":1}""", rubies: 100);
        w.G.Check("badge for the ticket", true, () => w.L.Roby.newTreasure!.ActiveSelf);
        w.OpenTreasures();
        var popup = w.Treasure.GameObject;
        w.G.Check("tickets", "보물 소환권 : 1", () => w.Text(popup, "Child/drawnum"));
        w.G.Check("no price while a ticket is held", false, () => w.Shown(w.Treasure.drawBtn!, "image"));
        w.G.Check("row of a treasure not owned", "보유 개수 : 0", () => w.Text(w.Treasure.grid!.GameObject, "1/have"));

        // Copied before the draw, since treasureList itself changes when the copy is added and the
        // expected pool must still include that copy.
        var held = w.G.Run(() => new Dictionary<string, int>(w.Game.treasureList));
        w.PressDraw();
        w.G.Check("ticket spent", 0L, () => w.Game.userData.treasures);
        w.G.Check("badge gone with the last ticket", false, () => w.L.Roby.newTreasure!.ActiveSelf);
        w.G.Check("effect", true, () => w.Treasure.Drawing);
        // Pressed while the effect plays, to show that the result panel ignores its close button
        // until the copy is out.
        w.L.Press(w.At(w.DrawPanel, "Child/CloseBtn"), "result close");
        w.G.Check("result panel stays", true, () => w.DrawPanel.ActiveSelf);
        w.G.StepUntil("copy shown", () => !w.Treasure.Drawing, 20);
        var first = ExpectedDraw(w, held);
        w.G.Check("one copy of the drawn key", 1, () => w.Game.treasureList.GetValueOrDefault(first));
        w.G.Check("its picture", "Image/Treasure/treasure_" + first, () => w.G.Run(() =>
            w.At(w.DrawPanel, "Child/item/image").GetComponent<Dunmere.Engine.Widgets.SpriteWidget>()!.SpriteName));
        w.G.Check("row counts it", "보유 개수 : 1", () => w.Text(w.Treasure.grid!.GameObject, first + "/have"));
        w.G.Check("price shown now", true, () => w.Shown(w.Treasure.drawBtn!, "image"));
        w.L.Press(w.At(w.DrawPanel, "Child/okBtn"), "ok");
        w.G.Check("result closed", false, () => w.DrawPanel.ActiveSelf);

        w.PressDraw();
        // The counter already shows 100 - 60 = 40, while the balance in the next check is still
        // 100. The price is only owed until the popup closes.
        w.G.Check("counter shows what is left", 40L, () => w.L.Roby.RubyNum!.ToNum);
        w.G.Check("rubies owed, not taken", 100, () => w.Game.RB);
        w.G.StepUntil("second copy", () => Copies(w) == 2, 40);
        w.L.Press(w.At(w.DrawPanel, "Child/okBtn"), "ok");

        w.PressDraw();
        w.G.Check("asks to buy rubies", Dunmere.Game.Lobby.RobyScene.NotEnoughRubyText, () => w.L.DialogText());
        w.G.Check("no third draw", false, () => w.Treasure.Drawing);
        // Agreeing to buy hides the popup and opens the shop, and that closing is what settles the
        // debt and starts the save and the statistics post.
        w.L.DialogYes();
        w.WaitForSaves();
        w.G.StepUntil("statistics posted", () => w.Statistic("stat") is not null, 100);
        w.G.Check("popup hidden", false, () => popup.ActiveSelf);
        w.G.Check("shop open", true, () => w.L.Named("shopPopup") is not null);
        w.G.Check("rubies taken at the close", 40, () => w.Balance);
        w.G.Check("treasures saved", true, () => w.Stored("treasureList")!.Contains($"\"{first}\":", StringComparison.Ordinal));
        w.G.Check("tickets saved", true, () => w.Stored("userData")!.Contains("\"treasures\":0", StringComparison.Ordinal));
        w.G.Check("statistic treasure", (int?)2, () => w.Statistic("treasure"));
        // Computed after both draws from the live tables and holdings, so the expected value
        // includes whatever the two new copies add to the hero's stats.
        var stat = w.G.Run(() => HeroStats.StatisticValue(HeroStats.TotalStat(w.Game.Tables, w.Game.userData.hero, w.Game.heroData, w.Game.invenList, w.Game.treasureList)));
        w.G.Check("statistic stat", (int?)stat, () => w.Statistic("stat"));
    }

    /// <summary>
    /// Treasure 7 is one copy short and the rest are full, so the pool holds a single entry and the
    /// draw is certain. Three tickets leave two after it, and the refused press must keep both.
    /// </summary>
    [Fact]
    public void The_last_copy_left_is_drawn_and_then_nothing_can_be_drawn()
    {
        using var w = new BaseWorld(userData: """{"treasures":3}""", treasureList: BaseWorld.OneCopyLeft(7));
        w.OpenTreasures();
        w.G.Check("a full row", "보유 개수 : 10(Max)", () => w.Text(w.Treasure.grid!.GameObject, "1/have"));
        w.PressDraw();
        w.G.StepUntil("copy shown", () => !w.Treasure.Drawing, 20);
        w.G.Check("the one left", 10, () => w.Game.treasureList["7"]);
        w.G.Check("at its max", "보유 개수 : 10(Max)", () => w.Text(w.Treasure.grid!.GameObject, "7/have"));
        w.G.Check("draw button still offered", true, () => w.Treasure.drawBtn!.ActiveSelf);
        w.PressDraw();
        // Waits long enough for a wrongly started draw to finish, so the checks below would see
        // its ticket or its extra copy.
        w.G.Frames(30);
        w.G.Check("says every treasure is full", TreasurePopup.AllDrawnText, () => w.L.DialogText("toast"));
        w.G.Check("no draw shown", false, () => w.Treasure.Drawing);
        w.G.Check("no ticket spent on nothing", 2L, () => w.Game.userData.treasures);
        w.G.Check("never past max", 10, () => w.Game.treasureList["7"]);
    }

    /// <summary>
    /// Guards the case where the popup is only looked at: a close without a draw must not write or
    /// post, even though a ticket is held.
    /// </summary>
    [Fact]
    public void Closing_without_a_draw_saves_and_posts_nothing()
    {
        using var w = new BaseWorld(userData: """{"treasures":1}""");
        w.OpenTreasures();
        w.CloseTreasures();
        w.G.Frames(40);
        w.G.Check("nothing saved", null, () => w.Stored("treasureList"));
        w.G.Check("nothing posted", null, () => w.Statistic("treasure"));
    }

    /// <summary>
    /// Covers a popup switched off in mid-effect. The ticket is already spent, so the copy must be
    /// granted at that moment, and the interrupted effect must not grant it again.
    /// </summary>
    [Fact]
    public void A_draw_still_playing_when_the_popup_goes_is_kept_and_saved_once()
    {
        using var w = new BaseWorld(userData: """{"treasures":2}""", rubies: 100);
        w.OpenTreasures();
        var popup = w.Treasure;
        w.PressDraw();
        w.G.Check("drawing", true, () => popup.Drawing);
        w.PressDraw();
        w.G.Check("a press during the effect spends nothing", 1L, () => w.Game.userData.treasures);
        w.G.Run(() => popup.GameObject.SetActive(false));
        w.WaitForSaves();
        w.G.Check("the paid copy is kept", 1, () => Copies(w));
        // A length above 2 rules out an empty JSON object, whose text is just the two braces.
        w.G.Check("and saved", true, () => w.Stored("treasureList") is { Length: > 2 });
        w.G.StepUntil("statistic", () => w.Statistic("treasure") is not null, 100);
        w.G.Check("statistic", (int?)1, () => w.Statistic("treasure"));
        // Destroying the hidden popup and running 40 more frames gives any leftover effect or
        // second close the chance to add another copy.
        w.G.Run(() => w.World.Destroy(popup.GameObject));
        w.G.Frames(40);
        w.G.Check("no second copy from the stopped effect", 1, () => Copies(w));
        w.G.Check("ticket draws take no rubies", 100, () => w.Balance);
    }
}
