using System.Globalization;
using Dunmere.Backend;

namespace Dunmere.Game.Core;

public sealed partial class GameManager
{
    /// <summary>No game-service player, or the 20 s wait ran out: the device id is the player id.</summary>
    public void OnPlayerDisconnected() => ChooseFirstRunId(PrefStore.privateKey);

    // Whichever of sign-in, no sign-in and the timer comes first picks the id; a stored id is kept.
    private void ChooseFirstRunId(string? id)
    {
        World.Tweens.Kill(GameObject);
        if (playerId.Length > 0 || !CreationComplete)
        {
            return;
        }

        playerId = string.IsNullOrEmpty(id) ? PrefStore.privateKey : id;
        PrefStore.SetString("playerId", playerId);
        LogIn();
    }

    /// <summary>Logs in with the player id (creating the account) and retries every 5 s until answered.</summary>
    public void LogIn()
    {
        Client.LoginWithCustomId(playerId, true, OnLogin, e => World.Log.Write(LogLevel.Warning, $"login failed ({e.Code}: {e.Message}); retrying"));
        Invoke(nameof(checkLogin), LoginRetrySeconds);
    }

    public void checkLogin()
    {
        if (accountId is null)
        {
            LogIn();
        }
    }

    private void OnLogin(LoginResult result)
    {
        // A retried login can be answered twice. Only the first answer draws and writes a key and
        // starts the play-time saves: a second key could land in either order and lock this phone out.
        if (loggedIn)
        {
            World.Log.Write(LogLevel.Info, "a retried login was answered too; the first answer is kept");
            return;
        }
        loggedIn = true;
        phonekey = CorvelUtils.RandomString(2);
        // What an earlier run could not send lands first, under its own login's key check; then this
        // login claims the account and the player data is read, with those saves in it.
        var earlier = unsent;
        unsent = new OutboxContents(null, [], null);
        saves!.Replay(earlier, result, () =>
        {
            saves.WriteKey(DataJson.Serialize(phonekey), result);
            Client.GetUserData(PlayerDataKeys.Loaded, OnDataLoaded, e => LogFailure("player data", e));
        });
        if (!playTimeSaving)
        {
            playTimeSaving = true;
            InvokeEvery(nameof(saveTotalTime), PlayTimeSavePeriod, PlayTimeSavePeriod);
        }
        accountId = result.AccountId;
        Client.GetAccountInfo(info =>
        {
            playerName = info.DisplayName;
            nameReady = true;
        }, e => LogFailure("account info", e));
    }

    private bool relogging;

    // The local database was found damaged and replaced under this run: the login went with it, and
    // every call would be refused until a restart. A login on the fresh one takes over the saves
    // still waiting; before the first login has answered, its own retry finds the fresh database.
    private void OnStoreReplaced()
    {
        if (!loggedIn || relogging)
        {
            return;
        }
        relogging = true;
        saves!.AwaitLogin();
        World.Log.Write(LogLevel.Warning, "the backend's database was replaced: logging in again on the new one");
        LogInAgain();
    }

    /// <summary>The login after the store was replaced, retried every 5 s until answered.</summary>
    public void LogInAgain() =>
        Client.LoginWithCustomId(playerId, true, OnLoggedInAgain, e =>
        {
            World.Log.Write(LogLevel.Warning, $"login on the new database failed ({e.Code}: {e.Message}); retrying");
            Invoke(nameof(LogInAgain), LoginRetrySeconds);
        });

