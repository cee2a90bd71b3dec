using System.Numerics;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;

namespace Dunmere.Game.Combat;

/// <summary>
/// The projectile of every battle: it flies, turns and bursts; the damage is dealt by the contact
/// rules of what it touches (told by its object's name), except the lightning, which strikes itself.
/// </summary>
public sealed class Arrow : Behaviour, IReusable
{
    /// <summary>The template path of the burst that <see cref="explosion(Vector3)"/> copies.</summary>
    public string impactParticle = "";
    public SpriteWidget? arrowImage;
    public Vector3 startPos;
    public Vector3 destPos;
    public Transform? target;
    public float timer;
    public float vx;
    public float vy;
    public float centerY;
    public Vector3 prevPosition;
    public float gravityrate = 0.2f;
    public double attack_power = 0.1;
    public ARROW_TYPE arrow_type;
    public float move_speed = 0.05f;
    public float times;
    public bool dead;
    public Vector3 From;

    private const float Step = 0.02f;

    private string? burstFor;
    private string burstName = "";

    /// <summary>A shot rented again: every field a flight changes goes back to the template's (the image and the burst stay).</summary>
    public void OnReuse()
    {
        startPos = destPos = prevPosition = From = Vector3.Zero;
        target = null;
        timer = vx = vy = centerY = times = 0;
        gravityrate = 0.2f;
        attack_power = 0.1;
        arrow_type = ARROW_TYPE.ARROW;
        move_speed = 0.05f;
        dead = false;
        Transform.LocalRotationZ = 0;
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>Launches at a target object from a local position, faster by the play speed <paramref name="_times"/>.</summary>
    public void shoot(Vector3 from, Transform to, ARROW_TYPE _arrow_type, double power, float _times, float _range)
    {
        ArgumentNullException.ThrowIfNull(to);
        times = _times;
        target = to;
        Transform.LocalPosition = from;
        From = from;
        arrow_type = _arrow_type;
        attack_power = power;
        centerY = AimHeight(to);
        var t = _times;
        var toLocal = to.LocalPosition;
        switch (_arrow_type)
        {
            case ARROW_TYPE.ARROW:
                gravityrate = 0.18f;
                move_speed = 0.026f * t;
                prevPosition = startPos = Transform.Position;
                destPos = to.Position;
                vx = (destPos.X - startPos.X) * 0.5f;
                vy = (destPos.Y - startPos.Y + gravityrate * 19.6f) * 0.5f;
                InvokeEvery(nameof(arrowUpdate), 0.0001f, Step);
                break;
            case ARROW_TYPE.STRAIGHT:
                move_speed = 0.08f * t;
                Transform.TweenLocalX(from.X + Toward(from.X, toLocal.X) * _range, 0.08f / move_speed).OnComplete(this, static a => a.Vanish()).Recycle();
                break;
            case ARROW_TYPE.DROP:
            case ARROW_TYPE.STONE:
                var aim = AimPoint();
                var perUnit = _arrow_type == ARROW_TYPE.DROP ? 0.0016f : 0.0012f;
                Transform.TweenLocalPosition(aim, Vector3.Distance(Transform.LocalPosition, aim) * perUnit / t).OnComplete(this, static a => a.Vanish()).Recycle();
                break;
            case ARROW_TYPE.FIREBALL:
            case ARROW_TYPE.POISONBALL:
            case ARROW_TYPE.ICEBALL:
                move_speed = (_arrow_type == ARROW_TYPE.FIREBALL ? 0.03f : _arrow_type == ARROW_TYPE.POISONBALL ? 0.02f : 0.04f) * t;
                FollowUpdate();
                break;
            case ARROW_TYPE.LIGHNING:
                var point = AimPoint();
                Transform.LocalRotationZ = -Angle2D(point, from);
                Transform.TweenLocalScaleY(Distance2D(From, point) / 300f, 0.2f / t).OnComplete(this, static a => a.Strike()).Recycle();
                break;
            case ARROW_TYPE.SPIT:
                move_speed = 0.12f * t;
                var end = new Vector3(from.X + Toward(from.X, toLocal.X) * _range, centerY, toLocal.Z);
                Transform.LocalRotationZ = -Angle2D(end, from);
                Transform.TweenLocalPosition(end, 0.08f / move_speed).OnComplete(this, static a => a.Vanish()).Recycle();
                break;
            default:
                // Meteors and ice shards fly to a point (the other form).
                break;
        }
        Invoke(nameof(shootSound), 0.1f);
    }

    /// <summary>Launches at a local point; the launcher has placed the projectile already.</summary>
    public void shoot(Vector3 from, Vector3 to, ARROW_TYPE _arrow_type, double power, float _times, float _range)
    {
        arrow_type = _arrow_type;
        attack_power = power;
        var seconds = _arrow_type switch
        {
            ARROW_TYPE.ICESKILL => 0.3f,
            ARROW_TYPE.METEO => 0.5f,
            _ => -1f,
        };
        if (seconds > 0)
        {
            Transform.LocalRotationZ = -Angle2D(to, from);
            Transform.TweenLocalPosition(to, seconds / _times).OnComplete(this, static a => a.explosion()).Recycle();
        }
        Invoke(nameof(shootSound), 0.1f);
    }

    /// <summary>The ballistic step: along the arc, turned along its motion; gone below local y 20.</summary>
    public void arrowUpdate()
    {
        timer += move_speed;
        var p = new Vector3(startPos.X + timer * vx, startPos.Y + timer * vy + timer * (timer * (gravityrate * -4.9f)), 0);
        Transform.Position = p;
        Transform.LocalRotationZ = -Angle2D(p, prevPosition);
        prevPosition = p;
        if (Transform.LocalPosition.Y < 20f)
        {
            Vanish();
        }
    }

    /// <summary>The homing step: turn toward the target's aim point, advance, leave the field or lose the target.</summary>
    public void FollowUpdate()
    {
        if (!TargetHere)
        {
            Vanish();
            return;
        }
        Invoke(nameof(FollowUpdate), Step);
        var aim = AimPoint();
        var goal = -Angle2D(aim, Transform.LocalPosition);
        var delta = ((goal - Transform.LocalRotationZ) % 360f + 540f) % 360f - 180f;
        Transform.LocalRotationZ += delta * Math.Clamp(0.2f * times, 0f, 1f);
        var up = Up(Transform.RotationZ);
        Transform.LocalPosition += up * move_speed / Transform.LossyScale.X;
        var l = Transform.LocalPosition;
        if (l.Y < 20f || l.Y > 600f || MathF.Abs(l.X) > 800f)
        {
            CancelInvoke(nameof(FollowUpdate));
            Vanish();
        }
    }

    /// <summary>The beam keeps stretching from its launch point to the moving target.</summary>
    public void lightingUpdate()
    {
        if (!TargetHere)
        {
            Vanish();
            return;
        }
        var aim = AimPoint();
        Transform.LocalRotationZ = -Angle2D(aim, From);
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X, Distance2D(From, aim) / 300f, s.Z);
    }

