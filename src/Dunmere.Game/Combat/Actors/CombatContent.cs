using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Combat;

/// <summary>The guardian's normal shot: its template, projectile name, kind, offset and whether it turns.</summary>
public readonly record struct GuardianShotInfo(string template, string name, ARROW_TYPE kind, float dx, float dy, bool facing);

/// <summary>
/// The defence battle's templates, built in code: heroes, enemies, guardians, projectiles and
/// effects, with the figures' skeleton data under "Skeletons/".
/// </summary>
public static class CombatContent
{
    public const string ArrowPath = "Prefabs/range/arrow";
    public const string MagicPath = "Prefabs/range/magic";
    public const string SpitPath = "Prefabs/range/spit";
    public const string DropPath = "Prefabs/range/drop";
    public const string StonePath = "Prefabs/range/stone";
    public const string FireballPath = "Prefabs/range/fireball";
    public const string LightningPath = "Prefabs/range/lightning";
    public const string PoisonballPath = "Prefabs/range/poisonball";
    public const string IceballPath = "Prefabs/range/iceball";
    public const string MeteoSkillPath = "Prefabs/range/meteoSkill";
    public const string LightningSkillPath = "Prefabs/range/lightningSkill";
    public const string PoisonSkillPath = "Prefabs/range/poisonSkill";
    public const string PoisonExplosionPath = "Prefabs/range/poisonExplosion";
    public const string IceSkillPath = "Prefabs/range/iceSkill";
    public const string IceUnfreezePath = "Prefabs/range/iceunfreeze";
    public const string PoisonExplosion = "poisonExplosion";
    public const string IceUnfreeze = "iceunfreeze";

    /// <summary>The weapon swing effect's figure; the scene's effect skeleton loads it.</summary>
    public const string WeaponEffectData = "Skeletons/hero/weapon_effect";

