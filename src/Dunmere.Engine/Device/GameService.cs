namespace Dunmere.Engine.Device;

/// <summary>
/// The phone's game service. Sign-in answers with <see cref="SignedIn"/> (with the player id) or
/// <see cref="NotSignedIn"/>, always on the main thread, or not at all.
/// </summary>
public interface IGameService
{
    event Action<string>? SignedIn;

    event Action? NotSignedIn;

    bool IsSignedIn { get; }

    /// <summary>The signed-in player's id; null while nobody is signed in.</summary>
    string? PlayerId { get; }

    void SignIn();

    void ShowLeaderboards();

    void ShowAchievements();

    void SubmitScore(string leaderboardId, long score);

    void UnlockAchievement(string achievementId);
}

public enum GameServiceScreen
{
    Leaderboards,
    Achievements,
}

public readonly record struct SubmittedScore(string LeaderboardId, long Score);

/// <summary>
/// Game service without a phone: its screens show a notice that they open on a phone. By default
/// sign-in fails at once (a phone with no account);
/// <see cref="SucceedAfter"/>, <see cref="FailAfter"/> and <see cref="NeverAnswer"/> change that.
/// Delays run on the world's frame time.
/// </summary>
public sealed class StandInGameService : IGameService
{
    private readonly World world;
    private readonly FrameTimer answer;
    private readonly List<GameServiceScreen> screens = [];
    private readonly List<SubmittedScore> scores = [];
    private readonly List<string> achievements = [];
    private SignInOutcome outcome = SignInOutcome.Fail;
    private string outcomePlayerId = "";
    private TimeSpan outcomeDelay = TimeSpan.Zero;

    public StandInGameService(World world)
    {
        this.world = world;
        answer = new FrameTimer(world);
    }

    private enum SignInOutcome
    {
        Succeed,
        Fail,
        Silent,
    }

    public event Action<string>? SignedIn;

    public event Action? NotSignedIn;

    public bool IsSignedIn => PlayerId is not null;

    public string? PlayerId { get; private set; }

    /// <summary>How often the game asked to sign in.</summary>
    public int SignInRequests { get; private set; }

    public IReadOnlyList<GameServiceScreen> ScreensShown => screens;

    public IReadOnlyList<SubmittedScore> SubmittedScores => scores;

    public IReadOnlyList<string> UnlockedAchievements => achievements;

    /// <summary>The next sign-ins succeed with this player id, this many seconds after they are asked for.</summary>
    public void SucceedAfter(string playerId, double seconds = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(playerId);
        Configure(SignInOutcome.Succeed, playerId, seconds);
    }

    /// <summary>The next sign-ins report "not signed in" this many seconds after they are asked for.</summary>
    public void FailAfter(double seconds = 0) => Configure(SignInOutcome.Fail, "", seconds);

    /// <summary>The next sign-ins never answer.</summary>
    public void NeverAnswer() => Configure(SignInOutcome.Silent, "", 0);

    public void SignIn()
    {
        SignInRequests++;
        // A sign-in already under way answers for both requests, as a phone's does.
        if (answer.IsPending || outcome == SignInOutcome.Silent)
        {
            return;
        }
        if (outcome == SignInOutcome.Succeed)
        {
            var id = outcomePlayerId;
            answer.Start(outcomeDelay, () => AnswerSignedIn(id));
        }
        else
        {
            answer.Start(outcomeDelay, AnswerNotSignedIn);
        }
    }

    /// <summary>Raises the signed-in event on the main-thread queue, as if the phone reported it.</summary>
    public void RaiseSignedIn(string playerId)
    {
        ArgumentException.ThrowIfNullOrEmpty(playerId);
        world.Post(() => AnswerSignedIn(playerId));
    }

    /// <summary>Raises the not-signed-in event on the main-thread queue.</summary>
    public void RaiseNotSignedIn() => world.Post(AnswerNotSignedIn);

    // Without a phone the screens cannot open; the notice says so instead of leaving the press unanswered.
    public void ShowLeaderboards()
    {
        screens.Add(GameServiceScreen.Leaderboards);
        StandInNotice.Show(world, StandInScreen.Leaderboards);
    }

    public void ShowAchievements()
    {
        screens.Add(GameServiceScreen.Achievements);
        StandInNotice.Show(world, StandInScreen.Achievements);
    }

    public void SubmitScore(string leaderboardId, long score)
    {
        ArgumentException.ThrowIfNullOrEmpty(leaderboardId);
        scores.Add(new SubmittedScore(leaderboardId, score));
    }

    public void UnlockAchievement(string achievementId)
    {
        ArgumentException.ThrowIfNullOrEmpty(achievementId);
        achievements.Add(achievementId);
    }

    private void Configure(SignInOutcome o, string playerId, double seconds)
    {
        if (!(seconds >= 0))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a sign-in delay is 0 seconds or more");
        }
        outcome = o;
        outcomePlayerId = playerId;
        outcomeDelay = TimeSpan.FromSeconds(seconds);
    }

    private void AnswerSignedIn(string playerId)
    {
        PlayerId = playerId;
        SignedIn?.Invoke(playerId);
    }

    private void AnswerNotSignedIn()
    {
        PlayerId = null;
        NotSignedIn?.Invoke();
    }
}
