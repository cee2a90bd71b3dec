/*
 * Checks the collision layers of a battle in two steps: first the touch table that
 * BattleLayers.Apply sets on a bare World, then the layers that actors and shots really stand on
 * in a running defence. The second test depends on the first, since a right table does nothing for
 * a shot on a wrong layer. Shots are told apart by the start of their object names.
 */
using Dunmere.Engine;
using Dunmere.Game.Combat;

namespace Dunmere.Game.Tests.Defence.Scene;

public class BattleLayerTests
{
    [Fact]
    public void Only_shots_and_their_targets_touch_and_the_screens_keep_layer_0()
    {
        var w = new World();
        BattleLayers.Apply(w);
        var touching = new List<(int, int)>();
        foreach (var a in BattleLayers.All)
        {
            for (var b = 0; b < 32; b++)
            {
                // Touching is mutual, so a pair of two battle layers is kept just where a <= b. A
                // pair with a layer outside All has no mirror in this loop and is kept whatever
                // the order, so a stray touch with it would also break the comparison.
                if (w.Physics.LayersTouch(a, b) && (!BattleLayers.All.Contains(b) || a <= b))
                {
                    touching.Add((a, b));
                }
            }
        }
        Assert.Equal(
            [(BattleLayers.Hero, BattleLayers.EnemyShot), (BattleLayers.Hero, BattleLayers.Pickup), (BattleLayers.Enemy, BattleLayers.HeroShot), (BattleLayers.House, BattleLayers.EnemyShot)],
            touching);
        Assert.True(w.Physics.LayersTouch(BattleLayers.Ui, BattleLayers.Ui));
    }

    // Auto mode on day 30 until both sides have fired: every actor stands on its side's layer.
    [Fact]
    public void The_defence_puts_each_actor_and_shot_on_its_layer()
    {
        using var b = new BattleWorld();
        b.Enter(m =>
        {
            m.autoMode = true;
            m.userData.day = 30;
        });
        var g = b.Game;
        var seen = new HashSet<string>();
        g.StepUntil("an enemy shot and a guardian shot were seen", () =>
        {
            foreach (var shot in b.Waves.ArrowLayer!.GameObject.Children)
            {
                if (shot.Name.StartsWith("enemy_shoot", StringComparison.Ordinal))
                {
                    // A shot on a wrong layer adds a different text, which cannot end the wait but
                    // stays in the set.
                    seen.Add(shot.Layer == BattleLayers.EnemyShot ? "enemy shot" : "enemy shot off its layer");
                }
                else if (shot.Name.StartsWith("tower_", StringComparison.Ordinal))
                {
                    seen.Add(shot.Layer == BattleLayers.HeroShot ? "hero shot" : "hero shot off its layer");
                }
            }
            return seen.Contains("enemy shot") && seen.Contains("hero shot");
        }, maxFrames: 60 * 60 * 3, () => string.Join(", ", seen));
        // The wait needs both good texts, so a third entry can come just from a shot off its
        // layer.
        g.Check("no shot off its layer", () => seen.Count == 2, () => string.Join(", ", seen));
        g.Check("hero", BattleLayers.Hero, () => b.Hero.GameObject.Layer);
        g.Check("house", BattleLayers.House, () => b.Scene.tower!.GameObject.Layer);
        g.Check("enemies", true, () => b.Waves.enemyList.All(e => e.Layer == BattleLayers.Enemy));
        g.Check("the pause button", BattleLayers.Ui, () => g.Find(BattleWorld.Hud + "/pauseBtn")!.Layer);
    }
}
