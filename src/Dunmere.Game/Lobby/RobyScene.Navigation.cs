/*
 * Turns presses in the lobby into popups, shop tabs and scene loads. BtnClick routes the main
 * buttons by object name; the modes with levels first open a list built by FillList, whose rows
 * come back through the cell click methods, which read the number from the row's name. Entries
 * then go through EnterFree, or through EnterRationed, which spends a ticket or passes on to
 * OfferPaidEntry and BuyPaidEntry. These share the entering flag, which is raised before a scene
 * load or backend call starts. The paid path also relies on the server time and on player data
 * that has arrived.
 */
using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Lobby;

public sealed partial class RobyScene
{
    internal const string BrawlGateText = "보유한 캐릭터가 {0}명 이상이어야 난투전에 참여 가능합니다.";
    /// <summary>
    /// The 31 is written into this text, so it has to change together with DungeonDay; the brawl
    /// text above takes its number from BrawlHeroes instead.
    /// </summary>
    internal const string DungeonGateText = "디펜스존에서 생존일이 31일이 되어야 입장 가능합니다.";
    internal const string BossGateText = "보스 레이드를 위해 친구 등록이 필요합니다. 등록하시겠습니까?";
    internal const string NotEnoughRubyText = Core.GameTexts.NotEnoughRuby;
    internal const string ConnectingText = Core.GameTexts.Connecting;
    private const int BrawlHeroes = 2;
    private const long DungeonDay = 31;
    private const string ListGrid = "Child/list/scroll/grid";
    /// <summary>
    /// The template sits beside the grid, not inside it, so clearing the grid in FillList leaves
    /// the template there to copy from.
    /// </summary>
    private const string ListRowTemplate = "Child/list/scroll/item";
    private const string ListPanel = "Child/list/scroll";

    // Set from the first entry press until the scene loads (or the entry fails), so a second
    // press cannot spend a second ticket or pay twice for one run.
    private bool entering;

    /// <summary>True while an entry is on its way to its scene.</summary>
    public bool EntryInProgress => entering;

    /// <summary>
    /// Dispatches on the name of the pressed object, so renaming a button in the scene cuts it off
    /// from its case; a name without a case does nothing. The two arena modes have no level and go
    /// straight to the entry with null, while the dungeon and the boss raid open a list and enter
    /// from a row click.
    /// </summary>
    public void BtnClick(GameObject obj)
    {
        switch (obj.Name)
        {
            case "pvp":
                EnterRationed(RationedMode.Pvp, pvpPlayNum, null);
                break;
            case "pvp2":
                // The gate comes before EnterRationed so that a player with fewer than two
                // characters is stopped before a ticket is spent or a paid entry is offered.
                if (GM.charList.Count < BrawlHeroes)
                {
                    GM.AlertDialog(string.Format(CultureInfo.InvariantCulture, GM.getString(BrawlGateText), BrawlHeroes), null, false);
                    return;
                }
                EnterRationed(RationedMode.Pvp2, pvp2PlayNum, null);
                break;
            case "dungeon":
                if (GM.userData.maxday < DungeonDay)
                {
                    GM.AlertDialog(GM.getString(DungeonGateText), null, false);
                    return;
                }
                showDungeonPopup();
                break;
            case "defense":
                ShowDefensePopup();
                break;
            case "DefenceStartBtn":
                EnterFree("Game");
                break;
            case "collect":
                EnterFree("Collect");
                break;
            case "settings":
                OpenTemplatePopup("Prefabs/settngPopup", "settngsPopup");
                break;
            case "equipment":
                OpenTemplatePopup("Prefabs/equipmentPopup", "equipmentPopup");
                break;
            case "quest":
                SendMessage("ShowQuest");
                break;
            case "ranking":
                OpenTemplatePopup("Prefabs/rankPage", "rankPage");
                break;
            case "character":
                OpenTemplatePopup("Prefabs/characterPopup", "characterPopup");
                break;
            case "checkIn":
                ShowCheckIn();
                break;
            case "shop":
                showShopPopUP();
                break;
            case "house":
                OpenTemplatePopup("Prefabs/housePopup", "housePopup");
                break;
            case "treasure":
                OpenTemplatePopup("Prefabs/TreasurePopup", "TreasurePopup");
                break;
            case "boss":
                showBossPopup();
                break;
        }
    }

