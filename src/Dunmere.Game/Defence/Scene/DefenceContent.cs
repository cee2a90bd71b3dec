/*
 * Assembles the object tree of the defence battle and wires its components to one another.
 * Register makes Build the factory of the scene, so the tree is made when the scene is loaded, and
 * ties the back key to the pause menu. Build makes the stage first, because the house, the hero,
 * the layers and the panels hang from its objects, and then hands the finished pieces to GameScene
 * and WaveManager through their fields. Buttons reach their handlers by a target object and a
 * method name. GameScene later finds many labels by object name or path, so the names given here
 * are part of the contract.
 */
using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.UI;
using static Dunmere.Game.Combat.BattleLayout;

namespace Dunmere.Game.Defence;

/// <summary>Builds scene "Game": the battlefield, the head-up display, the pools and the two result panels.</summary>
public static class DefenceContent
{
    /// <summary>The template texts of the result panels, translated where they are shown.</summary>
    public const string ReviveQuestion = "루비를 사용하여 부활하시겠습니까?";
    public const string GameOverTitle = "게임 오버";
    public const string ReviveLabel = "부활";
    public const string NextDayLabel = "다음 날";
    public const string LobbyLabel = Core.GameTexts.ToLobby;

    /// <summary>
    /// Gathers the constants above by hand; a new template text has to be added here as well.
    /// </summary>
    public static readonly IReadOnlyList<string> Texts = [ReviveQuestion, GameOverTitle, ReviveLabel, NextDayLabel, LobbyLabel];

    public static readonly string[] CounterIcons = ["i_day", "i_magic_stone", "i_fish", "i_ruby", "i_gift", "i_treasure"];
    /// <summary>
    /// These reach GameScene.Bgs through the stage; PickBackground draws one at random at the start
    /// and again for each next day.
    /// </summary>
    public static readonly string[] Backgrounds = ["bg_defense_1", "bg_defense_2", "bg_defense_3"];
    public static readonly string[] SkillImages = ["skill_1", "skill_2", "skill_3", "skill_4", "skill_5", "skill_6"];

    public static void Register(World world)
    {
        CombatContent.Register(world);
        world.Scenes.Register(GameScene.SceneName, () => Build(world));
        // The scene is looked up at each key press rather than captured, since every load builds a
        // new one; when none is found, nothing happens.
        BackKey.Register(world, GameScene.SceneName, () => world.FindComponent<GameScene>()?.pauseClick(null));
    }

