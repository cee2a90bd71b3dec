using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.UI;
using static Dunmere.Game.Combat.BattleLayout;

namespace Dunmere.Game.Pvp;

/// <summary>Builds scenes "Pvp" (the duel) and "Pvp2" (the brawl) and their back-key rows.</summary>
public static class PvpContent
{
    public const int SparkPool = 10;
    public const int DamagePool = 30;

    /// <summary>The brawl's slots per side: one for every hero of the hero table.</summary>
    public static int BrawlSlots => CombatContent.HeroIds.Length;

    public static readonly string[] Backgrounds = ["bg_pvp_1", "bg_pvp_2", "bg_pvp_3"];

    /// <summary>What the countdown label shows before "GO".</summary>
    public const string ReadyText = "READY";

    public static void Register(World world)
    {
        CombatContent.Register(world);
        world.Scenes.Register(PvpScene.SceneName, () => BuildDuel(world));
        world.Scenes.Register(Pvp2Scene.SceneName, () => BuildBrawl(world));
        BackKey.Register(world, PvpScene.SceneName, () => world.FindComponent<PvpScene>()?.pauseClick(null));
        BackKey.Register(world, Pvp2Scene.SceneName, () => world.FindComponent<Pvp2Scene>()?.pauseClick(null));
    }

    public static PvpScene BuildDuel(World world)
    {
        var (scene, camera, field, hud) = Frame<PvpScene>(world, PvpScene.SceneName);
        var user = Fighter<PvpUser>(world, field, "PvpUser", BattleLayers.Hero, -300);
        var other = Fighter<PvpOther>(world, field, "PvpOther", BattleLayers.Enemy, 300);
        scene.pvpUser = user;
        scene.pvpOther = other;
        user.pvpScene = scene;
        other.pvpScene = scene;
        user.pvpOther = other.GameObject;
        other.pvpOther = user.GameObject;

        user.RedEffect = RedFlash(world, hud);
        Controls(world, hud, user, autoIndex: 0);
        user.userUI = Panel(world, hud, "userUI", user);
        other.otherUI = Panel(world, hud, "otherUI", other);
        Localised(world, "standIn", other.GameObject, PvpTexts.StandIn);
        other.standInCaption = other.GameObject.Find("standIn");
        other.standInCaption?.SetActive(false);
        return scene;
    }

    public static Pvp2Scene BuildBrawl(World world)
    {
        var (scene, camera, field, hud) = Frame<Pvp2Scene>(world, Pvp2Scene.SceneName);
        scene.RedEffect = RedFlash(world, hud);
        scene.PlayerName = Widget<Label>(world, "PlayerName", hud);
        scene.OtherName = Widget<Label>(world, "OtherName", hud);
        Localised(world, "standIn", hud, PvpTexts.StandIn);
        scene.standInCaption = hud.Find("standIn");
        scene.standInCaption?.SetActive(false);
        var chars = new Pvp2Player[BrawlSlots];
        var others = new Pvp2Other[BrawlSlots];
        for (var i = 0; i < BrawlSlots; i++)
        {
            chars[i] = Fighter<Pvp2Player>(world, field, "Char" + (i + 1), BattleLayers.Hero, -450, y: -20 * i);
            others[i] = Fighter<Pvp2Other>(world, field, "Other" + (i + 1), BattleLayers.Enemy, 450, y: -20 * i);
            chars[i].pvp2Scene = scene;
            others[i].pvp2Scene = scene;
            // The player's team in blue, the opponent's in the red of every foe: a clump reads by side.
            if (chars[i].GameObject.FindChild("hp")?.GetComponent<HealthBar>()?.Fore is { } fore)
            {
                fore.Color = Pvp2Scene.OwnBar;
            }
        }
        var leader = chars[0];
        leader.RedEffect = scene.RedEffect;
        Controls(world, hud, leader, autoIndex: 1);
        scene.Chars = chars;
        scene.Others = others;
        // Slot 0 of each side is used as it stands; the others wait switched off.
        for (var i = 1; i < BrawlSlots; i++)
        {
            chars[i].GameObject.SetActive(false);
            others[i].GameObject.SetActive(false);
        }
        return scene;
    }