    /// <summary>
    /// A popup from a template under <see cref="robyT"/>, named, with its component's
    /// <c>robyScene</c> set inside the build so that none of its hooks runs without it.
    /// Null (logged by the engine) when the template is not there.
    /// </summary>
    private Component? OpenTemplatePopup(string path, string name)
    {
        // Assigned inside the build callback and read after it, because Build hands back just the
        // game object.
        Component? popup = null;
        var go = World.Templates.Build(() =>
        {
            var made = World.Templates.TryInstantiate(path);
            if (made is null)
            {
                return null;
            }

            made.Name = name;
            made.SetParent(robyT?.GameObject, keepWorld: false);
            made.Transform.LocalScale = Vector3.One;
            made.Transform.LocalPosition = Vector3.Zero;
            if (made.GetComponent<ILobbyPopup>() is { } lobbyPopup)
            {
                lobbyPopup.Lobby = this;
                popup = (Component)lobbyPopup;
            }
            return made;
        });
        // The Transform stands in for a popup without an ILobbyPopup component, so a null result
        // means that nothing was built, and callers can reach the object through the component
        // either way.
        return go is null ? null : popup ?? go.Transform;
    }

    /// <summary>
    /// Closes the popups under the main camera before the shop opens, so that it does not open on
    /// top of them. An object named "ruby" leads to tab 0, any other name to tab 3.
    /// </summary>
    public void gePlusClick(GameObject obj)
    {
        if (SceneUi.FindMainCamera(World) is { } camera)
        {
            foreach (var popup in camera.GetComponentsInChildren<UIPopup>())
            {
                popup.onCloseClicked(null);
            }
        }
        OpenShopTab(obj.Name == "ruby" ? 0 : 3);
    }

    /// <summary>
    /// Leaves the open popups as they are when the shop opens; AskToShop is the variant that hides
    /// the asking popup and brings it back.
    /// </summary>
    public void NotEnoughRuby() => GM.Dialog("", GM.getString(NotEnoughRubyText), () => OpenShopTab(0));

    /// <summary>Opens the shop on a tab (0 rubies, 3 materials): the way every shortage reaches it.</summary>
    public void OpenShopTab(int tab)
    {
        if (showShopPopUP() is { } shop)
        {
            shop.TabBtnClick(shop.TabBtn[tab]);
        }
    }

    /// <summary>
    /// A shortage asks to buy; yes puts the shop on <paramref name="tab"/> in place of the asking
    /// <paramref name="popup"/> and its open <paramref name="panel"/>, and closing the shop brings
    /// both back, where the player was.
    /// </summary>
    public static void AskToShop(RobyScene? roby, string text, int tab, GameObject popup, GameObject? panel = null)
    {
        var gm = GM;
        gm.Dialog("", gm.getString(text), () =>
        {
            panel?.SetActive(false);
            popup.SetActive(false);
            if (roby?.showShopPopUP() is not { } shop)
            {
                return;
            }

            shop.TabBtnClick(shop.TabBtn[tab]);
            if (shop.GetComponent<UIPopup>() is { } closing)
            {
                // The callback already on the shop is kept and run first, since plain assignment
                // would drop it.
                var close = closing.OnCloseCallback;
                closing.OnCloseCallback = g =>
                {
                    close?.Invoke(g);
                    // The asking popup may have been destroyed while the shop was open; in that
                    // case neither it nor its panel is touched.
                    if (popup.Exists())
                    {
                        popup.SetActive(true);
                        panel?.SetActive(true);
                    }
                };
            }
        });
    }

    /// <summary>
    /// The equipment popup with its box shop open: where the shop's box tab leads. Closing the box
    /// shop goes back where the player came from, the shop on <paramref name="shopTab"/>.
    /// </summary>
    public void ShowBoxShop(int shopTab = 0)
    {
        // The pattern fails both for a missing template and for a component that is no IBoxShop;
        // nothing further happens then.
        if (OpenTemplatePopup("Prefabs/equipmentPopup", "equipmentPopup") is IBoxShop equipment)
        {
            var popup = ((Component)equipment).GameObject;
            equipment.OpenBoxShop(() =>
            {
                popup.GetComponent<UIPopup>()?.onCloseClicked(null);
                OpenShopTab(shopTab);
            });
        }
    }

