/*
 * Turns a typed coupon code into rubies, resources, boxes, tickets, a guardian or a hero.
 * CouponClick checks the text and that the player data has arrived, then asks the backend for its
 * title data. OnCouponTitleData pays a code listed there directly in rubies and sends an unlisted
 * one to be redeemed, which ends in OnCouponRedeemed or OnCouponRefused. A redeemed item passes
 * through CouponConsumed, which holds it to its allowance, to Grant, which changes the game
 * manager's shared records and saves them. Replies can arrive after the popup is destroyed, so the
 * handlers must not count on its widgets or on the lobby.
 */
using System.Globalization;
using System.Text.Json;
using Dunmere.Backend;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Lobby;

public sealed partial class SettingPopup
{
    internal const string EnterCouponText = "쿠폰을 입력해주세요!";
    internal const string UsedCouponText = "이미 사용된 쿠폰입니다.";
    internal const string GotRubiesText = Core.GameTexts.GotRubies;
    internal const string WrongCouponText = "잘못된 쿠폰입니다.";
    internal const string NoItemCouponText = "이 쿠폰으로 받을 수 있는 아이템이 없습니다.";
    internal const string OnceOnlyText = "같은 종류의 쿠폰은 한번만 사용가능합니다.";
    internal const string CouponsKey = "coupons";
    private const int MinCodeLength = 3;
    private const string ItemGetSound = "Sounds/itemget";

    private IReadOnlyList<CouponItem>? couponItems;

    /// <summary>
    /// Built on first use from the configured ids and then kept. Build throws unless there are nine
    /// ids, so a wrong list shows up at the first coupon item and not when the popup opens.
    /// </summary>
    private IReadOnlyList<CouponItem> Items => couponItems ??= CouponItems.Build(options.CouponItemIds);

    /// <summary>
    /// Exists filters out a destroyed lobby, so callers can use a null-conditional call and skip
    /// the counters while the grant itself still goes through.
    /// </summary>
    private RobyScene? Lobby => robyScene.Exists() ? robyScene : null;

    /// <summary>
    /// Looked up by path on each call; the path must match the objects that
    /// SettingsContent.CouponDialog creates. A missing dialog or input gives null, which
    /// CouponClick treats as empty text.
    /// </summary>
    private TextInput? CouponInput => cuponDialog?.Find("Child/input")?.GetComponent<TextInput>();

    private void SetCouponInput(string text)
    {
        if (CouponInput is { } input)
        {
            input.Value = text;
        }
    }

    public void CouponClick(GameObject? obj)
    {
        var gm = GM;
        var typed = CouponInput?.Value ?? "";
        if (typed.Length == 0)
        {
            gm.Toast(gm.getString(EnterCouponText));
            return;
        }
        // Trimmed before the length test: "  ab " becomes "ab", 2 characters, and is called wrong,
        // while three spaces become "" and get the same prompt as an empty field.
        var code = typed.Trim();
        if (code.Length < MinCodeLength)
        {
            gm.Toast(gm.getString(code.Length == 0 ? EnterCouponText : WrongCouponText));
            return;
        }
        // A coupon is used up on the backend at once, but its grant can only be saved over the
        // player's own records: before they have arrived the code is not even looked up.
        if (!gm.robyReady)
        {
            World.Log.Write(LogLevel.Warning, "coupon not sent: the player data has not arrived yet");
            gm.Toast(gm.getString(GameTexts.Connecting));
            return;
        }
        // The code travels only as data: a title-data key looked up here, a value the backend
        // checks against its own coupon list.
        gm.Client.GetTitleData([CouponsKey], data => OnCouponTitleData(code, data), e => gm.OnLobbyCallError("coupon look-up", e, GameManager.CannotConnectText));
    }

