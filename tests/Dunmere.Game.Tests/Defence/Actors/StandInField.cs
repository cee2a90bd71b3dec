/*
 * Sets up a game world in which a hero, a house and enemies can act without the real battle scene.
 * The constructor logs in a player, registers templates and data rows, and then builds the layers
 * that the Add methods parent their objects to. The actors get this object in Init or Join and
 * call back through IBattleField; the callbacks only record or count, so a test can check them
 * without further effects. World access goes through Game.Run, and disposing the field disposes
 * the world.
 */
using Dunmere.Engine;
using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Defence;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Defence.Actors;

/// <summary>
/// A headless battlefield for one actor at a time: the battle's templates, the layers under a root
/// of the UI's world scale, a damage-number pool of one label, and a record of what the actors called back.
/// </summary>
internal sealed class StandInField : IBattleField, IDisposable
{
    public readonly GameWorld Game;
    public readonly GameObject Root;
    public GameObject EnemyLayer { get; private set; } = null!;
    public readonly List<(string item, int num)> Pickups = [];
    public readonly List<Vector3> Sparks = [];
    public int GameOvers;
    /// <summary>
    /// Counts checkAliveEnemy calls. Compare it with a value taken just before the step under test,
    /// as earlier events may have raised it.
    /// </summary>
    public int Checks;

    /// <summary>
    /// The fixed default seed starts each field's world from the same random state.
    /// </summary>
    public StandInField(int seed = 7)
    {
        Game = new GameWorld(seed);
        Game.LogInNewPlayer();
        Game.Run(() =>
        {
            CombatContent.Register(Game.World);
            var gm = GameManager.Instance;
            // House "1" and the listed guardians get default rows. A house id without a row, such
            // as "99", makes the set-up of the house throw.
            gm.houseList["1"] = new HouseData();
            foreach (var id in CombatContent.GuardianIds)
            {
                gm.guardianList[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new GuardianData();
            }
        });
        // Assigned from the return value because C# does not allow a readonly field to be set
        // inside a lambda, even in the constructor.
        Root = Game.Run(() => Game.World.CreateObject("field"));
        Game.Run(() =>
        {
            // 720 local units span 2 world units, so the positions given to the Add methods are
            // local ones: x = 360 is 1 world unit from the root.
            Root.Transform.LocalScale = new Vector3(2f / 720f);
            GameChild = Game.World.CreateObject("GameChild", Root).Transform;
            EnemyLayer = Game.World.CreateObject("EnemyLayer", GameChild.GameObject);
            ArrowLayer = Game.World.CreateObject("ArrowLayer", GameChild.GameObject).Transform;
            DamageLayer = Game.World.CreateObject("DamageLayer", Root).Transform;
            var label = Game.World.CreateObject("damage", DamageLayer.GameObject);
            label.AddComponent<Label>();
            label.SetActive(false);
        });
    }

    public float playSpeed { get; set; } = PlaySpeed.Base;
    public Player? player { get; set; }
    public Tower? tower { get; set; }
    public Transform DamageLayer { get; private set; } = null!;
    public Transform ArrowLayer { get; private set; } = null!;
    public Transform? GameChild { get; private set; }
    public List<GameObject> enemyList { get; } = [];
    public bool spawnRight { get; set; }

    /// <summary>
    /// Relies on the label being the first child of DamageLayer, as the constructor creates it.
    /// </summary>
    public Label DamageLabel => DamageLayer.GetChild(0).GetComponent<Label>()!;

    public void getItem(string item, int num, Vector3 pos) => Pickups.Add((item, num));

    public void showAttackEffect(Vector3 pos) => Sparks.Add(pos);

    public void checkAliveEnemy() => Checks++;

    /// <summary>
    /// Exists comes first, so an object that was destroyed but is still listed is dropped before
    /// its component is asked for; dead enemies are left out too.
    /// </summary>
    public int LeftEmemy() => enemyList.Count(e => e.Exists() && e.GetComponent<Enemy>() is { dead: false });

    public void gameOver() => GameOvers++;

    public void showFish(long fish)
    {
    }

    /// <summary>The hero at x, with its collider, set up from the player's record.</summary>
    public Player AddHero(float x = 0, Action<GameManager>? before = null) => Game.Run(() =>
    {
        // Runs before the actor is created, so changes to the player's record are in place when
        // Init reads them.
        before?.Invoke(GameManager.Instance);
        var go = Game.World.CreateObject("hero", GameChild!.GameObject);
        var c = go.AddComponent<CircleCollider2D>();
        c.IsTrigger = true;
        c.Radius = 40;
        c.Offset = new Vector2(0, 80);
        var p = go.AddComponent<Player>();
        // Set before Init, so anything Init starts can already find the hero through the field.
        player = p;
        p.Init(this);
        // Placed after Init, so the x asked for wins over a position set there.
        BattleActors.SetX(p, x);
        return p;
    });

    /// <summary>The house with its picture and collider, set up from the player's record.</summary>
    public Tower AddHouse(Action<GameManager>? before = null) => Game.Run(() =>
    {
        before?.Invoke(GameManager.Instance);
        var go = Game.World.CreateObject("house", GameChild!.GameObject);
        var image = Game.World.CreateObject("image", go).AddComponent<SpriteWidget>();
        var t = go.AddComponent<Tower>();
        // Init comes last, once the picture, the collider and the skill overlay are assigned.
        t.houseImage = image;
        t.houseCollider = go.AddComponent<CircleCollider2D>();
        t.houseCollider.IsTrigger = true;
        t.skillFg = Game.World.CreateObject("skillFg", go).AddComponent<SpriteWidget>();
        tower = t;
        t.Init(this);
        return t;
    });

    /// <summary>An enemy of the given id summoned and then put at x, standing still unless it has a move speed.</summary>
    public Enemy AddEnemy(int id, float x, double hp = 100, double atk = 10, float delay = 1f, float mspd = 0,
        int bossType = BossType.Normal, string range = "80", int attackType = 0) => Game.Run(() =>
    {
        var row = new WaveEnemy(id, bossType, new EnemyStats(hp, atk, delay, mspd), 1f, [range], attackType);
        var e = Enemy.Join(this, EnemyLayer.Transform, row);
        // Listed before it is summoned, as LeftEmemy and the tests look for enemies in this list.
        enemyList.Add(e.GameObject);
        e.GameObject.SetActive(true);
        e.summon();
        // Comes after summon, which places the enemy itself, and before DoAction, so the enemy
        // starts acting from x.
        BattleActors.SetX(e, x);
        e.DoAction();
        return e;
    });

    public void Dispose() => Game.Dispose();
}