    private void OnLoggedInAgain(LoginResult result)
    {
        relogging = false;
        accountId = result.AccountId;
        phonekey = CorvelUtils.RandomString(2);
        // The saves still waiting land first, then this login claims the account. A player whose data
        // had not arrived gets it now, those saves in it; one playing on has the whole of it in memory,
        // which is written to the new database, the name and the rubies with it.
        var loaded = robyReady;
        saves!.Relogin(result);
        saves.Replay(new OutboxContents(null, [], null), result, () =>
        {
            saves.WriteKey(DataJson.Serialize(phonekey), result);
            if (!loaded)
            {
                Client.GetUserData(PlayerDataKeys.Loaded, OnDataLoaded, e => LogFailure("player data", e));
                return;
            }
            saves.Save(AllPlayerData());
            if (playerName is { } name)
            {
                Client.SetDisplayName(name, null, e => LogFailure("display name", e));
            }
            if (RB > 0)
            {
                rubyCallsPending++;
                Client.AddCurrency("RB", RB, b => OnRubyAnswer(b.Balance), e => OnRubyRefused("ruby balance", e));
            }
        });
    }

    // The nine records as the game holds them, as their saves write them.
    private Dictionary<string, string> AllPlayerData() => new()
    {
        [PlayerDataKeys.totaltime] = DataJson.Serialize(totaltime),
        [PlayerDataKeys.robyData] = DataJson.Serialize(robyData),
        [PlayerDataKeys.userData] = DataJson.Serialize(userData),
        [PlayerDataKeys.charList] = DataJson.Serialize(charList),
        [PlayerDataKeys.guardianList] = DataJson.Serialize(guardianList),
        [PlayerDataKeys.houseList] = DataJson.Serialize(houseList),
        [PlayerDataKeys.invenList] = DataJson.Serialize(invenList),
        [PlayerDataKeys.questList] = DataJson.Serialize(questList),
        [PlayerDataKeys.treasureList] = DataJson.Serialize(treasureList),
    };

    private void LoadUnsentSaves()
    {
        try
        {
            unsent = outbox!.Load();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Write(LogLevel.Error, $"the save outbox could not be read ({e.Message}); it is left as it is");
            return;
        }
        if (unsent.Damage is { } damage)
        {
            ReportDamagedFile(damage);
        }
    }

    private void OnDataLoaded(IReadOnlyDictionary<string, string> texts)
    {
        PlayerDataSet set;
        try
        {
            set = PlayerDataSet.Read(texts);
        }
        catch (DataJsonException e)
        {
            // Nothing is replaced and the data is not marked ready, so no save can overwrite the stored
            // text; the player is told which record is damaged (a retry would only fail the same way).
            World.Log.Write(LogLevel.Error, e.Message);
            AlertDialog(string.Format(CultureInfo.InvariantCulture, getString(DamagedDataText), e.Key), QuitApp, false);
            return;
        }
        robyReady = true;
        World.Log.Write(LogLevel.Info, $"player data of account \"{accountId}\" loaded");
        if (set.totaltime is { } t)
        {
            totaltime = t;
        }

        robyData = set.robyData ?? robyData;
        userData = set.userData ?? userData;
        questList = set.questList ?? questList;
        treasureList = set.treasureList ?? treasureList;
        charList = set.charList ?? charList;
        guardianList = set.guardianList ?? guardianList;
        houseList = set.houseList ?? houseList;
        invenList = set.invenList ?? invenList;
        PlayerDataSet.EnsureCurrentEntries(userData, heroData, charList, guardianList, houseList);
        Client.GetCurrencies(OnCurrencies, e => LogFailure("currencies", e));
        Client.GetFriends(friends => Friends = [.. friends], e => LogFailure("friends", e));
    }

    private void OnCurrencies(IReadOnlyList<CurrencyBalance> balances)
    {
        foreach (var b in balances)
        {
            switch (b.Code)
            {
                case "RB":
                    RB = b.Balance;
                    break;
                case "P3":
                    pendingPvpUnits = b.Balance;
                    break;
                case "P4":
                    pendingPvp2Units = b.Balance;
                    break;
            }
        }
        CheckSeason(RankBoard.RANK_PVP);
        CheckSeason(RankBoard.RANK_PVP2);
    }

    private void LogFailure(string what, BackendError e) =>
        World.Log.Write(LogLevel.Warning, $"{what} request failed ({e.Code}: {e.Message})");
}