    /// <summary>
    /// The argument is not used, which lets BossCellClick call this with null from its dialog.
    /// </summary>
    public void FriendBtnClick(GameObject? obj) => OpenTemplatePopup("Prefabs/FriendsAdd", "FriendsAdd");

    public void forumClick(GameObject obj) => World.Services.Forum.OpenHome(new Vector2(0, 60));

    // --- defence battle

    private void ShowDefensePopup()
    {
        var popup = DefensePopup;
        if (popup is null)
        {
            return;
        }

        popup.SetActive(true);
        var gm = GM;
        if (popup.Find("Child/auto/check")?.GetComponent<ToggleBtn>() is { } toggle)
        {
            // The stored choice defaults to 1, so auto mode is on until the player switches it
            // off. It is also copied to gm.autoMode here, because the callback below covers later
            // toggles only.
            var auto = PrefStore.GetInt("autocheck", 1) >= 1;
            toggle.setChecked(auto ? 1 : 0);
            gm.autoMode = auto;
            toggle.OnToggleCallback = static go =>
            {
                var idx = go.GetComponent<ToggleBtn>()!.toggleIdx;
                GameManager.Instance.autoMode = idx == 1;
                PrefStore.SetInt("autocheck", idx);
            };
        }
        // Start days come in steps of ten, and integer division finds the last open row. With
        // maxday 31 it gives 3, so rows 0 to 3 (days 1, 11, 21 and 31) are open. A maxday of 0
        // still gives 0, which keeps day 1 open.
        var enabledRows = (gm.userData.maxday - 1) / 10;
        // Ten locked rows follow the last open one, and the list never has fewer than 20 rows:
        // enabledRows 3 gives 20, enabledRows 12 gives 23.
        var rows = Math.Max(enabledRows + 11, 20);
        FillList(popup, rows, i => 1 + (10 * i), i => i <= enabledRows, null, LockedDayText);
        if (popup.Find("Child/startDayText")?.GetComponent<Label>() is { } startDay)
        {
            startDay.Text = string.Format(CultureInfo.InvariantCulture, gm.getString(GameTexts.StartDay), gm.userData.day);
        }
    }

    /// <summary>
    /// The entering check comes before the writes, although EnterFree checks again, so that a late
    /// press cannot change the day of a run that is already loading.
    /// </summary>
    public void dayCellClick(GameObject g)
    {
        if (!TryRowNumber(g, out var number) || entering)
        {
            return;
        }

        GM.userData.day = number;
        PrefStore.SetInt("housedestroy", 0);
        EnterFree("Game");
    }

    // --- dungeon and boss raid

    public void showDungeonPopup()
    {
        if (DungeonPopup is null)
        {
            return;
        }

        DungeonPopup.SetActive(true);
        var max = GM.userData.maxdungeon;
        // Row i stands for level i + 1. With maxdungeon 5 the list has 21 rows: levels 1 to 5
        // open, 6 to 21 locked. The null target leaves each button aimed where the template's is.
        FillList(DungeonPopup, max + 16, i => i + 1, i => i + 1 <= max, null, LockedLevelText);
    }

    public void showBossPopup()
    {
        var popup = OpenTemplatePopup("Prefabs/BossPopup", "BossPopup")?.GameObject;
        if (popup is null)
        {
            return;
        }

        if (popup.Find("Child/FriendBtn")?.GetComponent<WidgetBtn>() is { } friend)
        {
            // Aims the friend button at the lobby's own object, as the target argument of FillList
            // does for the rows below.
            friend.target = GameObject;
        }

        var max = GM.userData.maxboss;
        FillList(popup, max + 5, i => i + 1, i => i + 1 <= max, GameObject, LockedLevelText);
    }

    /// <summary>
    /// Which levels can be entered is decided in FillList, which disables the buttons of locked
    /// rows; here the number is only read back from the row.
    /// </summary>
    public void DungeonCellClick(GameObject g)
    {
        if (TryRowNumber(g, out var level))
        {
            EnterRationed(RationedMode.Dungeon, DungeonPlayNum, level);
        }
    }

