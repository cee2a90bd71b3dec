using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Combat;
using Dunmere.Game.UI;

namespace Dunmere.Game.Defence;

/// <summary>
/// The house in the middle of the field with its guardian on the roof: health and defence from
/// the tables, levels and treasures; destroyed for the run by a hit that finds it without health.
/// The guardian shoots the enemies that come near and has a skill on <see cref="SkillBtn"/>.
/// </summary>
public sealed partial class Tower : CombatActor, ITriggerEnter2D
{
    public IBattleField? gameScene;
    public SkeletonFigure? skeletonGuardian;
    public SpriteWidget? houseImage;
    public SpriteWidget? skillBg;
    public SpriteWidget? skillFg;
    public CircleCollider2D? houseCollider;
    public List<string> skillImages = [];
    public CoolingBtn? SkillBtn;
    public double MaxHealth = 50;
    public HealthBar? CenterHp;
    public float range = 660f;
    public float attack_power = 2.2f;
    public Vector3 strength = new(10, 10, 0);
    public GameObject? nearEnemy;
    public float aspd = 5f;
    public float ctime = 20f;

    /// <summary>The local preference that keeps the house destroyed for the rest of the run.</summary>
    public const string HouseDestroyKey = "housedestroy";

    private static readonly string HouseTable = DataTables.TableName(DataTables.HousePath);
    private static readonly string GuardianTable = DataTables.TableName(DataTables.GuardianPath);

    private IBattleField Field => gameScene ?? throw new InvalidOperationException("the house has no field: call Tower.Init first");

    private float Ps => Field.playSpeed;

    private Player? Hero => Field.player;

    /// <summary>
    /// Sets the house and its guardian up from the player's ids, levels and treasures. A house or
    /// guardian the tables or the player's lists lack stops here with a logged error.
    /// </summary>
    public void Init(IBattleField field)
    {
        gameScene = field;
        var game = GameManager.Instance;
        var houseId = game.userData.house;
        if (!game.HouseExcels.TryGetValue(houseId, out var houseRow))
        {
            throw BattleSetupException.Logged(World, $"house \"{houseId}\" is not a row of the house table: the battle cannot start", HouseTable);
        }

        if (!game.houseList.TryGetValue(houseId, out var houseLevels))
        {
            throw BattleSetupException.Logged(World, $"house \"{houseId}\" is not among the player's houses: the battle cannot start", HouseTable);
        }

        var guardianId = game.userData.guardian;
        GuardianExcel? guardianRow = null;
        GuardianData? guardianLevels = null;
        if (guardianId.Length > 0)
        {
            if (!game.GuardianExcels.TryGetValue(guardianId, out guardianRow))
            {
                throw BattleSetupException.Logged(World, $"guardian \"{guardianId}\" is not a row of the guardian table: the battle cannot start", GuardianTable);
            }

            if (!game.guardianList.TryGetValue(guardianId, out guardianLevels))
            {
                throw BattleSetupException.Logged(World, $"guardian \"{guardianId}\" is not among the player's guardians: the battle cannot start", GuardianTable);
            }
        }

        var picture = World.Resources.GetSprite(CombatContent.HouseImage(houseId));
        if (houseImage is not null)
        {
            houseImage.Sprite = picture;
            houseImage.Width = picture.Width;
            houseImage.Height = picture.Height;
        }
        if (houseCollider is not null)
        {
            houseCollider.Radius = 0.3f * picture.Height;
            houseCollider.Offset = new Vector2(0, 0.5f * picture.Height);
        }

        var treasures = game.treasureList;
        var t = game.TreasureExcels;
        if (guardianRow is not null && guardianLevels is not null)
        {
            var g = int.Parse(guardianId, CultureInfo.InvariantCulture);
            if (g - 1 < skillImages.Count)
            {
                if (skillFg is not null)
                {
                    skillFg.SpriteName = skillImages[g - 1];
                }

                if (skillBg is not null)
                {
                    skillBg.SpriteName = skillImages[g - 1];
                }
            }
            var path = CombatContent.GuardianPath(guardianId);
            if (!World.Templates.Has(path))
            {
                throw BattleSetupException.Logged(World, $"guardian \"{guardianId}\" has no template at '{path}': the battle cannot start", GuardianTable);
            }

            var guardian = World.Templates.Instantiate(path, GameObject);
            guardian.Name = "guardian" + guardianId;
            guardian.Transform.LocalScale = Vector3.One;
            skeletonGuardian = guardian.GetComponent<SkeletonFigure>();
            guardian.Transform.LocalPosition = new Vector3(0, RoofY(picture.Height, skeletonGuardian), 0);
            attack_power = Treasures.Bonus(guardianRow.atk, Treasures.GuardianAttack, treasures, t) * HeroStats.Grow(HeroStats.houseUpRate, guardianLevels.atk);
            ctime = Treasures.Reduce(guardianRow.ctime, Treasures.GuardianSkillCooldown, treasures, t) * HeroStats.Grow(0.96f, guardianLevels.ctime);
            aspd = Treasures.Reduce(guardianRow.aspd, Treasures.GuardianAttackInterval, treasures, t) * HeroStats.Grow(0.96f, guardianLevels.aspd);
            Invoke(nameof(Shoot), aspd / Ps);
            if (skeletonGuardian is not null)
            {
                skeletonGuardian.EventFired += HandleEvent;
                skeletonGuardian.Completed += AniCompleteEvent;
            }
            SetAnimation(0, "idle", true);
            updateTimeBuf();
        }
        else
        {
            SkillBtn?.GameObject.Parent?.SetActive(false);
        }

        MaxHealth = Treasures.Bonus(houseRow.hp, Treasures.HouseHp, treasures, t) * HeroStats.Grow(HeroStats.houseUpRate, houseLevels.hp);
        defence_power = Treasures.Bonus(houseRow.def, Treasures.HouseDefence, treasures, t) * HeroStats.Grow(HeroStats.houseUpRate, houseLevels.def);
        curHealth = MaxHealth;
        Invoke(nameof(InitTower), 0.1f);
        if (PrefStore.GetInt(HouseDestroyKey) == 1)
        {
            Destroyed();
        }
    }