    public static GameScene Build(World world)
    {
        foreach (var icon in CounterIcons)
        {
            Sprite(world, icon, 56, 56);
        }

        var stage = BattleStage.Build(world, GameScene.SceneName, Backgrounds, nameof(GameScene.pauseClick), "EnemyLayer", "ArrowLayer");
        var camera = stage.Camera;
        var sceneObject = stage.Scene;
        var gameChild = stage.Field;
        var hud = stage.Hud;
        // The day's picture has its pivot at its lower-left corner: it hangs from the stage's
        // lower-left corner, so at (0, 0) it covers the stage and slid to y −720 it has left it.
        var shotCorner = world.CreateObject("tempImageCorner", camera);
        shotCorner.Transform.LocalPosition = new Vector3(-UiRoot.ManualWidth / 2, -UiRoot.ManualHeight / 2, 0);
        var tempImage = Widget<SpriteWidget>(world, "tempImage", shotCorner);
        // Hidden until TakeScreenshot gives it the cleared day's picture and shows it.
        tempImage.GameObject.SetActive(false);

        // Hangs from the camera, not the field, so the field being switched off and on between
        // days does not reach the wave manager.
        var waves = world.CreateObject("WaveManager", camera).AddComponent<WaveManager>();
        var tower = BuildHouse(world, gameChild, hud);
        var player = BuildHero(world, stage);

        // Here pickups and sparks hang from the camera, not the field: a reward flies from there to its counter.
        var itemLayer = stage.Pickups(camera);
        var effectLayer = stage.Sparks(camera);

        // The scene's buttons below send to this same object, so GameScene has to sit on it for
        // their handler names to be found.
        var scene = sceneObject.AddComponent<GameScene>();
        scene.player = player;
        scene.tower = tower;
        scene.waveManager = waves;
        scene.GameChild = gameChild;
        scene.ItemLayer = itemLayer;
        scene.EffectLayer = effectLayer;
        scene.DamageLayer = stage.DamageLayer;
        scene.Bg = stage.Bg;
        scene.tempImage = tempImage;
        scene.Bgs.AddRange(stage.Backgrounds);

        // A counter label's parent should carry the icon: getItem flies a reward to the parent's
        // SpriteWidget, and credits it at once when the flight cannot start.
        scene.dayNum = Counter(world, hud, "i_day", "dayNum");
        scene.magicStoneNum = Counter(world, hud, "i_magic_stone", "magicStoneNum");
        scene.fishNum = Counter(world, hud, "i_fish", "fishNum");
        scene.rubyNum = Counter(world, hud, "i_ruby", "rubyNum");
        scene.giftNum = Counter(world, hud, "i_gift", "giftNum");
        scene.treasureNum = Counter(world, hud, "i_treasure", "treasureNum");
        // The order matters: setInitTimes shows speedticket[0] on the first button, speedticket[1]
        // on the second and so on, while TimeClick spends the ticket at the index taken from the
        // pressed button's name.
        scene.times = [Ticket(world, hud, sceneObject, "timex2"), Ticket(world, hud, sceneObject, "timex3"), Ticket(world, hud, sceneObject, "timex4")];
        var speedSprite = Widget<SpriteWidget>(world, "gameSpeedBtn", hud);
        var speed = speedSprite.GameObject.AddComponent<ToggleBtn>();
        // State 0 is the base speed, set by coolDone when a ticket runs out; states 1 to 3 are the
        // three tickets, set by TimeClick.
        speed.toggleCount = 4;
        speed.CheckChangedForClick = false;
        scene.gameSpeedBtn = speed;

        // The two components refer to each other: the scene starts the waves and each next day,
        // and answers IBattleField calls through the manager.
        waves.gameScene = scene;
        // Layers are fetched by the names given to BattleStage.Build above; nextBtnClick empties
        // both before the next day.
        waves.EnemyLayer = stage.Layer("EnemyLayer");
        waves.ArrowLayer = stage.Layer("ArrowLayer");
        waves.enemyNum = Widget<Label>(world, "enemyNum", hud);
        waves.BossWarning = Widget<SpriteWidget>(world, "BossWarning", hud);
        waves.BossWarning.SpriteName = "boss_warning";
        waves.BossWarning.Alpha = 0f;

        scene.DarkEffect = BuildDarkEffect(world, camera);
        scene.Game_Over = BuildGameOver(world, stage);
        scene.Day_clear = BuildDayClear(world, stage);
        return scene;
    }

    /// <summary>
    /// The hero hangs from the field and so moves with it between days, while his fish button and
    /// value texts hang from the head-up display and the button sends to his object.
    /// </summary>
    private static Player BuildHero(World world, BattleStage stage)
    {
        var hud = stage.Hud;
        var go = stage.Spot("Player", BattleLayers.Hero, stage.Field);
        var p = go.AddComponent<Player>();
        p.effectAnimation = stage.Swing(go, "effectAnimation");
        p.healthBar = Bar(world, "healthBar", go, false);
        world.CreateObject("heal", go).SetActive(false);
        p.CenterHp = Bar(world, "CenterHp", hud, true);
        p.RedEffect = stage.RedFlash();
        var controls = stage.Controls(go);
        p.left = controls.Left;
        p.right = controls.Right;
        p.AttackBtn = controls.Attack;
        p.DashBtn = controls.Dash;
        p.autoToggleBtn = controls.Auto;
        p.FishBtn = Cooling(world, hud, go, "FishBtn", nameof(Player.EatClick), "");
        p.oneDayFishNumText = Widget<Label>(world, "oneDayFishNumText", p.FishBtn.GameObject);
        p.attackText = Widget<Label>(world, "attackText", hud);
        p.defenseText = Widget<Label>(world, "defenseText", hud);
        p.speedText = Widget<Label>(world, "speedText", hud);
        p.healthText = Widget<Label>(world, "healthText", hud);
        return p;
    }

