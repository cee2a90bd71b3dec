using System.Globalization;
using Dunmere.Backend;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Lobby;

public sealed partial class RobyScene
{
    internal const string LeftTimeText = "남은 시간";
    internal const string CheckInRewardText = "출석 보상을 받았습니다.";
    private const string ItemGetSound = "Sounds/itemget";
    private const int CheckInCycle = 14;
    private const long CheckInPeriodSeconds = 24 * 60 * 60;

    /// <summary>
    /// Reads every balance once per visit: the free entries or their countdowns, the pending
    /// weekly rewards and the check-in calendar.
    /// </summary>
    public void isNewInCheckIn()
    {
        if (IsDestroyed)
        {
            return;
        }

        GM.Client.GetCurrencies(OnBalances, e =>
        {
            GM.OnLobbyCallError("balances", e);
            ShowKnownTickets();
        });
    }

    /// <summary>The balances last read in this game, and when: offline, the mode buttons keep showing them.</summary>
    private sealed class KnownBalances
    {
        public IReadOnlyList<CurrencyBalance>? Read;
        public DateTime ReadUtc;
    }

    private KnownBalances Known => World.State(static _ => new KnownBalances());

    // The last counts read, a countdown run on by the time since; nothing when none was ever read.
    private void ShowKnownTickets()
    {
        if (IsDestroyed || Known.Read is not { } read)
        {
            return;
        }

        var since = (int)Math.Clamp((World.Clock.UtcNow - Known.ReadUtc).TotalSeconds, 0, int.MaxValue);
        ShowModeTickets([.. read.Select(b => b.Recharge is { } r
            ? b with { Recharge = r with { SecondsToNext = Math.Max(0, r.SecondsToNext - since) } }
            : b)]);
    }

    private void OnBalances(IReadOnlyList<CurrencyBalance> balances)
    {
        if (IsDestroyed)
        {
            return;
        }

        Known.Read = balances;
        Known.ReadUtc = World.Clock.UtcNow;
        ShowModeTickets(balances);
        if (Of(balances, "P3")?.Balance > 0 || Of(balances, "P4")?.Balance > 0)
        {
            newRank?.SetActive(true);
        }

        if (checkGrid is null)
        {
            return;
        }

        ShowCalendar();
        var ci = Of(balances, "CI");
        serverCINum = ci?.Balance ?? 0;
        if (serverCINum < 1)
        {
            if (checkInPopup is not null)
            {
                World.Tweens.Kill(checkInPopup.Transform);
            }

            StartCheckInCountdown(ci);
            return;
        }
        ShowLeftTime(0);
        if (Cell(GM.robyData.checkInDay) is { } cell)
        {
            cell.FindChild("focus")?.SetActive(true);
            cell.GetComponent<CorvelBtn>()?.setDisable(false);
        }
        newInCheckIn?.SetActive(true);
    }

    // The four modes' entries: a count, or the countdown to the next.
    private void ShowModeTickets(IReadOnlyList<CurrencyBalance> balances)
    {
        pvpPlayNum = ShowTickets(LeftPvpNum, Of(balances, "PV"), static r => r.pvpPlayNum = 1);
        pvp2PlayNum = ShowTickets(LeftPvp2Num, Of(balances, "P2"), static r => r.pvp2PlayNum = 1);
        DungeonPlayNum = ShowTickets(LeftDungeonNum, Of(balances, "DG"), static r => r.DungeonPlayNum = 1);
        BossPlayNum = ShowTickets(LeftBossNum, Of(balances, "BO"), static r => r.BossPlayNum = 1);
    }

    private static CurrencyBalance? Of(IReadOnlyList<CurrencyBalance> balances, string code)
    {
        foreach (var b in balances)
        {
            if (b.Code == code)
            {
                return b;
            }
        }
        return null;
    }

