using Dunmere.Game.Combat;

namespace Dunmere.Game.Defence;

/// <summary>The defence battle's Korean texts, translated through the localisation table.</summary>
public static class BattleTexts
{
    public const string RestartFromDay1 = "생존 1일차 부터 다시 시작합니다.";
    public const string SurvivedDays = "생존 {0}일";
    public const string MonstersKilled = "처치한 몬스터";
    public const string MagicStonesGained = "획득한 마석";
    public const string BoxesGained = "획득한 상자";
    public const string TreasuresGained = "획득한 보물";
    public const string FishEaten = "먹은 물고기";

    /// <summary>Every text above, the shared pause question and dodge, and the clear's toast.</summary>
    public static readonly IReadOnlyList<string> All =
        [CombatTexts.PauseQuestion, RestartFromDay1, SurvivedDays, MonstersKilled, MagicStonesGained, BoxesGained,
         TreasuresGained, FishEaten, CombatTexts.Dodge, DayRewards.StonesToast];
}