    private static (T Scene, GameObject Camera, GameObject Field, GameObject Hud) Frame<T>(World world, string name) where T : PvpFlow, new()
    {
        BattleLayers.Apply(world);
        foreach (var bg in Backgrounds)
        {
            if (!world.Resources.HasSprite(bg))
            {
                world.Resources.RegisterSprite(bg, 1280, 720);
            }
        }
        var camera = SceneUi.CreateCamera(world);
        var sceneObject = world.CreateObject(name, camera);
        var bg0 = Background(Widget<SpriteWidget>(world, "Bg", camera));
        var gameChild = world.CreateObject("GameChild", camera);
        var field = world.CreateObject("Field", gameChild);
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
        var hud = Hud(world.CreateObject("HUD", camera));
        var ready = Widget<Label>(world, "ReadyCount", hud);
        ready.Text = ReadyText;

        var scene = sceneObject.AddComponent<T>();
        scene.GameChild = gameChild;
        scene.DamageLayer = damageLayer.Transform;
        scene.EffectLayer = effectLayer.Transform;
        scene.Bg = bg0;
        scene.ReadyCount = ready;
        foreach (var bg in Backgrounds)
        {
            scene.Bgs.Add(world.Resources.GetSprite(bg));
        }

        Button(world, "pauseBtn", hud, sceneObject, nameof(PvpFlow.pauseClick));
        scene.Game_Over = GameOver(world, camera, sceneObject);
        return (scene, camera, field, hud);
    }

    private static T Fighter<T>(World world, GameObject field, string name, int layer, float x, float y = 0) where T : Combat.ArenaFighter, new()
    {
        var go = world.CreateObject(name, field);
        go.Layer = layer;
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var collider = go.AddComponent<CircleCollider2D>();
        collider.IsTrigger = true;
        collider.Radius = 60;
        collider.Offset = new Vector2(0, 60);
        Bar(world, "hp", go, withText: false);
        var effect = world.CreateObject("effect", go);
        effect.AddComponent<SkeletonFigure>().Load(CombatContent.WeaponEffectData);
        effect.SetActive(false);
        var f = go.AddComponent<T>();
        f.effectAnimation = effect.GetComponent<SkeletonFigure>();
        return f;
    }

    // The leader's pads, buttons, auto toggle and marker; the toggle starts where the fighter's auto is.
    private static void Controls(World world, GameObject hud, Combat.ArenaFighter f, int autoIndex)
    {
        var go = f.GameObject;
        f.left = Pad(world, hud, "left");
        f.right = Pad(world, hud, "right");
        f.left.other = f.right;
        f.right.other = f.left;
        f.AttackBtn = Cooling(world, hud, go, "AttackBtn", nameof(PvpUser.AttackClick), "");
        f.DashBtn = Cooling(world, hud, go, "DashBtn", nameof(PvpUser.DashClick), "");
        var auto = Widget<SpriteWidget>(world, "autoToggleBtn", hud).GameObject;
        auto.AddComponent<BoxCollider2D>();
        var toggle = auto.AddComponent<ToggleBtn>();
        toggle.toggleCount = 2;
        toggle.Images = AutoImages();
        toggle.target = go;
        toggle.message = nameof(PvpUser.AutoClick);
        toggle.setChecked(autoIndex);
        var marker = Widget<SpriteWidget>(world, "meArrow", go);
        marker.SpriteName = "me_arrow";
        marker.GameObject.SetActive(false);
        f.meArrow = marker.GameObject;
    }

    private static SpriteWidget RedFlash(World world, GameObject hud)
    {
        var red = Widget<SpriteWidget>(world, "RedEffect", hud);
        red.SpriteName = "red_effect";
        red.Alpha = 0f;
        return red;
    }

    private static GameObject Panel(World world, GameObject hud, string name, DuelFighter f)
    {
        var root = world.CreateObject(name, hud);
        f.DisplayName = Widget<Label>(world, "DisplayName", root);
        f.attackText = Widget<Label>(world, "attackText", root);
        f.defenseText = Widget<Label>(world, "defenseText", root);
        f.speedText = Widget<Label>(world, "speedText", root);
        f.healthText = Widget<Label>(world, "healthText", root);
        f.CenterHp = Bar(world, "CenterHp", root, withText: true);
        root.SetActive(false);
        return root;
    }

    private static GameObject GameOver(World world, GameObject camera, GameObject scene)
    {
        var (root, child, popup) = UiBuilder.PopupFrame(world, "Game_Over", 50);
        root.SetParent(camera, keepWorld: false);
        popup.objectdestoy = false;
        var des = world.CreateObject("des", child);
        Widget<Label>(world, "text", des);
        var button = Button(world, "robyBtn", child, scene, nameof(PvpFlow.Game_End));
        var label = Widget<Label>(world, "label", button);
        // The source text is on the label before LocalText wakes and reads it.
        label.Text = PvpTexts.ResultButton;
        var local = label.GameObject.AddComponent<LocalText>();
        local.label = label;
        local.korean = PvpTexts.ResultButton;
        root.SetActive(false);
        return root;
    }
}
