using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Combat;

/// <summary>
/// The widgets both battle scene builders lay their screens out with: counters, cooling buttons,
/// plain buttons, pads, bars, localised labels and placeholder sprites.
/// </summary>
internal static class BattleLayout
{
    /// <summary>The scene background's panel depth: under the scenery and every figure.</summary>
    public const int BackgroundDepth = -1000;

    /// <summary>
    /// The scenery's panel depth (the house with its guardian): over the background, under every
    /// figure, so a monster at the house stands before it and not behind it.
    /// </summary>
    public const int SceneryDepth = -500;

    /// <summary>The figures' panel depths, from <see cref="FigureDepthMin"/> up to but not with <see cref="FigureDepthMax"/>: between the scenery and the field's own widgets.</summary>
    public const int FigureDepthMin = -110;

    public const int FigureDepthMax = -10;

    /// <summary>
    /// A hero figure's panel depth in a battle, raised by its sorting order (the leader in front of
    /// the allies): over every enemy, and like every figure under the bars and numbers of the field.
    /// </summary>
    public static void HeroFigureOrder(SkeletonFigure figure, int order)
    {
        figure.SortingOrder = order;
        var panel = figure.GetComponent<Panel>() ?? figure.GameObject.AddComponent<Panel>();
        panel.Depth = Math.Min(FigureDepthMax + order, -1);
    }

    /// <summary>A hero's swing effect draws with the figures too: over its hero, under every bar.</summary>
    public static void EffectOrder(SkeletonFigure? effect)
    {
        if (effect is not null)
        {
            (effect.GetComponent<Panel>() ?? effect.GameObject.AddComponent<Panel>()).Depth = FigureDepthMax + 2;
        }
    }

    /// <summary>
    /// The band where figures walk and fight, in field units over the ground line (y 0): a little
    /// under the feet, up to the top of the tallest boss and its bar. No button lies over it.
    /// </summary>
    public const float WalkBandBottom = -20f;

    public const float WalkBandTop = 272f;

    /// <summary>The lower edge of every battle's top band (counters, pause), in stage pixels over the stage's middle.</summary>
    public const float TopBandBottom = 276f;

    /// <summary>
    /// How high over its origin a fighter, a bar or a number may reach in <paramref name="space"/>
    /// before it meets the top band: the band's lower edge brought into that space's units, a few
    /// pixels of air under it, with the field where it rests (see <see cref="FieldRest"/>); the walk
    /// band's top where the stage cannot be found.
    /// </summary>
    public static float Ceiling(Transform? space)
    {
        // The field hangs under the camera: found up its parents, with no search and no garbage,
        // as a number asks for it on every hit.
        Transform? camera = null;
        Transform? field = null;
        for (var t = space; t is not null; t = t.Parent)
        {
            if (t.GameObject.Tag == SceneUi.MainCameraTag)
            {
                camera = t;
                break;
            }
            field = t;
        }
        camera ??= space is null ? null : SceneUi.FindMainCamera(space.World)?.Transform;
        if (space is null || camera is null)
        {
            return WalkBandTop;
        }

        var world = camera.TransformPoint(new Vector3(0, TopBandBottom - 4f, 0));
        var ceiling = space.InverseTransformPoint(world).Y;
        // A field slid away (a day's start brings it in from above) or shaking carries everything
        // on it: the band is where it meets them once the field is back at rest.
        if (field?.GameObject.GetComponent<FieldRest>() is { } rest && space.LossyScale.Y != 0)
        {
            ceiling += (field.LocalPosition.Y - rest.Rest.Y) * camera.LossyScale.Y / space.LossyScale.Y;
        }
        return ceiling;
    }

    /// <summary>The head-up display's panel depth: over the field, under every popup (10 and up).</summary>
    public const int HudDepth = 5;

    /// <summary>The background goes into a panel of its own, so it draws under every figure.</summary>
    public static SpriteWidget Background(SpriteWidget bg)
    {
        bg.GameObject.AddComponent<Panel>().Depth = BackgroundDepth;
        return bg;
    }

    /// <summary>Scenery goes into a panel of its own, so every figure draws over it wherever it stands.</summary>
    public static GameObject Scenery(GameObject scenery)
    {
        scenery.AddComponent<Panel>().Depth = SceneryDepth;
        return scenery;
    }

