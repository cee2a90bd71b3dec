using Dunmere.Game.Combat;
using Dunmere.Game.Core;

namespace Dunmere.Game.Raid;

/// <summary>
/// A hero of the dungeon: the player's current hero in slot 0, the player's other heroes beside it.
/// It stands near the middle and ticks from its set-up on.
/// </summary>
public sealed class DungeonPlayer : RaidFighter
{
    public IRaidBattleField? dungeonScene;

    protected override IRaidBattleField? SideField => dungeonScene;

    /// <summary>Builds the fighter for one of the player's heroes, with the player's items and treasures.</summary>
    public void setChar(string herokey, CharData heroData)
    {
        var game = GameManager.Instance;
        Build(herokey, heroData, game.invenList, game.treasureList);
        updateTimeBuf();
        StartTick();
        SetAnimation(0, "idle", true);
        setHp(MaxHealth);
        setAniDirection(true);

        BattleRandom.Reseed(World);
        BattleActors.SetX(this, World.Random.Range(-100, 100));
        PlaceBarAndMarker();
    }
}
