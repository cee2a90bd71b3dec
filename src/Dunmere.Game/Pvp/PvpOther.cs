using Dunmere.Game.Combat;
using Dunmere.Game.Core;

namespace Dunmere.Game.Pvp;

/// <summary>
/// The opponent's hero in the duel, always fought by its AI: another player's hero rebuilt from
/// the fields the scene fills, or the player's own under "AI Robot". Its figure keeps the
/// template's own speed while its timers follow the play speed.
/// </summary>
public sealed class PvpOther : DuelFighter
{
    /// <summary>The opponent's attack cooldown before treasure "10", in place of the hero table's.</summary>
    public const float BaseCooltime = 0.4f;

    /// <summary>Chance that the AI in reach dashes instead of swinging.</summary>
    public const float DashChance = 0.2f;

    public string? OtherName;
    public CharData OtherHeoData = new();
    public UserData? OtherUserData;
    public Dictionary<string, EquipmentData> invenList = [];
    public Dictionary<string, int> treasureList = [];
    public GameObject? otherUI;

    /// <summary>Whether the fighter is the stand-in: no other player's record came, so it is the player's own hero.</summary>
    public bool StandIn;

    /// <summary>The caption over the stand-in's head that says what it is.</summary>
    public GameObject? standInCaption;

    /// <summary>The stand-in's tint: the player's own hero in cold steel, told apart from the player's at a glance.</summary>
    public static readonly Color StandInTint = new(0.55f, 0.7f, 1f);

    private Color Tint => StandIn ? StandInTint : Color.White;

    protected override DuelFighter? Foe => pvpScene?.pvpUser;

    /// <summary>The hero the fighter is built as: the opponent's current hero, else the player's own.</summary>
    public string HeroId => OtherUserData?.hero ?? GameManager.Instance.userData.hero;

    /// <summary>The opponent stands dressed at its place before the fight; called again when its record arrives.</summary>
    public void Preview()
    {
        getInstall();
        Preview(HeroId, facingRight: false, Tint);
        standInCaption?.SetActive(StandIn);
        if (World.Templates.Has(CombatContent.HeroPath(HeroId)))
        {
            ShowBand(Stats(), OtherName, otherUI);
        }
    }

    private HeroStatValues Stats() =>
        HeroStats.Compute(GameManager.Instance.Tables, HeroId, OtherHeoData, invenList, treasureList, BaseCooltime);

    public override void FightStart()
    {
        DropPreview();
        var hero = HeroId;
        ApplyStats(Stats(), dress: false);
        ShowPanel(OtherName);
        getInstall();
        BuildFigure(hero);
        if (skeletonHero is not null)
        {
            skeletonHero.SortingOrder = -1;
            skeletonHero.Color = Tint;
        }
        standInCaption?.SetActive(StandIn);
        Ready();
        otherUI?.SetActive(true);
        healthBar?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Back to the unworn look: the stand-in was dressed in the player's items first, and a rival's
    /// key that the rival's own items lack must not leave the player's on it.
    /// </summary>
    public void Undress()
    {
        weapontext = HeroStats.DefaultWeapon;
        helmettext = HeroStats.DefaultHelmet;
        armortext = HeroStats.DefaultArmor;
        shieldtext = HeroStats.DefaultShield;
    }

    /// <summary>The look of the four worn slots: an empty key is the default, a key not held changes nothing.</summary>
    public void getInstall()
    {
        weapontext = Look(OtherHeoData.wkey, HeroStats.DefaultWeapon, weapontext);
        helmettext = Look(OtherHeoData.hkey, HeroStats.DefaultHelmet, helmettext);
        armortext = Look(OtherHeoData.akey, HeroStats.DefaultArmor, armortext);
        shieldtext = Look(OtherHeoData.skey, HeroStats.DefaultShield, shieldtext);
    }

    private string Look(string? key, string fallback, string current)
    {
        if (string.IsNullOrEmpty(key))
        {
            return fallback;
        }

        return invenList.TryGetValue(key, out var item) && item.f is { } f ? f : current;
    }

    /// <summary>The effect, the walk and the trail follow the play speed; the figure keeps its own.</summary>
    public override void updateTimeBuf()
    {
        var own = skeletonHero?.TimeScale;
        base.updateTimeBuf();
        if (skeletonHero is not null && own is { } scale)
        {
            skeletonHero.TimeScale = scale;
        }
    }

    /// <summary>The AI's tick: it does not wait out "attacked" or a dash.</summary>
    public override void playerUpdate()
    {
        if (dead || FoeDead)
        {
            return;
        }

        if (AIOn)
        {
            Invoke(nameof(DoAction), 0.1f / Ps);
            return;
        }
        if (CurrentAnimation is "walk" or "run")
        {
            SetAnimation(0, "idle", true);
        }
    }

    protected override void ActInReach()
    {
        var current = CurrentAnimation;
        if (current.Contains("attack", StringComparison.Ordinal) || current.Contains("dash", StringComparison.Ordinal))
        {
            return;
        }

        BattleRandom.Reseed(World);
        if (World.Random.Value < DashChance)
        {
            DashClick();
        }
        else
        {
            AttackClick();
        }
    }

    /// <summary>The AI swing is refused while the player dashes.</summary>
    protected override bool AiSwingHeld => FoeDashing;

    /// <summary>The attack cooldown plus the random part, in place of the fighters' fixed 0.4, still from one draw.</summary>
    protected override float AiSwingPause()
    {
        var shift = attack_cooltime - BaseCooltime;
        return World.Random.Range(aiMinDelay + shift, aiMaxDelay + shift) + 0.4f;
    }

    protected override void BeforeHit() => BattleRandom.Reseed(World);
}
