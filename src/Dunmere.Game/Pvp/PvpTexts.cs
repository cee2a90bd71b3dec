namespace Dunmere.Game.Pvp;

/// <summary>The Korean source texts of the two PvP scenes, translated where they are shown.</summary>
public static class PvpTexts
{
    public const string DuelWin = "PVP에서 승리하여 점수 5점을 얻었습니다.";
    public const string DuelLoss = "PVP에서 패배하여 점수 3점을 잃었습니다.";
    public const string BrawlWin = "난투전에서 승리하여 점수 {0}점을 얻었습니다.";
    public const string BrawlLoss = "난투전에서 패배하여 점수 {0}점을 잃었습니다.";
    public const string DuelQuit = "Pvp를 종료 하시겠습니까?\nPVP에서 패배하여 점수 3점을 잃습니다.";
    public const string BrawlQuit = "난투전를 종료하시겠습니까?\n난투전에서 패배하여 점수 {0}점을 잃습니다.";
    public const string ResultButton = Core.GameTexts.ToLobby;

    /// <summary>The countdown's last word, shown as it is.</summary>
    public const string Go = "GO";

    /// <summary>The mirror opponent's name, in the player's language ("AI Robot" in English).</summary>
    public const string MirrorName = "AI 로봇";

    /// <summary>The caption over the stand-in opponent's head.</summary>
    public const string StandIn = "연습 상대";

    /// <summary>The net score of a won fight and the loss booked when a fight begins.</summary>
    public const int WinPoints = 5;
    public const int LossPoints = 3;

    public static readonly IReadOnlyList<string> All = [DuelWin, DuelLoss, BrawlWin, BrawlLoss, DuelQuit, BrawlQuit, StandIn, MirrorName];
}
