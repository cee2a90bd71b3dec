namespace Dunmere.Game.Pvp;

/// <summary>
/// One of the player's heroes in the brawl, on the left facing right. Slot 0 is the leader with the
/// pads, buttons, marker and the scene's red flash; the others fight by their AI.
/// </summary>
public sealed class Pvp2Player : BrawlFighter
{
    protected override List<GameObject> OwnList => Scene.charList;

    protected override List<GameObject> FoeList => Scene.otherList;

    protected override (int Min, int Max) StartRange => (-600, -300);

    protected override bool StartsFacingRight => true;

    /// <summary>The end of the death animation: the last hero's ends the fight; the hero goes.</summary>
    public override void PlayerDie()
    {
        if (OwnList.Count == 0)
        {
            Scene.gameOver();
        }

        World.Destroy(GameObject);
    }
}
