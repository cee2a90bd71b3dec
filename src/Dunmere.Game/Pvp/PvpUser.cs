using Dunmere.Game.Combat;
using Dunmere.Game.Core;

namespace Dunmere.Game.Pvp;

/// <summary>
/// The player's current hero in the duel, steered by the pads and buttons; auto is off when the
/// scene opens. A swing is refused while the opponent dashes.
/// </summary>
public sealed class PvpUser : DuelFighter
{
    public GameObject? userUI;

    public PvpUser() => autoOn = false;

    protected override DuelFighter? Foe => pvpScene?.pvpOther;

    /// <summary>The player's hero stands dressed at its place, facing the opponent, before the fight.</summary>
    public void Preview()
    {
        var game = GameManager.Instance;
        Dress(game);
        Preview(game.userData.hero, facingRight: true, Color.White);
        if (World.Templates.Has(CombatContent.HeroPath(game.userData.hero)))
        {
            ShowBand(StatsOf(World, game.userData.hero, game.heroData, game.invenList, game.treasureList), game.playerName, userUI);
        }
    }

    private void Dress(GameManager game)
    {
        weapontext = game.weapontext;
        helmettext = game.helmettext;
        armortext = game.armortext;
        shieldtext = game.shieldtext;
    }

    /// <summary>Shows the marker over the player's hero above the head bar.</summary>
    public override void FightStart()
    {
        DropPreview();
        var game = GameManager.Instance;
        var hero = game.userData.hero;
        ApplyStats(StatsOf(World, hero, game.heroData, game.invenList, game.treasureList), dress: false);
        Dress(game);
        ShowPanel(game.playerName);
        var bar = StartFigure(hero);
        healthBar?.GameObject.SetActive(false);
        setAniDirection(true);
        meArrow?.SetActive(true);
        userUI?.SetActive(true);
        if (meArrow is not null)
        {
            meArrow.Transform.LocalPosition = meArrow.Transform.LocalPosition with { Y = bar.Y + 24f };
        }
    }

    public override void playerUpdate()
    {
        if (FoeDead)
        {
            return;
        }

        base.playerUpdate();
    }

    /// <summary>The attack button does nothing while the opponent dashes (the cooldown keeps running).</summary>
    protected override bool AttackPressHeld => FoeDashing;

    /// <summary>In auto mode the hero only presses its ready attack button.</summary>
    protected override void ActInReach()
    {
        if (AttackBtn is not null)
        {
            base.ActInReach();
        }
    }
}
