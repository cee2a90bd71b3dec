using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Pvp;

/// <summary>
/// A duel fighter: one foe, the other fighter, so no target search, no team list and no knock-back;
/// no game-over test either, since each tick stops once either side is dead. Both show a stat panel
/// and a large health bar with its "{0}/{1}" text.
/// </summary>
public abstract class DuelFighter : ArenaFighter
{
    public PvpScene? pvpScene;

    /// <summary>The foe's object (positions and active state).</summary>
    public GameObject? pvpOther;

    public HealthBar? CenterHp;
    public Label? DisplayName;
    public Label? attackText;
    public Label? defenseText;
    public Label? speedText;
    public Label? healthText;

    protected PvpScene Scene =>
        pvpScene ?? throw new InvalidOperationException($"{GetType().Name} has no scene: set pvpScene before FightStart");

    protected sealed override IArenaField Arena => Scene;

    protected override bool Halted => dead;

    /// <summary>The foe's fighter, read through the scene.</summary>
    protected abstract DuelFighter? Foe { get; }

    protected bool FoeDead => Foe?.dead ?? false;

    protected bool FoeDashing => Foe is { } f && f.CurrentAnimation.Contains("dash", StringComparison.Ordinal);

    /// <summary>Builds and starts the fighter from what the scene put in place.</summary>
    public abstract void FightStart();

    /// <summary>The stat panel: attack, defence and health whole, the speed truncated before ×10.</summary>
    protected void ShowPanel(string? name)
    {
        SetText(DisplayName, name ?? "");
        SetText(attackText, Whole(attack_power));
        SetText(defenseText, Whole(defence_power));
        SetText(healthText, Whole(MaxHealth));
        SetText(speedText, ((long)origin_move_speed * 10).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The fighter's name, stats and full bar show on the top band with its figure, before the fight starts.</summary>
    protected void ShowBand(HeroStatValues stats, string? name, GameObject? band)
    {
        ApplyStats(stats, dress: false);
        ShowPanel(name);
        if (CenterHp is not null)
        {
            CenterHp.setRatio((long)MaxHealth, (long)MaxHealth);
            CenterHp.fillAmount = 1f;
        }
        band?.SetActive(true);
    }

    /// <summary>The object of the figure that stands in the arena before the fight.</summary>
    public const string PreviewName = "preview";

    private GameObject? preview;

    /// <summary>
    /// The fighter's figure, dressed as it will fight, stands idle from the scene's first frame, so
    /// "GO" shows who fights whom; <see cref="FightStart"/> puts the fighting figure in its place.
    /// A hero the templates lack shows nothing here and is reported when the fight starts.
    /// </summary>
    protected void Preview(string herokey, bool facingRight, Color tint)
    {
        DropPreview();
        if (!World.Templates.Has(CombatContent.HeroPath(herokey)))
        {
            return;
        }

        preview = HeroFigure.Create(GameObject, herokey, PreviewName);
        if (preview.GetComponent<SkeletonFigure>() is not { } figure)
        {
            return;
        }

        HeroFigure.Dress(figure, weapontext, helmettext, armortext, shieldtext);
        BattleLayout.HeroFigureOrder(figure, 0);
        FieldFit.Fit(Transform, figure, null);
        figure.SetAnimation(0, "idle", true);
        figure.FlipX = facingRight;
        figure.Color = tint;
    }

    protected void DropPreview()
    {
        if (preview is null)
        {
            return;
        }

        preview.SetActive(false);
        World.Destroy(preview);
        preview = null;
    }

    /// <summary>The figure stands idle, ticks, full health; the head bar goes on top of it.</summary>
    protected Vector3 StartFigure(string herokey)
    {
        BuildFigure(herokey);
        return Ready();
    }

    protected Vector3 Ready()
    {
        updateTimeBuf();
        StartTick();
        SetAnimation(0, "idle", true);
        setHp(MaxHealth);
        return PlaceHeadBar();
    }

    public override void DoAction()
    {
        if (dead || pvpOther is null)
        {
            return;
        }

        Engage(X - pvpOther.Transform.LocalPosition.X);
    }

    /// <summary>One roll always; the blow lands on the foe's object while active, by plain distance.</summary>
    public override void AttackEnemysInRange()
    {
        var critical = CombatRules.IsCritical(World.Random.Value, critical_rate);
        if (pvpOther is not { ActiveInHierarchy: true } go || Foe is not { } foe)
        {
            return;
        }

        if (CombatRules.SwingHits(X, FacingRight, range, go.Transform.LocalPosition.X, 0f))
        {
            foe.OnBlow(CombatRules.SwingDamage(attack_power, critical), critical);
        }
    }

    /// <summary>A foe on the dash's path pauses for the dash and takes half the attack; nothing moves it.</summary>
    public override void DashEnemyInRange(float startX, float endX, float secs)
    {
        if (pvpOther is not { } go || Foe is not { } foe)
        {
            return;
        }

        if (!CombatRules.OnDashPath(startX, CombatRules.DashPathEnd(startX, endX), go.Transform.LocalPosition.X))
        {
            return;
        }

        foe.AiOff(secs);
        foe.OnBlow(0.5f * attack_power, false);
    }

    /// <summary>A blow of the foe (<paramref name="critical"/> shows the red, larger number).</summary>
    public void OnBlow(double damage, bool critical) => TakeHit(damage, critical, false);

    protected override void OnKilled() => Foe?.stopPlayer();

    /// <summary>The spark sits halfway up the head bar's height.</summary>
    protected override Vector3 SparkAt()
    {
        var p = Transform.LocalPosition;
        var barY = healthBar?.Transform.LocalPosition.Y ?? 0f;
        return new Vector3(p.X, barY * 0.5f, p.Z);
    }

    protected override void ShowHealth()
    {
        base.ShowHealth();
        if (CenterHp is null)
        {
            return;
        }

        CenterHp.setRatio(BattleActors.WholeHealth(curHealth), (long)MaxHealth);
        CenterHp.fillAmount = (float)(curHealth / MaxHealth);
    }

    /// <summary>The end of the death animation ends the fight; the fighter stays on the field.</summary>
    public override void PlayerDie() => Scene.gameOver();

    private static string Whole(float v) => ((long)v).ToString(CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