    /// <summary>The burst at a contact: used up once, the burst placed at <paramref name="pos"/> and returned.</summary>
    public GameObject? explosion(Vector3 pos)
    {
        if (dead)
        {
            return null;
        }

        dead = true;
        var parent = TargetHere ? target.GameObject : GameObject.Parent;
        var burst = Burst(parent, pos);
        switch (arrow_type)
        {
            case ARROW_TYPE.ARROW:
            case ARROW_TYPE.STRAIGHT:
            case ARROW_TYPE.DROP:
            case ARROW_TYPE.STONE:
                if (burst is not null)
                {
                    World.Templates.Release(burst, 0.5f);
                }

                BattleActors.Sound("Sounds/shoot_pulsegun");
                break;
            case ARROW_TYPE.FIREBALL:
                BattleActors.Sound("Sounds/fire");
                if (burst is not null)
                {
                    var h = burst.GetComponent<SpriteWidget>()?.Height ?? 0f;
                    burst.Transform.LocalPosition = TargetHere && centerY > h
                        ? new Vector3(0, centerY, 0)
                        : new Vector3(0, (int)h / 2, 0);
                }
                break;
            case ARROW_TYPE.METEO:
            case ARROW_TYPE.ICESKILL:
                BattleActors.Sound("Sounds/fire_impact");
                break;
            case ARROW_TYPE.ICEBALL:
                BattleActors.Sound("Sounds/fire");
                break;
            case ARROW_TYPE.SPIT:
                // Its burst sits on the hero or the house, which stay for the whole battle: it goes
                // as the other shots' bursts do, or every spit would leave one there for good.
                if (burst is not null)
                {
                    World.Templates.Release(burst, 0.5f);
                }

                BattleActors.Sound("Sounds/poison");
                break;
            default:
                break;
        }
        World.Templates.Release(GameObject);
        return burst;
    }

