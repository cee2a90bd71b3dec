/*
 * Checks which things cover which on the page, by the order of the list that SceneView.Collect
 * returns: a later entry draws over an earlier one. The first class builds a small tree of panels
 * by hand and compares the whole list; the battle classes play a defence or raid battle up to a
 * chosen moment and compare positions in it. In each test the world is changed first and then
 * stepped, and only after that is the order collected.
 */
using Dunmere.Engine;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;

namespace Dunmere.Front.Tests;

/// <summary>The page's drawing order: panels as blocks, and each figure with the panel it stands in.</summary>
public class SceneOrderTests
{
    /// <summary>
    /// The least a figure here needs: bounds and one animation, whose name must match the one given
    /// to SetAnimation below.
    /// </summary>
    private const string Data = """{ "bounds": { "x": -50, "y": 0, "width": 100, "height": 200 }, "animations": { "idle": { "duration": 1 } } }""";

    [Fact]
    public void Figures_draw_in_their_own_panels_block_over_its_frame_and_the_field_draws_over_its_background()
    {
        var world = new World(new WorldOptions());
        world.Run(() =>
        {
            var ui = UiRoot.Create(world);
            void Sprite(GameObject parent, string name, int depth = 0) => world.CreateObject(name, parent).AddComponent<SpriteWidget>().Depth = depth;
            void Figure(GameObject parent, string name, int order = 0)
            {
                var f = world.CreateObject(name, parent).AddComponent<SkeletonFigure>();
                f.SetData(SkeletonData.Parse("Test/" + name, Data));
                f.SetAnimation(0, "idle", true);
                f.SortingOrder = order;
            }
            GameObject Panel(GameObject parent, string name, int depth)
            {
                var go = world.CreateObject(name, parent);
                go.AddComponent<Panel>().Depth = depth;
                return go;
            }
            var bg = Panel(ui, "Bg", -1000);
            Sprite(bg, "background");
            // Placed straight under the root with no panel of its own, between the enemy's panel
            // at -50 and the popups at 10.
            Sprite(ui, "house");
            Figure(Panel(ui, "enemy", -50), "monster", -50);
            // Both popups have depth 10. The expected list holds all of the left one before any of
            // the right one, so equal depths must not mix their contents.
            foreach (var name in (string[])["left", "right"])
            {
                var popup = Panel(ui, name + " popup", 10);
                // The -1000 counts within the popup only: the dim comes first in its own popup,
                // yet after the house, and not down beside the background at -1000.
                Sprite(Panel(popup, "backdrop", -1000), name + " dim");
                var child = world.CreateObject("Child", popup);
                Sprite(child, name + " frame");
                // The hero, with order 0, belongs after the frame of depth 0 and before the
                // caption of depth 2, though it is a figure among sprites.
                Figure(child, name + " hero");
                Sprite(child, name + " caption", 2);
            }
        });
        world.Step();
        var order = new SceneView().Collect(world).Select(static c => c.Object).ToList();
        Assert.Equal(
            ["background", "monster", "house", "left dim", "left frame", "left hero", "left caption", "right dim", "right frame", "right hero", "right caption"],
            order);
    }
}

/// <summary>The defence battle as the page draws it: every figure over the house and its guardian.</summary>
public class BattleSceneryOrderTests
{
    [Fact]
    public void A_monster_at_the_house_and_the_hero_draw_over_the_house_and_its_guardian()
    {
        using var b = new Dunmere.Game.Tests.Defence.Scene.BattleWorld();
        var g = b.Game;
        b.Enter(static m =>
        {
            // The guardian is set in two places under the same key "1": the user's choice and the
            // list it is looked up in.
            m.userData.guardian = "1";
            m.guardianList.TryAdd("1", new Dunmere.Game.Core.GuardianData());
        });
        g.StepUntil("a monster walks in", () => b.Waves.enemyList.Any(static e => e.Exists() && e.ActiveSelf), 2000);
        g.Run(() =>
        {
            // Every monster of the day at the house's place, before it or behind.
            var house = b.Scene.tower!.Transform.LocalPosition;
            foreach (var e in b.Waves.enemyList.Where(static e => e.Exists() && e.ActiveSelf))
            {
                // Only X changes, so each monster keeps its own height and may stand before the
                // house or behind it.
                e.Transform.LocalPosition = e.Transform.LocalPosition with { X = house.X };
            }
        });
        // One frame passes so that the collected order comes from the new places.
        g.Frames(1);
        var order = new SceneView().Collect(g.World).Select(static c => (c.Kind, c.Object)).ToList();
        var houseAt = order.IndexOf((DrawKind.Sprite, "houseImage"));
        var guardianAt = order.FindIndex(static c => c.Kind == DrawKind.Figure && c.Object?.StartsWith("guardian", StringComparison.Ordinal) == true);
        // Each entry is paired with its index before the filter, so the numbers stay positions in
        // the whole order.
        var monsters = order.Select((c, i) => (c, i)).Where(static x => x.c.Kind == DrawKind.Figure && x.c.Object == Dunmere.Game.Defence.Enemy.SkeletonChild).Select(static x => x.i).ToList();
        var heroAt = order.FindIndex(static c => c.Kind == DrawKind.Figure && c.Object == Dunmere.Game.Defence.Player.FigureName);
        Assert.True(houseAt >= 0, "the house is drawn");
        // A missing guardian has index -1 and fails here too, because the house is already known
        // to be at 0 or above.
        Assert.True(guardianAt > houseAt, "the guardian stands on its house");
        // Assert.All passes on an empty list, so without this check a battle with no monster drawn
        // would count as correct.
        Assert.NotEmpty(monsters);
        Assert.All(monsters, i => Assert.True(i > guardianAt, $"a monster at {i} draws under the guardian at {guardianAt} or the house at {houseAt}"));
        Assert.True(heroAt > guardianAt, $"the hero at {heroAt} draws under the guardian at {guardianAt}");
    }
}

