using Dunmere.Game.Core;
using Dunmere.Game.Pvp;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Pvp;

/// <summary>
/// Two phones on one backend: a rival who played before and saved its heroes, and the player who
/// then opens a PvP scene. The rival's records are what the opponent is rebuilt from.
/// </summary>
internal sealed class PvpWorld : IDisposable
{
    public const string Ui = "UI Root/Camera";
    public const string Dialog = Ui + "/Dialog";
    public const string GameOver = Ui + "/Game_Over";
    public const string RivalName = "Rival";

    /// <summary>The rival's items: a worn weapon and helmet; "XY" is listed nowhere.</summary>
    public static Dictionary<string, EquipmentData> RivalItems() => new()
    {
        ["AB"] = new EquipmentData { f = "weapon_1_2", l = 3, s = 40f, c = 0.05f },
        ["CD"] = new EquipmentData { f = "helmet_1_1", l = 1, s = 0.01f, c = 0f },
    };

    public PvpWorld(bool withRival = true, string[]? rivalHeroes = null, string[]? myHeroes = null)
    {
        Shared = new SharedBackend(GameWorld.DefaultStartUtc);
        if (withRival)
        {
            Rival = new GameWorld(seed: 2, shared: Shared, deviceId: "rival-phone");
            var rival = Rival.LogInNewPlayer();
            RivalAccount = Rival.Run(() => rival.accountId!);
            Rival.Step("the rival names itself, owns heroes and saves", () =>
            {
                rival.Client.SetDisplayName(RivalName, null, null);
                rival.charList.Clear();
                foreach (var id in rivalHeroes ?? ["2"])
                {
                    rival.charList[id] = new CharData();
                }

                rival.userData.hero = (rivalHeroes ?? ["2"])[0];
                rival.charList[rival.userData.hero] = new CharData { atk = 5, wkey = "AB", hkey = "CD", akey = "XY" };
                rival.invenList = RivalItems();
                rival.treasureList = new Dictionary<string, int> { ["1"] = 2 };
                rival.saveUserDataToServer(new Dictionary<string, string>
                {
                    [PlayerDataKeys.userData] = DataJson.Serialize(rival.userData),
                    [PlayerDataKeys.charList] = DataJson.Serialize(rival.charList),
                    [PlayerDataKeys.invenList] = DataJson.Serialize(rival.invenList),
                    [PlayerDataKeys.treasureList] = DataJson.Serialize(rival.treasureList),
                });
                rival.Client.UpdateStatistics(new Dictionary<string, int> { [RankBoard.RANK_PVP] = 20, [RankBoard.RANK_PVP2] = 20 }, null, null);
            });
            Rival.StepUntil("the rival's saves landed", () => rival.PendingSaves == 0, 200);
            Rival.Frames(3);
        }
        Me = new GameWorld(seed: 1, shared: Shared, deviceId: "my-phone");
        Manager = Me.LogInNewPlayer();
        Me.Run(() =>
        {
            // A strong hero, so a fair seeded fight is won in a bounded number of frames.
            Manager.charList.Clear();
            foreach (var id in myHeroes ?? ["1"])
            {
                Manager.charList[id] = new CharData { atk = 100, hp = 100, def = 100 };
            }

            Manager.userData.hero = (myHeroes ?? ["1"])[0];
            Manager.heroData = Manager.charList[Manager.userData.hero];
            Manager.playerName = "Me";
        });
    }

    public SharedBackend Shared { get; }

    public GameWorld? Rival { get; }

    public string? RivalAccount { get; }

    public GameWorld Me { get; }

    public GameManager Manager { get; }

    public string PlayerId => Manager.playerId;

    public PvpScene Duel => Me.Run(() => Me.World.FindComponent<PvpScene>() ?? throw new InvalidOperationException("no PvpScene"));

    public Pvp2Scene Brawl => Me.Run(() => Me.World.FindComponent<Pvp2Scene>() ?? throw new InvalidOperationException("no Pvp2Scene"));

    public string Scene => Me.Run(() => Me.World.Scenes.ActiveScene);

    public int? Score(string statistic) => Shared.View.Statistic(PlayerId, statistic);

    public void Enter(string scene)
    {
        Me.Step("enter " + scene, () => Me.World.Scenes.LoadScene(scene));
        Me.Frames(1);
    }

    /// <summary>Steps past the countdown: the duel begins 2.5 s after the start, the brawl 3.5 s.</summary>
    public void UntilFight(PvpFlow flow) =>
        Me.StepUntil("the fight began", () => flow.FightStarted, 200);

    /// <summary>Steps until the result popup is shown.</summary>
    public void UntilResult(int maxFrames = 6000) =>
        Me.StepUntil("the result is shown", () => Me.Find(GameOver) is { ActiveSelf: true }, maxFrames);

    /// <summary>Steps until no score chain is running.</summary>
    public void UntilScored(PvpFlow flow) =>
        Me.StepUntil("the score chains ended", () => !flow.Score.Busy && Manager.PendingSaves == 0, 200);

    public void Dispose()
    {
        Me.Dispose();
        Rival?.Dispose();
        Shared.Dispose();
    }
}
