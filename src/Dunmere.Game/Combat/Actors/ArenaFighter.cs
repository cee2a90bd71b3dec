using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Combat;

/// <summary>
/// A hero fighting in an arena: the stats of one hero record, its figure, the 0.02 s tick with pads
/// and keys, the auto toggle and AI pause, three swings and a dash, damage taken through dodge and
/// defence, the damage number and health. The leader is the fighter whose <see cref="AttackBtn"/> is
/// set; every other fighter is driven by its AI. What a mode's fighter hits, how its AI chooses and
/// what its death ends are the subclass's.
/// </summary>
public abstract partial class ArenaFighter : HeroActor
{
    public TouchPanel? left;
    public TouchPanel? right;
    public CoolingBtn? AttackBtn;
    public CoolingBtn? DashBtn;
    public SpriteWidget? RedEffect;
    public bool autoOn = true;
    public bool AIOn = true;
    public int attackMotion;
    public GameObject? meArrow;
    public Vector3 strength = new(8, 8, 0);
    public string weapontext = HeroStats.DefaultWeapon;
    public string helmettext = HeroStats.DefaultHelmet;
    public string armortext = HeroStats.DefaultArmor;
    public string shieldtext = HeroStats.DefaultShield;
    public float aiMinDelay;
    public float aiMaxDelay = 0.4f;

    public const string FigureName = "skeletonHero";

    /// <summary>The tick's period; it is not scaled by the play speed.</summary>
    protected const float Tick = 0.02f;

    /// <summary>The dash button's cooldown before the play speed.</summary>
    protected const float DashCooltime = HeroFigure.DashCooltime;

    /// <summary>The scene this fighter reads and calls.</summary>
    protected abstract IArenaField Arena { get; }

    /// <summary>Whether the fight no longer lets this fighter act (the tick, the AI and the hits test it).</summary>
    protected virtual bool Halted => dead || Arena.game_over;

    protected override float Ps => Arena.playSpeed;

    protected bool IsLeader => AttackBtn is not null;

    protected override void Awake()
    {
        healthBar ??= GameObject.FindChild("hp")?.GetComponent<HealthBar>();
        healthBar?.GameObject.SetActive(false);
    }

    /// <summary>Writes the combat stats in the order the stat model gives them; the look texts too when asked.</summary>
    protected void ApplyStats(HeroStatValues s, bool dress)
    {
        ApplyStats(s);
        if (!dress)
        {
            return;
        }

        weapontext = s.weapontext;
        armortext = s.armortext;
        shieldtext = s.shieldtext;
        helmettext = s.helmettext;
    }

    /// <summary>
    /// The combat stats of a hero record with the local tables. A hero id the table lacks stops the
    /// set-up with a logged error naming it, so a broken record never fights with zero stats.
    /// </summary>
    protected static HeroStatValues StatsOf(World world, string herokey, CharData heroData,
        IReadOnlyDictionary<string, EquipmentData>? invenList, IReadOnlyDictionary<string, int>? treasureList)
    {
        ArgumentNullException.ThrowIfNull(heroData);
        return HeroFigure.StatsOf(world, herokey, heroData, invenList, treasureList, "the fighter cannot be set up");
    }

    /// <summary>Creates the hero's figure under the fighter, dressed in the look texts, and listens to it.</summary>
    protected void BuildFigure(string herokey)
    {
        var figure = HeroFigure.Create(GameObject, herokey, FigureName);
        skeletonHero = figure.GetComponent<SkeletonFigure>();
        ghost = figure.GetComponent<AfterImageTrail>();
        if (skeletonHero is null)
        {
            return;
        }

        HeroFigure.Dress(skeletonHero, weapontext, helmettext, armortext, shieldtext);
        BattleLayout.HeroFigureOrder(skeletonHero, 0);
        BattleLayout.EffectOrder(effectAnimation);
        skeletonHero.EventFired += HandleEvent;
        skeletonHero.Completed += AniCompleteEvent;
    }

    /// <summary>Puts the head bar on top of the figure; returns its local position.</summary>
    protected Vector3 PlaceHeadBar()
    {
        if (healthBar is null)
        {
            return Vector3.Zero;
        }

        // Under the top band with the bar over the head, and whole at the stage's edge.
        FieldFit.Fit(Transform, skeletonHero, healthBar);
        StageEdgeKeeper.On(GameObject, skeletonHero, effectAnimation?.Transform, healthBar);
        return healthBar.Transform.LocalPosition;
    }

