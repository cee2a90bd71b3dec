/*
 * Shows five leaderboards, one tab at a time, and pays out the duel and brawl rewards. Start
 * presses the first tab and asks for the balances. TabBtnClick disables the tabs, switches the
 * page and either reuses the rows in its grid or has ReadBoard fetch them for loadData to build.
 * Success and failure both lead to checkMyRank, which enables the tabs again and writes the
 * player's own line. rewardBtnClick spends the backend units, and Claimed then grants the rubies.
 * OnDisable drops the rows and results, so the next tab press reads afresh.
 */
using System.Globalization;
using System.Numerics;
using Dunmere.Backend;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Lobby;
using Dunmere.Game.UI;

namespace Dunmere.Game.Social;

/// <summary>
/// The ranking page: five leaderboards on five tabs, the player's own rank and value on each,
/// and the claim of the weekly duel and brawl rewards. A row opens the player detail view.
/// </summary>
public sealed class RankPage : Behaviour, ILobbyPopup
{
    internal const string RewardTitleText = "PVP,난투전 랭킹 보상(일주일마다 초기화)";
    internal const string RewardTableText =
        "* 1위:루비 3000개\n* 2위:루비 2000개\n* 3위:루비 1000개\n* 4위~10위:루비 500개\n* 11위~20위:루비 300개\n* 21위~50위:루비 100개\n* 51위~100위:루비 50개";
    internal const string MyRankText = "내순위 : {0}";
    internal const string ClaimedElsewhereText = "이미 받은 보상입니다.";
    internal const string UnavailableText = "지금은 랭킹을 불러올 수 없습니다. 잠시 후 다시 열어 주세요.";
    /// <summary>
    /// Path from the page to the own line. SetText and SetRibbon append a name to it and skip the
    /// write when nothing is found there.
    /// </summary>
    private const string MyInfo = "Child/title/myInfo/";
    /// <summary>
    /// Rows asked for per board. A player ranked below them needs the second read in ReadBoard.
    /// </summary>
    private const int TopRows = 100;
    /// <summary>
    /// A balance of 30 units pays 300 rubies, or 600 while the doubling pack is active.
    /// </summary>
    private const int RubiesPerUnit = 10;
    private static readonly Color OwnNameColor = new(0, 0, 1, 1);

    /// <summary>One tab: its statistic, the row value format and the own value format (null: not translated).</summary>
    internal sealed record Board(string Statistic, string RowFormat, bool TranslateRow, string OwnFormat);

    /// <summary>
    /// The index is the page number and is shared with TabBtn, tabscroll, grids, myscore and
    /// myRank. The reward code also relies on it: page 2 is the duel board and page 3 the brawl
    /// board, so reordering means changing those checks too.
    /// </summary>
    internal static readonly IReadOnlyList<Board> Boards =
    [
        new(RankBoard.RANK_DAY, "{0}일", true, "생존일 : {0}일"),
        new(RankBoard.RANK_STAT, "{0}", false, "스탯합 : {0}"),
        new(RankBoard.RANK_PVP, "{0}점", true, "PVP 점수 : {0}점"),
        new(RankBoard.RANK_PVP2, "{0}점", true, "난투전 점수 : {0}점"),
        new(RankBoard.RANK_TREASURE, "{0}", false, "보물 개수 : {0}개"),
    ];

    public RobyScene? robyScene;

