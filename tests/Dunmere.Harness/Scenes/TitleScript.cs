using Dunmere.Backend;
using Dunmere.Backend.Testing;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Opening;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Scenes;

/// <summary>The title and intro screens as a player sees them, on the shared game harness.</summary>
internal static class TitleScript
{
    public const string StartBtn = GameWorld.Camera + "/StartBtn";
    public const string NameDialog = GameWorld.Camera + "/InputDialog";
    public const string NameYes = NameDialog + "/Child/BtnYes";
    public const string NextBtn = GameWorld.Camera + "/NextBtn";
    public const string Toast = GameWorld.Camera + "/toast/Child/text";
    public const string Alert = GameWorld.Camera + "/AlertDialog";

    public static void OpenTitle(this GameWorld g)
    {
        g.Run(() => g.World.Scenes.LoadNow(TitleScene.SceneName));
        g.Frames();
    }

    public static void OpenIntro(this GameWorld g)
    {
        _ = g.Game;
        g.Run(() => g.World.Scenes.LoadNow(IntroScene.SceneName));
        g.Frames();
    }

    public static TitleScene Title(this GameWorld g) => g.Find("UI Root")!.GetComponent<TitleScene>()!;

    public static IntroScene Intro(this GameWorld g) => g.Find("UI Root")!.GetComponent<IntroScene>()!;

    public static string Scene(this GameWorld g) => g.World.Scenes.ActiveScene;

    /// <summary>True once no change of scene is running any more.</summary>
    public static bool FadeDone(this GameWorld g) => g.Run(() => AutoFade.m_Instance is null);

    /// <summary>Waits for the login, the player data, the name and the server's version.</summary>
    public static void WaitForTitleReady(this GameWorld g)
    {
        var game = g.Game;
        g.StepUntil("logged in, data, name and version known",
            () => game.robyReady && game.nameReady && g.Title().server_version > 0, maxFrames: 400);
        g.StepUntil("login saves landed", () => game.PendingSaves == 0, maxFrames: 200);
    }

    /// <summary>Presses a button and waits out its press animation and click lock.</summary>
    public static void Press(this GameWorld g, string path)
    {
        g.Click(path);
        g.Seconds(0.25);
    }

    public static void EnterName(this GameWorld g, string name)
    {
        g.Press(StartBtn);
        g.Check("name dialog open", true, () => g.Find(NameDialog)!.ActiveSelf);
        g.Run(() => g.Find(NameDialog + "/Child/input")!.GetComponent<TextInput>()!.Type(name));
        g.Press(NameYes);
    }

    public static void TapThroughIntro(this GameWorld g)
    {
        for (var tap = 1; tap <= IntroScene.Taps; tap++)
        {
            g.Press(NextBtn);
        }
    }

    /// <summary>Waits until the scene has changed and the cover is gone; true when it changed fully covered.</summary>
    public static bool ArriveIn(this GameWorld g, string scene, int maxFrames = 200)
    {
        g.StepUntil($"in {scene}", () => g.Scene() == scene, maxFrames, () => g.Scene());
        var covered = g.Run(() => AutoFade.Cover.A >= 1f);
        g.StepUntil("fader gone", () => AutoFade.m_Instance is null && g.Find("AutoFade") is null, maxFrames);
        return covered;
    }

    public static string? DisplayName(this GameWorld g, string playerId)
    {
        var service = g.Shared.Host.Service;
        return service.GetAccountInfo(service.LoginWithCustomId(playerId, createAccount: true).Session).DisplayName;
    }

    public static int IntroDone(this GameWorld g) => g.Run(() => PrefStore.GetInt(IntroScene.DoneKey, 0));

    /// <summary>Points the world at a backend whose "version" title data is <paramref name="version"/> (null: none).</summary>
    public static InProcessGameBackend UseTitleVersion(this GameWorld g, string? version)
    {
        var d = TitleConfig.LoadDefault();
        var data = d.TitleData.ToDictionary();
        data.Remove("version");
        if (version is not null)
        {
            data["version"] = version;
        }

        var config = d with { TitleData = data };
        var host = InProcessGameBackend.OpenInMemory(g.Shared.Time, config);
        GameState.Of(g.World).Backend = new TestGameBackend(host, g.Shared.Time);
        return host;
    }
}