    public void BossCellClick(GameObject g)
    {
        if (!TryRowNumber(g, out var level))
        {
            return;
        }

        // Asked before the entry starts, so a player without friends loses neither a ticket nor
        // rubies. Yes opens the friend popup, and the raid has to be pressed again afterwards.
        if (GM.Friends.Count == 0)
        {
            GM.Dialog("", GM.getString(BossGateText), () => FriendBtnClick(null));
            return;
        }
        EnterRationed(RationedMode.Boss, BossPlayNum, level);
    }

    // --- entries

    private void EnterFree(string scene)
    {
        if (entering)
        {
            return;
        }

        entering = true;
        AutoFade.LoadLevel(scene, 0.8f, 0.5f, Color.Black);
    }

    /// <summary>
    /// Spends one ticket on the backend and loads the scene only once that has succeeded. With no
    /// free entry left it offers a paid one instead. A null level means the mode has none to store.
    /// </summary>
    private void EnterRationed(RationedMode mode, int freeEntries, long? level)
    {
        if (entering)
        {
            World.Log.Write(LogLevel.Info, $"lobby: {mode.Scene} already being entered; press ignored");
            return;
        }
        if (freeEntries < 1)
        {
            OfferPaidEntry(mode, level);
            return;
        }
        // Raised before the call and not in its answer, because a second press could otherwise
        // spend another ticket while the first is pending.
        entering = true;
        GM.Client.SubtractCurrency(mode.Code, 1, _ =>
        {
            if (IsDestroyed)
            {
                return;
            }

            StoreLevel(mode, level);
            AutoFade.LoadLevel(mode.Scene, 0.8f, 0.5f, Color.Black);
        }, e =>
        {
            // The entry failed and no scene is coming, so the flag is released to let the player
            // try again.
            entering = false;
            GM.OnLobbyCallError(mode.Scene + " entry", e, GameManager.CannotConnectText);
        });
    }

    private void OfferPaidEntry(RationedMode mode, long? level)
    {
        var gm = GM;
        // The count of paid entries lives in robyData, so no price can be worked out until that
        // record has arrived.
        if (!gm.robyReady)
        {
            gm.Toast(gm.getString(ConnectingText));
            return;
        }
        // The count must be reset before it is read, or yesterday's entries would raise today's
        // price. The record is saved here only if the day changed.
        if (mode.ResetDay(gm.robyData, serverTime.Day))
        {
            SaveLobby(PlayerDataKeys.robyData, DataJson.Serialize(gm.robyData));
        }

        // The price grows with the entries already paid today. For the dungeon (base 2, factor 3)
        // they cost 3, 6 and 12 rubies: with paid at 2 the question names 12 rubies and entry
        // number 3. Both values are captured for BuyPaidEntry, so the player pays the price that
        // was shown.
        var paid = mode.PaidToday(gm.robyData);
        var price = mode.Price(paid);
        gm.Dialog("", mode.ConfirmText(gm, price, paid + 1), () => BuyPaidEntry(mode, level, paid, price));
    }

    private void BuyPaidEntry(RationedMode mode, long? level, int paid, int price)
    {
        var gm = GM;
        // Checked again because time passes while the question is open: another entry may have
        // started or the lobby may be gone.
        if (entering || IsDestroyed)
        {
            return;
        }

        if (gm.RB < price)
        {
            NotEnoughRuby();
            return;
        }
        // Unlike the ticket path, this one waits for no answer: the raised count is saved, the
        // rubies are taken and the scene loads in one go, so nothing here lowers the flag again.
        entering = true;
        mode.SetPaidToday(gm.robyData, paid + 1);
        SaveLobby(PlayerDataKeys.robyData, DataJson.Serialize(gm.robyData));
        gm.addRuby(-price);
        UpdateRuby();
        StoreLevel(mode, level);
        AutoFade.LoadLevel(mode.Scene, 0.8f, 0.5f, Color.Black);
    }

    /// <summary>
    /// Puts the chosen level where GameManager keeps it for the mode, before the scene load starts.
    /// The arena modes pass null and leave both fields alone.
    /// </summary>
    private static void StoreLevel(RationedMode mode, long? level)
    {
        if (level is not { } l)
        {
            return;
        }

        if (mode == RationedMode.Dungeon)
        {
            GameManager.Instance.dungeon = l;
        }
        else if (mode == RationedMode.Boss)
        {
            GameManager.Instance.boss = l;
        }
    }

    // --- level lists

