namespace Dunmere.Game.Combat;

/// <summary>A hit spark that hides itself when its short flash is over.</summary>
public sealed class HitSpark : Behaviour
{
    public float seconds = 0.3f;

    protected override void OnEnable() => Invoke(nameof(Hide), seconds);

    public void Hide() => GameObject.SetActive(false);
}
