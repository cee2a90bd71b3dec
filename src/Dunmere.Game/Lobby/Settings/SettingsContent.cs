/*
 * Builds the settings popup's object tree in code and registers it as a template. Build makes the
 * frame, toggles, buttons and two hidden dialogs, and fills the SettingPopup fields that point at
 * them. Toggle and Press store a target object and a method name, which is how a tap finds its
 * handler on SettingPopup. Object names serve as data too: handlers switch on them and look up
 * children by path, so a rename here needs the same change there.
 */
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Lobby;

/// <summary>The settings popup template, with the names the popup and the lobby look up.</summary>
public static class SettingsContent
{
    public const string TemplatePath = "Prefabs/settngPopup";

    /// <summary>The languages offered, one button each, named as the game manager names them.</summary>
    public static readonly IReadOnlyList<string> LanguageButtons =
        ["Korean", "English", "Japanese", "ChineseSimplified", "ChineseTraditional", "German", "Spanish", "Arabic", "Italian", "Portuguese"];

    /// <summary>The attribution the icon set's licence asks for, shown at the foot of the settings.</summary>
    public const string IconCredits = "Icons: Game Icons by GameIcons (github.com/game-icons/icons), licensed under CC BY 3.0";

    /// <summary>
    /// Stores a factory under the path, so registering creates no objects itself.
    /// </summary>
    public static void Register(World world) => world.Templates.Register(TemplatePath, () => Build(world));

    private static GameObject Build(World world)
    {
        var (root, child, popup) = UiBuilder.PopupFrame(world, "settngPopup", 10);
        popup.closeButton = UiBuilder.Button(world, "CloseBtn", child);
        // Sits on the root because root is the target given to the toggles and buttons below, and
        // their messages name methods of this component.
        var settings = root.AddComponent<SettingPopup>();

        var sound = world.CreateObject("sound", child);
        // "Music" and "Effect" are the names soundClick switches on. The message is a plain
        // string, so renaming that method means changing it here by hand.
        settings.music = Toggle(world, sound, "Music", root, "soundClick", "sound_off", "sound_on");
        settings.effect = Toggle(world, sound, "Effect", root, "soundClick", "sound_off", "sound_on");

        settings.Language = world.CreateObject("Language", child);
        // The button name is the language: Start compares it with the current language's name, and
        // launguageSelect turns it back into a number.
        foreach (var name in LanguageButtons)
        {
            Toggle(world, settings.Language, name, root, "launguageSelect", "lang_off", "lang_on");
        }

        // Left without text here; SettingPopup.Start fills in the account id.
        settings.userIDText = world.CreateObject("userID", child).AddComponent<Label>();
        var credits = world.CreateObject("credits", child).AddComponent<Label>();
        credits.Text = IconCredits;

        var buttons = world.CreateObject("buttons", child);
        Press(world, buttons, "leaderboard", root, "settingclick");
        Press(world, buttons, "achivement", root, "settingclick");
        // These three buttons share one handler and are told apart by name, as are the two above
        // that go to settingclick.
        Press(world, buttons, "coupon", root, nameof(SettingPopup.BtnClick));
        Press(world, buttons, "resetBtn", root, nameof(SettingPopup.BtnClick));
        Press(world, buttons, "reviewBtn", root, nameof(SettingPopup.BtnClick));
        Press(world, buttons, "donate", root, nameof(SettingPopup.DonateBtn));

        settings.cuponDialog = CouponDialog(world, root);
        settings.starDialog = StarDialog(world, root);
        return root;
    }

    /// <summary>
    /// Creates the "Child/input" path that SettingPopup.CouponInput looks up. The okBtn targets the
    /// settings root and not the dialog, because CouponClick lives on SettingPopup.
    /// </summary>
    private static GameObject CouponDialog(World world, GameObject settings)
    {
        var (dialog, child) = InnerDialog(world, settings, "cuponDialog");
        var input = world.CreateObject("input", child);
        input.AddComponent<SpriteWidget>().SpriteName = "input_bg";
        input.AddComponent<BoxCollider2D>();
        var text = world.CreateObject("text", input).AddComponent<Label>();
        // The input is given its label explicitly; the text object is created first so that it
        // exists to be assigned.
        input.AddComponent<TextInput>().Label = text;
        Press(world, child, "okBtn", settings, nameof(SettingPopup.CouponClick));
        return dialog;
    }

    private static GameObject StarDialog(World world, GameObject settings)
    {
        var (dialog, child) = InnerDialog(world, settings, "starDialog");
        var stars = world.CreateObject("star", child);
        // Yields star0 to star4, matching the five that SettingPopup.ShowStars looks up as
        // "Child/star/star{i}/check".
        for (var i = 0; i < 5; i++)
        {
            var star = world.CreateObject($"star{i}", stars);
            // The toggle sits one level below its numbered object because StarTapped reads the
            // number from the parent's name. It has no target; ShowStars attaches a callback
            // instead.
            Toggle(world, star, "check", null, "OnClick", "star_off", "star_on");
        }
        Press(world, child, "doneBtn", settings, nameof(SettingPopup.reviewDone));
        return dialog;
    }

    // A dialog of the popup that is only hidden on closing, above the popup itself.
    private static (GameObject Dialog, GameObject Child) InnerDialog(World world, GameObject settings, string name)
    {
        var dialog = world.CreateObject(name, settings);
        dialog.AddComponent<Panel>().Depth = 20;
        UiBuilder.StageBackdrop(world, dialog);
        var child = world.CreateObject("Child", dialog);
        var popup = dialog.AddComponent<UIPopup>();
        popup.closeButton = UiBuilder.Button(world, "CloseBtn", child);
        // Starts hidden; BtnClick shows the coupon dialog and ShowStars the rating dialog by
        // activating them.
        dialog.SetActive(false);
        return (dialog, child);
    }

    private static ToggleBtn Toggle(World world, GameObject parent, string name, GameObject? target, string message, string off, string on)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<SpriteWidget>().SpriteName = off;
        go.AddComponent<BoxCollider2D>();
        var toggle = go.AddComponent<ToggleBtn>();
        toggle.target = target;
        toggle.message = message;
        // Off comes first and on second, in line with SettingPopup, which reads toggleIdx 0 as off
        // and 1 as on.
        toggle.Images = [new Sprite(off, 120, 60), new Sprite(on, 120, 60)];
        return toggle;
    }

    /// <summary>
    /// The name does double duty: it gives the sprite, "btn_coupon" for "coupon", and it is what
    /// the handler switches on, so changing it affects both the look and the action.
    /// </summary>
    private static void Press(World world, GameObject parent, string name, GameObject target, string message)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<SpriteWidget>().SpriteName = "btn_" + name;
        go.AddComponent<BoxCollider2D>();
        var button = go.AddComponent<CorvelBtn>();
        button.target = target;
        button.message = message;
    }
}
