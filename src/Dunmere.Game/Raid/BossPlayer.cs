using System.Numerics;
using Dunmere.Engine.Tweening;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;

namespace Dunmere.Game.Raid;

/// <summary>
/// A hero of the boss raid: the player's leader in slot 0 or a raid friend's hero. It starts off
/// the left edge, runs in, and waits for the scene's <see cref="FightStart"/>.
/// </summary>
public sealed class BossPlayer : RaidFighter
{
    public IRaidBattleField? bossScene;
    public Vector3 StartPos;

    /// <summary>The raid friend whose hero this is; set before <see cref="setChar"/>.</summary>
    public string? userName;

    protected override IRaidBattleField? SideField => bossScene;

    /// <summary>Builds the fighter for one hero of any player: its record, inventory and treasures.</summary>
    public void setChar(string herokey, CharData heroData,
        IReadOnlyDictionary<string, EquipmentData>? invenList, IReadOnlyDictionary<string, int>? treasureList)
    {
        Build(herokey, heroData, invenList, treasureList);
        updateTimeBuf();
        setHp(MaxHealth);
        setAniDirection(true);

        BattleRandom.Reseed(World);
        StartPos = new Vector3(World.Random.Range(-800f, -720f), 0, 0);
        Transform.LocalPosition = StartPos;

        var bar = PlaceBarAndMarker();
        if (meArrow is null)
        {
            ShowName(userName, bar);
        }

        SetAnimation(0, "run", true);
        Transform.TweenLocalX(StartPos.X + 300f, 1f).OnComplete(() => SetAnimation(0, "idle", true));
    }

    /// <summary>Starts the tick once the scene has shown "GO".</summary>
    public void FightStart() => StartTick();
}
