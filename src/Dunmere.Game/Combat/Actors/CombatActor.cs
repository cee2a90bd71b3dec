using System.Numerics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Combat;

/// <summary>
/// Health and defence of what fights on the player's side and can fall: the defence hero and
/// house and the arena fighters. Setting or changing the health shows it on the owner's bars.
/// </summary>
public abstract class CombatActor : Behaviour
{
    public double curHealth;
    public bool dead;
    public float defence_power;

    /// <summary>The most health there is: the owner's MaxHealth.</summary>
    protected abstract double HealthCap { get; }

    public void setHp(double _hp)
    {
        curHealth = _hp;
        ShowHealth();
    }

    public void addHp(double _hp)
    {
        curHealth = Math.Clamp(curHealth + _hp, 0, HealthCap);
        ShowHealth();
    }

    protected abstract void ShowHealth();

    /// <summary>What a hit of <paramref name="damage"/> takes from the health, through the defence.</summary>
    protected double Taken(double damage) => CombatRules.DefenceReduction(damage, defence_power);
}

/// <summary>
/// A hero that fights (the defence hero, every arena fighter): the combat stats of the stat model
/// and the bar over its head.
/// </summary>
public abstract class HeroActor : CombatActor
{
    public HealthBar? healthBar;
    public float range = 140f;
    public float MaxHealth;
    public float attack_power;
    public float move_speed;
    public float critical_rate;
    public float attack_cooltime;
    public float origin_move_speed;
    public float avoid_rate;

    protected sealed override double HealthCap => MaxHealth;

    /// <summary>Writes the combat stats in the order the stat model gives them.</summary>
    protected void ApplyStats(HeroStatValues s)
    {
        critical_rate = s.critical_rate;
        origin_move_speed = s.origin_move_speed;
        range = s.range;
        attack_power = s.attack_power;
        MaxHealth = s.MaxHealth;
        defence_power = s.defence_power;
        attack_cooltime = s.attack_cooltime;
        avoid_rate = s.avoid_rate;
    }

    protected override void ShowHealth()
    {
        if (healthBar is not null)
        {
            HeroFigure.ShowHeadBar(healthBar, (float)(curHealth / MaxHealth));
        }
    }

    /// <summary>Where the hero's numbers rise: at its head bar, else at itself.</summary>
    protected Vector3 NumberAt() => healthBar is not null ? healthBar.Transform.Position : Transform.Position;

    /// <summary>The dodge roll of a hit; a dodged one shows its label on <paramref name="layer"/> and takes nothing.</summary>
    protected bool Dodges(Transform layer, float ps)
    {
        if (!CombatRules.IsDodged(World.Random.Value, avoid_rate))
        {
            return false;
        }

        NumberShown(HeroFigure.ShowDodge(layer, NumberAt(), ps));
        return true;
    }

    /// <summary>A number just shown over this actor (null when none was free); an actor with a marker over its head moves it clear.</summary>
    protected virtual void NumberShown(Label? number)
    {
    }
}
