using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Combat;
using Dunmere.Game.UI;

namespace Dunmere.Game.Defence;

/// <summary>
/// The hero of the defence battle: set up from the stat model, steered by pads and keys or by its
/// AI, fighting with three swings and a dash, healing with fish. It acts on a 0.02 s tick and on
/// its figure's events; the scene wires its buttons, pads, bars and labels, then calls <see cref="Init"/>.
/// </summary>
public sealed partial class Player : HeroActor
{
    public TouchPanel? left;
    public TouchPanel? right;
    public CoolingBtn? AttackBtn;
    public CoolingBtn? DashBtn;
    public CoolingBtn? FishBtn;
    public IBattleField? gameScene;
    public SpriteWidget? RedEffect;
    public HealthBar? CenterHp;
    public Label? oneDayFishNumText;
    public Label? attackText;
    public Label? defenseText;
    public Label? speedText;
    public Label? healthText;
    public long oneDayFish;
    public long killMonsters;
    public long usedfishies;
    public long aquiredbox;
    public long aquiremagicstone;
    public long aquiretreasure;
    public bool autoOn;
    public bool AIOn = true;
    public bool reviving;
    public int attackMotion;
    public long numHealfishes;
    public GameObject? nearEnemy;
    public Vector3 strength = new(8, 8, 0);
    public ToggleBtn? autoToggleBtn;

    /// <summary>The defence scale of every battle mode.</summary>
    public const float defence_power_max = HeroStats.defence_power_max;

    public const string FigureName = "skeletonHero";

    private const float Tick = 0.02f;

    private IBattleField Field => gameScene ?? throw new InvalidOperationException("the hero has no field: call Player.Init first");

    protected override float Ps => Field.playSpeed;

    /// <summary>
    /// Sets the hero up on its field: stats, labels, figure and skins, play speed, the tick, the day
    /// reset, the small bar and auto play. A hero id without a table row stops here, logged.
    /// </summary>
    public void Init(IBattleField field)
    {
        gameScene = field;
        var game = GameManager.Instance;
        var heroId = game.userData.hero;
        var s = HeroFigure.StatsOf(World, heroId, game.heroData, game.invenList, game.treasureList, "the battle cannot start");
        ApplyStats(s);

        SetLabel(attackText, (long)attack_power);
        SetLabel(defenseText, (long)defence_power);
        SetLabel(speedText, (long)origin_move_speed * 10);
        SetLabel(healthText, (long)MaxHealth);
        numHealfishes = (long)(MaxHealth / 3f);

        var figure = HeroFigure.Create(GameObject, heroId, FigureName);
        skeletonHero = figure.GetComponent<SkeletonFigure>();
        ghost = figure.GetComponent<AfterImageTrail>();
        Dress(game);
        if (skeletonHero is not null)
        {
            skeletonHero.EventFired += HandleEvent;
            skeletonHero.Completed += AniCompleteEvent;
        }

        updateTimeBuf();
        InvokeEvery(nameof(playerUpdate), Tick, Tick);
        InitPlayer();

        if (skeletonHero is not null)
        {
            BattleLayout.HeroFigureOrder(skeletonHero, 0);
        }
        BattleLayout.EffectOrder(effectAnimation);
        healthBar?.GameObject.SetActive(false);
        // Under the counters with its bar over its head, and whole at the stage's edge.
        FieldFit.Fit(Transform, skeletonHero, healthBar);
        StageEdgeKeeper.On(GameObject, skeletonHero, effectAnimation?.Transform, healthBar);
        autoOn = game.autoMode;
        autoToggleBtn?.setChecked(autoOn ? 1 : 0);
        SetPads(!autoOn);
    }

    private void Dress(GameManager game)
    {
        if (skeletonHero is not null)
        {
            HeroFigure.Dress(skeletonHero, game.weapontext, game.helmettext, game.armortext, game.shieldtext);
        }
    }

    /// <summary>Re-applies the play speed to both figures, the walk, the cooldowns and the trail.</summary>
    public void updateTimeBuf()
    {
        var ps = Ps;
        HeroFigure.Pace(ps, skeletonHero, effectAnimation, ghost, AttackBtn, attack_cooltime, DashBtn);
        move_speed = origin_move_speed * ps;
        if (FishBtn is not null)
        {
            FishBtn.cooltime = 0.6f / ps;
        }
    }

    /// <summary>The start of a day: fish portions, ready buttons, full health, back to x = 0.</summary>
    public void InitPlayer()
    {
        if (Field.tower is not null)
        {
            var fish = GameManager.Instance.userData.fish;
            var c = numHealfishes;
            if (c > 0 && fish < 3 * c)
            {
                oneDayFish = fish / c;
                ShowPortions();
            }
            else
            {
                oneDayFish = 3;
                ShowPortions();
            }
        }
        AttackBtn?.clearCooldown();
        FishBtn?.clearCooldown();
        DashBtn?.clearCooldown();
        if (skeletonHero is not null)
        {
            skeletonHero.Alpha = 1f;
        }

        reviving = false;
        // Last day's target fell; its object may come back as one of the new day's enemies.
        nearEnemy = null;
        // A late shot may fell the hero during the automatic summary: the new day starts alive.
        dead = false;
        killMonsters = usedfishies = aquiredbox = aquiremagicstone = aquiretreasure = 0;
        setHp(MaxHealth);
        SetAnimation(0, "idle", true);
        stopPlayer();
        BattleActors.SetX(this, 0);
    }

