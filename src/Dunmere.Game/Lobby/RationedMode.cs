using System.Globalization;
using Dunmere.Game.Core;

namespace Dunmere.Game.Lobby;

/// <summary>
/// A mode that costs a free entry ticket, or rubies once none is left: its backend code, its
/// scene, the price of the paid entries of a server day and the stored day and count of them.
/// </summary>
public sealed class RationedMode
{
    private RationedMode(string code, string scene, float priceBase, int priceFactor, Func<RobyData, int> day, Action<RobyData, int> setDay,
        Func<RobyData, int> count, Action<RobyData, int> setCount, string confirmText)
    {
        Code = code;
        Scene = scene;
        this.priceBase = priceBase;
        this.priceFactor = priceFactor;
        this.day = day;
        this.setDay = setDay;
        this.count = count;
        this.setCount = setCount;
        this.confirmText = confirmText;
    }

    private readonly float priceBase;
    private readonly int priceFactor;
    private readonly Func<RobyData, int> day;
    private readonly Action<RobyData, int> setDay;
    private readonly Func<RobyData, int> count;
    private readonly Action<RobyData, int> setCount;
    private readonly string confirmText;

    internal const string PvpConfirmText = "하루에 20번 PVP에 입장 가능합니다. 루비 {0}개를 사용하여 추가 {1}번째 입장하시겠습니까?";
    internal const string Pvp2ConfirmText = "하루에 {0}번 난투전에 입장 가능합니다. 루비 {1}개를 사용하여 추가 {2}번째 입장하시겠습니까?";
    internal const string DungeonConfirmText = "하루에 3번 던전에 입장 가능합니다. 루비 {0}개를 사용하여 추가 {1}번째 입장하시겠습니까?";
    internal const string BossConfirmText = "하루에 3번 보스전에 입장 가능합니다. 루비 {0}개를 사용하여 추가 {1}번째 입장하시겠습니까?";
    private const int BrawlFreeEntries = 10;

    public static readonly RationedMode Pvp = new("PV", "Pvp", 1.4f, 3, r => r.pvpday, (r, v) => r.pvpday = v,
        r => r.pvpdaynum, (r, v) => r.pvpdaynum = v, PvpConfirmText);

    public static readonly RationedMode Pvp2 = new("P2", "Pvp2", 1.4f, 3, r => r.pvp2day, (r, v) => r.pvp2day = v,
        r => r.pvp2daynum, (r, v) => r.pvp2daynum = v, Pvp2ConfirmText);

    public static readonly RationedMode Dungeon = new("DG", "Dungeon", 2f, 3, r => r.dungeonday, (r, v) => r.dungeonday = v,
        r => r.dungeondaynum, (r, v) => r.dungeondaynum = v, DungeonConfirmText);

    public static readonly RationedMode Boss = new("BO", "Boss", 1.4f, 10, r => r.bossday, (r, v) => r.bossday = v,
        r => r.bossdaynum, (r, v) => r.bossdaynum = v, BossConfirmText);

    /// <summary>The entry ticket's virtual currency.</summary>
    public string Code { get; }

    public string Scene { get; }

    /// <summary>Rubies of the paid entry after <paramref name="paidToday"/> others today, in single precision.</summary>
    public int Price(int paidToday) => (int)(MathF.Pow(priceBase, paidToday) * priceFactor);

    /// <summary>Paid entries bought on the stored day.</summary>
    public int PaidToday(RobyData roby) => count(roby);

    /// <summary>A new server day of the month starts the count again; true when it did.</summary>
    public bool ResetDay(RobyData roby, int serverDay)
    {
        if (day(roby) == serverDay)
        {
            return false;
        }

        setDay(roby, serverDay);
        setCount(roby, 0);
        return true;
    }

    public void SetPaidToday(RobyData roby, int paid) => setCount(roby, paid);

    /// <summary>The confirm question of a paid entry in the player's language.</summary>
    public string ConfirmText(GameManager gm, int price, int nth)
    {
        var text = gm.getString(confirmText);
        return this == Pvp2
            ? string.Format(CultureInfo.InvariantCulture, text, BrawlFreeEntries, price, nth)
            : string.Format(CultureInfo.InvariantCulture, text, price, nth);
    }
}
