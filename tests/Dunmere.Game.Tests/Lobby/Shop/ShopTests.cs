/*
 * Checks shop purchases from the button press to what the backend stores, including lost
 * connections and lost answers. Rubies are spent on the backend at once, while the goods they
 * bought collect in updateData and are saved when the shop closes. Offline, both wait in the
 * SaveOutbox file, the spend ahead of the save, until the backend answers again. The two recovery
 * tests run each case in the same game and in a second GameWorld built on the first one's shared
 * state and files, which plays the part of a restart.
 */
using Dunmere.Game.Core;
using Dunmere.Game.Lobby;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Lobby.Shop;

public class ShopTests
{
    // material1: 100 magic stones for 10 rubies (tab 4); ticket_2: one x3 ticket for 5 rubies (tab 5)
    [Theory]
    [InlineData("wood", "scroll4/grid/material1/btn", 10, true)]
    [InlineData("wood", "scroll4/grid/material1/btn", 9, false)]
    [InlineData("ruby", "scroll5/grid/ticket_2/btn", 5, true)]
    [InlineData("ruby", "scroll5/grid/ticket_2/btn", 4, false)]
    public void A_purchase_spends_rubies_on_the_backend_or_asks_to_buy_more(string plus, string row, int rubies, bool bought)
    {
        using var w = new ShopWorld(rubies: rubies);
        var stones = w.L.G.Run(() => w.L.Game.userData.magicstone);
        // The plus button decides the tab the shop opens on: "wood" lands on the materials, so
        // scroll4 can be pressed directly, while "ruby" needs the extra press on TabBtn5 below.
        w.L.Press(plus);
        if (row.StartsWith("scroll5", StringComparison.Ordinal))
        {
            w.PressInShop("tabs/TabBtn5");
        }

        w.PressInShop(row);
        w.L.G.Frames(5);
        // The theory gives each row exactly its price and one ruby less, so 10 and 5 must buy and
        // 9 and 4 must not. A refused purchase leaves every amount as it was.
        var price = row.Contains("material1", StringComparison.Ordinal) ? 10 : 5;
        w.L.G.Check("backend rubies", bought ? rubies - price : rubies, () => w.L.Balance("RB"));
        w.L.G.Check("shown rubies", bought ? rubies - price : rubies, () => w.L.Game.RB);
        if (row.Contains("material1", StringComparison.Ordinal))
        {
            w.L.G.Check("magic stones", bought ? stones + 100 : stones, () => w.L.Game.userData.magicstone);
            w.L.G.Check("counter counts to the stock", bought ? stones + 100 : stones, () => w.L.Roby.magicStoneNum!.ToNum);
        }
        else
        {
            // The player starts with one x3 ticket, hence 2 after buying and 1 after a refusal.
            w.L.G.Check("x3 tickets", bought ? 2L : 1L, () => w.L.Game.userData.speedticket[1]);
            w.L.G.Check("owned count", bought ? "(보유 : 2)" : "(보유 : 1)", () => w.ShopText("scroll5/grid/ticket_2/have"));
        }
        // A null expectation means that no dialog may be open after a successful purchase.
        w.L.G.Check("shortage question", bought ? null : RobyScene.NotEnoughRubyText, () => w.L.DialogText());
        if (!bought)
        {
            w.L.DialogYes();
            w.L.G.Check("back on the ruby tab", 0, () => w.Shop!.tapIdex);
        }
    }