    RobyScene? ILobbyPopup.Lobby { get => robyScene; set => robyScene = value; }
    /// <summary>
    /// Hidden sample row. loadData only checks that it still exists; the rows themselves come from
    /// SocialContent.RankRow.
    /// </summary>
    public GameObject? item;
    public GameObject?[] TabBtn = new GameObject?[5];
    public ScrollView?[] tabscroll = new ScrollView?[5];
    public DragScrollView? bgDragScrollView;
    public Grid?[] grids = new Grid?[5];
    /// <summary>
    /// Medal sprites by zero-based position: index 0 is first place.
    /// </summary>
    public Sprite?[] ranks = new Sprite?[3];
    /// <summary>
    /// Zero-based, while the tab names count from 1: "TabBtn3" is page 2.
    /// </summary>
    public int nowPage;
    public List<LeaderboardEntry> getList = [];
    public int[] myscore = new int[5];
    /// <summary>
    /// Zero-based positions; -1 means no rank is known.
    /// </summary>
    public int[] myRank = [-1, -1, -1, -1, -1];
    /// <summary>
    /// Reward units as the backend counts them. rubynum and rubynum2 hold the same rewards
    /// converted to rubies; each pair is set and zeroed together.
    /// </summary>
    public int pvpReward;
    public int pvp2Reward;
    public Label? resetDetails;
    public Label? resettext;
    public GameObject? rewardBtn;
    public int rubynum;
    public int rubynum2;

    /// <summary>The view a row's press opens.</summary>
    public PlayerDetailView? detailView;

    /// <summary>Says over the list that the board cannot be loaded now (its read failed).</summary>
    public Label? unavailable;

    // Pages whose last read failed, and pages whose own entry has been read: until it is, the own
    // line stays "-", never a zero record.
    private readonly bool[] unread = new bool[5];
    private readonly bool[] ownRead = new bool[5];

    private static GameManager GM => GameManager.Instance;

    protected override void Start()
    {
        var gm = GM;
        // Looked up before the first tab press, because TabBtnClick hides the button through this
        // field.
        rewardBtn = GameObject.Find(MyInfo + "rewardBtn");
        if (TabBtn[nowPage] is { } first)
        {
            TabBtnClick(first);
        }

        SetText(MyInfo + "name", gm.playerName ?? "");
        resettext?.Text = gm.getString(RewardTitleText);
        resetDetails?.Text = gm.getString(RewardTableText);
        // The answer only fills the amounts. The button is shown by TabBtnClick, so they are seen
        // at the next press of a reward tab.
        gm.Client.GetCurrencies(OnBalances, e => World.Log.Write(LogLevel.Warning, $"ranking: balances not read ({e.Code}: {e.Message})"));
    }

    private void OnBalances(IReadOnlyList<CurrencyBalance> balances)
    {
        // The page may have been closed while the request was under way.
        if (IsDestroyed)
        {
            return;
        }

        var roby = GM.robyData;
        var doubled = roby.IsPackActive(roby.mothth_ruby2);
        // A currency missing from the answer counts as 0, which keeps its reward button hidden.
        pvpReward = balances.FirstOrDefault(b => b.Code == "P3")?.Balance ?? 0;
        pvp2Reward = balances.FirstOrDefault(b => b.Code == "P4")?.Balance ?? 0;
        rubynum = pvpReward * RubiesPerUnit * (doubled ? 2 : 1);
        rubynum2 = pvp2Reward * RubiesPerUnit * (doubled ? 2 : 1);
    }

