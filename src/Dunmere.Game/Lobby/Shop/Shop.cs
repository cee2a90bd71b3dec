/*
 * Runs the shop popup: it switches tabs, sells goods and speed tickets, and pays for watched
 * videos. Price, amount, currency and goods are read from the labels and sprite names of the
 * pressed row, so the layout is part of the logic. Each sale or video reward changes the player's
 * record in memory, then KeepForSave puts a serialized copy of it into updateData, which OnDisable
 * hands to the backend. Video rewards arrive from RobyScene.HandleOnRewarded, which calls PayVideo
 * while the shop is open. The promoted-games tab is handed to OpenPromotions when it is chosen.
 */
using System.Globalization;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;

namespace Dunmere.Game.Lobby;

/// <summary>
/// The lobby's shop: six tabs of materials, speed tickets, free video rows and promoted games.
/// Rubies are spent on the backend at once; goods wait in memory and are saved in one batch on close.
/// </summary>
public sealed partial class Shop : Behaviour, ILobbyPopup
{
    internal const string HaveText = "보유";
    internal const string VideoLimitText = "하루에 50회까지 동영상 시청이 가능합니다.";
    /// <summary>
    /// Tested with "&gt;=": at 49 counted videos one more may start, at 50 none. VideoLimitText
    /// spells the number out, so change both together.
    /// </summary>
    internal const int VideoLimit = 50;
    private const string TabPrefix = "TabBtn";

    public RobyScene? robyScene;

    RobyScene? ILobbyPopup.Lobby { get => robyScene; set => robyScene = value; }
    /// <summary>
    /// TabBtn, tabscroll and grids run in parallel: one index means the same tab in all three, and
    /// TabBtnClick walks tabscroll by the length of TabBtn.
    /// </summary>
    public GameObject[] TabBtn = [];
    public ScrollView[] tabscroll = [];
    public Grid[] grids = [];
    public DragScrollView? bgDragScrollView;
    /// <summary>
    /// Zero-based index of the tab on show. A click on the box tab leaves it alone, so it still
    /// names the tab the player came from.
    /// </summary>
    public int tapIdex;
    /// <summary>
    /// The row whose video was started last; PayVideo chooses the reward by its name.
    /// </summary>
    public GameObject? FreeVideoObj;
    /// <summary>
    /// Serialized records waiting to be saved, by player data key; empty means there is nothing to
    /// send.
    /// </summary>
    public Dictionary<string, string> updateData = [];
    public string clickgame = "";
    public string cpi_id = "rorozorizi";
    public string user_id = "";
    public string my_package_id = "";

    private static GameManager GM => GameManager.Instance;

    protected override void Awake()
    {
        my_package_id = CrossPromotionSettings.Of(World).PackageId;
        // The tab opened follows from the button's name, not from its place in the array, so the
        // first button has to be named TabBtn1.
        TabBtnClick(TabBtn[0]);
        // The account id, never the player id: that one (or the device id it falls back to) is what
        // the backend logs in with, and the promotion server is reached over plain HTTP.
        user_id = GM.accountId ?? "";
    }

    protected override void Start()
    {
        if (RubyPackActive)
        {
            // This 8 and the 30 below repeat what PayVideo pays while the pack is active; change
            // label and payment together.
            SetLabel(grids[0].GameObject, "freeruby/num", "8");
        }

        if (MagicStonePackActive)
        {
            SetLabel(grids[3].GameObject, "freemagicstone/num", "30");
        }

        // Without a lobby scene toc counts as 0, which hides the promoted games.
        var promotions = GM.Launguage == Languages.Korean && (robyScene?.toc ?? 0) != 0;
        TabBtn[5].SetActive(promotions);
        // Nothing in the game sells the monthly packs, so their tab is not offered.
        TabBtn[PackTab].SetActive(false);
        // Has to follow the SetActive calls above, because it goes by which tabs are active.
        CloseUpTabs();
    }

    internal const int PackTab = 1;

    /// <summary>Boxes are sold in the equipment popup: this tab goes there.</summary>
    internal const int BoxTab = 2;

    // The shown tabs take the first places of the row, so a tab not offered leaves no gap.
    private void CloseUpTabs()
    {
        // ToArray copies the places before any tab moves; read lazily, they would be the moved
        // ones. With tab 1 hidden, tab 2 takes places[1], tab 3 places[2], and so on. Run it once
        // only: a second pass would start from the moved places and lay tab 3 over tab 2.
        var places = TabBtn.Select(static t => t.Transform.LocalPosition).ToArray();
        var k = 0;
        foreach (var tab in TabBtn)
        {
            if (tab.ActiveSelf)
            {
                tab.Transform.LocalPosition = places[k++];
            }
        }
    }

    /// <summary>
    /// Compares two values of the lobby data, not the clock; equal values count as not active.
    /// </summary>
    internal static bool RubyPackActive => GM.robyData.mothth_ruby2 > GM.robyData.lastCheckInTime;

    internal static bool MagicStonePackActive => GM.robyData.mothth_magicstone2 > GM.robyData.lastCheckInTime;