    /// <summary>The start of a day: full health, the skill cooling from empty.</summary>
    public void InitTower()
    {
        // Last day's target fell; its object may come back as one of the new day's enemies.
        nearEnemy = null;
        setHp(MaxHealth);
        if (Hero is { autoOn: true } && skillFg is not null)
        {
            Tweens.Kill(skillFg.Transform);
        }

        SkillBtn?.coolDown(0);
    }

    protected override double HealthCap => MaxHealth;

    protected override void ShowHealth()
    {
        if (CenterHp is not null)
        {
            BattleActors.ShowCenterHealth(CenterHp, curHealth, MaxHealth);
        }
    }

    /// <summary>A hit on the house; one that finds it without health destroys it.</summary>
    public void OnAttacked(double damage, bool arrow)
    {
        if (dead)
        {
            return;
        }

        if (houseImage is not null && !Tweens.IsTweening(houseImage.Transform))
        {
            if (arrow)
            {
                houseImage.Transform.TweenShakePosition(0.3f, strength / 2f, 10, 0, true).Recycle();
            }
            else
            {
                houseImage.Transform.TweenShakePosition(0.5f, strength, 20, 0, true).Recycle();
            }
        }
        var taken = Taken(damage);
        showAttackDamage(taken, false);
        if (curHealth > 0)
        {
            addHp(-taken);
        }
        else
        {
            Destroyed();
        }
    }

    private void Destroyed()
    {
        PrefStore.SetInt(HouseDestroyKey, 1);
        dead = true;
        Field.tower = null;
        Hero?.FishBtn?.GameObject.SetActive(false);
        // The skill and the bar live on the head-up display, not the house: they would stay, dead.
        SkillBtn?.GameObject.Parent?.SetActive(false);
        CenterHp?.GameObject.SetActive(false);
        World.Destroy(GameObject);
    }

    /// <summary>
    /// Where the guardian stands: 50 over the house's picture, lowered onto the roof as far as a
    /// tall house needs to keep the guardian's highest picture under the stage's top.
    /// </summary>
    private float RoofY(float houseHeight, SkeletonFigure? guardian)
    {
        var y = houseHeight + 50f;
        if (guardian?.Data is not { } data)
        {
            return y;
        }

        var reach = 0f;
        foreach (var a in data.Animations)
        {
            if (a.Picture is { } p)
            {
                reach = MathF.Max(reach, p.Y + p.Height);
            }
        }
        var input = World.Input;
        var stageTop = Transform.InverseTransformPoint(input.ScreenToWorld(new Vector2(0, input.ScreenHeight))).Y;
        return MathF.Min(y, stageTop - reach - RoofGap);
    }

