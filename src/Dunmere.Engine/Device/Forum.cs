using System.Numerics;

namespace Dunmere.Engine.Device;

/// <summary>The community forum, shown over the game.</summary>
public interface IForum
{
    /// <summary>Opens the forum home with its widget at this screen position.</summary>
    void OpenHome(Vector2 startPosition);
}

/// <summary>
/// Records each opening and, in a world, says on screen that the forum only opens on a phone
/// (<see cref="StandInNotice"/>).
/// </summary>
public sealed class StandInForum(World? world = null) : IForum
{
    public const string NoticeName = StandInNotice.Name;

    /// <summary>How long the notice stays, in real seconds.</summary>
    public const float NoticeSeconds = StandInNotice.Seconds;

    private readonly List<Vector2> opened = [];

    /// <summary>Start positions of every opening, in order.</summary>
    public IReadOnlyList<Vector2> Opened => opened;

    public void OpenHome(Vector2 startPosition)
    {
        opened.Add(startPosition);
        if (world is not null)
        {
            StandInNotice.Show(world, StandInScreen.Forum);
        }
    }

    /// <summary>The notice's text in a language; English for the others.</summary>
    public static string NoticeText(SystemLanguage language) => StandInNotice.Text(StandInScreen.Forum, language);
}