    /// <summary>The head-up display as a panel of its own, drawn and touched over the field.</summary>
    public static GameObject Hud(GameObject hud)
    {
        hud.AddComponent<Panel>().Depth = HudDepth;
        return hud;
    }

    /// <summary>An icon with its number beside it.</summary>
    public static Label Counter(World world, GameObject hud, string icon, string name)
    {
        var sprite = Widget<SpriteWidget>(world, icon, hud);
        sprite.SpriteName = icon;
        return Widget<Label>(world, name, sprite.GameObject);
    }

    /// <summary>A 90 × 90 button with a radial cooldown; <paramref name="coolDone"/> is sent when it is ready again ("" for none).</summary>
    public static CoolingBtn Cooling(World world, GameObject parent, GameObject target, string name, string message, string coolDone)
    {
        var go = world.CreateObject(name, parent);
        var collider = go.AddComponent<BoxCollider2D>();
        var progress = Widget<SpriteWidget>(world, "progress", go);
        progress.FillDirection = FillDirection.Radial360;
        progress.FillAmount = 1f;
        Widget<SpriteWidget>(world, "cover", go);
        var b = go.AddComponent<CoolingBtn>();
        b.target = target;
        b.message = message;
        b.coolDone = coolDone;
        b.progress = progress;
        b.boxcollider = collider;
        // The face is the button's own picture; a tint at the end of a cooldown would darken it.
        b.changedColor = Color.White;
        return b;
    }

    /// <summary>A speed-ticket button that sends "TimeClick" and "coolDone" to the scene; the defence and the collection scene have the same row.</summary>
    public static CoolingBtn Ticket(World world, GameObject hud, GameObject scene, string name)
    {
        var b = Cooling(world, hud, scene, name, "TimeClick", "coolDone");
        b.label = Widget<Label>(world, "num", b.GameObject);
        return b;
    }

    /// <summary>The auto toggle's pictures: off, then on.</summary>
    public static Sprite[] AutoImages() => [new Sprite("btn_auto", 100, 100), new Sprite("btn_auto_on", 100, 100)];

    public static GameObject Button(World world, string name, GameObject parent, GameObject target, string message)
    {
        var go = UiBuilder.Button(world, name, parent).GameObject;
        var b = go.AddComponent<CorvelBtn>();
        b.target = target;
        b.message = message;
        return go;
    }

    /// <summary>A 140 × 140 touch pad.</summary>
    public static TouchPanel Pad(World world, GameObject hud, string name)
    {
        var sprite = Widget<SpriteWidget>(world, name, hud);
        sprite.GameObject.AddComponent<BoxCollider2D>();
        return sprite.GameObject.AddComponent<TouchPanel>();
    }

    /// <param name="tinted">False when the bar's sheet gives its front fill's colour.</param>
    public static HealthBar Bar(World world, string name, GameObject parent, bool withText, bool tinted = true)
    {
        var go = world.CreateObject(name, parent);
        var bar = go.AddComponent<HealthBar>();
        // The slow middle fill trails under the front one, in its own colour.
        bar.Fore = Widget<SpriteWidget>(world, "fore", go);
        bar.Middle = Widget<SpriteWidget>(world, "middle", go);
        if (tinted)
        {
            bar.Fore.Color = new Color(1f, 0.35f, 0.3f);
        }
        bar.Middle.Color = new Color(1f, 0.9f, 0.6f);
        if (withText)
        {
            bar.hpText = Widget<Label>(world, "text", go);
        }
        bar.Init();
        return bar;
    }

    public static void Localised(World world, string name, GameObject parent, string korean)
    {
        var label = Widget<Label>(world, name, parent);
        // The label carries its scene text: LocalText takes its source from it when it wakes.
        label.Text = korean;
        var local = label.GameObject.AddComponent<LocalText>();
        local.label = label;
        local.korean = korean;
    }

    public static T Widget<T>(World world, string name, GameObject parent) where T : Widget, new() =>
        world.CreateObject(name, parent).AddComponent<T>();

    /// <summary>Registers a placeholder sprite size unless the resources already know the name.</summary>
    public static void Sprite(World world, string name, float width, float height)
    {
        if (!world.Resources.HasSprite(name))
        {
            world.Resources.RegisterSprite(name, width, height);
        }
    }
}