    /// <summary>
    /// Handles a tab press, taking the page from the number in the pressed object's name. The own
    /// line is blanked first, so the previous page's rank never stands beside the new page's rows.
    /// </summary>
    public void TabBtnClick(GameObject obj)
    {
        rewardBtn?.SetActive(false);
        SetRibbon(null);
        SetText(MyInfo + "icon/rank", "-");
        SetText(MyInfo + "text", "-");
        // "TabBtn4" gives n = 4 and page 3. A bad name leaves before the tabs are disabled, so
        // they stay usable, and nowPage keeps its value.
        if (!int.TryParse(obj.Name.Replace("TabBtn", "", StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            || n < 1 || n > Boards.Count)
        {
            World.Log.Write(LogLevel.Error, $"ranking: \"{obj.Name}\" names no tab");
            return;
        }
        nowPage = n - 1;
        unavailable?.GameObject.SetActive(false);
        // Disabled until checkMyRank runs, so nowPage can't be switched by a tab while a read is
        // under way and the answer is written to the page it belongs to.
        SetTabsDisabled(true);
        for (var i = 0; i < TabBtn.Length; i++)
        {
            var current = i == nowPage;
            TabBtn[i]?.GetComponent<SpriteWidget>()?.Alpha = current ? 1f : 0.8f;
            tabscroll[i]?.GameObject.SetActive(current);
            if (current && bgDragScrollView is not null)
            {
                bgDragScrollView.ScrollView = tabscroll[i];
            }
        }
        var page = nowPage;
        // Rows stay in the grid until OnDisable, so returning to a loaded page sends no request. A
        // page whose read failed has an empty grid and is tried again.
        if (grids[page] is { } grid && grid.GameObject.ChildCount > 0)
        {
            checkMyRank();
        }
        else
        {
            ReadBoard(page);
        }

        // Only the duel and brawl pages carry a reward; on the others the amount is 0 and the
        // button stays hidden.
        var reward = page switch { 2 => rubynum, 3 => rubynum2, _ => 0 };
        if (reward >= 1 && rewardBtn is not null)
        {
            rewardBtn.SetActive(true);
            if (rewardBtn.Find("ruby/num")?.GetComponent<Label>() is { } num)
            {
                num.Text = reward.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>
    /// Reads the top rows and then finds the player's own entry, with a second request only when it
    /// is not among them. The page is a parameter, so the callbacks file their results under the
    /// page that asked, whatever nowPage holds by then.
    /// </summary>
    private void ReadBoard(int page)
    {
        var gm = GM;
        var statistic = Boards[page].Statistic;
        gm.Client.GetLeaderboard(statistic, 0, TopRows, top =>
        {
            if (IsDestroyed)
            {
                return;
            }

            // Clears the mark of an earlier failure, so checkMyRank does not show the message over
            // rows that did load.
            unread[page] = false;
            getList = [.. top.Entries];
            loadData(getList, page);
            if (getList.FirstOrDefault(e => e.AccountId == gm.accountId) is { } own)
            {
                Own(page, own);
                return;
            }
            // Asks for a single entry around the player, which is why the first one is taken as
            // their own.
            gm.Client.GetLeaderboardAroundPlayer(statistic, 1, around =>
            {
                if (IsDestroyed)
                {
                    return;
                }

                if (around.Entries.Count > 0)
                {
                    Own(page, around.Entries[0]);
                }
                else
                {
                    // No own entry: ownRead stays false and the line shows "-", but the tabs still
                    // have to be enabled.
                    checkMyRank();
                }
            }, e => ReadFailed(statistic, e, null));
        }, e => ReadFailed(statistic, e, page));
    }

    private void Own(int page, LeaderboardEntry entry)
    {
        // Set before checkMyRank, which shows "-" for as long as this is false.
        ownRead[page] = true;
        myRank[page] = entry.Position;
        myscore[page] = entry.Value;
        checkMyRank();
    }

    // A failed read would leave every tab disabled until the page closes; they come back instead.
    // A board that could not be read says so; its own line stays "-" rather than a zero record.
    private void ReadFailed(string statistic, BackendError e, int? page)
    {
        World.Log.Write(LogLevel.Warning, $"ranking: board \"{statistic}\" not read ({e.Code}: {e.Message})");
        if (IsDestroyed)
        {
            return;
        }

        if (page is { } p)
        {
            unread[p] = true;
        }
        checkMyRank();
    }

    /// <summary>
    /// Adds one row per entry to the page's grid, best position first. It does not clear the grid;
    /// TabBtnClick only reads a board whose grid is empty, which keeps rows from doubling.
    /// </summary>
    public void loadData(List<LeaderboardEntry> entries, int page)
    {
        if (grids[page] is not { } grid)
        {
            return;
        }

        var board = Boards[page];
        var gm = GM;
        // Translated once for all rows. Boards with a bare "{0}" skip the lookup, as there is no
        // text in it to translate.
        var format = board.TranslateRow ? gm.getString(board.RowFormat) : board.RowFormat;
        foreach (var entry in entries.OrderBy(e => e, Comparer<LeaderboardEntry>.Create(NoAscCompare)))
        {
            if (!item.Exists())
            {
                return;
            }

            var row = SocialContent.RankRow(grid.GameObject, GameObject);
            // The detail view takes the account id from the row's name, so this must stay the
            // plain id.
            row.Name = entry.AccountId;
            row.SetActive(true);
            row.Transform.LocalScale = Vector3.One;
            row.Transform.LocalPosition = Vector3.Zero;
            // Lets a drag that starts on the row's button scroll this page's list.
            row.FindChild("detail")?.GetComponent<DragScrollView>()?.ScrollView = tabscroll[page];
            var name = row.FindChild("name")!.GetComponent<Label>()!;
            name.Text = entry.DisplayName ?? "";
            // Positions count from 0: 0 to 2 get a medal and no number, and position 3 is shown as
            // "4".
            var medal = entry.Position < 3 ? ranks[entry.Position] : null;
            row.Find("icon/ribbon")!.GetComponent<SpriteWidget>()!.Sprite = medal;
            row.Find("icon/rank")!.GetComponent<Label>()!.Text =
                entry.Position < 3 ? "" : (entry.Position + 1).ToString(CultureInfo.InvariantCulture);
            row.FindChild("point")!.GetComponent<Label>()!.Text = string.Format(CultureInfo.InvariantCulture, format, entry.Value);
            if (entry.AccountId == gm.accountId)
            {
                name.Color = OwnNameColor;
            }

            World.Layouts.Refresh(row);
        }
        // Runs once after the last row, so the grid places them all together.
        grid.Reposition();
    }

    /// <summary>
    /// Writes the own line of the current page from the stored results and enables the tabs. It
    /// sends no request, so it can be called again at any time.
    /// </summary>
    public void checkMyRank()
    {
        if (!TabBtn[0].Exists())
        {
            return;
        }

        SetTabsDisabled(false);
        var gm = GM;
        if (unread[nowPage] && unavailable is not null)
        {
            unavailable.Text = gm.getString(UnavailableText);
            unavailable.GameObject.SetActive(true);
        }
        if (!ownRead[nowPage])
        {
            SetRibbon(null);
            SetText(MyInfo + "icon/rank", "-");
            SetText(MyInfo + "text", "-");
            return;
        }

        var r = myRank[nowPage];
        // The same rule as in the rows: a medal replaces the number for the first three, and -1
        // gives neither.
        SetRibbon(r >= 0 && r < 3 ? ranks[r] : null);
        SetText(MyInfo + "icon/rank", r switch
        {
            < 0 => "-",
            < 3 => "",
            _ => string.Format(CultureInfo.InvariantCulture, gm.getString(MyRankText), r + 1),
        });
        var s = myscore[nowPage];
        SetText(MyInfo + "text", s < 0 ? "-" : string.Format(CultureInfo.InvariantCulture, gm.getString(Boards[nowPage].OwnFormat), s));
    }

    /// <summary>Rows by position, best first; never 0.</summary>
    public static int NoAscCompare(LeaderboardEntry a, LeaderboardEntry b) => a.Position < b.Position ? -1 : 1;

    /// <summary>
    /// Claims the current page's weekly reward. The units are spent on the backend first and the
    /// rubies granted only once that succeeded, so a claim that fails, or a second phone that
    /// claimed already, never pays twice.
    /// </summary>
    public void rewardBtnClick(GameObject obj)
    {
        if (nowPage is not (2 or 3))
        {
            return;
        }

        var duel = nowPage == 2;
        var units = duel ? pvpReward : pvp2Reward;
        var rubies = duel ? rubynum : rubynum2;
        // Nothing to claim. This also stops a second press, as the amounts are zeroed below before
        // the request is sent.
        if (units < 1 || rubies < 1)
        {
            return;
        }

        // Hidden at once rather than when the answer comes. The units and rubies were copied to
        // locals above, so the request and Claimed still have them after the fields are cleared.
        obj.SetActive(false);
        if (duel)
        {
            rubynum = 0;
            pvpReward = 0;
        }
        else
        {
            rubynum2 = 0;
            pvp2Reward = 0;
        }
        var gm = GM;
        var code = duel ? "P3" : "P4";
        gm.Client.SubtractCurrency(code, units, _ => Claimed(duel, rubies),
            e =>
            {
                World.Log.Write(LogLevel.Warning, $"ranking: the \"{code}\" reward was not claimed ({e.Code}: {e.Message})");
                // Too few units left: another phone of the account claimed them first.
                var gm = GameManager.Instance;
                gm.Toast(gm.getString(e.Code == BackendErrorCodes.InsufficientFunds ? ClaimedElsewhereText : GameManager.CannotConnectText));
            });
    }

    /// <summary>
    /// Runs once the units are spent. It doesn't stop when the page is gone, because the rubies are
    /// owed by then; only the lobby updates at the end need the scene to exist.
    /// </summary>
    private void Claimed(bool duel, int rubies)
    {
        var gm = GameManager.Instance;
        var roby = gm.robyData;
        if (duel)
        {
            // Clears the stored rank of the claimed board and records the current version, then
            // saves the lobby data as a whole.
            roby.pvprank = RobyData.NoRank;
            roby.pvpversion = gm.newpvpversion;
        }
        else
        {
            roby.pvp2rank = RobyData.NoRank;
            roby.pvp2version = gm.newpvp2version;
        }
        gm.saveUserDataToServer(new Dictionary<string, string> { [PlayerDataKeys.robyData] = DataJson.Serialize(roby) });
        gm.addRuby(rubies);
        UiSounds.Effect("Sounds/itemget");
        if (!robyScene.Exists())
        {
            return;
        }

        robyScene.UpdateRuby();
        // The lobby's marker goes out only when the other reward is gone too; claiming the duel
        // reward with a brawl reward left keeps it lit.
        if ((duel ? rubynum2 : rubynum) == 0)
        {
            robyScene.newRank?.SetActive(false);
        }
    }

    /// <summary>A row's "detail" button: the player detail view of that row's player.</summary>
    public void rankClick(GameObject obj) => detailView?.rankClick(obj);

    /// <summary>
    /// Empties the grids as well as the results. Both must go together: with rows left behind,
    /// TabBtnClick would skip the read and the own line would stay "-".
    /// </summary>
    protected override void OnDisable()
    {
        foreach (var grid in grids)
        {
            if (grid.Exists())
            {
                CorvelUtils.DestroyAllChild(grid.Transform);
            }
        }
        Array.Fill(myscore, 0);
        Array.Fill(myRank, -1);
        Array.Fill(unread, false);
        Array.Fill(ownRead, false);
    }

    private void SetTabsDisabled(bool disabled)
    {
        foreach (var tab in TabBtn)
        {
            if (tab.Exists() && tab.GetComponent<WidgetBtn>() is { } button)
            {
                button.Disabled = disabled;
            }
        }
    }

    // Without a medal the own line shows no medal's frame either: an empty one reads as a lost place.
    private void SetRibbon(Sprite? medal)
    {
        if (GameObject.Find(MyInfo + "icon/ribbon")?.GetComponent<SpriteWidget>() is { } ribbon)
        {
            ribbon.Sprite = medal;
            ribbon.Enabled = medal is not null;
        }
    }

    private void SetText(string path, string text)
    {
        if (GameObject.Find(path)?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }
}
