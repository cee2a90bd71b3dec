/*
 * Registers builders for the title, intro and loading scenes and wires their objects together in
 * code. Each builder starts from a camera, and the title and intro put their scene component on
 * the camera's parent, then fill its public fields with the widgets they create. Taps reach those
 * components through Sender, which stores a target and a method name. The loading screen leads to
 * the title; from there TitleScene chooses between the intro and the lobby.
 */
using Dunmere.Engine.Physics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Opening;

/// <summary>The scenes of the game's opening: "Title", "Intro" and the "Loading" screen.</summary>
public static class OpeningContent
{
    public const string LobbyScene = "Roby";
    public const string LoadingScene = "Loading";
    public const string TitleSkeleton = "Skeletons/title";

    // The title figure: its name slot shows the logo of the player's language.
    private const string TitleSkeletonJson = """
        {
          "bounds": { "x": -400, "y": -150, "width": 800, "height": 300 },
          "slots": [ { "name": "title_name", "attachment": "korean", "attachments": [ "korean", "english" ] } ],
          "animations": { "title": { "duration": 3.0 } }
        }
        """;

    public static void Register(World world)
    {
        // The built-in skeleton is only a fallback: text already present under this name is kept.
        // Its slot, attachment and animation names must match those TitleScene.Start sets.
        if (world.Resources.LoadText(TitleSkeleton) is null)
        {
            world.Resources.AddText(TitleSkeleton, TitleSkeletonJson);
        }

        world.Scenes.Register(TitleScene.SceneName, () => BuildTitle(world));
        BackKey.Register(world, TitleScene.SceneName, BackKey.AskToQuit);
        BackKey.Register(world, IntroScene.SceneName, BackKey.AskToQuit);
        world.Scenes.Register(IntroScene.SceneName, () => BuildIntro(world));
        world.Scenes.Register(LoadingScene, () => BuildLoading(world, TitleScene.SceneName));
    }

    private static void BuildTitle(World world)
    {
        var camera = SceneUi.CreateCamera(world);
        var title = camera.Parent!.AddComponent<TitleScene>();
        Picture(world, "Bg", camera);
        var figure = world.CreateObject("title", camera);
        title.skeletonAnimation = figure.AddComponent<SkeletonFigure>().Load(TitleSkeleton);
        var start = UiBuilder.Button(world, "StartBtn", camera).GameObject;
        // nameof ties the message to the method, so a rename of StartClick carries through to the
        // button.
        Sender(start, title.GameObject, nameof(TitleScene.StartClick));
        title.InputDialog = BuildNameDialog(world, camera);
        title.waitNote = world.CreateObject("waitNote", camera).AddComponent<Label>();
        // Hidden at first; TitleScene.VersionCheck shows it from its third check without a login
        // and hides it once logged in.
        title.waitNote.GameObject.SetActive(false);
    }

    /// <summary>
    /// TitleScene.ShowNameDialog finds "Child/tip" and "Child/input" by path and expects a Label
    /// and a TextInput there, so these names and the nesting must stay in step with it.
    /// </summary>
    private static UIPopup BuildNameDialog(World world, GameObject camera)
    {
        var root = world.CreateObject("InputDialog", camera);
        root.AddComponent<Panel>();
        var child = world.CreateObject("Child", root);
        world.CreateObject("tip", child).AddComponent<Label>();
        var input = world.CreateObject("input", child);
        // The field's picture is as big as the spot that takes the tap (the sheet sizes both).
        input.AddComponent<SpriteWidget>();
        input.AddComponent<BoxCollider2D>();
        var hint = world.CreateObject("hint", input).AddComponent<Label>();
        var field = input.AddComponent<TextInput>();
        // The hint's label is also the field's label, so one widget serves both.
        field.Label = hint;
        // Twelve characters keep even a name of emoji inside the 25 UTF-16 units the backend takes;
        // a refused name would end in the common error alert.
        field.CharacterLimit = 12;
        var popup = root.AddComponent<UIPopup>();
        var yes = UiBuilder.Button(world, "BtnYes", child);
        popup.yesButton = yes;
        // Must start inactive: ShowNameDialog takes an active dialog as already open and returns
        // without setting its texts or its yes callback.
        root.SetActive(false);
        return popup;
    }

    private static void BuildIntro(World world)
    {
        var camera = SceneUi.CreateCamera(world);
        var intro = camera.Parent!.AddComponent<IntroScene>();
        var bg = Picture(world, "BgImage", camera);
        bg.SpriteName = "intro_0";
        // The intro's second tap looks for this component on the picture's own object to start the
        // shake.
        bg.GameObject.AddComponent<CameraShake>();
        intro.BgImage = bg;
        // The order matters: the story opens on "intro_0", the first tap shows entry 0 ("intro_1")
        // and the fifth shows entry 1 ("intro_2").
        intro.tutorials = [world.Resources.GetSprite("intro_1"), world.Resources.GetSprite("intro_2")];
        var text = world.CreateObject("naration", camera);
        var label = text.AddComponent<Label>();
        intro.naration = label;
        // Shares the object with the label whose text IntroScene.Say replaces between Finish and
        // Restart.
        intro.writerEffect = text.AddComponent<Typewriter>();
        // The whole screen is the button.
        var next = world.CreateObject("NextBtn", camera);
        next.AddComponent<BoxCollider2D>();
        Sender(next, intro.GameObject, nameof(IntroScene.nextClick)).ButtonSize = false;
    }

    private static void BuildLoading(World world, string next)
    {
        var camera = SceneUi.CreateCamera(world);
        Picture(world, "Bg", camera);
        var loading = world.CreateObject("Loading", camera).AddComponent<Loading>();
        // Loading does nothing with an empty name, so the target scene has to be given here.
        loading.NextScene = next;
        loading.image = Picture(world, "spinner", loading.GameObject).Transform;
    }

    /// <summary>
    /// Returns the button so a caller can adjust it further, as the intro does with ButtonSize.
    /// </summary>
    private static CorvelBtn Sender(GameObject button, GameObject target, string message)
    {
        var btn = button.AddComponent<CorvelBtn>();
        btn.target = target;
        btn.message = message;
        return btn;
    }

    // Its sheet gives the picture.
    private static SpriteWidget Picture(World world, string name, GameObject parent) => world.CreateObject(name, parent).AddComponent<SpriteWidget>();
}