    /// <summary>
    /// Rebuilds a popup's list: a row per number, named and labelled with it, its button
    /// disabled past the reachable ones; then the list scrolls back to its start.
    /// </summary>
    private static void FillList(GameObject popup, long rows, Func<long, long> number, Func<long, bool> enabled, GameObject? target,
        string? lockedText = null)
    {
        var grid = popup.Find(ListGrid);
        var item = popup.Find(ListRowTemplate);
        if (grid is null || item is null)
        {
            return;
        }

        CorvelUtils.DestroyAllChild(grid.Transform);
        for (long i = 0; i < rows; i++)
        {
            // The name doubles as the row's data: TryRowNumber parses it back, so both sides use
            // the invariant culture.
            var n = number(i).ToString(CultureInfo.InvariantCulture);
            var row = LobbyRows.CopyRow(item, grid);
            row.Name = n;
            row.SetActive(true);
            row.Transform.LocalScale = Vector3.One;
            row.Transform.LocalPosition = Vector3.Zero;
            row.Find("bg/text")!.GetComponent<Label>()!.Text = n;
            var button = row.Find("bg")!.GetComponent<CorvelBtn>()!;
            if (target is not null)
            {
                button.target = target;
            }

            var open = enabled(i);
            button.setDisable(!open);
            if (!open)
            {
                LookLocked(row);
                if (lockedText is not null)
                {
                    // Must follow setDisable, so that the collider ends up enabled. The toast gets
                    // the row's own number, which for start days is also the best day that opens
                    // it: the row of day 41 has index 4 and opens once maxday reaches 41.
                    AnswerLocked(button, lockedText, number(i));
                }
            }
        }
        // Runs after the loop because each row was placed at zero; the grid then lays them all out
        // together.
        grid.GetComponent<Grid>()?.Reposition();
        if (popup.Find(ListPanel) is { } list)
        {
            list.Transform.LocalPosition = Vector3.Zero;
            if (list.GetComponent<Panel>() is { } panel)
            {
                // The clip offset is reset together with the list's position, as otherwise the
                // visible window would no longer match the rows.
                panel.ClipOffset = Vector2.Zero;
            }
        }
    }

    /// <summary>The toast of a start day not reached yet: the best day that opens it.</summary>
    internal const string LockedDayText = "생존일이 {0}일이 되어야 이 날부터 시작할 수 있습니다.";

    /// <summary>The toast of a dungeon or raid level not reached yet.</summary>
    internal const string LockedLevelText = "{0}단계는 앞 단계를 깨면 열립니다.";

    // A shut row still takes a tap, to say what opens it; its button stays disabled and sends nothing.
    private static void AnswerLocked(CorvelBtn button, string text, long number)
    {
        if (button.GetComponent<BoxCollider2D>() is { } collider)
        {
            collider.Enabled = true;
        }

        EventListener.Get(button.GameObject).onClick = _ =>
        {
            var gm = GameManager.Instance;
            gm.Toast(string.Format(CultureInfo.InvariantCulture, gm.getString(text), number));
        };
    }

    internal const string LockedRowSprite = "list_bg_locked";
    internal const string LockedIconSprite = "i_day_locked";
    private static readonly Color LockedText = new(0.6f, 0.62f, 0.68f, 1);

    // A row that cannot be entered yet looks shut: a padlock for its icon, a dark face, grey text.
    private static void LookLocked(GameObject row)
    {
        // Parts that a row lacks are skipped. Nothing here undoes the look, since FillList makes
        // fresh rows from the template each time.
        if (row.Find("bg")?.GetComponent<SpriteWidget>() is { } face)
        {
            face.SpriteName = LockedRowSprite;
        }

        if (row.Find("bg/icon")?.GetComponent<SpriteWidget>() is { } icon)
        {
            icon.SpriteName = LockedIconSprite;
        }

        if (row.Find("bg/text")?.GetComponent<Label>() is { } text)
        {
            text.Color = LockedText;
        }
    }

    /// <summary>
    /// Expects the button inside a row, as the number is the name of its parent. Without a parent,
    /// or with a name that is no whole number such as the template's "item", it returns false and
    /// number is 0.
    /// </summary>
    private static bool TryRowNumber(GameObject g, out long number)
    {
        number = 0;
        return g.Parent is { } row && long.TryParse(row.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out number);
    }
}
