using System.Numerics;

namespace Dunmere.Engine.Device;

/// <summary>The community forum, shown over the game.</summary>
public interface IForum
{
    /// <summary>Opens the forum home with its widget at this screen position.</summary>
    void OpenHome(Vector2 startPosition);
}

public sealed class StandInForum : IForum
{
    private readonly List<Vector2> opened = [];

    /// <summary>Start positions of every opening, in order.</summary>
    public IReadOnlyList<Vector2> Opened => opened;

    public void OpenHome(Vector2 startPosition) => opened.Add(startPosition);
}