    // Offline, 10 rubies buy 100 magic stones: the spend waits on the phone with the save of the
    // stones, behind nothing and ahead of it; once the backend is back, in the same run or after a
    // restart, it holds both, once, and the game shows the balance the backend holds.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rubies_spent_offline_land_with_what_they_bought_once_the_backend_is_back(bool restart)
    {
        using var w = new ShopWorld(rubies: 30);
        var g = w.L.G;
        var stones = g.Run(() => w.L.Game.userData.magicstone);
        // Reflection lists every method the interface declares, so a method added to it later is
        // taken down as well without touching this test.
        string[] everything = [.. typeof(Dunmere.Backend.IGameBackend).GetMethods().Select(m => m.Name)];
        w.L.TakeDown(everything);
        w.L.Press("wood");
        w.PressInShop("scroll4/grid/material1/btn");
        w.L.G.Seconds(0.2);
        // Closing the shop queues the save of the stones. Only then does the outbox hold both
        // entries whose order is checked below.
        w.PressInShop("CloseBtn");
        g.Seconds(1);
        g.Check("the rubies shown spent", 20, () => w.L.Game.RB);
        g.Check("the stones had", stones + 100, () => w.L.Game.userData.magicstone);
        g.Check("the backend's rubies untouched", 30, () => w.L.Balance("RB"));
        var kept = g.Files.Files[SaveOutbox.FileName];
        Assert.Contains("\"spend\":{\"code\":\"RB\",\"amount\":10}", kept, StringComparison.Ordinal);
        // The spend must come first, or the stones could be stored before they are paid for. If no
        // stones were queued, the second IndexOf would be -1 and the comparison would fail as
        // well.
        Assert.True(kept.IndexOf("spend", StringComparison.Ordinal) < kept.IndexOf("magicstone", StringComparison.Ordinal), kept);
        w.L.BringBack(everything);
        // Taken after the backend is back, so that the attempts made while it was down do not
        // count in the order checked at the end.
        var callsBefore = g.Wrapper.Calls.Count;

        // The restarted world gets the same backend through Shared and the same outbox through
        // Files; everything else it must load or replay. Without a restart, next is simply g.
        var next = restart ? new GameWorld(seed: 3, shared: g.Shared, files: g.Files) : g;
        try
        {
            var game = restart ? next.LogInNewPlayer(maxFrames: 1000) : w.L.Game;
            // Both conditions are needed: the queue in memory is empty and the outbox file is
            // gone. The ten seconds after it give a wrongly repeated spend time to show up in the
            // balance.
            next.StepUntil("all landed", () => game.PendingSaves == 0 && !next.Files.Files.ContainsKey(SaveOutbox.FileName), maxFrames: 600);
            next.Seconds(10);
            next.Check("the backend's rubies spent once", 20, () => next.Backend.Balance(LobbyWorld.Player, "RB"));
            next.Check("the game shows the backend's", 20, () => game.RB);
            next.Check("the stones stored", stones + 100,
                () => DataJson.Deserialize<UserData>("userData", next.Backend.Text(LobbyWorld.Player, "userData")).magicstone);
            next.Check("and played with", stones + 100, () => game.userData.magicstone);
            var order = next.Run(() => next.Wrapper.Calls.Skip(callsBefore).Select(c => c.Operation)
                .Where(o => o is "SubtractCurrencyAsync" or "UpdateUserDataAsync" or "ReplayUserDataAsync").ToList());
            Assert.Equal("SubtractCurrencyAsync", order.First());
            Assert.Single(order, o => o == "SubtractCurrencyAsync");
        }
        finally
        {
            // Only a restarted world belongs to this block. Otherwise next is g, which is cleaned
            // up with w.
            if (restart)
            {
                next.Dispose();
            }
        }
    }

    // Online, 10 of 30 rubies buy 100 magic stones; the backend takes the spend, but its answer is
    // lost on the way back (a hosted server's timeout). The queue sends it again: in the same run, or
    // on the next start with the spend still in the outbox (the game closed before it heard, or
    // killed between the commit and the outbox's rewrite). Either way the same spend, charged once.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_spend_whose_answer_was_lost_is_charged_once_when_it_is_sent_again(bool restart)
    {
        using var w = new ShopWorld(rubies: 30);
        var g = w.L.G;
        var stones = g.Run(() => w.L.Game.userData.magicstone);
        const string spend = nameof(Dunmere.Backend.IGameBackend.SubtractCurrencyAsync);
        // Keeps the ruby spends alone, by the currency code in the first argument. It reads g's
        // wrapper even after a restart, which works because the restarted world shares it.
        List<Dunmere.Backend.Testing.BackendCall> Spends() => [.. g.Wrapper.CallsTo(spend).Where(c => (string?)c.Arguments[0] == "RB")];
        // Held until the shop has closed, so that the stones' save waits behind the spend.
        g.Wrapper.FailAfter(spend, Dunmere.Backend.BackendErrorCodes.Unavailable, "the answer timed out");
        // FailAfter lets the backend carry out the spend and then reports an error; Hold keeps the
        // call from going through until it is released.
        g.Wrapper.Hold(spend);
        w.L.Press("wood");
        w.PressInShop("scroll4/grid/material1/btn");
        w.L.G.Seconds(0.2);
        w.PressInShop("CloseBtn");
        g.Seconds(0.2);
        // Holding is switched off before the release, so the later resend is not held in its turn.
        // Release returns how many calls it let go, here the one spend.
        g.Wrapper.StopHolding(spend);
        g.Check("the spend released", 1, () => g.Wrapper.Release(spend));
        // Two frames are enough for the backend to charge the spend but too few for the resend, so
        // the next checks see 20 rubies and a single call.
        g.Frames(2);
        g.Check("the backend charged it", 20, () => w.L.Balance("RB"));
        g.Check("sent once so far", 1, () => Spends().Count);
        // Still waiting on the phone, with the id it was made with, ahead of the stones' save.
        var kept = g.Files.Files[SaveOutbox.FileName];
        // The outbox keeps one JSON entry per line. Exactly one may be a spend, and its spendId is
        // remembered for comparison with what is sent.
        var spendLine = Assert.Single(kept.Split('\n'), l => l.Contains("\"spend\"", StringComparison.Ordinal));
        var id = System.Text.Json.Nodes.JsonNode.Parse(spendLine)?["spendId"]?.GetValue<string>();
        Assert.NotNull(id);
        Assert.True(kept.IndexOf(spendLine, StringComparison.Ordinal) < kept.IndexOf("magicstone", StringComparison.Ordinal), kept);

        var next = restart ? new GameWorld(seed: 3, shared: g.Shared, files: g.Files) : g;
        try
        {
            var game = restart ? next.LogInNewPlayer(maxFrames: 1000) : w.L.Game;
            next.StepUntil("all landed", () => game.PendingSaves == 0 && !next.Files.Files.ContainsKey(SaveOutbox.FileName), maxFrames: 900);
            next.Seconds(10);
            next.Check("the backend's rubies spent once", 20, () => next.Backend.Balance(LobbyWorld.Player, "RB"));
            next.Check("the game shows the backend's", 20, () => game.RB);
            // The third argument is the spend's id. Two sends with the same id and a balance of 20
            // show that the backend recognised the repeat; a fresh id would have charged 10 again.
            Assert.Equal([id, id], Spends().Select(c => c.Arguments[2]));
            next.Check("the stones stored", stones + 100,
                () => DataJson.Deserialize<UserData>("userData", next.Backend.Text(LobbyWorld.Player, "userData")).magicstone);
        }
        finally
        {
            if (restart)
            {
                next.Dispose();
            }
        }
    }