    public void TabBtnClick(GameObject g)
    {
        // "TabBtn3" gives 3, so index 2. NumberStyles.None takes digits only, with no sign or
        // spaces, and the range test keeps the index within TabBtn.
        if (!int.TryParse(g.Name.AsSpan(TabPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > TabBtn.Length)
        {
            World.Log.Write(LogLevel.Warning, $"shop: '{g.Name}' is not a tab button");
            return;
        }
        var t = n - 1;
        // Without a lobby scene there is nowhere to go, and the box tab opens like the others.
        if (t == BoxTab && robyScene is { } roby)
        {
            // The box shop leads on elsewhere: a popup the shop stood in for stays put away.
            if (GetComponent<UI.UIPopup>() is { } popup)
            {
                popup.OnCloseCallback = null;
                popup.onCloseClicked(null);
            }
            roby.ShowBoxShop(tapIdex);
            return;
        }
        tapIdex = t;
        var panel = grids[t].Transform.Parent!;
        // The panel's height and its clip offset are reset together, so the list starts at its top
        // with the clipped window over it.
        panel.LocalPosition = panel.LocalPosition with { Y = 0 };
        if (panel.GameObject.GetComponent<Panel>() is { } clip)
        {
            clip.ClipOffset = default;
        }

        for (var i = 0; i < TabBtn.Length; i++)
        {
            var current = i == t;
            if (TabBtn[i].GetComponent<SpriteWidget>() is { } sprite)
            {
                sprite.Alpha = current ? 1f : 0.8f;
            }

            tabscroll[i].GameObject.SetActive(current);
            if (current && bgDragScrollView is not null)
            {
                bgDragScrollView.ScrollView = tabscroll[i];
            }
        }
        // Runs on each choice of the tab, so the promoted games and the ticket counts are brought
        // up to date every time.
        if (t == 5)
        {
            OpenPromotions();
        }
        else if (t == 4)
        {
            upDateTickets();
        }
    }

    public void upDateTickets()
    {
        var have = GM.getString(HaveText);
        foreach (var row in grids[4].GameObject.Children)
        {
            // The sprite name gives the index into speedticket; rows showing anything else get -1
            // and keep their text.
            var kind = SpriteOf(row, "image") switch
            {
                "ticket_1" => 0,
                "ticket_2" => 1,
                "ticket_3" => 2,
                _ => -1,
            };
            if (kind >= 0)
            {
                SetLabel(row, "have", string.Format(CultureInfo.InvariantCulture, "({0} : {1})", have, GM.userData.speedticket[kind]));
            }
        }
    }

    /// <summary>
    /// The pressed object is the price button: its picture names the currency, while the parent row
    /// holds the goods and the amount.
    /// </summary>
    public void buyMaterial(GameObject obj)
    {
        var row = obj.Parent!;
        // Both numbers are read before anything changes, so a broken row costs nothing.
        if (!TryCost(obj, "price", out var price) || !TryCost(row, "num", out var amount))
        {
            return;
        }

        var gm = GM;
        var goods = SpriteOf(row, "image");
        switch (SpriteOf(obj, "image"))
        {
            case "i_ruby":
                if (gm.RB < price)
                {
                    ShowNotEnoughRuby();
                    return;
                }
                // Goods first, price second: AddGoods returns false for a picture it does not
                // know, and the purchase ends before any rubies are taken.
                if (!AddGoods(goods, amount, stonesAllowed: true))
                {
                    return;
                }

                gm.addRuby(-price);
                robyScene?.UpdateRuby();
                break;
            case "i_magic_stone":
                if (gm.userData.magicstone < price)
                {
                    PlaySound("Sounds/warningpop");
                    // The tab's first rows sell magic stones for rubies.
                    gm.Dialog("", gm.getString(GameTexts.NotEnoughMaterial), () => TabBtnClick(TabBtn[3]));
                    return;
                }
                // Magic stones cannot be bought with magic stones; such a row is turned down like
                // unknown goods.
                if (!AddGoods(goods, amount, stonesAllowed: false))
                {
                    return;
                }

                gm.userData.magicstone -= price;
                robyScene?.SetNum(robyScene.magicStoneNum, gm.userData.magicstone);
                break;
            default:
                return;
        }
        PlaySound("Sounds/itemget");
        // Reached only after a completed purchase; every refusal above returns without a sound or
        // a save.
        KeepForSave();
    }

    public void buyTicket(GameObject obj)
    {
        var row = obj.Parent!;
        if (!TryCost(obj, "price", out var price) || !TryCost(row, "num", out var amount))
        {
            return;
        }

        var gm = GM;
        if (gm.RB < price)
        {
            ShowNotEnoughRuby();
            return;
        }
        // The picture "ticket_1" reaches index 0 through the default case.
        var kind = SpriteOf(row, "image") switch
        {
            "ticket_2" => 1,
            "ticket_3" => 2,
            _ => 0,
        };
        gm.userData.speedticket[kind] += amount;
        gm.addRuby(-price);
        robyScene?.UpdateRuby();
        PlaySound("Sounds/itemget");
        upDateTickets();
        // Comes after both the tickets and the price have been booked, since it serializes the
        // record as it stands.
        KeepForSave();
    }

    /// <summary>
    /// The dialog's action leads to tab 0, whose grid holds the free ruby row.
    /// </summary>
    public void ShowNotEnoughRuby() => GM.Dialog("", GM.getString(RobyScene.NotEnoughRubyText), () => TabBtnClick(TabBtn[0]));

    public void videoClick(GameObject obj)
    {
        var gm = GM;
        var today = robyScene?.serverTime.Day ?? 1;
        // A count from another day does not block. The counting itself is done by
        // RobyScene.HandleOnRewarded, so videos watched from the dolphin's dialog use up this
        // limit too.
        if (gm.userData.videoday == today && gm.userData.videonum >= VideoLimit)
        {
            gm.Toast(gm.getString(VideoLimitText));
            return;
        }
        var video = World.Services.RewardedVideo;
        if (!video.IsReady)
        {
            gm.Toast(gm.getString(GameTexts.VideoNotReady));
            return;
        }
        // Noted before the video starts, because the reward report does not say which row was
        // pressed.
        FreeVideoObj = obj.Parent;
        video.Show();
    }

    /// <summary>A watched video while the shop is open pays the row pressed last.</summary>
    internal void PayVideo()
    {
        var gm = GM;
        // Row names are the keys here, so renaming a row in the layout ends its reward.
        switch (FreeVideoObj?.Name)
        {
            case "freeruby":
                gm.addRuby(RubyPackActive ? 8 : 4);
                robyScene?.UpdateRuby();
                break;
            case "freetimer":
                gm.userData.speedticket[0] += 1;
                upDateTickets();
                break;
            case "freemagicstone":
                gm.userData.magicstone += MagicStonePackActive ? 30 : 15;
                robyScene?.SetNum(robyScene.magicStoneNum, gm.userData.magicstone);
                break;
        }
        PlaySound("Sounds/itemget");
        KeepForSave();
    }

    protected override void OnDisable()
    {
        if (updateData.Count == 0)
        {
            return;
        }

        var gm = GM;
        // Before the player data has arrived the record holds defaults; writing it would replace the account.
        if (!gm.robyReady)
        {
            World.Log.Write(LogLevel.Warning, "shop: \"userData\" not saved, the player data has not arrived yet");
            // The batch is kept, so the next time the shop is hidden it can still be saved.
            return;
        }
        // Copied because the Clear below would empty the very dictionary being handed over.
        var batch = new Dictionary<string, string>(updateData);
        // Cleared so that a hide followed by a destroy saves once.
        updateData.Clear();
        gm.saveUserDataToServer(batch);
    }

    /// <summary>
    /// One key holds the whole record, so each call replaces the last copy: three purchases leave a
    /// single entry with all three in it. Call it after changing the record, as later changes are
    /// not in the copy.
    /// </summary>
    private void KeepForSave() => updateData[PlayerDataKeys.userData] = DataJson.Serialize(GM.userData);

    /// <summary>
    /// Adds to the record and refreshes the lobby's counter. False means nothing was changed, and
    /// buyMaterial relies on that to stop before charging.
    /// </summary>
    private bool AddGoods(string goods, int amount, bool stonesAllowed)
    {
        var gm = GM;
        var data = gm.userData;
        var roby = robyScene;
        switch (goods)
        {
            case "i_magic_stone" when stonesAllowed:
                data.magicstone += amount;
                roby?.SetNum(roby.magicStoneNum, data.magicstone);
                return true;
            case "i_stone":
                data.mineral += amount;
                roby?.SetNum(roby.mineralNum, data.mineral);
                return true;
            case "i_fish":
                data.fish += amount;
                roby?.SetNum(roby.fishNum, data.fish);
                return true;
            case "i_wood":
                data.wood += amount;
                roby?.SetNum(roby.woodNum, data.wood);
                return true;
            default:
                return false;
        }
    }

    // Prices and amounts are the row's own labels; a label that is no whole number is a broken row.
    private bool TryCost(GameObject owner, string label, out int value)
    {
        var text = owner.Find(label)?.GetComponent<Label>()?.Text;
        // Zero passes, so a row can be free. "-5" parses but fails the sign test, "1,000" fails
        // because separators are not allowed, and a missing label gives null, which fails too.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= 0)
        {
            return true;
        }

        World.Log.Write(LogLevel.Error, $"shop: row '{owner.Path}' has no whole number in \"{label}\" ('{text}'); nothing bought");
        return false;
    }

    /// <summary>
    /// A missing child or sprite gives an empty name, which falls to the default case of the
    /// callers' switches.
    /// </summary>
    private static string SpriteOf(GameObject owner, string path) => owner.Find(path)?.GetComponent<SpriteWidget>()?.SpriteName ?? "";

    /// <summary>
    /// Does nothing when the path or its label is missing, so rows may leave out optional texts.
    /// </summary>
    private static void SetLabel(GameObject owner, string path, string text)
    {
        if (owner.Find(path)?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }

    private void PlaySound(string clip) => GM.Effect_sound(World.Resources.LoadClip(clip));
}
