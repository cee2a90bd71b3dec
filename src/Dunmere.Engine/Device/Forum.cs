using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;

namespace Dunmere.Engine.Device;

/// <summary>The community forum, shown over the game.</summary>
public interface IForum
{
    /// <summary>Opens the forum home with its widget at this screen position.</summary>
    void OpenHome(Vector2 startPosition);
}

/// <summary>
/// Records each opening and, in a world, says on screen that the forum only opens on a phone: a
/// notice over everything, in the device's language, gone after a few seconds or at a tap.
/// </summary>
public sealed class StandInForum(World? world = null) : IForum
{
    public const string NoticeName = "ForumStandIn";

    /// <summary>How long the notice stays, in real seconds.</summary>
    public const float NoticeSeconds = 3;

    private readonly List<Vector2> opened = [];

    /// <summary>Start positions of every opening, in order.</summary>
    public IReadOnlyList<Vector2> Opened => opened;

    public void OpenHome(Vector2 startPosition)
    {
        opened.Add(startPosition);
        if (world is not null)
        {
            ShowNotice(world);
        }
    }

    /// <summary>The notice's text in a device language; English for the others.</summary>
    public static string NoticeText(SystemLanguage language) => language switch
    {
        SystemLanguage.Korean => "포럼은 휴대폰에서 열립니다.",
        SystemLanguage.Japanese => "フォーラムはスマートフォンで開きます。",
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => "论坛在手机上打开。",
        SystemLanguage.ChineseTraditional => "論壇在手機上開啟。",
        SystemLanguage.German => "Das Forum öffnet sich auf einem Handy.",
        SystemLanguage.Spanish => "El foro se abre en un teléfono.",
        SystemLanguage.Arabic => "يفتح المنتدى على الهاتف.",
        SystemLanguage.Italian => "Il forum si apre su un telefono.",
        SystemLanguage.Portuguese => "O fórum abre em um celular.",
        _ => "The forum opens on a phone.",
    };

    private static void ShowNotice(World world)
    {
        foreach (var old in world.RootObjects)
        {
            if (old.Name == NoticeName && !old.IsDestroyed)
            {
                world.Destroy(old);
            }
        }
        var root = UiRoot.Create(world, NoticeName);
        var panel = root.AddComponent<Panel>();
        panel.Depth = 10000;
        // A tap anywhere takes it away, and nothing under it is pressed meanwhile.
        var shade = new GameObject("shade", root);
        var backdrop = shade.AddComponent<SpriteWidget>();
        backdrop.SpriteName = "standin_shade";
        backdrop.Width = 1280 * 4;
        backdrop.Height = UiRoot.ManualHeight * 4;
        shade.AddComponent<BoxCollider2D>();
        EventListener.Get(shade).onClick = _ => world.Destroy(root);
        var box = new GameObject("box", root).AddComponent<SpriteWidget>();
        box.SpriteName = "standin_notice";
        box.Width = 720;
        box.Height = 120;
        box.Depth = 1;
        var text = new GameObject("text", root).AddComponent<Label>();
        text.Text = NoticeText(world.Device.SystemLanguage);
        text.FontSize = 30;
        text.Width = 680;
        text.Depth = 2;
        root.AddComponent<NoticeTimer>();
    }

    private sealed class NoticeTimer : Behaviour
    {
        private float left = NoticeSeconds;

        protected internal override void Update()
        {
            left -= World.Time.UnscaledDeltaTime;
            if (left <= 0)
            {
                World.Destroy(GameObject);
            }
        }
    }
}
