using System.Globalization;
using Dunmere.Backend;

namespace Dunmere.Game.Core;

public sealed partial class GameManager
{
    internal const string CannotConnectText = "서버에 접속할 수 없습니다. 다시 시도해 주세요";
    internal const string TwoPhonesText = "동시에 두개의 폰에서 게임 사용 금지입니다.";
    internal const string DamagedDataText = "저장된 데이터({0})가 손상되어 불러올 수 없습니다.";
    internal const string DamagedFileText = "기기에 저장된 파일이 손상되어 따로 보관하고, 읽을 수 있는 내용으로 시작합니다. {0}";
    internal const string KeptOnDeviceText = "서버에 연결할 수 없어 진행 상황을 이 기기에 보관 중이며, 연결되면 전송됩니다.";
    internal const string LostIfClosedText = "기기 저장 공간이 없어, 전송 전에 게임을 종료하면 진행 상황을 잃습니다.";
    internal const string RefusedSaveText = "서버가 받지 않은 저장 내용을 이 기기에 따로 보관했습니다. 나머지 진행 상황은 계속 저장됩니다. {0}";

    /// <summary>
    /// Saves whole JSON texts by data key ("userData" to the JSON of the whole record). Returns at
    /// once; the write happens after the "phonekey" check, in the order saves were asked for. Before
    /// the player data has arrived nothing is saved: the records still hold defaults, and writing them
    /// would replace the stored account.
    /// </summary>
    public void saveUserDataToServer(IReadOnlyDictionary<string, string> updateData)
    {
        if (!robyReady)
        {
            World.Log.Write(LogLevel.Warning, $"save of \"{string.Join("\", \"", updateData.Keys)}\" not sent: the player data has not arrived yet");
            return;
        }
        saves!.Save(updateData);
    }

    /// <summary>
    /// Adds (or with a negative count spends) rubies; the local balance changes at once. A spend is
    /// sent through the save queue, so that it lands in order with the saves of what it paid for.
    /// </summary>
    public void addRuby(int num)
    {
        if (num == 0)
        {
            return;
        }

        RB += num;
        if (RB >= RubyRankThreshold)
        {
            Client.UpdateStatistics(new Dictionary<string, int> { [RankBoard.RANK_RUBY] = RB }, null, e => LogFailure("\"Rank_1\" post", e));
        }

        rubyCallsPending++;
        if (num > 0)
        {
            Client.AddCurrency("RB", num, b => OnRubyAnswer(b.Balance), e => OnRubyRefused("ruby addition", e));
        }
        // A spend goes out in its place among the saves, kept on the device with them: what it bought
        // is saved after it, so offline neither lands without the other, and a restart sends both.
        else if (!saves!.Spend("RB", -num, b => OnRubyAnswer(b.Balance), e => OnRubyRefused("ruby subtraction", e)))
        {
            rubyCallsPending--;
        }
    }

    private int rubyCallsPending;

    // The backend's balance is taken only from the answer to the last ruby change in flight: an
    // earlier answer does not yet hold the later changes, and would show rubies already spent.
    private void OnRubyAnswer(int balance)
    {
        if (--rubyCallsPending == 0)
        {
            RB = balance;
        }
    }

    // A refused change leaves the local balance wrong: it is read again from the backend, and
    // that read takes the refused call's place among the ruby calls in flight.
    private void OnRubyRefused(string what, BackendError e)
    {
        LogFailure(what, e);
        Client.GetCurrencies(balances =>
        {
            var rubies = balances.FirstOrDefault(b => b.Code == "RB");
            if (rubies is not null)
            {
                OnRubyAnswer(rubies.Balance);
            }
            else
            {
                rubyCallsPending--;
            }
        }, err =>
        {
            rubyCallsPending--;
            LogFailure("ruby balance", err);
        });
    }

    /// <summary>
    /// Adds the engine time since the last play-time save to "totaltime" and saves it. Until the
    /// stored total has arrived it waits (the time is not lost: the next save adds it).
    /// </summary>
    public void saveTotalTime()
    {
        if (!robyReady)
        {
            return;
        }

        var now = World.Time.Time;
        totaltime += (long)(now - (float)timeOnSave);
        saveUserDataToServer(new Dictionary<string, string> { [PlayerDataKeys.totaltime] = DataJson.Serialize(totaltime) });
        timeOnSave = (long)now;
    }

    public void retrySave() => saves!.Retry();

    /// <summary>The common answer to a failed request: a silent login, and an alert whose OK quits.</summary>
    public void OnApiCallError(BackendError error)
    {
        World.Log.Write(LogLevel.Warning, $"backend request failed ({error.Code}: {error.Message})");
        onlyLogIn();
        AlertDialog(getString(CannotConnectText), QuitApp, false);
    }

    /// <summary>
    /// The answer to a failed lobby request: an unreachable backend ends nothing. The lobby goes on
    /// with what the phone holds (saves wait in the outbox) and <paramref name="toast"/> says so.
    /// Any other failure is the common handler's.
    /// </summary>
    public void OnLobbyCallError(string what, BackendError error, string toast = KeptOnDeviceText)
    {
        if (error.Code != BackendErrorCodes.Unavailable)
        {
            OnApiCallError(error);
            return;
        }
        World.Log.Write(LogLevel.Warning, $"lobby: {what} not reached, play goes on offline ({error.Message})");
        Toast(getString(toast));
    }

    /// <summary>A login whose answer is not awaited and that is never retried.</summary>
    public void onlyLogIn() => Client.LoginWithCustomId(playerId, true, null, null);

    /// <summary>A damaged file of the device was set aside: the log and an alert name it and what happened.</summary>
    public void ReportDamagedFile(string what)
    {
        World.Log.Write(LogLevel.Error, what);
        // One alert names them all: the database may be found damaged while the preferences' alert is still open.
        damagedFiles.Add(what);
        AlertDialog(string.Format(CultureInfo.InvariantCulture, getString(DamagedFileText), string.Join("\n", damagedFiles)), null, false);
    }

    private readonly List<string> damagedFiles = [];

    /// <summary>A save the backend refused was set aside on the device: named once, in the log and an alert.</summary>
    private void OnSaveRefused(string what)
    {
        World.Log.Write(LogLevel.Error, what);
        AlertDialog(string.Format(CultureInfo.InvariantCulture, getString(RefusedSaveText), what), null, false);
    }

    private void OnAccountTaken() => AlertDialog(getString(TwoPhonesText), QuitApp, false);

    /// <summary>
    /// The account reset: the nine data keys are removed from the backend first (after the write in
    /// flight; saves still waiting are dropped, so none lands after the removal); only when that
    /// succeeded are the rubies spent, the local preferences deleted and the game quit. A removal
    /// that cannot reach the backend changes nothing and play goes on.
    /// </summary>
    public void resetServerData() =>
        saves!.Remove(PlayerDataKeys.Loaded, () =>
        {
            // The game quits only once the spend has answered, so a hosted backend really gets it.
            if (RB <= 0)
            {
                ForgetAndQuit();
                return;
            }
            var rubies = RB;
            RB = 0;
            Client.SubtractCurrency("RB", rubies, _ => ForgetAndQuit(), e =>
            {
                LogFailure("ruby reset", e);
                ForgetAndQuit();
            });
        }, e => OnLobbyCallError("account reset", e, CannotConnectText));

    private void ForgetAndQuit()
    {
        World.Prefs.DeleteAll();
        QuitApp();
    }

    // Season roll-over of one PvP board: when the board's season moved on, the stored position
    // earns its reward (unless rewards are still pending) and is cleared.
    private void CheckSeason(string statistic) =>
        Client.GetLeaderboardAroundPlayer(statistic, 1, page => OnSeasonVersion(statistic, page.Version), e => LogFailure(statistic + " season", e));

    private void OnSeasonVersion(string statistic, int version)
    {
        var duel = statistic == RankBoard.RANK_PVP;
        if (duel)
        {
            newpvpversion = version;
        }
        else
        {
            newpvp2version = version;
        }

        World.Log.Write(LogLevel.Info, $"season of board \"{statistic}\" is {version}");
        if (version == (duel ? robyData.pvpversion : robyData.pvp2version))
        {
            return;
        }

        var pending = duel ? pendingPvpUnits : pendingPvp2Units;
        var rank = duel ? robyData.pvprank : robyData.pvp2rank;
        var units = SeasonRewardUnits(rank);
        if (pending == 0 && units > 0)
        {
            Client.AddCurrency(duel ? "P3" : "P4", units, null, e => LogFailure("season reward", e));
        }

        if (duel)
        {
            robyData.pvprank = RobyData.NoRank;
            robyData.pvpversion = version;
        }
        else
        {
            robyData.pvp2rank = RobyData.NoRank;
            robyData.pvp2version = version;
        }
        saveUserDataToServer(new Dictionary<string, string> { [PlayerDataKeys.robyData] = DataJson.Serialize(robyData) });
    }

    /// <summary>Reward units of a stored 1-based season position: 11-20 give 30, 21-50 give 10, 51-100 give 5.</summary>
    public static int SeasonRewardUnits(int position) => position switch
    {
        >= 11 and <= 20 => 30,
        >= 21 and <= 50 => 10,
        >= 51 and <= 100 => 5,
        _ => 0,
    };
}
