/*
 * Turns the hero's work animation into resources. Skeleton events drive the cycle: a work event
 * takes hit points, the end of a work loop at 1 point or less starts the collect animation, a
 * collect event pays the reward, and spawn leads back to work. activePage picks the node, while
 * currentHp, goldMaterials and anmationNames hold the state of each node. Taps switch the node or
 * add hits, and auto-touch pays small rewards of its own. Rewards pass through Fly, Land and
 * Credit to AddGathered, which raises both the player's stock and the scene totals behind the exit
 * bonus.
 */
using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;

namespace Dunmere.Game.Base;

/// <summary>The gathering cycle: work, collect, spawn at the active node; taps, auto-touch and flying rewards.</summary>
public sealed partial class CollectScene
{
    /// <summary>Where the node rewards start, local to <see cref="ItemLayer"/>.</summary>
    public static readonly Vector3[] RewardStarts = [new(-424, -150, 0), new(0, -150, 0), new(534, -150, 0)];

    private static readonly Color GoldText = new(1, 0.92f, 0.016f, 1);

    private static readonly string[] NodeSounds = ["Sounds/dig", "Sounds/ax", "Sounds/wave"];

    /// <summary>The skin slot of a node figure: "skin2" draws a gold node, "skin1" a plain one.</summary>
    public const string SkinSlot = "skin";

    // Rewards on their way to a counter, credited at the latest when the scene ends.
    private readonly List<FlyingReward> flying = [];

    private string HeroId => Game.userData.hero;

    private void StartNodes()
    {
        activePage = CollectRules.Wood;
        // Every skeleton is put on idle first, so SetAnimation finds a different name on the
        // active one and really starts its work loop.
        foreach (var skeleton in skeletons)
        {
            skeleton.ClearTrack(0);
            skeleton.SetAnimation(0, "idle", true);
        }
        SetAnimation(0, "work_" + HeroId, true);
        MarkWorked();
    }

    /// <summary>How the heroes at the idle nodes are drawn: a shade darker than the one at work.</summary>
    public static readonly Color IdleShade = new(0.72f, 0.72f, 0.72f, 1f);

    // The three heroes look alike and only one works: the marker says which spot yields, and the
    // idle two stand a shade darker.
    private void MarkWorked()
    {
        for (var i = 0; i < workMarks.Length; i++)
        {
            workMarks[i].SetActive(i == activePage);
        }

        for (var i = 0; i < skeletons.Length; i++)
        {
            skeletons[i].Color = i == activePage ? Color.White : IdleShade;
        }
    }

    /// <summary>
    /// Null when fewer skeletons than nodes are set up; SetAnimation then does nothing.
    /// </summary>
    private SkeletonFigure? Active => activePage < skeletons.Length ? skeletons[activePage] : null;

    /// <summary>
    /// Reads the name last recorded for the node, so it turns false as soon as collect or spawn
    /// starts, and hits stop counting.
    /// </summary>
    private bool ActiveWorks => anmationNames[activePage].Contains("work", StringComparison.Ordinal);

    private bool DoublePack => Game.robyData.mothth_garther2 > Now;

    public void HandleEvent(TrackState track, FigureEvent e)
    {
        Game.Effect_sound(World.Resources.LoadClip(NodeSounds[activePage]));
        if (e.Name.Contains("work", StringComparison.Ordinal))
        {
            CollectWork(false);
            return;
        }
        if (!e.Name.Contains("collect", StringComparison.Ordinal))
        {
            return;
        }

        var node = activePage;
        currentHp[node] = 0;
        healthBar[node].fillAmount = 0;
        // Amount and colour belong to the node just emptied, so both are read before the roll
        // below replaces its gold flag. A hero with earn 3 gets 3 × 5 × 2 = 30 from a gold node
        // with the pack.
        var amount = CollectRules.NodeReward(earn, goldMaterials[node], DoublePack);
        // The auto-touch pack's end is checked here, once per collected node, and stops the
        // repeating call.
        if (autoTouch && Game.robyData.mothth_autotouch < Now)
        {
            autoTouch = false;
            CancelInvoke(nameof(AutoTouch));
        }
        var isGold = goldMaterials[node];
        Fly(node, amount, RewardStarts[node], 0.5f, isGold ? GoldText : Color.White, isGold ? 3f : 2.2f, true);
        BattleRandom.Reseed(World);
        // Rolls for the node that grows next: a gold value of 0.1 makes about one in ten gold.
        goldMaterials[node] = World.Random.Value <= gold;
        // Refilled before spawn plays, although the bar stays empty until then: a player who
        // switches away during the spawn comes back to a full node.
        currentHp[node] = maxHp[node];
    }