    private static Tower BuildHouse(World world, GameObject field, GameObject hud)
    {
        // Scenery: the figures stand before the house and its guardian.
        var go = Scenery(world.CreateObject("Tower", field));
        go.Layer = BattleLayers.House;
        var t = go.AddComponent<Tower>();
        t.houseImage = Widget<SpriteWidget>(world, "houseImage", go);
        // With the pivot at the bottom, house pictures of different heights all stand on the same
        // line.
        t.houseImage.Pivot = Pivot.Bottom;
        var collider = go.AddComponent<CircleCollider2D>();
        collider.IsTrigger = true;
        t.houseCollider = collider;
        t.skillImages.AddRange(SkillImages);
        var skill = world.CreateObject("skill", hud);
        t.SkillBtn = Cooling(world, skill, go, "SkillBtn", nameof(Tower.SkillClick), nameof(Tower.SkillcoolDone));
        t.skillBg = Widget<SpriteWidget>(world, "skillBg", t.SkillBtn.GameObject);
        // Shares the button's own progress widget instead of making a second one, so SkillBtn must
        // exist first.
        t.skillFg = t.SkillBtn.progress;
        t.CenterHp = Bar(world, "HouseHp", hud, true);
        return t;
    }

    /// <summary>
    /// GameScene finds "DarkImage" and "text" by these names. WaveClear dims the image to 0.4,
    /// nextBtnClick darkens it to 0.6 and SlideIn fades it to 0, then switches the object off. In
    /// auto mode the timer that starts the next day also runs on this object.
    /// </summary>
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

    private static GameObject BuildGameOver(World world, BattleStage stage)
    {
        var (root, des) = stage.Result(GameOverTitle, ReviveQuestion, nameof(GameScene.robyBtnClick), LobbyLabel);
        // Placed under "des" because gameOver looks for "Child/des/revive"; it hides the button
        // when no price is left or the rubies fall short.
        var revive = Button(world, "revive", des, stage.Scene, nameof(GameScene.reviveClick));
        Localised(world, "label", revive, ReviveLabel);
        var ruby = Widget<SpriteWidget>(world, "ruby", revive);
        ruby.SpriteName = "i_ruby";
        // Holds the price as a bare integer, such as 8 for the first revive: gameOver writes it
        // and reviveClick parses it back to charge the player.
        Widget<Label>(world, "num", ruby.GameObject);
        return root;
    }

    private static GameObject BuildDayClear(World world, BattleStage stage)
    {
        var (root, child, popup) = stage.Popup("Day_clear");
        // Only "next" or the lobby button leave the summary; a closed summary would strand the field.
        popup.checkBeforeCloseCallback = static () => true;
        var top = world.CreateObject("top", child);
        Widget<Label>(world, "top_txt", top);
        var des = world.CreateObject("des", child);
        // The names match the paths WaveClear fills, such as "Child/des/monsterkill"; SetText
        // skips a path it cannot find, so a mismatch leaves the line unfilled without an error.
        foreach (var line in (string[])["monsterkill", "aquiremagicstone", "aquiredbox", "aquiretreasure", "usedfishes"])
        {
            Widget<Label>(world, line, des);
        }

        var next = Button(world, "nextBtn", child, stage.Scene, nameof(GameScene.nextBtnClick));
        Localised(world, "label", next, NextDayLabel);
        var lobby = Button(world, "robyBtn", child, stage.Scene, nameof(GameScene.robyBtnClick));
        Localised(world, "label", lobby, LobbyLabel);
        root.SetActive(false);
        return root;
    }
}