    public static readonly int[] HeroIds = [1, 2, 3, 4, 5, 6];
    public static readonly int[] GuardianIds = [1, 2, 3, 4, 5, 6];
    public static readonly int[] HouseIds = [1, 2, 3, 4, 5];
    // Every enemy a table names (enemy.xml, denemy.xml, the days, dungeon and boss levels) needs its
    // template here: Data/TableIdTests walks every table and names the day or level that lacks one.
    public static readonly int[] EnemyIds = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 21, 22, 101, 102, 103, 104, 200, 201, 202, 203];

    public static string HeroPath(string id) => "Prefabs/hero/hero" + id;

    // Through the text cache: every enemy of every day is joined by its path.
    public static string EnemyPath(int id) => Core.TextCache.Of("Prefabs/enemy/enemy", id);

    public static string GuardianPath(string id) => "Prefabs/guardian/guardian" + id;

    public static string HouseImage(string id) => "Image/House/house_" + id;

    /// <summary>The guardian's shot by its object's name; none for any other name.</summary>
    public static GuardianShotInfo? GuardianShot(string guardianName) => guardianName switch
    {
        "guardian1" => new(DropPath, "tower_drop", ARROW_TYPE.DROP, 0, 70, false),
        "guardian2" => new(StonePath, "tower_stone", ARROW_TYPE.STONE, 40, 90, true),
        "guardian3" => new(FireballPath, "tower_fireball", ARROW_TYPE.FIREBALL, 60, 72, true),
        "guardian4" => new(LightningPath, "tower_lightning", ARROW_TYPE.LIGHNING, 28, 76, true),
        "guardian5" => new(PoisonballPath, "tower_poisonball", ARROW_TYPE.POISONBALL, 0, 72, true),
        "guardian6" => new(IceballPath, "tower_iceball", ARROW_TYPE.ICEBALL, 16, 66, true),
        _ => null,
    };

    /// <summary>Registers every template of the defence battle on <paramref name="world"/>.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var id in HeroIds)
        {
            var path = "Skeletons/hero/hero" + id.ToString(CultureInfo.InvariantCulture);
            world.Templates.Register(HeroPath(id.ToString(CultureInfo.InvariantCulture)), () => Hero(world, path));
        }
        foreach (var id in EnemyIds)
        {
            world.Templates.Register(EnemyPath(id), () => EnemyFigure(world, id));
        }

        foreach (var id in GuardianIds)
        {
            var path = "Skeletons/guardian/guardian" + id.ToString(CultureInfo.InvariantCulture);
            world.Templates.Register(GuardianPath(id.ToString(CultureInfo.InvariantCulture)), () => Figure(world, "guardian", path));
        }
        foreach (var id in HouseIds)
        {
            world.Resources.RegisterSprite(HouseImage(id.ToString(CultureInfo.InvariantCulture)), 260 + 20 * id, 220 + 20 * id);
        }

        Projectile(world, ArrowPath, "arrow", 8, 40, 12);
        Projectile(world, MagicPath, "magic", 24, 30, 24);
        Projectile(world, SpitPath, "spit", 20, 24, 20);
        Projectile(world, DropPath, "drop", 16, 20, 16);
        Projectile(world, StonePath, "stone", 18, 18, 18);
        Projectile(world, FireballPath, "fireball", 30, 40, 24);
        Projectile(world, LightningPath, "lightning", 20, 300, 10);
        // The poison ball bursts into the same poison as the skill's, so that a second poison on an
        // enemy is seen by the first when it ends and the enemy stays slowed.
        Projectile(world, PoisonballPath, "poisonball", 28, 28, 22, PoisonExplosionPath);
        Projectile(world, IceballPath, "iceball", 28, 28, 22);
        Projectile(world, MeteoSkillPath, "meteoSkill", 80, 80, 40);
        Projectile(world, IceSkillPath, "iceSkill", 30, 60, 20);
        Effect(world, LightningSkillPath, "lightningSkill", 80, 600);
        Effect(world, PoisonSkillPath, "poisonSkill", 1400, 200);
        Effect(world, PoisonExplosionPath, PoisonExplosion, 120, 120);
        world.Templates.Register(IceUnfreezePath, () => Thaw(world));
    }

    private static GameObject Hero(World world, string data)
    {
        var go = Figure(world, "hero", data);
        go.AddComponent<AfterImageTrail>();
        return go;
    }

    private static GameObject Figure(World world, string name, string data)
    {
        var go = world.CreateObject(name);
        go.AddComponent<SkeletonFigure>().Load(data);
        return go;
    }

    private static GameObject EnemyFigure(World world, int id)
    {
        var data = "Skeletons/enemy/enemy" + id.ToString(CultureInfo.InvariantCulture);
        var root = world.CreateObject("enemy");
        root.Layer = BattleLayers.Enemy;
        var figure = world.CreateObject(Combat.EnemyFigure.SkeletonChild, root).AddComponent<SkeletonFigure>().Load(data);
        // The figure draws in a panel of its own, its bar with the field's widgets over every figure.
        figure.GameObject.AddComponent<Panel>();
        var height = figure.Bounds.Height;
        var collider = root.AddComponent<CircleCollider2D>();
        collider.IsTrigger = true;
        collider.Radius = 0.3f * height;
        collider.Offset = new Vector2(0, 0.5f * height);
        var hp = world.CreateObject("hp", root);
        // Over the head as its pictures stand, not inside a crown or horns.
        hp.Transform.LocalPosition = new Vector3(0, Combat.FieldFit.Of(figure.Data).Top + Combat.FieldFit.BarGap, 0);
        var bar = hp.AddComponent<HealthBar>();
        // The dark track shows the bar's whole length behind what is left.
        var back = world.CreateObject(Combat.EnemyFigure.BarTrack, hp).AddComponent<SpriteWidget>();
        back.SpriteName = "hp_back";
        var fore = world.CreateObject("fore", hp).AddComponent<SpriteWidget>();
        fore.SpriteName = "hp_fore";
        fore.Depth = 1;
        bar.Fore = fore;
        Combat.EnemyFigure.SizeBar(bar, boss: false);
        return root;
    }

    private static void Projectile(World world, string path, string name, float width, float height, float radius, string? sharedImpact = null)
    {
        var impact = sharedImpact ?? path + "_impact";
        world.Templates.Register(path, () =>
        {
            var go = world.CreateObject(name);
            var image = world.CreateObject("image", go).AddComponent<SpriteWidget>();
            image.SpriteName = name;
            image.Width = width;
            image.Height = height;
            var collider = go.AddComponent<CircleCollider2D>();
            collider.IsTrigger = true;
            collider.Radius = radius;
            var arrow = go.AddComponent<Arrow>();
            arrow.arrowImage = image;
            arrow.impactParticle = impact;
            return go;
        });
        if (sharedImpact is null)
        {
            Effect(world, impact, name + "_impact", 60, 60);
        }
    }

    private static void Effect(World world, string path, string name, float width, float height) =>
        world.Templates.Register(path, () =>
        {
            var go = world.CreateObject(name);
            var sprite = go.AddComponent<SpriteWidget>();
            sprite.SpriteName = name;
            sprite.Width = width;
            sprite.Height = height;
            return go;
        });

    private static GameObject Thaw(World world)
    {
        var go = world.CreateObject(IceUnfreeze);
        go.AddComponent<SpriteWidget>().SpriteName = "ice_0";
        var ani = go.AddComponent<SpriteAni>();
        ani.frames = [new("ice_0", 100, 100), new("ice_1", 100, 100), new("ice_2", 100, 100), new("ice_3", 100, 100)];
        ani.framerate = 0.1f;
        ani.startAni = false;
        ani.destoryAfterAni = true;
        return go;
    }
}
