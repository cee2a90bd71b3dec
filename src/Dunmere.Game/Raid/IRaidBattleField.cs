using Dunmere.Game.Combat;

namespace Dunmere.Game.Raid;

/// <summary>
/// What the side battles' fighters and enemies read and call on their scene. The boss raid and the
/// dungeon controllers implement it (the fighter list is their <c>bosscharList</c> /
/// <c>dungeoncharList</c>); tests use a stand-in field. Positions are local points of the shared
/// fight frame, so fighters, enemies, sparks, projectiles and drops compare and place directly.
/// </summary>
public interface IRaidBattleField : IArenaField
{
    /// <summary>The living fighters' objects in set-up order; a dying fighter removes its own.</summary>
    List<GameObject> fighterList { get; }

    /// <summary>Every created enemy object; an enemy removes its own at the end of its death.</summary>
    List<GameObject> enemyList { get; }

    /// <summary>Parent of the enemies' projectiles.</summary>
    Transform ArrowLayer { get; }

    /// <summary>Side of the next summoned dungeon enemy; each summon takes it and flips it. Unused in the boss raid.</summary>
    bool spawnRight { get; set; }

    /// <summary>A pickup of <paramref name="num"/> items of kind <paramref name="item"/> starting at a local point; the scene credits it.</summary>
    void getItem(string item, int num, float x, float y, float z);

    /// <summary>Called by an enemy after it has left <see cref="enemyList"/>; may end the fight as won.</summary>
    void checkAliveEnemy();
}
