using Dunmere.Engine.Skeletons;
using Dunmere.Game.UI;

namespace Dunmere.Game.Combat;

/// <summary>
/// What every enemy of every battle mode is made of: health, its table stats, its attack kind
/// and ranges, its figure and the edge it walks in from.
/// </summary>
public abstract class EnemyActor : Behaviour
{
    public double MaxHealth;
    public double curHealth;
    public HealthBar? healthBar;
    public float move_speed;
    public double attack_power;
    public float attack_delay;
    public float origin_attack_delay;
    public int enemyType;
    public int attack_type;
    public int attack_num;
    public bool dead;
    public string[] ranges = [];
    public float range;
    public SkeletonFigure? skeletonEnemy;
    public float maxX;
    public string attackanimation = "attack1";

    protected EnemyActor(float maxX) => this.maxX = maxX;
}