    // Balance 1 or more shows the count; none left counts down to the next entry, which is then
    // taken as recharged without reading the backend again.
    private int ShowTickets(Label? label, CurrencyBalance? ticket, Action<RobyScene> recharged)
    {
        var balance = ticket?.Balance ?? 0;
        if (label is null)
        {
            return balance;
        }

        if (balance >= 1)
        {
            label.Text = balance.ToString(CultureInfo.InvariantCulture);
            return balance;
        }
        long left = ticket?.Recharge?.SecondsToNext ?? 0;
        label.Text = CountdownText.Time(left);
        label.Transform.TweenTimer(1f).SetRepeat(-1).OnEachLoop(() =>
        {
            if (left > 0)
            {
                left--;
                label.Text = CountdownText.Time(left);
                return;
            }
            World.Tweens.Kill(label.Transform);
            recharged(this);
            label.Text = "1";
        });
        return balance;
    }

    // The "CI" countdown on the popup's own transform; at 0 it stops changing and the next
    // visit's read makes the cell claimable.
    private void StartCheckInCountdown(CurrencyBalance? ci)
    {
        long left = ci?.Recharge?.SecondsToNext ?? 0;
        ShowLeftTime(left);
        checkInPopup?.Transform.TweenTimer(1f).SetRepeat(-1).OnEachLoop(() =>
        {
            if (left <= 0)
            {
                return;
            }

            left--;
            ShowLeftTime(left);
        });
    }

    private void ShowLeftTime(long seconds) => lefttime?.Text = CountdownText.LeftTime(GM.getString(LeftTimeText), seconds);

    // Marks come from the stored position alone: every cell before it is claimed.
    private void ShowCalendar()
    {
        var roby = GM.robyData;
        if (roby.checkInDay > CheckInCycle - 1)
        {
            roby.checkInDay = 0;
        }

        for (var i = 0; i < checkGrid!.GameObject.ChildCount; i++)
        {
            var cell = checkGrid.GameObject.GetChild(i);
            cell.FindChild("check")?.SetActive(i < roby.checkInDay);
            cell.FindChild("focus")?.SetActive(false);
            cell.GetComponent<CorvelBtn>()?.setDisable(true);
        }
    }

    private GameObject? Cell(int index) =>
        checkGrid is not null && index >= 0 && index < checkGrid.GameObject.ChildCount ? checkGrid.GameObject.GetChild(index) : null;

    /// <summary>Opens the check-in popup; an active monthly pack doubles three cells.</summary>
    public void ShowCheckIn()
    {
        if (checkInPopup is null)
        {
            return;
        }

        checkInPopup.SetActive(true);
        var roby = GM.robyData;
        if (roby.mothth_ruby2 > roby.lastCheckInTime)
        {
            SetCellAmount("item7", "200");
        }

        if (roby.mothth_magicstone2 > roby.lastCheckInTime)
        {
            SetCellAmount("item1", "80");
            SetCellAmount("item6", "400");
        }
    }

    private void SetCellAmount(string cell, string amount) => checkInPopup?.Find($"Child/des/grid/{cell}/num")?.GetComponent<Label>()?.Text = amount;

