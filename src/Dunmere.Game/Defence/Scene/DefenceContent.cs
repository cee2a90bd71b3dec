using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.UI;
using static Dunmere.Game.Combat.BattleLayout;

namespace Dunmere.Game.Defence;

/// <summary>Builds scene "Game": the battlefield, the head-up display, the pools and the two result panels.</summary>
public static class DefenceContent
{
    public const int PickupPool = 12;
    public const int SparkPool = 10;
    public const int DamagePool = 30;

    /// <summary>The template texts of the result panels, translated where they are shown.</summary>
    public const string ReviveQuestion = "루비를 사용하여 부활하시겠습니까?";
    public const string GameOverTitle = "게임 오버";
    public const string ReviveLabel = "부활";
    public const string NextDayLabel = "다음 날";
    public const string LobbyLabel = Core.GameTexts.ToLobby;

    public static readonly IReadOnlyList<string> Texts = [ReviveQuestion, GameOverTitle, ReviveLabel, NextDayLabel, LobbyLabel];

    public static readonly string[] CounterIcons = ["i_day", "i_magic_stone", "i_fish", "i_ruby", "i_gift", "i_treasure"];
    public static readonly string[] Backgrounds = ["bg_defense_1", "bg_defense_2", "bg_defense_3"];
    public static readonly string[] SkillImages = ["skill_1", "skill_2", "skill_3", "skill_4", "skill_5", "skill_6"];

    public static void Register(World world)
    {
        CombatContent.Register(world);
        world.Scenes.Register(GameScene.SceneName, () => Build(world));
        BackKey.Register(world, GameScene.SceneName, () => world.FindComponent<GameScene>()?.pauseClick(null));
    }

    public static GameScene Build(World world)
    {
        BattleLayers.Apply(world);
        foreach (var icon in CounterIcons)
        {
            Sprite(world, icon, 56, 56);
        }

        foreach (var bg in Backgrounds)
        {
            Sprite(world, bg, 1280, 720);
        }

        var camera = SceneUi.CreateCamera(world);
        var sceneObject = world.CreateObject("Game", camera);
        var bgWidget = Background(Widget<SpriteWidget>(world, "Bg", camera));

        var gameChild = world.CreateObject("GameChild", camera);
        // The day's picture has its pivot at its lower-left corner: it hangs from the stage's
        // lower-left corner, so at (0, 0) it covers the stage and slid to y −720 it has left it.
        var shotCorner = world.CreateObject("tempImageCorner", camera);
        shotCorner.Transform.LocalPosition = new Vector3(-UiRoot.ManualWidth / 2, -UiRoot.ManualHeight / 2, 0);
        var tempImage = Widget<SpriteWidget>(world, "tempImage", shotCorner);
        tempImage.GameObject.SetActive(false);

        var waveObject = world.CreateObject("WaveManager", camera);
        var waves = waveObject.AddComponent<WaveManager>();
        var enemyLayer = world.CreateObject("EnemyLayer", gameChild);
        var arrowLayer = world.CreateObject("ArrowLayer", gameChild);
        var damageLayer = world.CreateObject("DamageLayer", gameChild);
        for (var i = 0; i < DamagePool; i++)
        {
            Widget<Label>(world, "damage", damageLayer).GameObject.SetActive(false);
        }

        var hud = Hud(world.CreateObject("HUD", camera));
        var tower = BuildHouse(world, gameChild, hud);
        var player = BuildHero(world, gameChild, hud);

        var itemLayer = world.CreateObject("ItemLayer", camera);
        for (var i = 0; i < PickupPool; i++)
        {
            var icon = Widget<SpriteWidget>(world, "item", itemLayer);
            Widget<Label>(world, "num", icon.GameObject);
            icon.GameObject.SetActive(false);
        }
        var effectLayer = world.CreateObject("EffectLayer", camera);
        for (var i = 0; i < SparkPool; i++)
        {
            var spark = Widget<SpriteWidget>(world, "spark", effectLayer);
            spark.SpriteName = "hit_spark";
            spark.GameObject.AddComponent<HitSpark>();
            spark.GameObject.SetActive(false);
        }

        var scene = sceneObject.AddComponent<GameScene>();
        scene.player = player;
        scene.tower = tower;
        scene.waveManager = waves;
        scene.GameChild = gameChild;
        scene.ItemLayer = itemLayer.Transform;
        scene.EffectLayer = effectLayer.Transform;
        scene.DamageLayer = damageLayer.Transform;
        scene.Bg = bgWidget;
        scene.tempImage = tempImage;
        foreach (var bg in Backgrounds)
        {
            scene.Bgs.Add(world.Resources.GetSprite(bg));
        }

        scene.dayNum = Counter(world, hud, "i_day", "dayNum");
        scene.magicStoneNum = Counter(world, hud, "i_magic_stone", "magicStoneNum");
        scene.fishNum = Counter(world, hud, "i_fish", "fishNum");
        scene.rubyNum = Counter(world, hud, "i_ruby", "rubyNum");
        scene.giftNum = Counter(world, hud, "i_gift", "giftNum");
        scene.treasureNum = Counter(world, hud, "i_treasure", "treasureNum");
        scene.times = [Ticket(world, hud, sceneObject, "timex2"), Ticket(world, hud, sceneObject, "timex3"), Ticket(world, hud, sceneObject, "timex4")];
        var speedSprite = Widget<SpriteWidget>(world, "gameSpeedBtn", hud);
        var speed = speedSprite.GameObject.AddComponent<ToggleBtn>();
        speed.toggleCount = 4;
        speed.CheckChangedForClick = false;
        scene.gameSpeedBtn = speed;
        Button(world, "pauseBtn", hud, sceneObject, nameof(GameScene.pauseClick));

        waves.gameScene = scene;
        waves.EnemyLayer = enemyLayer.Transform;
        waves.ArrowLayer = arrowLayer.Transform;
        waves.enemyNum = Widget<Label>(world, "enemyNum", hud);
        waves.BossWarning = Widget<SpriteWidget>(world, "BossWarning", hud);
        waves.BossWarning.SpriteName = "boss_warning";
        waves.BossWarning.Alpha = 0f;

        scene.DarkEffect = BuildDarkEffect(world, camera);
        scene.Game_Over = BuildGameOver(world, camera, sceneObject);
        scene.Day_clear = BuildDayClear(world, camera, sceneObject);
        return scene;
    }