    private void OnCouponTitleData(string code, IReadOnlyDictionary<string, string> data)
    {
        // Stops before anything is paid or redeemed, so closing the popup during the look-up
        // leaves the code unused.
        if (IsDestroyed)
        {
            return;
        }

        var gm = GM;
        // A missing entry and an unreadable one both give null, and the code then goes on to the
        // backend.
        var coupons = data.TryGetValue(CouponsKey, out var json) ? ReadCoupons(json) : null;
        if (coupons is not null && coupons.TryGetValue(code, out var rubies))
        {
            // Codes from the title data are remembered by their text in the player's own record;
            // backend items are counted per item id in PrefStore instead.
            if (gm.robyData.usedcouponlist.Contains(code))
            {
                gm.Toast(gm.getString(UsedCouponText));
                return;
            }
            gm.addRuby(rubies);
            UiSounds.Effect(ItemGetSound);
            Lobby?.UpdateRuby();
            gm.Toast(gm.getString(GotRubiesText));
            gm.robyData.usedcouponlist.Add(code);
            // Serialized after the code was added; in the other order the stored list would lack
            // it, and the code could pay out again once that record is loaded.
            gm.saveUserDataToServer(new Dictionary<string, string> { [PlayerDataKeys.robyData] = DataJson.Serialize(gm.robyData) });
            CloseCouponDialog();
            return;
        }
        gm.Client.RedeemCoupon(code, OnCouponRedeemed, OnCouponRefused);
    }