    /// <summary>Re-applies the play speed to both figures, the walk, the leader's cooldowns and the trail.</summary>
    public virtual void updateTimeBuf()
    {
        var ps = Ps;
        HeroFigure.Pace(ps, skeletonHero, effectAnimation, ghost, AttackBtn, attack_cooltime, DashBtn);
        move_speed = origin_move_speed * ps;
    }

    /// <summary>Starts the tick: first after 0.1 s, then every 0.02 s.</summary>
    protected void StartTick() => InvokeEvery(nameof(playerUpdate), 0.1f, Tick);

    /// <summary>The tick: the AI in auto mode, else the pads and the arrow keys.</summary>
    public virtual void playerUpdate()
    {
        var current = CurrentAnimation;
        if (Halted || current == "attacked" || current.Contains("dash", StringComparison.Ordinal))
        {
            return;
        }

        if (autoOn)
        {
            if (AIOn)
            {
                Invoke(nameof(DoAction), 0.1f / Ps);
                return;
            }
        }
        else if (current.StartsWith("attack", StringComparison.Ordinal))
        {
            // A swing runs to its hit frame before a held key walks on: the tick comes every 0.02 s,
            // long before any hit frame, so a walk would cut every swing pressed while walking.
            return;
        }
        else if (ManualStep() is var step && step != 0)
        {
            HeroFigure.Run(this, skeletonHero, effectAnimation, ghost, current, step, maxX);
            return;
        }
        if (current is "walk" or "run")
        {
            SetAnimation(0, "idle", true);
        }
    }

    // Left pad or key first; the right pad before the right key. The step faces the fighter too.
    private float ManualStep()
    {
        var way = HeroFigure.PadDirection(World, left, right);
        if (way == 0)
        {
            return 0;
        }

        setAniDirection(way > 0);
        return way * move_speed;
    }

    /// <summary>The auto toggle: any state but 0 hands the fighter to the AI and disables the pads.</summary>
    public void AutoClick(GameObject g)
    {
        ArgumentNullException.ThrowIfNull(g);
        autoOn = g.GetComponent<ToggleBtn>() is { toggleIdx: not 0 };
        SetPads();
    }

    /// <summary>The pads work only while the player steers.</summary>
    protected void SetPads()
    {
        left?.setEnable(!autoOn);
        right?.setEnable(!autoOn);
    }

    /// <summary>One AI step, called by name from the tick.</summary>
    public abstract void DoAction();

    /// <summary>Chance that an AI fighter in reach dashes instead of swinging.</summary>
    public const float AiDashChance = 0.2f;

    /// <summary>One AI step against <paramref name="foes"/>: the sticky target, kept in <paramref name="target"/>, then <c>Engage</c>.</summary>
    protected void ActAgainst(List<GameObject> foes, Func<GameObject, TargetView?> viewOf, ref GameObject? target)
    {
        if (Halted)
        {
            return;
        }

        target = StickyTarget.Choose(foes, target, viewOf, X, StickyTarget.HeroNear, X);
        if (target is not null)
        {
            Engage(X - target.Transform.LocalPosition.X);
        }
    }

    /// <summary>The AI's move with its target in reach and faced: an AI fighter swings or now and then dashes; the leader presses its ready attack button.</summary>
    protected override void ActInReach()
    {
        if (AttackBtn is null)
        {
            if (World.Random.Value < AiDashChance)
            {
                DashClick();
            }
            else
            {
                AttackClick();
            }
        }
        else if (AttackBtn.canClick())
        {
            AttackClick(null);
            AttackBtn.coolDown(0);
        }
    }

    /// <summary>Where the AI pause waits; a movement kill must not end it.</summary>
    protected virtual Transform AiPauseHolder => skeletonHero is not null ? skeletonHero.Transform : Transform;

    /// <summary>Pauses the AI for <paramref name="time"/> seconds; a later pause replaces an earlier one.</summary>
    public void AiOff(float time)
    {
        var on = AiPauseHolder;
        Tweens.Kill(on);
        AIOn = false;
        on.TweenTimer(time).OnComplete(() => AIOn = true);
    }

    /// <summary>Cancels the pending AI steps and every movement, and stands idle.</summary>
    public override void stopPlayer()
    {
        CancelInvoke(nameof(DoAction));
        Tweens.Kill(Transform);
        SetAnimation(0, "idle", true);
    }

    protected static string Swing(int n) => n.ToString(CultureInfo.InvariantCulture);
}