    /// <summary>
    /// The press of a check-in cell: one claim per visit. The cell pays only once its "CI" spend has
    /// succeeded (a refused spend means another phone or an earlier press already claimed the day),
    /// and the grant, the calendar step and their save happen then, whether or not the lobby is still open.
    /// </summary>
    public void checkInClick(GameObject cell)
    {
        var gm = GM;
        // The calendar's position and the reward are saved over the player's records: before they
        // have arrived a claim would spend the day and save nothing.
        if (!gm.robyReady)
        {
            gm.Toast(gm.getString(ConnectingText));
            return;
        }
        checkincount++;
        if (checkincount > 1)
        {
            return;
        }

        newInCheckIn?.SetActive(false);
        cell.FindChild("focus")?.SetActive(false);
        cell.FindChild("check")?.SetActive(true);
        cell.GetComponent<CorvelBtn>()?.setDisable(true);
        var kind = cell.FindChild("image")?.GetComponent<SpriteWidget>()?.SpriteName ?? "";
        var amountText = cell.FindChild("num")?.GetComponent<Label>()?.Text;
        int? amount = int.TryParse(amountText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
        if (amount is null)
        {
            World.Log.Write(LogLevel.Error, $"check-in cell \"{cell.Name}\" has no whole amount: '{amountText}'; nothing granted");
        }

        gm.Client.SubtractCurrency("CI", serverCINum, _ => OnCheckInSpent(kind, amount), e =>
        {
            // Not claimed after all: the mark goes; the next visit's read shows what is claimable.
            if (!IsDestroyed)
            {
                cell.FindChild("check")?.SetActive(false);
            }

            gm.OnLobbyCallError("check-in", e, GameManager.CannotConnectText);
        });
    }

    private void OnCheckInSpent(string kind, int? amount)
    {
        var gm = GM;
        if (amount is { } n)
        {
            GrantCheckIn(kind, n);
        }

        var roby = gm.robyData;
        roby.checkInDay++;
        if (roby.checkInDay > CheckInCycle - 1)
        {
            roby.checkInDay = 0;
        }

        SaveLobby(new Dictionary<string, string>
        {
            [PlayerDataKeys.robyData] = DataJson.Serialize(roby),
            [PlayerDataKeys.userData] = DataJson.Serialize(gm.userData),
        });
        if (IsDestroyed)
        {
            return;
        }

        gm.Effect_sound(World.Resources.LoadClip(ItemGetSound));
        gm.Toast(gm.getString(CheckInRewardText));
        gm.Client.GetServerTime(OnCheckInServerTime, null);
    }

    // The stored data is changed by the time this runs; only the lobby's own objects are touched here.
    private void GrantCheckIn(string kind, int amount)
    {
        var gm = GM;
        var open = !IsDestroyed;
        switch (kind)
        {
            case "i_ruby":
                gm.addRuby(amount);
                if (open)
                {
                    UpdateRuby();
                }

                break;
            case "box_1" or "box_2" or "box_3":
                var box = kind[^1..];
                for (var i = 0; i < amount; i++)
                {
                    gm.userData.boxlist.Add(box);
                }

                if (open)
                {
                    newEquipment?.SetActive(true);
                }

                break;
            case "i_treasure":
                gm.userData.treasures += amount;
                if (open)
                {
                    newTreasure?.SetActive(true);
                }

                break;
            default:
                AddMaterial(kind, amount);
                break;
        }
    }

    /// <summary>Adds to a material stock by its icon's sprite and counts its counter there; false for any other sprite.</summary>
    private bool AddMaterial(string icon, long amount)
    {
        var data = GM.userData;
        switch (icon)
        {
            case "i_magic_stone":
                data.magicstone += amount;
                SetNum(magicStoneNum, data.magicstone);
                return true;
            case "i_stone":
                data.mineral += amount;
                SetNum(mineralNum, data.mineral);
                return true;
            case "i_fish":
                data.fish += amount;
                SetNum(fishNum, data.fish);
                return true;
            case "i_wood":
                data.wood += amount;
                SetNum(woodNum, data.wood);
                return true;
            default:
                return false;
        }
    }

    private void OnCheckInServerTime(DateTimeOffset time)
    {
        if (IsDestroyed)
        {
            return;
        }

        var gm = GM;
        serverTime = time.UtcDateTime;
        if (checkInPopup is not null)
        {
            World.Tweens.Kill(checkInPopup.Transform);
        }

        ShowLeftTime(CheckInPeriodSeconds);
        gm.Client.GetCurrencies(OnBalancesAfterClaim, null);
    }

    private void OnBalancesAfterClaim(IReadOnlyList<CurrencyBalance> balances)
    {
        if (IsDestroyed)
        {
            return;
        }

        var ci = Of(balances, "CI");
        serverCINum = ci?.Balance ?? 0;
        if (serverCINum > 0)
        {
            ShowLeftTime(0);
            newInCheckIn?.SetActive(true);
            return;
        }
        StartCheckInCountdown(ci);
    }
}