    /// <summary>The burst on arrival of a meteor or an ice shard; it deals no damage itself.</summary>
    public void explosion()
    {
        if (dead)
        {
            return;
        }

        dead = true;
        // On the field rather than on an enemy: without an end every meteor and shard would leave its burst there all day.
        if (Burst(GameObject.Parent, Transform.Position) is { } burst)
        {
            World.Templates.Release(burst, 0.5f);
        }

        if (arrow_type is ARROW_TYPE.METEO or ARROW_TYPE.ICESKILL)
        {
            BattleActors.Sound("Sounds/fire_impact");
        }

        World.Templates.Release(GameObject);
    }

    public void shootSound()
    {
        var sound = arrow_type switch
        {
            ARROW_TYPE.ARROW or ARROW_TYPE.STONE or ARROW_TYPE.ICEBALL => "Sounds/arrow",
            ARROW_TYPE.STRAIGHT or ARROW_TYPE.DROP => "Sounds/bow",
            ARROW_TYPE.FIREBALL => "Sounds/fireball",
            ARROW_TYPE.METEO or ARROW_TYPE.ICESKILL => "Sounds/meteo",
            ARROW_TYPE.LIGHNING => "Sounds/lightening",
            _ => "Sounds/poison",
        };
        BattleActors.Sound(sound);
    }

    public static float Angle2D(Vector3 from, Vector3 to) =>
        ProjectileRules.Angle2D(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));

    /// <summary>Aim height above a target: half the house picture, or half the height of an actor's bar.</summary>
    public static float AimHeight(Transform to)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (to.GameObject.Name == "house")
        {
            return (to.GameObject.FindChild("image")?.GetComponent<SpriteWidget>()?.Height ?? 0f) / 2f;
        }

        return (to.GameObject.FindChild("hp")?.Transform.LocalPosition.Y ?? 0f) / 2f;
    }

    // The beam's strike, once stretched: a target dead or gone by then is spared.
    private void Strike()
    {
        if (!TargetHere || target.GetComponent<IShotTarget>() is not { } enemy || enemy.dead)
        {
            return;
        }

        enemy.OnAttacked(attack_power, false, false, false);
        InvokeEvery(nameof(lightingUpdate), 0.0001f, Step);
    }

    // The target still stands: a fallen enemy released for reuse counts as gone, as a destroyed one did.
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(target))]
    private bool TargetHere => target is not null && BattleActors.Here(target.GameObject);

    private Vector3 AimPoint()
    {
        var l = target!.LocalPosition;
        return new Vector3(l.X, l.Y + centerY, l.Z);
    }

    private GameObject? Burst(GameObject? parent, Vector3 pos)
    {
        if (impactParticle.Length == 0)
        {
            return null;
        }

        var burst = World.Templates.Rent(impactParticle, parent);
        // Named once per shot copy: a rented burst keeps the name it was given.
        if (!ReferenceEquals(burstFor, impactParticle))
        {
            burstFor = impactParticle;
            burstName = impactParticle[(impactParticle.LastIndexOf('/') + 1)..];
        }
        if (!ReferenceEquals(burst.Name, burstName))
        {
            burst.Name = burstName;
        }

        burst.Transform.Position = pos;
        burst.Transform.LocalScale = Vector3.One;
        return burst;
    }

    // A rented shot waits for the next; a copy made otherwise (skills, tests) is destroyed.
    private void Vanish() => World.Templates.Release(GameObject);

    private static float Toward(float fromX, float targetX) => fromX > targetX ? -1f : 1f;

    private static float Distance2D(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    private static Vector3 Up(float degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        return new Vector3(-MathF.Sin(r), MathF.Cos(r), 0);
    }
}