    // A broken "coupons" entry is logged and treated as no title-data coupons, so backend codes still work.
    private Dictionary<string, int>? ReadCoupons(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            // Ordinal keys make the look-up case-sensitive: "gift" does not match "GIFT".
            var coupons = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // TryGetInt32 throws on a value that is not a number, so the kind is tested first.
                // From {"A": 100, "B": "100", "C": 1.5} A alone is kept; B and C are logged and
                // reading goes on.
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var rubies))
                {
                    // Assigning by index lets a repeated name take its last value, where Add would
                    // throw an ArgumentException that the catch below does not cover.
                    coupons[p.Name] = rubies;
                }
                else
                {
                    World.Log.Write(LogLevel.Error, $"title data \"coupons\": \"{p.Name}\" has no whole ruby count");
                }
            }
            return coupons;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            World.Log.Write(LogLevel.Error, "title data \"coupons\" is not a JSON object: " + e.Message);
            return null;
        }
    }

    // Granted even when the popup closed meanwhile: the backend has already used the code up.
    internal void OnCouponRedeemed(CouponResult result)
    {
        if (result.ItemIds.Count == 0)
        {
            World.Log.Write(LogLevel.Warning, $"coupon \"{result.Code}\" granted no item");
            GM.Toast(GM.getString(NoItemCouponText));
        }
        else
        {
            CouponConsumed(result.ItemIds[0]);
        }

        CloseCouponDialog();
    }

    private void OnCouponRefused(BackendError error)
    {
        if (IsDestroyed)
        {
            return;
        }

        World.Log.Write(LogLevel.Info, $"coupon refused ({error.Code}: {error.Message})");
        // Unreached is not refused: the code may be right, and can be tried again once online.
        GM.Toast(GM.getString(error.Code == BackendErrorCodes.Unavailable ? GameManager.CannotConnectText : WrongCouponText));
    }

    private void CloseCouponDialog()
    {
        // OnCouponRedeemed gets here even when the popup is destroyed, and the dialog and its
        // input must not be touched then.
        if (IsDestroyed)
        {
            return;
        }

        SetCouponInput("");
        cuponDialog?.SetActive(false);
    }

    /// <summary>
    /// Names the device-side counter of one item, for example "coupon_starter" for "starter".
    /// </summary>
    public static string CouponCountKey(string pid) => string.Format(CultureInfo.InvariantCulture, "coupon_{0}", pid);

    /// <summary>Grants coupon item <paramref name="pid"/>, at most its allowance of times on this phone.</summary>
    public void CouponConsumed(string pid)
    {
        var gm = GM;
        var countKey = CouponCountKey(pid);
        var used = PrefStore.GetInt(countKey, 0);
        var item = Items.FirstOrDefault(i => i.Id == pid);
        // The count read is the one before this grant. With an allowance of 3, counts 0, 1 and 2
        // pass and 3 is refused; with an allowance of 1, a second coupon for the same item is
        // refused even if its code differs.
        if (item is not null && used >= item.Allowance)
        {
            gm.Toast(gm.getString(OnceOnlyText));
            return;
        }
        if (item is not null)
        {
            Grant(gm, item);
        }
        else
        {
            World.Log.Write(LogLevel.Warning, $"coupon item \"{pid}\" is not one of the game's items; nothing granted");
            gm.Toast(gm.getString(NoItemCouponText));
        }
        PrefStore.SetInt(countKey, used + 1);
        // Has to follow Grant, because the counter is set from the balance that addRuby changes.
        Lobby?.UpdateRuby();
        if (gm.userData.boxlist.Count > 0)
        {
            Lobby?.newEquipment?.SetActive(true);
        }

        if (item is not null)
        {
            UiSounds.Effect(ItemGetSound);
        }
    }

    /// <summary>
    /// Changes the records in memory first and serializes them last, so the saved texts hold the
    /// final values. The default "guardian" item, for example, adds 20000 rubies, three "3" boxes,
    /// 50 tickets at speedticket[1] and guardian "3".
    /// </summary>
    private void Grant(GameManager gm, CouponItem item)
    {
        var user = gm.userData;
        gm.addRuby(item.Rubies);
        for (var i = 0; i < item.Boxes; i++)
        {
            user.boxlist.Add(item.Box);
        }

        if (item.MagicStones > 0 || item.Mineral > 0 || item.Wood > 0 || item.Fish > 0)
        {
            user.magicstone += item.MagicStones;
            user.mineral += item.Mineral;
            user.wood += item.Wood;
            user.fish += item.Fish;
            if (Lobby is { } lobby)
            {
                // The counters take the new totals, not the amounts added; SetNum skips a counter
                // that is missing or destroyed.
                lobby.SetNum(lobby.magicStoneNum, user.magicstone);
                lobby.SetNum(lobby.mineralNum, user.mineral);
                lobby.SetNum(lobby.woodNum, user.wood);
                lobby.SetNum(lobby.fishNum, user.fish);
            }
        }
        if (item.Tickets > 0)
        {
            user.speedticket[item.TicketStep] += item.Tickets;
        }

        var saves = new Dictionary<string, string>();
        if (item.Guardian is { } guardian)
        {
            // A missing table row becomes a null price, which GrantOwnable keeps apart from a
            // price of 0.
            GrantOwnable(gm, "guardian", guardian, gm.guardianList, gm.GuardianExcels.TryGetValue(guardian, out var g) ? g.price : null, PlayerDataKeys.guardianList, saves);
        }

        if (item.Hero is { } hero)
        {
            GrantOwnable(gm, "hero", hero, gm.charList, gm.CharExcels.TryGetValue(hero, out var h) ? h.price : null, PlayerDataKeys.charList, saves);
        }

        if (item.ChangesUserData)
        {
            // The dictionary may already hold the guardian or hero list; adding the user record to
            // it sends them together in one call.
            saves[PlayerDataKeys.userData] = DataJson.Serialize(user);
            gm.saveUserDataToServer(saves);
        }
    }

    // A guardian or hero the player already owns is paid out at its table price instead.
    private void GrantOwnable<T>(GameManager gm, string kind, string id, Dictionary<string, T> owned, int? price, string dataKey, Dictionary<string, string> saves)
        where T : new()
    {
        // The dictionary passed in is the game manager's own, so adding an entry here makes the
        // player the owner at once.
        if (!owned.ContainsKey(id))
        {
            owned[id] = new T();
        }
        else if (price is { } rubies)
        {
            // Comes on top of the item's own rubies, which Grant has already added.
            gm.addRuby(rubies);
        }
        else
        {
            World.Log.Write(LogLevel.Error, $"{kind} \"{id}\" has no row in its table; no rubies for the owned {kind}");
        }

        saves[dataKey] = DataJson.Serialize(owned);
    }
}