/// <summary>The battles as the page draws them: every health bar and number over every figure, its own crown included.</summary>
public class BattleBarOrderTests
{
    /// <summary>Where each bar fill and number lies in the page's order, and the last figure's place.</summary>
    private static void AssertBarsOverFigures(World world, string screen)
    {
        var order = new SceneView().Collect(world).Select(static c => (c.Kind, c.Object, c.Text)).ToList();
        // Being past the last figure means being over all of them, so one index is enough for
        // every bar and number.
        var lastFigure = order.FindLastIndex(static c => c.Kind == DrawKind.Figure);
        // The pattern covers both names, so the kind is tested for "fore" and "damage" alike.
        var bars = order.Select((c, i) => (c, i)).Where(static x => x.c.Kind != DrawKind.Figure && x.c.Object is "fore" or "damage").ToList();
        // With no figure the index is -1 and every bar would pass the comparison below.
        Assert.True(lastFigure >= 0, $"{screen}: figures are drawn");
        Assert.NotEmpty(bars);
        Assert.All(bars, x => Assert.True(x.i > lastFigure, $"{screen}: the {x.c.Object} at {x.i} draws under a figure at {lastFigure}"));
    }

    [Fact]
    public void The_raid_boss_its_fighters_bars_and_numbers_draw_over_every_figure()
    {
        using var w = new Dunmere.Game.Tests.Raid.Scene.RaidWorld();
        w.AddMinaAndBora();
        w.LogIn();
        w.Enter(Dunmere.Game.Raid.BossScene.SceneName, 1);
        w.G.StepUntil("the boss is summoned", () => w.Boss.enemyList.Any(static e => e.Exists() && e.ActiveSelf), 600);
        w.G.Seconds(6);
        w.G.Run(() =>
        {
            // The hit and the number are made by hand, so the boss surely has both to compare,
            // whatever the fighters did in the seconds before.
            var boss = w.Boss.enemyList.First(static e => e.Exists() && e.ActiveSelf).GetComponent<Dunmere.Game.Raid.RaidEnemy>()!;
            boss.OnAttacked(1, false, false, false);
            boss.showAttackDamage(300, false, true);
        });
        // Collected soon after the hit, while the number is still on the screen.
        w.G.Frames(2);
        AssertBarsOverFigures(w.World, "the raid");
    }

    [Fact]
    public void The_defence_boss_its_bar_and_numbers_draw_over_every_figure()
    {
        using var b = new Dunmere.Game.Tests.Defence.Scene.BattleWorld();
        var g = b.Game;
        b.Enter(static m =>
        {
            // The day is set before the battle begins, with the highest day reached raised along
            // with it.
            m.userData.day = 10;
            m.userData.maxday = 10;
        });
        var boss = b.SummonBoss(300);
        g.Seconds(8);
        g.Run(() =>
        {
            boss.OnAttacked(1, false, false, false);
            boss.showAttackDamage(300, false, true);
            // Half health gives the hero's bar a changed state too, so the check is not left to
            // the boss's bar alone.
            b.Hero.setHp(b.Hero.MaxHealth / 2);
        });
        g.Frames(2);
        AssertBarsOverFigures(g.World, "the defence");
    }
}
