namespace Dunmere.Game.Combat;

/// <summary>The Korean texts every battle mode shows, translated through the localisation table.</summary>
public static class CombatTexts
{
    public const string PauseQuestion = "전화면으로 가시겠습니까?";
    public const string Dodge = "회피";
}
