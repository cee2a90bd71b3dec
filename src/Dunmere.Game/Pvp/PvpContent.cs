/*
 * Registers the duel and brawl scenes as factories and assembles their object trees in code when a
 * factory is called. Both builders start from the same frame, which makes the stage and adds the
 * flow component, then place fighters on the "Field" layer and connect fighters and scene to each
 * other. Those links must be in place before a fight starts, since a duel fighter throws when it
 * has no scene. Parts that depend on the opponent or on team size are built up front and switched
 * off, for the running scene to show.
 */
using System.Numerics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.UI;
using static Dunmere.Game.Combat.BattleLayout;

namespace Dunmere.Game.Pvp;

/// <summary>Builds scenes "Pvp" (the duel) and "Pvp2" (the brawl) and their back-key rows.</summary>
public static class PvpContent
{
    /// <summary>The brawl's slots per side: one for every hero of the hero table.</summary>
    public static int BrawlSlots => CombatContent.HeroIds.Length;

    public static readonly string[] Backgrounds = ["bg_pvp_1", "bg_pvp_2", "bg_pvp_3"];

    /// <summary>
    /// The lambdas put off all building until a scene is asked for. The back-key rows look the
    /// controller up at each press instead of holding one, so a press with no such scene does
    /// nothing.
    /// </summary>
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
        var (scene, stage) = Frame<PvpScene>(world, PvpScene.SceneName);
        var hud = stage.Hud;
        var field = stage.Layer("Field").GameObject;
        var user = Fighter<PvpUser>(world, stage, field, "PvpUser", BattleLayers.Hero, -300);
        var other = Fighter<PvpOther>(world, stage, field, "PvpOther", BattleLayers.Enemy, 300);
        // Links run both ways: the scene holds the fighter components, while each fighter holds
        // the scene and the other's object. DuelFighter takes positions from that object but
        // reaches the foe's fighter through the scene, so both links are needed for a blow to
        // land.
        scene.pvpUser = user;
        scene.pvpOther = other;
        user.pvpScene = scene;
        other.pvpScene = scene;
        user.pvpOther = other.GameObject;
        other.pvpOther = user.GameObject;

        user.RedEffect = RedFlash(stage);
        stage.LeaderControls(user, autoIndex: 0);
        user.userUI = Panel(world, hud, "userUI", user);
        other.otherUI = Panel(world, hud, "otherUI", other);
        // The caption is created first and then found by its name, so the two "standIn" strings
        // must match.
        Localised(world, "standIn", other.GameObject, PvpTexts.StandIn);
        other.standInCaption = other.GameObject.Find("standIn");
        other.standInCaption?.SetActive(false);
        return scene;
    }

    public static Pvp2Scene BuildBrawl(World world)
    {
        var (scene, stage) = Frame<Pvp2Scene>(world, Pvp2Scene.SceneName);
        var hud = stage.Hud;
        var field = stage.Layer("Field").GameObject;
        scene.RedEffect = RedFlash(stage);
        scene.PlayerName = Widget<Label>(world, "PlayerName", hud);
        scene.OtherName = Widget<Label>(world, "OtherName", hud);
        Localised(world, "standIn", hud, PvpTexts.StandIn);
        scene.standInCaption = hud.Find("standIn");
        scene.standInCaption?.SetActive(false);
        var chars = new Pvp2Player[BrawlSlots];
        var others = new Pvp2Other[BrawlSlots];
        // Each slot stands 20 lower than the one before: slot 0 at y 0, slot 3 at y -60. The x of
        // -450 and 450 is the middle of each side's StartRange, -600 to -300 and 300 to 600.
        for (var i = 0; i < BrawlSlots; i++)
        {
            chars[i] = Fighter<Pvp2Player>(world, stage, field, "Char" + (i + 1), BattleLayers.Hero, -450, y: -20 * i);
            others[i] = Fighter<Pvp2Other>(world, stage, field, "Other" + (i + 1), BattleLayers.Enemy, 450, y: -20 * i);
            chars[i].pvp2Scene = scene;
            others[i].pvp2Scene = scene;
            // The player's team in blue, the opponent's in the red of every foe: a clump reads by side.
            if (chars[i].GameObject.FindChild("hp")?.GetComponent<HealthBar>()?.Fore is { } fore)
            {
                // Found through the "hp" name that Fighter gives the head bar; under another name
                // the colour would silently stay unchanged.
                fore.Color = Pvp2Scene.OwnBar;
            }
        }
        // FillTeam offers slot 0 to the current hero first, so the controls and the red flash go
        // to this slot alone.
        var leader = chars[0];
        leader.RedEffect = scene.RedEffect;
        stage.LeaderControls(leader, autoIndex: 1);
        scene.Chars = chars;
        scene.Others = others;
        // Slot 0 of each side is used as it stands; the others wait switched off.
        for (var i = 1; i < BrawlSlots; i++)
        {
            // FillTeam switches a slot on again when it puts a hero in it.
            chars[i].GameObject.SetActive(false);
            others[i].GameObject.SetActive(false);
        }
        return scene;
    }

    // The fighters stand on a field of their own, the countdown waits over them.
    private static (T Scene, BattleStage Stage) Frame<T>(World world, string name) where T : PvpFlow, new()
    {
        // The pause handler is passed by name, as the scene component that has it is added only
        // further down.
        var stage = BattleStage.Build(world, name, Backgrounds, nameof(PvpFlow.pauseClick), "Field");
        var effectLayer = stage.Sparks(stage.Field);
        var ready = stage.ReadyCount();
        var scene = stage.Scene.AddComponent<T>();
        scene.GameChild = stage.Field;
        scene.DamageLayer = stage.DamageLayer;
        scene.EffectLayer = effectLayer;
        scene.Bg = stage.Bg;
        scene.ReadyCount = ready;
        scene.Bgs.AddRange(stage.Backgrounds);
        scene.Game_Over = stage.Result(null, null, nameof(PvpFlow.Game_End), PvpTexts.ResultButton).Root;
        return (scene, stage);
    }

    private static T Fighter<T>(World world, BattleStage stage, GameObject field, string name, int layer, float x, float y = 0) where T : Combat.ArenaFighter, new()
    {
        var go = stage.Spot(name, layer, field);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        Bar(world, "hp", go, withText: false);
        var effect = stage.Swing(go, "effect");
        // The swing effect starts hidden, so none shows on a fighter that has not struck yet.
        effect.GameObject.SetActive(false);
        var f = go.AddComponent<T>();
        f.effectAnimation = effect;
        return f;
    }

    // Its sheet gives the flash no picture: the builder does.
    private static SpriteWidget RedFlash(BattleStage stage)
    {
        var red = stage.RedFlash();
        red.SpriteName = "red_effect";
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
        // Stays hidden until ShowBand has filled in the name, stats and full bar, so the empty
        // labels are not seen.
        root.SetActive(false);
        return root;
    }
}
