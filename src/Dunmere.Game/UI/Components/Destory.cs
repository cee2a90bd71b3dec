namespace Dunmere.Game.UI;

/// <summary>Destroys its object <see cref="time"/> seconds of game time after it is enabled.</summary>
public sealed class Destory : Behaviour
{
    public float time = 1f;

    protected override void OnEnable() => World.Destroy(GameObject, time);
}