    /// <summary>Stage pixels kept between a lowered guardian's head and the stage's top.</summary>
    private const float RoofGap = 4f;

    /// <summary>The share of the house's height its numbers start from: on its wall, under the roof.</summary>
    private const float NumberShare = 0.45f;

    public Label? showAttackDamage(double damage, bool critical)
    {
        var height = houseImage?.Height ?? 0f;
        var layer = Field.DamageLayer;
        // From the house's wall: over its roof stands the guardian, whose number it is not.
        var at = Transform.TransformPoint(new Vector3(0, height * NumberShare, 0));
        return BattleActors.ShowDamage(layer, damage, critical, at, true, Ps);
    }

    public void updateTimeBuf()
    {
        if (skeletonGuardian is null)
        {
            return;
        }

        skeletonGuardian.TimeScale = Ps;
        if (SkillBtn is not null)
        {
            SkillBtn.cooltime = ctime / Ps;
        }
    }

    public void SetAnimation(int trackIndex, string animationName, bool loop) =>
        BattleActors.SetAnimation(skeletonGuardian, trackIndex, animationName, loop);

    /// <summary>The attack timer: the guardian swings when an enemy is on the field; the shot comes at the event.</summary>
    public void Shoot()
    {
        CancelInvoke(nameof(Shoot));
        var list = Field.enemyList;
        for (var i = 0; i < list.Count; i++)
        {
            if (OnField(list[i]))
            {
                if (BattleActors.CurrentAnimation(skeletonGuardian) == "idle")
                {
                    SetAnimation(0, "attack", false);
                }

                break;
            }
        }
        Invoke(nameof(Shoot), aspd / Ps);
    }

    public void HandleEvent(TrackState trackEntry, FigureEvent e) => AttackEnemysInRange();

    public void AniCompleteEvent(TrackState trackEntry)
    {
        ArgumentNullException.ThrowIfNull(trackEntry);
        if (trackEntry.AnimationName != "idle")
        {
            SetAnimation(0, "idle", true);
        }
    }

    /// <summary>One shot of the guardian at its sticky target.</summary>
    public void AttackEnemysInRange()
    {
        if (Hero is null || Hero.dead || skeletonGuardian is null)
        {
            return;
        }

        nearEnemy = StickyTarget.ForGuardian(Field.enemyList, nearEnemy, Enemy.ViewOf);
        if (nearEnemy is null)
        {
            return;
        }

        var a = Transform.LocalPosition.X - nearEnemy.Transform.LocalPosition.X;
        if (MathF.Abs(a) >= range)
        {
            return;
        }

        var shot = CombatContent.GuardianShot(skeletonGuardian.GameObject.Name);
        if (shot is not { } s)
        {
            return;
        }

        var go = World.Templates.Rent(s.template, Field.ArrowLayer.GameObject);
        go.Name = s.name;
        go.Layer = BattleLayers.HeroShot;
        go.Transform.Position = skeletonGuardian.Transform.Position;
        go.Transform.LocalScale = Vector3.One;
        var dx = s.dx;
        if (s.facing)
        {
            skeletonGuardian.FlipX = a < 0;
            dx = a >= 0 ? -s.dx : s.dx;
        }
        go.Transform.LocalPosition += new Vector3(dx, s.dy, 0);
        go.GetComponent<Arrow>()?.shoot(go.Transform.LocalPosition, nearEnemy.Transform, s.kind, attack_power, Ps, 0);
    }


    private static bool OnField(GameObject go) =>
        go.Exists() && go.ActiveInHierarchy && go.GetComponent<Enemy>() is { dead: false } && MathF.Abs(go.Transform.LocalPosition.X) < StickyTarget.FieldX;

    /// <summary>Enemy projectiles that reach the house.</summary>
    public void OnTriggerEnter2D(Collider2D other)
    {
        if (HeroFigure.CatchShot(other, out var power))
        {
            OnAttacked(power, true);
        }
    }

    protected override void OnDestroy()
    {
        if (skeletonGuardian is not null)
        {
            skeletonGuardian.EventFired -= HandleEvent;
            skeletonGuardian.Completed -= AniCompleteEvent;
        }
    }
}
