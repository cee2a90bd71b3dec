namespace Dunmere.Game.Combat;

/// <summary>The table stats of one enemy after the day's level scaling.</summary>
public readonly record struct EnemyStats(double MaxHealth, double attack_power, float attack_delay, float move_speed);