    /// <summary>A work hit on the active node while it works: 1.02^attack level off its hit points.</summary>
    public void CollectWork(bool touch)
    {
        var node = activePage;
        if (!ActiveWorks)
        {
            return;
        }

        // At attack level 0 a hit takes 1, so nine hits bring 10 points down to 1, the mark at
        // which AniCompleteEvent starts collecting.
        currentHp[node] -= CollectRules.WorkHit(Game.heroData.atk);
        healthBar[node].fillAmount = currentHp[node] / maxHp[node];
    }

    public void AniCompleteEvent(TrackState track)
    {
        var node = activePage;
        // Idle nodes loop an animation of their own; only completions on the active node may move
        // the cycle on.
        if (track.Skeleton != Active)
        {
            return;
        }

        var name = track.AnimationName;
        if (name.Contains("spawn", StringComparison.Ordinal))
        {
            currentHp[node] = maxHp[node];
            healthBar[node].fillAmount = 1;
            SetAnimation(0, "work_" + HeroId, true);
        }
        else if (name.Contains("collect", StringComparison.Ordinal))
        {
            // Swapped between collect and spawn: the old node keeps its look to the end, and the
            // new one appears with the skin rolled at the collect event.
            track.Skeleton.SetAttachment(SkinSlot, goldMaterials[node] ? "skin2" : "skin1");
            SetAnimation(0, "spawn_" + HeroId, false);
        }
        else if (name.Contains("work", StringComparison.Ordinal) && currentHp[node] <= 1)
        {
            // Tested when a work loop ends, so a tap that uses up the hit points still lets the
            // running swing finish.
            SetAnimation(0, "collect_" + HeroId, false);
        }
    }

    /// <summary>
    /// Plays on the active node and records the name for ActiveWorks. Asking for the animation
    /// already running changes nothing, so a loop is not restarted.
    /// </summary>
    public void SetAnimation(int track, string name, bool loop)
    {
        if (Active is not { } skeleton || skeleton.GetCurrent(track)?.AnimationName == name)
        {
            return;
        }

        skeleton.ClearTrack(track);
        skeleton.SetAnimation(track, name, loop);
        anmationNames[activePage] = name;
    }

    /// <summary>
    /// The first tap on another node only moves the work there and takes no hit points; further
    /// taps add hits to those of the animation. currentHp is left alone, so a half-worked node
    /// keeps its progress.
    /// </summary>
    public void OnTouch(GameObject area)
    {
        var node = CollectRules.NodeOfArea(area.Transform.Parent?.GameObject.Name);
        if (node != activePage)
        {
            activePage = node;
            for (var i = 0; i < skeletons.Length; i++)
            {
                anmationNames[i] = skeletons[i].CurrentAnimationName ?? "";
                skeletons[i].ClearTrack(0);
                skeletons[i].SetAnimation(0, "idle", true);
                if (i < Touch_effect.Length)
                {
                    Tweens.Kill(Touch_effect[i].Transform);
                    Touch_effect[i].GameObject.SetActive(false);
                }
            }
            SetAnimation(0, "work_" + HeroId, true);
            MarkWorked();
            Game.Btn_sound();
            TouchFlash(node);
            return;
        }
        if (!ActiveWorks)
        {
            return;
        }

        CollectWork(true);
        Game.Btn_sound();
        TouchFlash(node);
    }

    public void AutoTouch()
    {
        if (ActiveWorks)
        {
            touchCollect();
        }
    }

    /// <summary>
    /// Pays 1, or 2 with the double-gathering pack, whatever the hero's earn, and leaves the node's
    /// hit points as they are.
    /// </summary>
    public void touchCollect()
    {
        var node = activePage;
        Game.Btn_sound();
        TouchFlash(node);
        Fly(node, DoublePack ? 2 : 1, RewardStarts[node], 0.5f, Color.White, 2.2f, false);
    }

    private void TouchFlash(int node)
    {
        if (node >= Touch_effect.Length)
        {
            return;
        }

        var flash = Touch_effect[node];
        // Without this the timer of an earlier tap would hide the new flash too soon: taps at 0
        // and 0.06 s would go dark at 0.1 s instead of 0.16 s.
        Tweens.Kill(flash.Transform);
        flash.GameObject.SetActive(true);
        flash.Transform.TweenTimer(0.1f).OnComplete(() => flash.GameObject.SetActive(false));
    }

