using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.UI;
using static Dunmere.Game.Combat.BattleLayout;

namespace Dunmere.Game.Raid;

/// <summary>
/// Builds the side-battle scenes "Boss" and "Dungeon": the fight frame with its fighter slots and
/// pools, the counters, the countdown bar, the pause button and the result popup.
/// </summary>
public static class RaidContent
{
    /// <summary>The leader and up to nine raid friends.</summary>
    public const int BossSlots = 10;

    public const int SparkPool = 10;
    public const int DamagePool = 30;
    public const int PickupPool = 12;

    public const string ReadyText = "READY";
    public const string ResultTitle = "결과";
    public const string LobbyLabel = Core.GameTexts.ToLobby;

    public static readonly string[] BossBackgrounds = ["bg_boss_1", "bg_boss_2"];
    public static readonly string[] DungeonBackgrounds = ["bg_dungeon_1", "bg_dungeon_2"];

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(BossScene.SceneName, () => BuildBoss(world));
        world.Scenes.Register(DungeonScene.SceneName, () => BuildDungeon(world));
        BackKey.Register(world, BossScene.SceneName, () => world.FindComponent<BossScene>()?.pauseClick(null));
        BackKey.Register(world, DungeonScene.SceneName, () => world.FindComponent<DungeonScene>()?.pauseClick(null));
    }

    public static BossScene BuildBoss(World world)
    {
        var (scene, frame) = Build<BossScene>(world, BossScene.SceneName, BossBackgrounds);
        var ready = Widget<Label>(world, "ReadyCount", frame.Hud);
        ready.Text = ReadyText;
        scene.ReadyCount = ready;
        scene.Chars = [.. Enumerable.Range(0, BossSlots).Select(i => Slot<BossPlayer>(world, frame, i, s => s.bossScene = scene))];
        return scene;
    }

    public static DungeonScene BuildDungeon(World world)
    {
        var (scene, frame) = Build<DungeonScene>(world, DungeonScene.SceneName, DungeonBackgrounds);
        var kills = Widget<Label>(world, "enemyNum", frame.Hud);
        scene.enemyNum = kills;
        scene.Chars = [.. CombatContent.HeroIds.Select((_, i) => Slot<DungeonPlayer>(world, frame, i, s => s.dungeonScene = scene))];
        return scene;
    }

    private sealed record Frame(GameObject Scene, GameObject Field, GameObject Hud);

    private static (T Scene, Frame Frame) Build<T>(World world, string name, string[] backgrounds) where T : RaidBattleScene, new()
    {
        BattleLayers.Apply(world);
        Sprite(world, "i_magic_stone", 56, 56);
        Sprite(world, "i_ruby", 56, 56);
        foreach (var bg in backgrounds)
        {
            Sprite(world, bg, 1280, 720);
        }

        var camera = SceneUi.CreateCamera(world);
        var sceneObject = world.CreateObject(name, camera);
        var bgWidget = Background(Widget<SpriteWidget>(world, "Bg", camera));
        var gameChild = world.CreateObject("GameChild", camera);
        var hud = Hud(world.CreateObject("HUD", camera));
        var frame = new Frame(sceneObject, gameChild, hud);

        // Fighters, enemies, sparks and drops share the field's frame, so their local points agree.
        var enemyLayer = world.CreateObject("EnemyLayer", gameChild);
        var arrowLayer = world.CreateObject("ArrowLayer", gameChild);
        var damageLayer = world.CreateObject("DamageLayer", gameChild);
        for (var i = 0; i < DamagePool; i++)
        {
            Widget<Label>(world, "damage", damageLayer).GameObject.SetActive(false);
        }

        var effectLayer = world.CreateObject("EffectLayer", gameChild);
        for (var i = 0; i < SparkPool; i++)
        {
            var spark = Widget<SpriteWidget>(world, "spark", effectLayer);
            spark.SpriteName = "hit_spark";
            spark.GameObject.AddComponent<HitSpark>();
            spark.GameObject.SetActive(false);
        }
        var itemLayer = world.CreateObject("ItemLayer", gameChild);
        for (var i = 0; i < PickupPool; i++)
        {
            var icon = Widget<SpriteWidget>(world, "item", itemLayer);
            Widget<Label>(world, "num", icon.GameObject);
            icon.GameObject.SetActive(false);
        }

        var scene = sceneObject.AddComponent<T>();
        scene.GameChild = gameChild;
        scene.EnemyLayer = enemyLayer.Transform;
        scene.ArrowLayer = arrowLayer.Transform;
        scene.DamageLayer = damageLayer.Transform;
        scene.EffectLayer = effectLayer.Transform;
        scene.ItemLayer = itemLayer.Transform;
        scene.Bg = bgWidget;
        foreach (var bg in backgrounds)
        {
            scene.Bgs.Add(world.Resources.GetSprite(bg));
        }

        scene.Title = Widget<Label>(world, "Title", hud);
        scene.magicStoneNum = Counter(world, hud, "i_magic_stone", "magicStoneNum");
        scene.rubyNum = Counter(world, hud, "i_ruby", "rubyNum");
        scene.TimerHP = Bar(world, "TimerHP", hud, withText: true, tinted: false);
        Button(world, "pauseBtn", hud, sceneObject, nameof(RaidBattleScene.pauseClick));
        scene.Game_Over = BuildResult(world, camera, sceneObject);
        return (scene, frame);
    }

    private static T Slot<T>(World world, Frame frame, int index, Action<T> bind) where T : RaidFighter, new()
    {
        var go = world.CreateObject("char" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), frame.Field);
        go.Layer = BattleLayers.Hero;
        var collider = go.AddComponent<CircleCollider2D>();
        collider.IsTrigger = true;
        collider.Radius = 60;
        collider.Offset = new Vector2(0, 60);
        Bar(world, "hp", go, withText: false);
        var fighter = go.AddComponent<T>();
        bind(fighter);
        fighter.effectAnimation = world.CreateObject("effectAnimation", go).AddComponent<SkeletonFigure>().Load(CombatContent.WeaponEffectData);
        if (index == 0)
        {
            Controls(world, frame, fighter);
        }
        else
        {
            Widget<Label>(world, "UserName", go).GameObject.SetActive(false);
        }

        return fighter;
    }

    // The leader's pads, buttons, auto toggle, red flash and marker.
    private static void Controls(World world, Frame frame, RaidFighter leader)
    {
        var go = leader.GameObject;
        var hud = frame.Hud;
        leader.left = Pad(world, hud, "left");
        leader.right = Pad(world, hud, "right");
        leader.left.other = leader.right;
        leader.right.other = leader.left;
        leader.AttackBtn = Cooling(world, hud, go, "AttackBtn", nameof(ArenaFighter.AttackClick), "");
        leader.DashBtn = Cooling(world, hud, go, "DashBtn", nameof(ArenaFighter.DashClick), "");
        leader.RedEffect = Widget<SpriteWidget>(world, "RedEffect", hud);
        leader.RedEffect.Alpha = 0f;
        var marker = Widget<SpriteWidget>(world, "meArrow", go);
        marker.SpriteName = "me_arrow";
        marker.GameObject.SetActive(false);
        leader.meArrow = marker.GameObject;
        var auto = Widget<SpriteWidget>(world, "autoToggleBtn", hud).GameObject;
        auto.AddComponent<BoxCollider2D>();
        var toggle = auto.AddComponent<ToggleBtn>();
        toggle.toggleCount = 2;
        toggle.Images = AutoImages();
        toggle.target = go;
        toggle.message = nameof(ArenaFighter.AutoClick);
        toggle.setChecked(1);
    }

    private static GameObject BuildResult(World world, GameObject camera, GameObject scene)
    {
        var (root, child, popup) = UiBuilder.PopupFrame(world, "Game_Over", 50);
        root.SetParent(camera, keepWorld: false);
        popup.objectdestoy = false;
        Localised(world, "title", child, ResultTitle);
        var des = world.CreateObject("des", child);
        Widget<Label>(world, "text", des);
        var lobby = Button(world, "robyBtn", child, scene, nameof(RaidBattleScene.Game_End));
        Localised(world, "label", lobby, LobbyLabel);
        root.SetActive(false);
        return root;
    }
}