    [Fact]
    public void Magic_stones_too_few_say_so_and_offer_the_stones_rows()
    {
        using var w = new ShopWorld(userData: """{"magicstone":49}""");
        w.L.Press("wood");
        // Scrolls the rows up to reach material6, and also leaves a non-zero offset, without which
        // the last check on the scroll position would prove nothing.
        w.L.G.Run(() => w.Shop!.tabscroll[3].MoveBy(new System.Numerics.Vector2(0, 300)));
        w.PressInShop("scroll4/grid/material6/btn");
        w.L.G.Check("no mineral", 0L, () => w.L.Game.userData.mineral);
        w.L.G.Check("stones kept", 49L, () => w.L.Game.userData.magicstone);
        w.L.G.Check("shortage question", GameTexts.NotEnoughMaterial, () => w.L.DialogText());
        // A refused trade must not mark anything for saving, or closing the shop would write user
        // data for no change.
        w.L.G.Check("nothing waiting", 0, () => w.Shop!.updateData.Count);
        w.L.DialogYes();
        w.L.G.Check("on the materials tab", 3, () => w.Shop!.tapIdex);
        w.L.G.Check("back at its first rows, the stones for rubies", 0f, () => w.Shop!.tabscroll[3].Offset.Y);
    }

    [Fact]
    public void Three_purchases_are_saved_once_when_the_shop_closes()
    {
        using var w = new ShopWorld(rubies: 30);
        var stones = w.L.G.Run(() => w.L.Game.userData.magicstone);
        // Saves made before the shop opened are counted here, so that only those caused by the
        // purchases are judged.
        var before = w.UserDataSaves().Count;
        w.L.Press("wood");
        for (var i = 0; i < 3; i++)
        {
            w.PressInShop("scroll4/grid/material1/btn");
            w.L.G.Seconds(0.2); // past the button's click lock
        }
        w.L.G.Check("all rubies spent at once", 0, () => w.L.Balance("RB"));
        w.L.G.Check("nothing saved while open", before, () => w.UserDataSaves().Count);
        w.PressInShop("CloseBtn");
        w.L.G.StepUntil("saved on close", () => w.UserDataSaves().Count > before, maxFrames: 40);
        // The wait above ends at the first save; ten more frames give a second one the chance to
        // appear before exactly one is demanded.
        w.L.G.Frames(10);
        w.L.G.Check("one save", before + 1, () => w.UserDataSaves().Count);
        w.L.G.Check("stored stones after the third", stones + 300,
            () => DataJson.Deserialize<UserData>("userData", w.L.G.Backend.Text(LobbyWorld.Player, "userData")).magicstone);
    }

    /// <summary>
    /// Both conditions have to hold, so each false case breaks just one of them: toc "0" in Korean,
    /// then English with toc "1".
    /// </summary>
    [Theory]
    [InlineData(Languages.Korean, "1", true)]
    [InlineData(Languages.Korean, "0", false)]
    [InlineData(Languages.English, "1", false)]
    public void The_promotion_tab_shows_only_in_Korean_with_toc(int language, string toc, bool shown)
    {
        using var w = new ShopWorld(toc: toc);
        // The language is set before the shop opens, as the tab button is judged on the shop that
        // opens afterwards.
        w.L.G.Run(() => w.L.Game.Launguage = language);
        w.OpenShop();
        w.L.G.Frames(2);
        w.L.G.Check("tab 6 button", shown, () => w.Shop!.TabBtn[5].ActiveSelf);
    }
}
