namespace Dunmere.Game.Core;

// The records below are stored on the backend as JSON and read back by other installations,
// so their field names are the stored member names and must never be renamed.

/// <summary>The player record under "userData".</summary>
public sealed class UserData
{
    public string hero = "1";
    public string guardian = "1";
    public string house = "1";
    public long day = 1;
    public long maxday = 1;
    public long maxdungeon = 1;
    public long maxboss = 1;
    public long mineral;
    public long wood;
    public long fish;
    public long magicstone = 100;
    public long treasures;
    public long kills;
    public long days;
    public long minerals;
    public long woods;
    public long fishs;
    public long magicstones;
    public long[] speedticket = [1, 1, 1];
    public int invensize = 20;
    public List<string> boxlist = [];
    public int videoday;
    public int videonum;
    public int notiday;

    /// <summary>The three speed steps (sprites "ticket_1" to "ticket_3").</summary>
    public const int SpeedTicketSteps = 3;
}

/// <summary>The lobby record under "robyData". Pack expiries are seconds since 0001-01-01 UTC.</summary>
public sealed class RobyData
{
    public int friendnum;
    public long mothth_garther2;
    public long mothth_autotouch;
    public long mothth_magicstone2;
    public long mothth_ruby2;
    public long lastCheckInTime;
    public int checkInDay;
    public int pvpday;
    public int pvpdaynum;
    public int pvp2day;
    public int pvp2daynum;
    public int dungeonday;
    public int dungeondaynum;
    public int bossday;
    public int bossdaynum;
    public int pvpversion;
    public int pvprank;
    public int pvp2version;
    public int pvp2rank;
    public List<string> usedcouponlist = [];
    public List<string> hideNewslist = [];

    /// <summary>The stored PvP position that means "none".</summary>
    public const int NoRank = 1000;

    /// <summary>A monthly pack is active while its expiry lies after the last server-time read.</summary>
    public bool IsPackActive(long expiry) => expiry > lastCheckInTime;
}

/// <summary>One hero's upgrade levels and worn item keys, a value of "charList".</summary>
public sealed class CharData
{
    public int hp;
    public int atk;
    public int def;
    public int mspd;
    public int crt;
    public string wkey = "";
    public string skey = "";
    public string hkey = "";
    public string akey = "";
}

/// <summary>One inventory item, a value of "invenList".</summary>
public sealed class EquipmentData
{
    /// <summary>Type id "{kind}_{grade}_{variant}", also the item's skin attachment name.</summary>
    public string? f;
    public int l;
    public float s;
    public float c;
}

/// <summary>A guardian's upgrade levels, a value of "guardianList".</summary>
public sealed class GuardianData
{
    public int atk;
    public int aspd;
    public int ctime;
}

/// <summary>A house's upgrade levels, a value of "houseList".</summary>
public sealed class HouseData
{
    public int hp;
    public int def;
}

/// <summary>The backend data keys of the player record.</summary>
public static class PlayerDataKeys
{
    public const string totaltime = "totaltime";
    public const string robyData = "robyData";
    public const string userData = "userData";
    public const string charList = "charList";
    public const string guardianList = "guardianList";
    public const string houseList = "houseList";
    public const string invenList = "invenList";
    public const string questList = "questList";
    public const string treasureList = "treasureList";
    public const string phonekey = "phonekey";

    /// <summary>The nine keys loaded after login and removed by the account reset, in load order.</summary>
    public static readonly IReadOnlyList<string> Loaded =
        [totaltime, robyData, userData, charList, guardianList, houseList, invenList, questList, treasureList];
}

/// <summary>Leaderboard statistic names shared by every poster and reader.</summary>
public static class RankBoard
{
    public const string RANK_DAY = "day";
    public const string RANK_STAT = "stat";
    public const string RANK_PVP = "pvp";
    public const string RANK_PVP2 = "pvp2";
    public const string RANK_TREASURE = "treasure";

    /// <summary>The ruby balance, posted once it reaches 20000.</summary>
    public const string RANK_RUBY = "Rank_1";
}
