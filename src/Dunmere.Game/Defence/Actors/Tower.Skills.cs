/*
 * Runs the guardian's active skill, from a button press or from the automatic timer. SkillcoolDone
 * sets that timer on skillFg's transform, AutoSkill fires through SkillClick and restarts the
 * cooldown, and SkillClick picks the effect by the guardian object's name. Init must have run
 * first, since it sets the field and the guardian that these methods read. Effects are spread out
 * by tween timers whose delays are divided by the play speed, while attack_power is read only when
 * a timer ends.
 */
using System.Numerics;
using Dunmere.Engine.Tweening;
using Dunmere.Game.Combat;

namespace Dunmere.Game.Defence;

// The guardian's skills: volleys, meteors, lightning, a poison cloud and an ice storm.
public sealed partial class Tower
{
    /// <summary>
    /// Must not exceed the 21 landing spots built in Meteors: each meteor uses one up, and a
    /// further one would index an empty list.
    /// </summary>
    public const int MeteorCount = 8;
    public const int IceShardCount = 50;

    /// <summary>Fires the skill; <paramref name="g"/> is the button when pressed, null when the automatic skill fires.</summary>
    public void SkillClick(GameObject? g)
    {
        // The pending automatic skill is a timer on this same transform, so a press kills it;
        // otherwise the skill would fire a second time shortly after.
        if (g is not null && skillFg is not null)
        {
            Tweens.Kill(skillFg.Transform);
        }

        if (skeletonGuardian is null)
        {
            return;
        }

        // Plays once; AniCompleteEvent then returns to "idle". Shoot starts a swing only from
        // "idle", so it leaves a running skill animation alone.
        SetAnimation(0, "skill", false);
        switch (skeletonGuardian.GameObject.Name)
        {
            case "guardian3":
                Meteors();
                break;
            case "guardian4":
                Lightning();
                break;
            case "guardian5":
                PoisonCloud();
                break;
            case "guardian6":
                IceStorm();
                break;
            default:
                // The first two fire a normal shot at every event of their skill animation.
                break;
        }
    }

    /// <summary>In auto play the skill fires 2 s (over the play speed) after its cooldown ends, and cools again.</summary>
    public void SkillcoolDone(GameObject? g)
    {
        if (SkillBtn is null || !SkillBtn.GameObject.ActiveInHierarchy || Hero is not { autoOn: true } || skillFg is null)
        {
            return;
        }

        // Drops a timer still waiting, so only one automatic shot is pending. At play speed 2 the
        // new one waits 1 s.
        Tweens.Kill(skillFg.Transform);
        // Every cooldown in auto play: a recycled timer with a static callback allocates nothing.
        skillFg.Transform.TweenTimer(2f / Ps).OnComplete(this, static t => t.AutoSkill()).Recycle();
    }

    private void AutoSkill()
    {
        if (Field.LeftEmemy() > 0)
        {
            SkillClick(null);
        }

        // Cools again even when no enemy was left and nothing fired, so the automatic cycle goes
        // on into the next wave of enemies.
        SkillBtn!.coolDown(0);
    }

    private void Meteors()
    {
        var ps = Ps;
        // From -600 to 600 in steps of 60 gives 21 spots. The callbacks share this list, and each
        // removes the spot it draws, so no two meteors of one use land at the same x.
        var spots = new List<float>(21);
        for (var x = -600; x <= 600; x += 60)
        {
            spots.Add(x);
        }

        for (var i = 0; i < MeteorCount; i++)
        {
            Transform.TweenTimer(World.Random.Range(0.5f, 1.5f) / ps).OnComplete(() =>
            {
                var k = World.Random.Range(0, spots.Count);
                var x = spots[k];
                spots.RemoveAt(k);
                // Starts 400 to the right of its spot and falls leftwards: for x = -600 it flies
                // from (-200, 500) to (-600, 60).
                var from = new Vector3(x + 400f, 500f, 0);
                var meteor = Spawn(CombatContent.MeteoSkillPath, "tower_meteoSkill", from, World.Random.Range(0.8f, 1.2f));
                meteor.GetComponent<Arrow>()?.shoot(from, new Vector3(x, 60f, 0), ARROW_TYPE.METEO, attack_power, Ps, 0);
            });
        }
    }

    /// <summary>Seconds a bolt or the poison cloud stays after it has struck.</summary>
    private const float EffectAfterStrike = 0.3f;