    private void ShowPortions()
    {
        if (oneDayFish <= 0)
        {
            SetText(oneDayFishNumText, "0");
            FishBtn?.setDisable(true);
        }
        else
        {
            FishBtn?.setDisable(false);
            SetLabel(oneDayFishNumText, oneDayFish);
        }
    }

    public void AutoClick(GameObject g)
    {
        ArgumentNullException.ThrowIfNull(g);
        autoOn = g.GetComponent<ToggleBtn>() is { toggleIdx: not 0 };
        SetPads(!autoOn);
    }

    /// <summary>The tick: the AI in auto play, else the pads and arrow keys.</summary>
    public void playerUpdate()
    {
        var current = BattleActors.CurrentAnimation(skeletonHero);
        if (dead || current == "attacked" || current.Contains("dash", StringComparison.Ordinal))
        {
            return;
        }

        if (autoOn)
        {
            if (AIOn)
            {
                Invoke(nameof(DoAction), 0.1f / Ps);
            }
            else if (current is "walk" or "run")
            {
                SetAnimation(0, "idle", true);
            }

            return;
        }
        if (current.StartsWith("attack", StringComparison.Ordinal))
        {
            // A swing runs to its hit frame before a held key walks on: the tick comes far more
            // often than a hit frame, so a walk would cut every swing pressed while walking.
            return;
        }
        float step = 0;
        if (HeroFigure.PadDirection(World, left, right) is var way && way != 0)
        {
            step = way * move_speed;
            setAniDirection(way > 0);
        }
        if (step != 0)
        {
            HeroFigure.Run(this, skeletonHero, effectAnimation, ghost, current, step, maxX);
        }
        else if (current is "walk" or "run")
        {
            SetAnimation(0, "idle", true);
        }
    }

    /// <summary>One AI step: the sticky target, then turn and swing, or walk toward it.</summary>
    public void DoAction()
    {
        if (dead)
        {
            return;
        }

        nearEnemy = StickyTarget.ForHero(Field.enemyList, nearEnemy, Enemy.ViewOf, X, Field.tower is not null);
        if (nearEnemy is null)
        {
            return;
        }

        Engage(X - nearEnemy.Transform.LocalPosition.X);
    }

    /// <summary>With its target in reach and faced, the hero swings as soon as its attack button is ready.</summary>
    protected override void ActInReach()
    {
        if (AttackBtn is null || AttackBtn.canClick())
        {
            AttackClick(null);
            AttackBtn?.coolDown(0);
        }
    }

    /// <summary>Pauses the AI for <paramref name="time"/> seconds; a later pause replaces an earlier one.</summary>
    public void AiOff(float time)
    {
        var on = AttackBtn is not null ? AttackBtn.Transform : Transform;
        Tweens.Kill(on);
        AIOn = false;
        // After every swing in auto mode: a recycled timer with a static callback allocates nothing.
        on.TweenTimer(time).OnComplete(this, static p => p.AIOn = true).Recycle();
    }

    public override void stopPlayer()
    {
        CancelInvoke(nameof(DoAction));
        Tweens.Kill(Transform);
    }

    /// <summary>A fish portion heals a third of the maximum health.</summary>
    public void EatClick(GameObject? g)
    {
        if (dead)
        {
            return;
        }

        usedfishies += numHealfishes;
        oneDayFish -= 1;
        ShowPortions();
        addHp(MaxHealth / 3f);
        var game = GameManager.Instance;
        game.userData.fish -= numHealfishes;
        Field.showFish(game.userData.fish);
        BattleActors.Sound("Sounds/eat");
        if (GameObject.FindChild("heal") is { } heal)
        {
            heal.SetActive(true);
            var on = FishBtn is not null ? FishBtn.Transform : Transform;
            on.TweenTimer(1f).OnComplete(heal, static h => h.SetActive(false)).Recycle();
        }
    }

    /// <summary>The paid revive: full health, 1.44 s of blinking without damage, every enemy back to normal.</summary>
    public void revive()
    {
        SetAnimation(0, "idle", true);
        setHp(MaxHealth);
        reviving = true;
        var on = CenterHp is not null ? CenterHp.Transform : Transform;
        // The blinking's calls are made once per hero, and the timer is recycled.
        blink ??= () =>
        {
            if (skeletonHero is not null)
            {
                skeletonHero.Alpha = skeletonHero.Alpha > 0 ? 0 : 1;
            }
        };
        on.TweenTimer(0.12f).SetRepeat(12).OnEachLoop(blink).OnComplete(this, static p => p.Revived()).Recycle();
        dead = false;
        var list = Field.enemyList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Exists() && list[i].ActiveInHierarchy && list[i].GetComponent<Enemy>() is { } e)
            {
                e.decreaseRate = 1;
                e.updateTimeBuf();
                e.DoAction();
            }
        }
        Field.checkAliveEnemy();
    }

    private Action? blink;

    private void Revived()
    {
        if (skeletonHero is not null)
        {
            skeletonHero.Alpha = 1;
        }

        reviving = false;
    }

    public override void PlayerDie() => Field.gameOver();

    private static void SetLabel(Label? label, long value) => SetText(label, value.ToString(CultureInfo.InvariantCulture));

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private void SetPads(bool enable)
    {
        left?.setEnable(enable);
        right?.setEnable(enable);
    }
}
