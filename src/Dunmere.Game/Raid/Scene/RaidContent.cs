/*
 * Registers and assembles the two side-battle scenes. Register ties each scene name to a builder
 * and to a back-key handler that goes through the scene's own pauseClick. Both builders first call
 * the generic Build, which lays out the shared stage and fills the fields of RaidBattleScene, and
 * then add what differs: the ready count for the boss, the enemy counter for the dungeon, and the
 * fighter slots. Slot makes one fighter place on the stage that Build returned, so Build has to
 * come first.
 */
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

    public const string ResultTitle = "결과";
    public const string LobbyLabel = Core.GameTexts.ToLobby;

    public static readonly string[] BossBackgrounds = ["bg_boss_1", "bg_boss_2"];
    public static readonly string[] DungeonBackgrounds = ["bg_dungeon_1", "bg_dungeon_2"];

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(BossScene.SceneName, () => BuildBoss(world));
        world.Scenes.Register(DungeonScene.SceneName, () => BuildDungeon(world));
        // The component is looked up at each key press, not captured here, because the scene is
        // not built yet; with no such scene the press does nothing.
        BackKey.Register(world, BossScene.SceneName, () => world.FindComponent<BossScene>()?.pauseClick(null));
        BackKey.Register(world, DungeonScene.SceneName, () => world.FindComponent<DungeonScene>()?.pauseClick(null));
    }

    public static BossScene BuildBoss(World world)
    {
        var (scene, stage) = Build<BossScene>(world, BossScene.SceneName, BossBackgrounds);
        scene.ReadyCount = stage.ReadyCount();
        // The spread runs the Slot calls at once and in index order, so the slots are char0 to
        // char9 and the leader is Chars[0].
        scene.Chars = [.. Enumerable.Range(0, BossSlots).Select(i => Slot<BossPlayer>(world, stage, i, s => s.bossScene = scene))];
        return scene;
    }

    public static DungeonScene BuildDungeon(World world)
    {
        var (scene, stage) = Build<DungeonScene>(world, DungeonScene.SceneName, DungeonBackgrounds);
        scene.enemyNum = Widget<Label>(world, "enemyNum", stage.Hud);
        // Only the position in HeroIds counts here, giving one slot per hero; the id itself is
        // dropped.
        scene.Chars = [.. CombatContent.HeroIds.Select((_, i) => Slot<DungeonPlayer>(world, stage, i, s => s.dungeonScene = scene))];
        return scene;
    }

    private static (T Scene, BattleStage Stage) Build<T>(World world, string name, string[] backgrounds) where T : RaidBattleScene, new()
    {
        Sprite(world, "i_magic_stone", 56, 56);
        Sprite(world, "i_ruby", 56, 56);
        // The two layer names given here are the ones looked up again through stage.Layer below,
        // so they must match.
        var stage = BattleStage.Build(world, name, backgrounds, nameof(RaidBattleScene.pauseClick), "EnemyLayer", "ArrowLayer");
        var hud = stage.Hud;
        // Fighters, enemies, sparks and drops share the field's frame, so their local points agree.
        var effectLayer = stage.Sparks(stage.Field);
        var itemLayer = stage.Pickups(stage.Field);
        var scene = stage.Scene.AddComponent<T>();
        scene.GameChild = stage.Field;
        scene.EnemyLayer = stage.Layer("EnemyLayer");
        scene.ArrowLayer = stage.Layer("ArrowLayer");
        scene.DamageLayer = stage.DamageLayer;
        scene.EffectLayer = effectLayer;
        scene.ItemLayer = itemLayer;
        scene.Bg = stage.Bg;
        scene.Bgs.AddRange(stage.Backgrounds);

        scene.Title = Widget<Label>(world, "Title", hud);
        scene.magicStoneNum = Counter(world, hud, "i_magic_stone", "magicStoneNum");
        scene.rubyNum = Counter(world, hud, "i_ruby", "rubyNum");
        scene.TimerHP = Bar(world, "TimerHP", hud, withText: true, tinted: false);
        scene.Game_Over = stage.Result(ResultTitle, null, nameof(RaidBattleScene.Game_End), LobbyLabel).Root;
        return (scene, stage);
    }

    private static T Slot<T>(World world, BattleStage stage, int index, Action<T> bind) where T : RaidFighter, new()
    {
        var go = stage.Spot("char" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), BattleLayers.Hero, stage.Field);
        Bar(world, "hp", go, withText: false);
        var fighter = go.AddComponent<T>();
        // The scene reference sits in a differently named field on each fighter type, so the
        // caller supplies the assignment.
        bind(fighter);
        fighter.effectAnimation = stage.Swing(go, "effectAnimation");
        // Slot 0 alone gets the leader's controls and the red flash; slots 1 and up get a name
        // label instead, which starts hidden.
        if (index == 0)
        {
            stage.LeaderControls(fighter, autoIndex: 1);
            fighter.RedEffect = stage.RedFlash();
        }
        else
        {
            Widget<Label>(world, "UserName", go).GameObject.SetActive(false);
        }

        return fighter;
    }
}
