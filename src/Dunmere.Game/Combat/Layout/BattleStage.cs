using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;
using static Dunmere.Game.Combat.BattleLayout;

namespace Dunmere.Game.Combat;

/// <summary>The leader's controls on the head-up display: the move pads, attack, dash and the auto toggle.</summary>
internal readonly record struct FightControls(TouchPanel Left, TouchPanel Right, CoolingBtn Attack, CoolingBtn Dash, ToggleBtn Auto);

/// <summary>
/// The stage every battle mode fights on, built once for the defence, the duels and the raids: the
/// battle's touch layers and background pictures, the camera with the scene's object, the
/// background, the field ("GameChild") with the mode's layers and the pooled damage numbers, the
/// head-up display with the pause button, and the parts the modes place where they need them (hit
/// sparks, pickups, the fighters' spots and controls, the result popup). A mode adds only what is
/// its own and hands the parts to its scene. Like every builder it sets no place or size: the
/// mode's sheet holds them.
/// </summary>
internal sealed class BattleStage
{
    public const int SparkPool = 10;
    public const int DamagePool = 30;
    public const int PickupPool = 12;

    /// <summary>What the countdown label shows before the fight's "GO".</summary>
    public const string ReadyText = "READY";

    private readonly World world;
    private readonly Dictionary<string, GameObject> layers = new(StringComparer.Ordinal);

    private BattleStage(World world, string sceneName, IReadOnlyList<string> backgrounds, string pauseMessage, string[] fieldLayers)
    {
        this.world = world;
        BattleLayers.Apply(world);
        foreach (var bg in backgrounds)
        {
            Sprite(world, bg, 1280, 720);
        }

        Backgrounds = [.. backgrounds.Select(world.Resources.GetSprite)];
        Camera = SceneUi.CreateCamera(world);
        Scene = world.CreateObject(sceneName, Camera);
        Bg = Background(Widget<SpriteWidget>(world, "Bg", Camera));
        Field = world.CreateObject("GameChild", Camera);
        Field.AddComponent<FieldRest>();
        foreach (var name in fieldLayers)
        {
            layers[name] = world.CreateObject(name, Field);
        }

        var damage = world.CreateObject("DamageLayer", Field);
        for (var i = 0; i < DamagePool; i++)
        {
            Widget<Label>(world, "damage", damage).GameObject.SetActive(false);
        }

        DamageLayer = damage.Transform;
        Hud = BattleLayout.Hud(world.CreateObject("HUD", Camera));
        Button(world, "pauseBtn", Hud, Scene, pauseMessage);
    }

    /// <summary>
    /// Builds the stage of scene <paramref name="sceneName"/> with its background pictures; the
    /// pause button sends <paramref name="pauseMessage"/> to the scene's object, and the field gets
    /// <paramref name="fieldLayers"/> in order, under the damage numbers.
    /// </summary>
    public static BattleStage Build(World world, string sceneName, IReadOnlyList<string> backgrounds, string pauseMessage, params string[] fieldLayers)
    {
        ArgumentNullException.ThrowIfNull(world);
        return new BattleStage(world, sceneName, backgrounds, pauseMessage, fieldLayers);
    }

    public GameObject Camera { get; }

    /// <summary>The scene's own object, which the mode's scene behaviour goes on and the buttons send to.</summary>
    public GameObject Scene { get; }

    public SpriteWidget Bg { get; }

    /// <summary>The pictures the background shows by turns, in the order given.</summary>
    public IReadOnlyList<Sprite> Backgrounds { get; }

    /// <summary>"GameChild": where the fight stands; it slides and shakes with everything on it.</summary>
    public GameObject Field { get; }

    public Transform DamageLayer { get; }

    public GameObject Hud { get; }

    /// <summary>A layer the field was built with.</summary>
    public Transform Layer(string name) => layers[name].Transform;

    /// <summary>"EffectLayer" under <paramref name="parent"/>, with the pooled hit sparks.</summary>
    public Transform Sparks(GameObject parent)
    {
        var layer = world.CreateObject("EffectLayer", parent);
        for (var i = 0; i < SparkPool; i++)
        {
            var spark = Widget<SpriteWidget>(world, "spark", layer);
            spark.SpriteName = "hit_spark";
            spark.GameObject.AddComponent<HitSpark>();
            spark.GameObject.SetActive(false);
        }

        return layer.Transform;
    }

    /// <summary>"ItemLayer" under <paramref name="parent"/>, with the pooled pickups and their numbers.</summary>
    public Transform Pickups(GameObject parent)
    {
        var layer = world.CreateObject("ItemLayer", parent);
        for (var i = 0; i < PickupPool; i++)
        {
            var icon = Widget<SpriteWidget>(world, "item", layer);
            Widget<Label>(world, "num", icon.GameObject);
            icon.GameObject.SetActive(false);
        }

        return layer.Transform;
    }

