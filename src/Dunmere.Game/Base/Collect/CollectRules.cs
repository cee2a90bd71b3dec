using Dunmere.Game.Core;

namespace Dunmere.Game.Base;

/// <summary>The arithmetic of the collection scene: play speed, work hits, rewards and the exit bonus.</summary>
public static class CollectRules
{
    /// <summary>Node 0 is mineral, 1 wood, 2 fish; every three-element array is indexed by it.</summary>
    public const int Mineral = 0;
    public const int Wood = 1;
    public const int Fish = 2;

    public const float NodeHp = 10f;
    public const float SaveSeconds = 30f;
    public const float AutoTouchSeconds = 1f / 3f;

    /// <summary>Daily videos after which a parachute gives nothing.</summary>
    public const int DailyVideoLimit = 50;

    /// <summary>The exit-bonus treasure keys of mineral, wood and fish.</summary>
    public static readonly string[] BonusKeys = [Treasures.CollectMineral, Treasures.CollectWood, Treasures.CollectFish];

    /// <summary>The counter icons, also how a dialog's icon names its resource.</summary>
    public static readonly string[] Icons = ["i_stone", "i_wood", "i_fish"];

    /// <summary>1.2 × 1.011^move-speed level, plus 2 × the active ticket's index (0 none, 1-3 x2 to x4).</summary>
    public static float PlaySpeed(int mspd, int ticketIndex) => (MathF.Pow(1.011f, mspd) * 1.2f) + (ticketIndex * 2);

    /// <summary>The hit points one work hit takes: 1.02^attack level.</summary>
    public static float WorkHit(int atk) => MathF.Pow(1.02f, atk);

    /// <summary>A node reward: the hero's earn, ×5 for a gold node, then ×2 with the double-gathering pack.</summary>
    public static int NodeReward(int earn, bool goldNode, bool doubled) => earn * (goldNode ? 5 : 1) * (doubled ? 2 : 1);

    /// <summary>
    /// The exit bonus g·n·v·0.01 of a treasure owned n times with value v, in double precision with
    /// the single-precision 0.01, truncated: 100 gathered with one copy of value 10 gives 9.
    /// </summary>
    public static long ExitBonus(long gathered, int copies, float value) =>
        (long)(gathered * (double)copies * value * (double)0.01f);

    /// <summary>The resource of a counter icon; any other sprite counts as mineral.</summary>
    public static int ResourceOfIcon(string? sprite) => sprite switch
    {
        "i_wood" => Wood,
        "i_fish" => Fish,
        _ => Mineral,
    };

    /// <summary>The node of a touch area's parent; any other name counts as mineral.</summary>
    public static int NodeOfArea(string? parentName) => parentName switch
    {
        "Wood" => Wood,
        "Fish" => Fish,
        _ => Mineral,
    };
}
