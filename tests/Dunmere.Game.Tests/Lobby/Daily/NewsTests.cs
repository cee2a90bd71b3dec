/*
 * Checks how the lobby shows news items and hands out the gifts they carry. Each test builds items
 * with Item and Body, and WithNews puts them in the title data before it opens the lobby, since
 * the dialogs are expected as part of that opening. The tests then answer the dialogs and compare
 * balances, stock, the stored hideNewslist and the log.
 */
using Dunmere.Backend;
using Dunmere.Game.Lobby;

namespace Dunmere.Game.Tests.Lobby.Daily;

public class NewsTests
{
    private static readonly DateTimeOffset Published = new(2026, 3, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The id differs from the title on purpose of the checks: hideNewslist is expected to hold
    /// "spring", not "id-spring", so the title is the key for items already seen.
    /// </summary>
    private static NewsItem Item(string title, string body) => new("id-" + title, title, body, Published);

    /// <summary>
    /// hide, value and ko go into the JSON unquoted, so a caller who wants a JSON string must bring
    /// its quotes: hide "1" gives the number 1, while "\"1\"" gives the text. The action gets its
    /// quotes here.
    /// </summary>
    private static string Body(string hide = "1", string action = "get", string value = "{}", string ko = "\"본문\"") =>
        $$"""{"hide":{{hide}},"title":{"ko":"제목","en":"Title"},"text":{"ko":{{ko}},"en":"Body"},"action":"{{action}}","value":{{value}}}""";

    private static LobbyWorld WithNews(params NewsItem[] news)
    {
        // Both stocks start at 100, so a gift of 20 fish must read 120 and an untouched stock 100.
        var w = DailyLobby.With(userData: """{"wood":100,"fish":100}""");
        w.TitleData.News = news;
        w.OpenLobby();
        w.G.Frames(5);
        return w;
    }

    /// <summary>
    /// Destroyed dialogs are left out, so one that was answered doesn't count even if it is still
    /// among the camera's children.
    /// </summary>
    private static int Dialogs(LobbyWorld w) => w.G.Run(() => Dunmere.Game.UI.SceneUi.FindMainCamera(w.World)!.Children.Count(c => c.Name == "Dialog" && !c.IsDestroyed));

    [Fact]
    public void A_news_item_is_shown_once_ever_and_its_gift_taken_with_yes()
    {
        using var w = WithNews(Item("spring", Body(value: """{"ruby":10}""")));
        w.G.Check("dialog text", "본문", () => w.DialogText());
        w.G.Check("dialog title", "제목", () => w.G.Run(() => w.Dialog()!.Find("Child/top_txt")!.GetComponent<Dunmere.Engine.Widgets.Label>()!.Text));
        // Read before DialogYes, so the item counts as seen from the moment it is shown, whether
        // or not the player answers.
        w.G.Check("marked seen before the answer", true, () => w.Stored("robyData")!.Contains("\"hideNewslist\":[\"spring\"]", StringComparison.Ordinal));

        w.DialogYes();
        w.G.Frames(5);
        w.G.Check("rubies", 10, () => w.Balance("RB"));
        w.G.Check("told", true, () => w.ToastShown(RobyScene.RubyGiftText));
        w.G.Check("sound", 1, () => w.Played("itemget"));

        w.NextVisit(TimeSpan.FromMinutes(5));
        w.G.Check("not again", 0, () => Dialogs(w));
    }

    [Fact]
    public void Malformed_bodies_are_logged_and_skipped_and_the_good_items_still_show()
    {
        // The first five items are broken in one way each. "hidden" is well formed but switched
        // off with 0, and "text-hide" gives its 1 as text, which is accepted.
        using var w = WithNews(
            Item("not-json", "{"),
            Item("no-text", """{"hide":1,"title":{"ko":"제목"},"action":"get","value":{}}"""),
            Item("hide-word", Body(hide: "\"yes\"")),
            Item("no-korean", """{"hide":1,"title":{"en":"T"},"text":{"en":"B"},"action":"get","value":{}}"""),
            Item("gift-text", Body(value: """{"ruby":"many"}""")),
            Item("hidden", Body(hide: "0")),
            Item("text-hide", Body(hide: "\"1\"")));
        w.G.Check("only the good item", 1, () => Dialogs(w));
        // The closing bracket in the expected text matters: the list must hold this title alone,
        // so neither skipped nor hidden items are marked as seen.
        w.G.Check("only it is seen", true, () => w.Stored("robyData")!.Contains("\"hideNewslist\":[\"text-hide\"]", StringComparison.Ordinal));
        foreach (var bad in new[] { "not-json", "no-text", "hide-word", "no-korean", "gift-text" })
        {
            w.G.Check("logged " + bad, true, () => w.G.LogContains($"news \"{bad}\" skipped"));
        }

        w.G.Check("hide 0 is no error", false, () => w.G.LogContains("news \"hidden\" skipped"));
    }

    /// <summary>
    /// In the first row ruby wins over wood although wood comes first in the JSON, so the order of
    /// the keys in the text doesn't decide. In the third, gift wins over fish and the stock stays
    /// 100. An action other than "get" grants nothing and plays no sound.
    /// </summary>
    [Theory]
    [InlineData("get", """{"wood":50,"ruby":10}""", 10, 100, 100, "")]
    [InlineData("get", """{"fish":20}""", 0, 100, 120, "")]
    [InlineData("get", """{"gift":2,"fish":20}""", 0, 100, 100, "2")]
    [InlineData("none", """{"ruby":10}""", 0, 100, 100, "")]
    public void The_yes_button_grants_the_first_gift_key_only(string action, string value, int rubies, long wood, long fish, string boxes)
    {
        using var w = WithNews(Item("gift", Body(action: action, value: value)));
        w.DialogYes();
        w.G.Frames(5);
        w.G.Check("rubies", rubies, () => w.Balance("RB"));
        w.G.Check("wood", wood, () => w.Game.userData.wood);
        w.G.Check("fish", fish, () => w.Game.userData.fish);
        w.G.Check("fish counter", fish, () => w.Roby.fishNum!.ToNum);
        w.G.Check("wood counter", wood, () => w.Roby.woodNum!.ToNum);
        w.G.Check("boxes", boxes, () => string.Join(",", w.Game.userData.boxlist));
        w.G.Check("sound only with a gift", action == "get" ? 1 : 0, () => w.Played("itemget"));
    }

    [Fact]
    public void A_double_tap_on_yes_takes_the_gift_once()
    {
        using var w = WithNews(Item("gift", Body(value: """{"ruby":33}""")));
        var yes = w.G.Run(() => w.Dialog()!.Find("Child/BtnYes")!);
        // Both clicks fall in one step, so the second arrives before a frame has passed since the
        // first. Separate presses would not test this.
        w.G.Step("two taps in one frame", () =>
        {
            w.World.Input.Ui.Click(yes);
            w.World.Input.Ui.Click(yes);
        });
        w.G.Frames(5);
        w.G.Check("33 rubies", 33, () => w.Balance("RB"));
        w.G.Check("dialog closed", 0, () => Dialogs(w));
    }

    [Fact]
    public void Two_new_items_open_two_dialogs()
    {
        using var w = WithNews(Item("a", Body(value: """{"ruby":5}""")), Item("b", Body(value: """{"ruby":7}""")));
        w.G.Check("two dialogs", 2, () => Dialogs(w));
        // Each call answers one dialog. The sum 5 + 7 = 12 holds whichever of the two is on top.
        w.DialogYes();
        w.DialogYes();
        w.G.Frames(5);
        w.G.Check("both gifts", 12, () => w.Balance("RB"));
    }
}