    private void Lightning()
    {
        BattleActors.Sound("Sounds/lightningskill");
        var ps = Ps;
        var list = Field.enemyList;
        for (var i = 0; i < list.Count; i++)
        {
            if (!Living(list[i]))
            {
                continue;
            }

            // Each callback keeps its own enemy rather than an index, so changes to the list
            // during the delay cannot redirect a bolt.
            var enemy = list[i].GetComponent<Enemy>()!;
            Transform.TweenTimer(World.Random.Range(0f, 0.5f) / ps).OnComplete(() =>
            {
                // An enemy destroyed or killed since the press is not struck.
                if (!enemy.Exists() || enemy.dead)
                {
                    return;
                }

                var p = enemy.Transform.LocalPosition;
                var bolt = Spawn(CombatContent.LightningSkillPath, "lightningSkill", new Vector3(p.X, -60f, p.Z), 1f);
                bolt.TweenTimer(0.5f / Ps).OnComplete(() =>
                {
                    // Checked again because the enemy can die or be destroyed in the 0.5 s, over
                    // the play speed, between the bolt's appearance and its strike.
                    if (enemy.Exists() && !enemy.dead)
                    {
                        enemy.OnAttacked(attack_power, true, false, false);
                    }
                    // Struck: the bolt fades, or every use would leave one standing per enemy.
                    World.Templates.Release(bolt, EffectAfterStrike);
                });
            });
        }
    }

    private void PoisonCloud()
    {
        BattleActors.Sound("Sounds/poisonskill");
        var cloud = Spawn(CombatContent.PoisonSkillPath, "poisonSkill", new Vector3(0, -60f, 0), 1f);
        cloud.TweenTimer(0.5f / Ps).OnComplete(() =>
        {
            // Read at the strike, not at the press, so enemies that arrived in between are
            // poisoned too.
            var list = Field.enemyList;
            for (var i = 0; i < list.Count; i++)
            {
                if (!Living(list[i]))
                {
                    continue;
                }

                var enemyObject = list[i];
                // The puff sits halfway up to the "hp" child: with that at 120 it goes to 60, and
                // without one to 0.
                var h = enemyObject.FindChild("hp")?.Transform.LocalPosition.Y ?? 0f;
                var puff = World.Templates.Instantiate(CombatContent.PoisonExplosionPath, enemyObject);
                puff.Name = CombatContent.PoisonExplosion;
                puff.Transform.LocalPosition = new Vector3(0, h / 2f, 0);
                puff.Transform.LocalScale = Vector3.One;
                enemyObject.GetComponent<Enemy>()!.onPoisonSkill(puff, attack_power);
            }
            World.Templates.Release(cloud, EffectAfterStrike);
        });
    }

    private void IceStorm()
    {
        var ps = Ps;
        for (var i = 0; i < IceShardCount; i++)
        {
            Transform.TweenTimer(World.Random.Range(0.5f, 1.5f) / ps).OnComplete(() =>
            {
                // Drawn afresh for each shard, so shards may share a spot, unlike meteors; r tilts
                // the fall by at most 10 sideways.
                var x = World.Random.Range(-620f, 620f);
                var r = World.Random.Range(-10f, 10f);
                var from = new Vector3(x + r, 500f, 0);
                var shard = Spawn(CombatContent.IceSkillPath, "tower_iceSkill", from, World.Random.Range(0.5f, 0.8f));
                shard.GetComponent<Arrow>()?.shoot(from, new Vector3(x, 26f, 0), ARROW_TYPE.ICESKILL, attack_power, Ps, 0);
            });
        }
    }

    private GameObject Spawn(string template, string name, Vector3 local, float scale)
    {
        var go = World.Templates.Instantiate(template, Field.ArrowLayer.GameObject);
        go.Name = name;
        go.Layer = BattleLayers.HeroShot;
        go.Transform.LocalPosition = local;
        go.Transform.LocalScale = new Vector3(scale);
        return go;
    }

    /// <summary>
    /// Existence is tested before anything else is read from the object. A true result also
    /// guarantees an Enemy component, which the callers' null-forgiving lookups rely on.
    /// </summary>
    private static bool Living(GameObject go) => go.Exists() && go.ActiveInHierarchy && go.GetComponent<Enemy>() is { dead: false };
}
