namespace Dunmere.Engine.Tweening;

/// <summary>Anything with an alpha a tween can fade: sprites, labels, panels, skeletons.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>Anything with a colour a tween can change: sprites, labels, skeletons.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
