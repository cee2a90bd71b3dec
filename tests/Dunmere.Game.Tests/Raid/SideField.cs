using System.Globalization;
using System.Numerics;
using Dunmere.Engine;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;
using Dunmere.Game.Raid;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.UI;

namespace Dunmere.Game.Tests.Raid;

/// <summary>
/// A headless side battle for the fighters and enemies: the battle templates, the layers under a
/// root of the UI's world scale, a damage-number pool, and a record of what was called back.
/// </summary>
internal sealed class SideField : IRaidBattleField, IDisposable
{
    /// <summary>The local time the clock is set to before each set-up, so clock-seeded draws repeat.</summary>
    public static readonly DateTime Noon = new(2026, 3, 2, 12, 0, 0);

    public readonly GameWorld Game;
    public readonly List<(string item, int num)> Pickups = [];
    public readonly List<Vector3> Sparks = [];
    public int GameOvers;
    public int Checks;
    private GameObject enemyLayer = null!;

    public SideField(int seed = 7, int damageLabels = 1)
    {
        Game = new GameWorld(seed);
        Game.LogInNewPlayer();
        Game.Run(() =>
        {
            var world = Game.World;
            world.Input.SetScreenSize(1280, 720);
            CombatContent.Register(world);
            var root = world.CreateObject("field");
            root.Transform.LocalScale = new Vector3(2f / 720f);
            GameChild = world.CreateObject("GameChild", root).Transform;
            enemyLayer = world.CreateObject("EnemyLayer", GameChild.GameObject);
            ArrowLayer = world.CreateObject("ArrowLayer", GameChild.GameObject).Transform;
            DamageLayer = world.CreateObject("DamageLayer", root).Transform;
            for (var i = 0; i < damageLabels; i++)
            {
                var label = world.CreateObject("damage", DamageLayer.GameObject);
                label.AddComponent<Label>();
                label.SetActive(false);
            }
        });
    }

    public float playSpeed { get; set; } = PlaySpeed.Base;
    public bool game_over { get; set; }
    public List<GameObject> fighterList { get; } = [];
    public List<GameObject> enemyList { get; } = [];
    public Transform DamageLayer { get; private set; } = null!;
    public Transform? GameChild { get; private set; }
    public Transform ArrowLayer { get; private set; } = null!;
    public bool spawnRight { get; set; }

    public Label DamageLabel => DamageLayer.GetChild(0).GetComponent<Label>()!;

    public void showAttackEffect(float x, float y, float z) => Sparks.Add(new Vector3(x, y, z));

    public void getItem(string item, int num, float x, float y, float z) => Pickups.Add((item, num));

    public void checkAliveEnemy() => Checks++;

    public void gameOver()
    {
        GameOvers++;
        game_over = true;
    }

    /// <summary>A fighter object as the scene lays it out: collider, head bar, name label, and for the leader its controls.</summary>
    private T Fighter<T>(bool leader) where T : RaidFighter, new()
    {
        var world = Game.World;
        var go = world.CreateObject("char" + fighterList.Count.ToString(CultureInfo.InvariantCulture), GameChild!.GameObject);
        var c = go.AddComponent<CircleCollider2D>();
        c.IsTrigger = true;
        c.Radius = 40;
        c.Offset = new Vector2(0, 80);
        var hp = world.CreateObject("hp", go);
        hp.AddComponent<HealthBar>().Fore = world.CreateObject("fore", hp).AddComponent<SpriteWidget>();
        var name = world.CreateObject("UserName", go);
        name.AddComponent<Label>();
        name.SetActive(false);
        var f = go.AddComponent<T>();
        if (leader)
        {
            f.AttackBtn = Button("AttackBtn");
            f.DashBtn = Button("DashBtn");
            f.left = Pad("left", -1);
            f.right = Pad("right", 1);
            f.meArrow = world.CreateObject("meArrow", go);
            f.meArrow.SetActive(false);
            f.RedEffect = world.CreateObject("RedEffect", GameChild.GameObject).AddComponent<SpriteWidget>();
            f.RedEffect.Alpha = 0;
        }
        return f;
    }

    // A pad half a world unit square at world x; its centre is on screen at 640 + 360 x, 360.
    private TouchPanel Pad(string name, float x)
    {
        var go = Game.World.CreateObject(name);
        go.Transform.LocalPosition = new Vector3(x, 0, 0);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        go.AddComponent<SpriteWidget>();
        return go.AddComponent<TouchPanel>();
    }

    /// <summary>Screen points on the leader's left and right pads.</summary>
    public static readonly Vector2 LeftPad = new(280, 360), RightPad = new(1000, 360);

    private CoolingBtn Button(string name)
    {
        var go = Game.World.CreateObject(name, GameChild!.GameObject);
        var b = go.AddComponent<CoolingBtn>();
        b.progress = Game.World.CreateObject("progress", go).AddComponent<SpriteWidget>();
        b.progress.FillAmount = 1f;
        return b;
    }

    /// <summary>A boss raid hero set up from a record, listed; the leader carries the controls.</summary>
    public BossPlayer AddBossHero(string hero = "1", CharData? record = null, Dictionary<string, EquipmentData>? inven = null,
        Dictionary<string, int>? treasures = null, bool leader = false, string? userName = null) => Game.Run(() =>
    {
        Game.World.Clock.SetLocal(Noon);
        var f = Fighter<BossPlayer>(leader);
        f.bossScene = this;
        f.userName = userName;
        f.setChar(hero, record ?? new CharData(), inven ?? [], treasures ?? []);
        fighterList.Add(f.GameObject);
        return f;
    });

    /// <summary>A dungeon hero of the player's own, listed and placed at x; it ticks from its set-up.</summary>
    public DungeonPlayer AddDungeonHero(float x, string hero = "1", bool leader = false) => Game.Run(() =>
    {
        var f = Fighter<DungeonPlayer>(leader);
        f.dungeonScene = this;
        var game = GameManager.Instance;
        if (!game.charList.TryGetValue(hero, out var record))
        {
            game.charList[hero] = record = new CharData();
        }

        f.setChar(hero, record);
        BattleActors.SetX(f, x);
        fighterList.Add(f.GameObject);
        return f;
    });

    /// <summary>An enemy as the spawner makes it (inactive, stats set), then activated and summoned; at x when given.</summary>
    public T AddEnemy<T>(int type, float? x = null, double hp = 1000, double atk = 10, float delay = 0.5f, float mspd = 0,
        string ranges = "100", int attackType = RaidEnemy.Melee) where T : RaidEnemy, new() => Game.Run(() =>
    {
        var go = Game.World.Templates.Instantiate(CombatContent.EnemyPath(type), enemyLayer);
        go.Name = "enemy" + type.ToString(CultureInfo.InvariantCulture);
        var e = go.AddComponent<T>();
        switch (e)
        {
            case BossEnemy b:
                b.bossScene = this;
                break;
            case DungeonEnemy d:
                d.dungeonScene = this;
                break;
        }
        e.MaxHealth = hp;
        e.attack_power = atk;
        e.attack_delay = delay;
        e.move_speed = mspd;
        e.ranges = ranges.Split(',');
        e.attack_type = attackType;
        go.SetActive(false);
        enemyList.Add(go);
        go.SetActive(true);
        e.summon();
        if (x is { } at)
        {
            BattleActors.SetX(e, at);
        }

        return e;
    });

    public static float X(Component c) => c.Transform.LocalPosition.X;

    public void Dispose() => Game.Dispose();
}