    private static Player BuildHero(World world, GameObject field, GameObject hud)
    {
        var go = world.CreateObject("Player", field);
        go.Layer = BattleLayers.Hero;
        var collider = go.AddComponent<CircleCollider2D>();
        collider.IsTrigger = true;
        collider.Radius = 60;
        collider.Offset = new Vector2(0, 60);
        var p = go.AddComponent<Player>();
        var effect = world.CreateObject("effectAnimation", go);
        p.effectAnimation = effect.AddComponent<SkeletonFigure>().Load(CombatContent.WeaponEffectData);
        p.healthBar = Bar(world, "healthBar", go, false);
        world.CreateObject("heal", go).SetActive(false);
        p.CenterHp = Bar(world, "CenterHp", hud, true);
        p.RedEffect = Widget<SpriteWidget>(world, "RedEffect", hud);
        p.RedEffect.Alpha = 0f;
        p.left = Pad(world, hud, "left");
        p.right = Pad(world, hud, "right");
        p.left.other = p.right;
        p.right.other = p.left;
        p.AttackBtn = Cooling(world, hud, go, "AttackBtn", nameof(Player.AttackClick), "");
        p.DashBtn = Cooling(world, hud, go, "DashBtn", nameof(Player.DashClick), "");
        p.FishBtn = Cooling(world, hud, go, "FishBtn", nameof(Player.EatClick), "");
        p.oneDayFishNumText = Widget<Label>(world, "oneDayFishNumText", p.FishBtn.GameObject);
        p.attackText = Widget<Label>(world, "attackText", hud);
        p.defenseText = Widget<Label>(world, "defenseText", hud);
        p.speedText = Widget<Label>(world, "speedText", hud);
        p.healthText = Widget<Label>(world, "healthText", hud);
        var auto = Widget<SpriteWidget>(world, "autoToggleBtn", hud).GameObject;
        auto.AddComponent<BoxCollider2D>();
        var toggle = auto.AddComponent<ToggleBtn>();
        toggle.toggleCount = 2;
        toggle.Images = AutoImages();
        toggle.target = go;
        toggle.message = nameof(Player.AutoClick);
        p.autoToggleBtn = toggle;
        return p;
    }

