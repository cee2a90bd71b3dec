namespace Dunmere.Game.Core;

/// <summary>
/// The Korean source texts several screens show alike; each screen's own constant names one of
/// these, so a wording changes in one place and its translation row stays the one row.
/// </summary>
public static class GameTexts
{
    public const string NotEnoughRuby = "루비가 충분하지 않습니다. 구입하시겠습니까?";
    public const string NotEnoughMaterial = "재료가 충분하지 않습니다. 구입하시겠습니까?";
    public const string UpgradeSucceeded = "강화에 성공하였습니다.";
    public const string UpgradeFailed = "강화에 실패하였습니다.";
    public const string Connecting = "서버에 접속중입니다!.";
    public const string UpdateNeeded = "최신 버전으로 업데이트 하셔야 합니다. 업데이트 하시겠습니까?";
    public const string ToLobby = "로비로";
    public const string GotGift = "선물을 받았습니다.";
    public const string GotRubies = "루비를 받았습니다.";
    public const string NotificationReward = "생존에 성공하여 루비 {0}개를 받았습니다.";
    public const string VideoNotReady = "동영상을 준비하고 있습니다. 잠시 후 다시 시도해 주세요.";
    // The lobby's day and play clock under the player's name; the new day's overlay in the battle.
    // Korean reads its own words; the table gives the other languages theirs ("Day {0}" in English).
    public const string Day = "{0}일차";
    public const string PlayTime = "시간 {0}";
    // The defence popup's stored start day beside its start button ("DAY {0}" in English).
    public const string StartDay = "{0}일째";
    public const string VideosUsedUp = "오늘 볼 수 있는 동영상을 모두 보았습니다. 내일 다시 오세요.";
}