    /// <summary>The countdown label, showing "READY" until the fight begins.</summary>
    public Label ReadyCount()
    {
        var ready = Widget<Label>(world, "ReadyCount", Hud);
        ready.Text = ReadyText;
        return ready;
    }

    /// <summary>The red flash over the stage when the leader is hit, clear until then.</summary>
    public SpriteWidget RedFlash()
    {
        var red = Widget<SpriteWidget>(world, "RedEffect", Hud);
        red.Alpha = 0f;
        return red;
    }

    /// <summary>A fighter's spot: its object on its battle layer, with the trigger circle round its body that blows and pickups meet.</summary>
    public GameObject Spot(string name, int layer, GameObject parent)
    {
        var go = world.CreateObject(name, parent);
        go.Layer = layer;
        var collider = go.AddComponent<CircleCollider2D>();
        collider.IsTrigger = true;
        collider.Radius = 60;
        collider.Offset = new Vector2(0, 60);
        return go;
    }

    /// <summary>The weapon's swing effect on a fighter.</summary>
    public SkeletonFigure Swing(GameObject fighter, string name) =>
        world.CreateObject(name, fighter).AddComponent<SkeletonFigure>().Load(CombatContent.WeaponEffectData);

    /// <summary>
    /// The pads, attack, dash and the auto toggle, steering <paramref name="fighter"/>; the toggle
    /// starts at <paramref name="autoIndex"/> where one is given. The defence hero answers the same
    /// messages as the arena fighters.
    /// </summary>
    public FightControls Controls(GameObject fighter, int? autoIndex = null)
    {
        var left = Pad(world, Hud, "left");
        var right = Pad(world, Hud, "right");
        left.other = right;
        right.other = left;
        var attack = Cooling(world, Hud, fighter, "AttackBtn", nameof(ArenaFighter.AttackClick), "");
        var dash = Cooling(world, Hud, fighter, "DashBtn", nameof(ArenaFighter.DashClick), "");
        var auto = Widget<SpriteWidget>(world, "autoToggleBtn", Hud).GameObject;
        auto.AddComponent<BoxCollider2D>();
        var toggle = auto.AddComponent<ToggleBtn>();
        toggle.toggleCount = 2;
        toggle.Images = AutoImages();
        toggle.target = fighter;
        toggle.message = nameof(ArenaFighter.AutoClick);
        if (autoIndex is { } index)
        {
            toggle.setChecked(index);
        }

        return new FightControls(left, right, attack, dash, toggle);
    }

    /// <summary>An arena leader's controls and the marker over its head, switched off until the fight shows it.</summary>
    public void LeaderControls(ArenaFighter leader, int autoIndex)
    {
        var c = Controls(leader.GameObject, autoIndex);
        leader.left = c.Left;
        leader.right = c.Right;
        leader.AttackBtn = c.Attack;
        leader.DashBtn = c.Dash;
        var marker = Widget<SpriteWidget>(world, "meArrow", leader.GameObject);
        marker.SpriteName = "me_arrow";
        marker.GameObject.SetActive(false);
        leader.meArrow = marker.GameObject;
    }

    /// <summary>A popup frame over the stage that stays when closed: the mode shows it again.</summary>
    public (GameObject Root, GameObject Child, UIPopup Popup) Popup(string name)
    {
        var (root, child, popup) = UiBuilder.PopupFrame(world, name, 50);
        root.SetParent(Camera, keepWorld: false);
        popup.objectdestoy = false;
        return (root, child, popup);
    }

    /// <summary>
    /// The result popup "Game_Over", switched off: its title (none where the sheet writes it), the
    /// text of what was won or lost under "des" (a scene text to translate, or none for the scene
    /// to fill), and the way back, sending <paramref name="lobbyMessage"/> to the scene.
    /// </summary>
    public (GameObject Root, GameObject Des) Result(string? title, string? text, string lobbyMessage, string lobbyLabel)
    {
        var (root, child, _) = Popup("Game_Over");
        if (title is not null)
        {
            Localised(world, "title", child, title);
        }

        var des = world.CreateObject("des", child);
        if (text is null)
        {
            Widget<Label>(world, "text", des);
        }
        else
        {
            Localised(world, "text", des, text);
        }

        var lobby = Button(world, "robyBtn", child, Scene, lobbyMessage);
        Localised(world, "label", lobby, lobbyLabel);
        root.SetActive(false);
        return (root, des);
    }
}