    private static Tower BuildHouse(World world, GameObject field, GameObject hud)
    {
        // Scenery: the figures stand before the house and its guardian.
        var go = Scenery(world.CreateObject("Tower", field));
        go.Layer = BattleLayers.House;
        var t = go.AddComponent<Tower>();
        t.houseImage = Widget<SpriteWidget>(world, "houseImage", go);
        t.houseImage.Pivot = Pivot.Bottom;
        var collider = go.AddComponent<CircleCollider2D>();
        collider.IsTrigger = true;
        t.houseCollider = collider;
        t.skillImages.AddRange(SkillImages);
        var skill = world.CreateObject("skill", hud);
        t.SkillBtn = Cooling(world, skill, go, "SkillBtn", nameof(Tower.SkillClick), nameof(Tower.SkillcoolDone));
        t.skillBg = Widget<SpriteWidget>(world, "skillBg", t.SkillBtn.GameObject);
        t.skillFg = t.SkillBtn.progress;
        t.CenterHp = Bar(world, "HouseHp", hud, true);
        return t;
    }

    private static Panel BuildDarkEffect(World world, GameObject camera)
    {
        var go = world.CreateObject("DarkEffect", camera);
        var panel = go.AddComponent<Panel>();
        panel.Depth = 40;
        var image = Widget<SpriteWidget>(world, "DarkImage", go);
        image.SpriteName = "black";
        image.Alpha = 0f;
        Widget<Label>(world, "text", go);
        go.SetActive(false);
        return panel;
    }

    private static GameObject BuildGameOver(World world, GameObject camera, GameObject scene)
    {
        var (root, child, _) = UiBuilder.PopupFrame(world, "Game_Over", 50);
        root.SetParent(camera, keepWorld: false);
        root.GetComponent<UIPopup>()!.objectdestoy = false;
        Localised(world, "title", child, GameOverTitle);
        var des = world.CreateObject("des", child);
        Localised(world, "text", des, ReviveQuestion);
        var revive = Button(world, "revive", des, scene, nameof(GameScene.reviveClick));
        Localised(world, "label", revive, ReviveLabel);
        var ruby = Widget<SpriteWidget>(world, "ruby", revive);
        ruby.SpriteName = "i_ruby";
        Widget<Label>(world, "num", ruby.GameObject);
        var lobby = Button(world, "robyBtn", child, scene, nameof(GameScene.robyBtnClick));
        Localised(world, "label", lobby, LobbyLabel);
        root.SetActive(false);
        return root;
    }

    private static GameObject BuildDayClear(World world, GameObject camera, GameObject scene)
    {
        var (root, child, popup) = UiBuilder.PopupFrame(world, "Day_clear", 50);
        root.SetParent(camera, keepWorld: false);
        popup.objectdestoy = false;
        // Only "next" or the lobby button leave the summary; a closed summary would strand the field.
        popup.checkBeforeCloseCallback = static () => true;
        var top = world.CreateObject("top", child);
        Widget<Label>(world, "top_txt", top);
        var des = world.CreateObject("des", child);
        foreach (var line in (string[])["monsterkill", "aquiremagicstone", "aquiredbox", "aquiretreasure", "usedfishes"])
        {
            Widget<Label>(world, line, des);
        }

        var next = Button(world, "nextBtn", child, scene, nameof(GameScene.nextBtnClick));
        Localised(world, "label", next, NextDayLabel);
        var lobby = Button(world, "robyBtn", child, scene, nameof(GameScene.robyBtnClick));
        Localised(world, "label", lobby, LobbyLabel);
        root.SetActive(false);
        return root;
    }
}