    /// <summary>
    /// A reward flies from a local point of <see cref="ItemLayer"/> to the resource's counter icon and
    /// is credited when it lands. With no free item in the pool it is credited at once.
    /// </summary>
    private void Fly(int resource, int amount, Vector3 start, float timeFactor, Color color, float startScale, bool withSound)
    {
        var counter = resource < Num.Length ? Num[resource] : null;
        var icon = counter?.Transform.Parent;
        var slot = ItemLayer is null ? null : CorvelUtils.getInActiveObject(ItemLayer);
        if (slot is null || icon is null)
        {
            World.Log.Write(LogLevel.Info, "collect: no free reward item; credited at once");
            Credit(new FlyingReward(resource, amount, withSound, null));
            return;
        }
        var reward = new FlyingReward(resource, amount, withSound, slot.GameObject);
        // Listed before the tweens start, because Land credits only what it finds in the list.
        flying.Add(reward);
        slot.GameObject.SetActive(true);
        slot.LocalPosition = start;
        if (slot.GameObject.GetComponent<SpriteWidget>() is { } image && icon.GameObject.GetComponent<SpriteWidget>() is { } iconSprite)
        {
            var sprite = World.Resources.GetSprite(iconSprite.SpriteName);
            image.Sprite = sprite;
            image.Width = sprite.Width;
            image.Height = sprite.Height;
        }
        if (slot.GameObject.GetComponentInChildren<Label>(true) is { } label)
        {
            label.Text = "+" + amount.ToString(CultureInfo.InvariantCulture);
            label.Color = color;
        }
        slot.LocalScale = new Vector3(startScale);
        var target = icon.Position;
        // The flight time grows with the world distance: 3 units at factor 0.5 take 1.5 s, and
        // after the 0.2 s delay the reward lands at 1.7 s.
        var t = Vector3.Distance(slot.Position, target) * timeFactor;
        slot.TweenLocalScale(1f, 0.2f).SetEase(Ease.InCubic);
        slot.TweenLocalScale(0.6f, t).SetDelay(0.2f).SetEase(Ease.InCubic);
        slot.TweenPosition(target, t).SetDelay(0.2f).SetEase(Ease.InCubic).OnComplete(() => Land(reward));
    }

    private void Land(FlyingReward reward)
    {
        // Leaving the list is what entitles a reward to its credit, so one already settled by
        // LandFlyingRewards is not paid twice.
        if (!flying.Remove(reward))
        {
            return;
        }

        reward.item?.SetActive(false);
        Credit(reward);
    }

    /// <summary>Rewards still in the air when the scene ends are the player's all the same.</summary>
    private void LandFlyingRewards()
    {
        // Runs backwards so that RemoveAt shifts no entry still to come.
        for (var i = flying.Count - 1; i >= 0; i--)
        {
            var reward = flying[i];
            flying.RemoveAt(i);
            if (reward.item is { IsDestroyed: false } item)
            {
                Tweens.Kill(item.Transform);
            }

            // Only the totals change here, with no counter or sound, since the widgets may be
            // going away with the scene.
            AddGathered(reward.resource, reward.amount);
        }
    }

    private void Credit(FlyingReward reward)
    {
        AddGathered(reward.resource, reward.amount);
        ShowStock(reward.resource);
        if (reward.resource < Num.Length && Num[reward.resource].Transform.Parent is { } icon)
        {
            // A reward landing during the previous pulse restarts it from 1.2, so two tweens never
            // pull at one scale.
            Tweens.Kill(icon);
            icon.LocalScale = new Vector3(1.2f);
            icon.TweenLocalScale(1f, 0.2f).SetEase(Ease.InCubic);
        }
        if (reward.withSound)
        {
            Game.Effect_sound(World.Resources.LoadClip("Sounds/itemget"));
        }
    }

    private void AddGathered(int resource, long amount)
    {
        AddStock(Game.userData, resource, amount, lifetime: true);
        switch (resource)
        {
            case CollectRules.Wood:
                woods += amount;
                break;
            case CollectRules.Fish:
                fishs += amount;
                break;
            default:
                minerals += amount;
                break;
        }
    }

    /// <summary>
    /// A record compares by value, and so does the list's Remove; the item is what tells apart two
    /// flying rewards of equal resource and amount.
    /// </summary>
    private sealed record FlyingReward(int resource, long amount, bool withSound, GameObject? item);
}
