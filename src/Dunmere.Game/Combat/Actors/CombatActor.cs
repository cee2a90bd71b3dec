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
