using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;

namespace Dunmere.Engine.Device;

/// <summary>What a stand-in says opens only on a phone.</summary>
public enum StandInScreen
{
    Forum,
    Leaderboards,
    Achievements,
    Mail,
    Link,
}

/// <summary>
/// The answer of a phone screen that a stand-in cannot open: a notice over everything saying it
/// opens on a phone, gone after a few seconds or at a tap, so that the press is never silent.
/// </summary>
public static class StandInNotice
{
    public const string Name = "StandInNotice";

    /// <summary>How long a notice stays, in real seconds.</summary>
    public const float Seconds = 3;

    /// <summary>The notice of a screen in a language; English for the languages without their own.</summary>
    public static string Text(StandInScreen screen, SystemLanguage language)
    {
        var texts = screen switch
        {
            StandInScreen.Forum => Forum,
            StandInScreen.Leaderboards => Leaderboards,
            StandInScreen.Achievements => Achievements,
            StandInScreen.Mail => Mail,
            _ => Link,
        };
        var column = language switch
        {
            SystemLanguage.Korean => 1,
            SystemLanguage.Japanese => 2,
            SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => 3,
            SystemLanguage.ChineseTraditional => 4,
            SystemLanguage.German => 5,
            SystemLanguage.Spanish => 6,
            SystemLanguage.Arabic => 7,
            SystemLanguage.Italian => 8,
            SystemLanguage.Portuguese => 9,
            _ => 0,
        };
        return texts[column];
    }

    // English, Korean, Japanese, simplified and traditional Chinese, German, Spanish, Arabic, Italian, Portuguese.
    private static readonly string[] Forum =
    [
        "The forum opens on a phone.", "포럼은 휴대폰에서 열립니다.", "フォーラムはスマートフォンで開きます。", "论坛在手机上打开。",
        "論壇在手機上開啟。", "Das Forum öffnet sich auf einem Handy.", "El foro se abre en un teléfono.", "يفتح المنتدى على الهاتف.",
        "Il forum si apre su un telefono.", "O fórum abre em um celular.",
    ];

    private static readonly string[] Leaderboards =
    [
        "The leaderboards open on a phone.", "리더보드는 휴대폰에서 열립니다.", "リーダーボードはスマートフォンで開きます。", "排行榜在手机上打开。",
        "排行榜在手機上開啟。", "Die Bestenlisten öffnen sich auf einem Handy.", "Las clasificaciones se abren en un teléfono.",
        "تُفتح لوحات الصدارة على الهاتف.", "Le classifiche si aprono su un telefono.", "As classificações abrem em um celular.",
    ];

    private static readonly string[] Achievements =
    [
        "Achievements open on a phone.", "업적은 휴대폰에서 열립니다.", "実績はスマートフォンで開きます。", "成就在手机上打开。",
        "成就在手機上開啟。", "Die Erfolge öffnen sich auf einem Handy.", "Los logros se abren en un teléfono.",
        "تُفتح الإنجازات على الهاتف.", "Gli obiettivi si aprono su un telefono.", "As conquistas abrem em um celular.",
    ];

    private static readonly string[] Mail =
    [
        "Mail opens on a phone.", "메일은 휴대폰에서 열립니다.", "メールはスマートフォンで開きます。", "邮件在手机上打开。",
        "郵件在手機上開啟。", "Die Mail öffnet sich auf einem Handy.", "El correo se abre en un teléfono.",
        "يُفتح البريد على الهاتف.", "La mail si apre su un telefono.", "O e-mail abre em um celular.",
    ];

    private static readonly string[] Link =
    [
        "This link opens on a phone.", "이 링크는 휴대폰에서 열립니다.", "このリンクはスマートフォンで開きます。", "此链接在手机上打开。",
        "此連結在手機上開啟。", "Dieser Link öffnet sich auf einem Handy.", "Este enlace se abre en un teléfono.",
        "يُفتح هذا الرابط على الهاتف.", "Questo link si apre su un telefono.", "Este link abre em um celular.",
    ];

    /// <summary>Shows the notice of a screen in the world, replacing one already shown.</summary>
    public static void Show(World world, StandInScreen screen)
    {
        foreach (var old in world.RootObjects)
        {
            if (old.Name == Name && !old.IsDestroyed)
            {
                world.Destroy(old);
            }
        }
        var root = UiRoot.Create(world, Name);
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
        text.Text = Text(screen, world.Services.NoticeLanguage ?? world.Device.SystemLanguage);
        text.FontSize = 30;
        text.Width = 680;
        text.Depth = 2;
        root.AddComponent<NoticeTimer>();
    }

    private sealed class NoticeTimer : Behaviour
    {
        private float left = Seconds;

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
