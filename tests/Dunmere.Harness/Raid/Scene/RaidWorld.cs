using Dunmere.Backend;
using Dunmere.Engine;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;
using Dunmere.Game.Raid;
using Dunmere.Game.Tests.Harness;
using Xunit.Sdk;

namespace Dunmere.Game.Tests.Raid.Scene;

/// <summary>
/// A logged-in player who enters the boss raid or the dungeon, with raid friends set up on the
/// shared backend; views of the side-battle scene and steps that end a fight the way it ends in play.
/// </summary>
internal sealed class RaidWorld : IDisposable
{
    public const string Player = "device-0001";
    public const string Ui = "UI Root/Camera";
    public const string Result = Ui + "/Game_Over";
    public const string ResultText = Result + "/Child/des/text";

    public RaidWorld(int seed = 1) => G = new GameWorld(seed);

    public GameWorld G { get; }

    public World World => G.World;

    public GameManager Game => G.Game;

    private BackendService Service => G.Shared.Host.Service;

    /// <summary>Stores a player record before the login reads it.</summary>
    public void Store(string playerId, string key, string json) => G.Backend.Write(playerId, key, json);

    /// <summary>A second account with a display name and public records, made a raid friend of the player.</summary>
    public string AddFriend(string friendId, string name, string? userData = null, string? charList = null,
        string? invenList = null, string? treasureList = null)
    {
        var session = Service.LoginWithCustomId(friendId, createAccount: true).Session;
        Service.SetDisplayName(session, name);
        G.Backend.Seed(friendId, ("userData", userData), ("charList", charList), ("invenList", invenList), ("treasureList", treasureList));
        var account = G.Backend.AccountId(friendId);
        Service.AddFriend(Service.LoginWithCustomId(Player, createAccount: true).Session, account);
        return account;
    }

    /// <summary>Two raid friends, Mina on hero 2 and Bora on hero 3, who fight beside the leader.</summary>
    public void AddMinaAndBora()
    {
        AddFriend("friend-mina", "Mina", userData: """{"hero":"2"}""");
        AddFriend("friend-bora", "Bora", userData: """{"hero":"3"}""");
    }

    public GameManager LogIn() => G.LogInNewPlayer(maxFrames: 1000);

    /// <summary>Sets the level to fight (as the lobby does) and loads the scene.</summary>
    public void Enter(string scene, long level, Action<GameManager>? setUp = null)
    {
        G.Step("enter " + scene, () =>
        {
            var game = GameManager.Instance;
            if (scene == BossScene.SceneName)
            {
                game.boss = level;
            }
            else
            {
                game.dungeon = level;
            }

            setUp?.Invoke(game);
            World.Scenes.LoadScene(scene);
        });
        G.Frames(2);
    }

    public BossScene Boss => G.Run(() => World.FindComponent<BossScene>()) ?? throw new XunitException("no boss raid in the scene");

    public DungeonScene Dungeon => G.Run(() => World.FindComponent<DungeonScene>()) ?? throw new XunitException("no dungeon in the scene");

    public RaidBattleScene Scene => G.Run(() => (RaidBattleScene?)World.FindComponent<BossScene>() ?? World.FindComponent<DungeonScene>())
        ?? throw new XunitException("no side battle in the scene");

    public bool ResultShown => G.Run(() => G.Find(Result)?.ActiveSelf ?? false);

    public string? Text(string path) => G.TextAt(path);

    /// <summary>Kills every summoned enemy, as the heroes' blows would.</summary>
    public void KillEnemies() => G.Run(() =>
    {
        foreach (var go in Scene.enemyList.ToArray())
        {
            if (go.Exists() && go.ActiveSelf && RaidEnemy.Of(go) is { dead: false } e)
            {
                e.OnAttacked(e.curHealth + 1e12, false, false, false);
            }
        }
    });

    /// <summary>Kills every living fighter, as the enemies' blows would.</summary>
    public void KillFighters(IReadOnlyList<GameObject> fighters) => G.Run(() =>
    {
        foreach (var go in fighters.ToArray())
        {
            if (go.Exists() && go.GetComponent<ArenaFighter>() is { dead: false } f)
            {
                f.avoid_rate = 0f;
                f.OnAttacked(1e12, false);
            }
        }
    });

    public void WaitForResult(int maxFrames = 600) => G.StepUntil("the result shows", () => ResultShown, maxFrames, () => Text(ResultText));

    /// <summary>The player's stored "userData" as the backend holds it.</summary>
    public UserData StoredUser => DataJson.Deserialize<UserData>("userData", G.Backend.Text(Player, "userData"));

    public string? LabelOf(GameObject go, string child) => G.Run(() => go.FindChild(child)?.GetComponent<Label>()?.Text);

    public void Dispose() => G.Dispose();
}
