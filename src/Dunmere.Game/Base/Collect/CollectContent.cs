/*
 * Sets up the gathering scene from code: Register ties its name to Build and to a back-key action,
 * and Build returns the CollectScene component wired to its object tree. NodeData derives one
 * figure description from the hero's own data and keeps its text in the resource store; the three
 * node figures share it. Index 0, 1 or 2 means the same node in the names, props, tools, figures,
 * bars and marks. Buttons reach the scene by target object and method name. Parachutes, rewards
 * and the dialog are made in advance and left inactive.
 */
using System.Text.Json.Nodes;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.UI;

namespace Dunmere.Game.Base;

/// <summary>Builds scene "Collect": three resource nodes with the hero at work, counters, tickets, pools and the video offer.</summary>
public static class CollectContent
{
    /// <summary>
    /// Build makes this many inactive rewards, and ParachutePool parachutes, under their layers;
    /// nothing in this class adds more later.
    /// </summary>
    public const int RewardPool = 12;
    public const int ParachutePool = 3;

    /// <summary>The caption of the video offer, translated where it is shown.</summary>
    public const string VideoOfferText = "동영상을 보면 더 많은 자원을 받을 수 있습니다.";

    /// <summary>
    /// Build reads places 0 to 2 of this, NodeProps, NodeTools and CollectRules.Icons, so a fourth
    /// node needs an entry in each, and larger arrays and loop bounds there.
    /// </summary>
    private static readonly string[] NodeNames = ["Mineral", "Wood", "Fish"];

    /// <summary>What each node gathers from, drawn beside the hero: rock, tree, water.</summary>
    public static readonly string[] NodeProps = ["collect_rock", "collect_tree", "collect_water"];

    /// <summary>The tool the hero works each node with.</summary>
    public static readonly string[] NodeTools = ["tool_pick", "tool_axe", "tool_rod"];

    /// <summary>
    /// NodeJson declares the slot under this name and Build sets each figure's tool through it, so
    /// the two have to agree.
    /// </summary>
    public const string ToolSlot = "tool";

    /// <summary>The marker over the node the hero works.</summary>
    public const string WorkMark = "workMark";

    // Node figure timings in seconds at play speed 1: one work hit per loop, so a node of 10 hit
    // points takes 9 loops at attack level 0; the reward is given mid-collect.
    public const float WorkLoop = 0.8f;
    /// <summary>
    /// Has to stay below WorkLoop for the event to fall inside the loop; at 0.4 of 0.8 seconds it
    /// comes halfway.
    /// </summary>
    public const float WorkHitAt = 0.4f;
    public const float CollectLength = 1.0f;
    public const float CollectAt = 0.6f;
    public const float SpawnLength = 0.6f;

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(CollectScene.SceneName, () => Build(world));
        // The scene is looked up at the key press because it need not exist at registration; when
        // none is found, nothing happens. The pause button names the same method.
        BackKey.Register(world, CollectScene.SceneName, () => world.FindComponent<CollectScene>()?.pauseClick(null));
    }

    /// <summary>The node figure of a hero: the hero's own slots and bounds with the node's skin and cycle.</summary>
    public static string NodeSkeletonPath(string heroId) => "Skeletons/collect/hero" + heroId;

    internal static SkeletonData NodeData(World world, string heroId)
    {
        var path = NodeSkeletonPath(heroId);
        // The text is generated only when the store has none for this hero; later builds reuse it.
        // A fallback made without the hero's data is kept the same way, so it stays in use as long
        // as the store holds it.
        if (world.Resources.LoadText(path) is null)
        {
            world.Resources.AddText(path, NodeJson(world, heroId));
        }

        return world.Skeletons.LoadData(path);
    }

    private static string NodeJson(World world, string heroId)
    {
        // A hero without its figure data (a newer table row) still gathers, drawn without its gear.
        var heroPath = "Skeletons/hero/hero" + heroId;
        var hero = world.Resources.LoadText(heroPath);
        JsonObject root;
        try
        {
            // An empty object results from three cases: no text, text that is not valid JSON
            // (logged below), and valid JSON of another kind, such as null or [], which leaves no
            // log line.
            root = hero is null ? new JsonObject() : JsonNode.Parse(hero) as JsonObject ?? new JsonObject();
        }
        catch (System.Text.Json.JsonException e)
        {
            world.Log.Write(LogLevel.Error, $"collect: the hero figure '{heroPath}' is not valid JSON ({e.Message}); the nodes draw without the hero's gear");
            root = new JsonObject();
        }
        // The hero's slots stay and the two extra ones go after them; if slots is missing or not
        // an array, the list starts empty.
        var slots = root["slots"] as JsonArray ?? [];
        // Added as nodes (the generic Add would look the value's type up by reflection).
        slots.Add((JsonNode)new JsonObject
        {
            ["name"] = CollectScene.SkinSlot,
            ["attachment"] = "skin1",
            ["attachments"] = new JsonArray("skin1", "skin2"),
        });
        // The slot lists all three tools because the nodes share this data. It starts with the
        // pick, and Build then chooses for each figure, such as tool_rod for node 2.
        slots.Add((JsonNode)new JsonObject
        {
            ["name"] = ToolSlot,
            ["attachment"] = NodeTools[0],
            ["attachments"] = new JsonArray([.. NodeTools.Select(static t => (JsonNode?)t)]),
        });
        root["slots"] = slots;
        // Replaces any animations of the hero's own. For hero id 5 the names are idle, work_5,
        // collect_5 and spawn_5, so code that plays them has to add the same id.
        root["animations"] = new JsonObject
        {
            ["idle"] = Animation(1f, null, 0),
            ["work_" + heroId] = Animation(WorkLoop, "work", WorkHitAt),
            ["collect_" + heroId] = Animation(CollectLength, "collect", CollectAt),
            ["spawn_" + heroId] = Animation(SpawnLength, null, 0),
        };
        return root.ToJsonString();

        static JsonObject Animation(float duration, string? eventName, float at)
        {
            // With a null eventName no events entry is written and the time is ignored, which is
            // why idle and spawn can pass 0.
            var a = new JsonObject { ["duration"] = duration };
            if (eventName is not null)
            {
                a["events"] = new JsonArray(new JsonObject { ["name"] = eventName, ["time"] = at });
            }

            return a;
        }
    }

    public static CollectScene Build(World world)
    {
        // The hero and gear are read while building, so they have to be in place by then; this
        // method does not pick up a later change.
        var game = Core.GameManager.Instance;
        foreach (var icon in CollectRules.Icons)
        {
            BattleLayout.Sprite(world, icon, 56, 56);
        }

        var camera = SceneUi.CreateCamera(world);
        BattleLayout.Background(BattleLayout.Widget<SpriteWidget>(world, "bg", camera));
        var sceneObject = world.CreateObject(CollectScene.SceneName, camera);
        var scene = sceneObject.AddComponent<CollectScene>();
        var data = NodeData(world, game.userData.hero);

        var field = world.CreateObject("Nodes", camera);
        scene.skeletons = new SkeletonFigure[3];
        scene.healthBar = new HealthBar[3];
        scene.Touch_effect = new SpriteWidget[3];
        scene.workMarks = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            var node = world.CreateObject(NodeNames[i], field);
            var figure = world.CreateObject("skeleton", node).AddComponent<SkeletonFigure>();
            // The data goes on before the attachments because it holds the slots they name.
            figure.SetData(data);
            figure.SetAttachment("weapon", game.weapontext);
            figure.SetAttachment("helmet", game.helmettext);
            figure.SetAttachment("armor", game.armortext);
            figure.SetAttachment("shield", game.shieldtext);
            figure.SetAttachment(ToolSlot, NodeTools[i]);
            scene.skeletons[i] = figure;
            var prop = world.CreateObject("prop", node).AddComponent<SpriteWidget>();
            prop.SpriteName = NodeProps[i];
            var area = world.CreateObject("touch", node);
            area.AddComponent<BoxCollider2D>();
            // The three areas send the same message to the scene object, so the method name alone
            // does not tell which node was touched.
            var press = area.AddComponent<CorvelBtn>();
            press.target = sceneObject;
            press.message = nameof(CollectScene.OnTouch);
            var flash = BattleLayout.Widget<SpriteWidget>(world, "Touch_effect", node);
            flash.GameObject.SetActive(false);
            scene.Touch_effect[i] = flash;
            var bar = BattleLayout.Bar(world, "healthBar", node, false);
            scene.healthBar[i] = bar;
            var mark = BattleLayout.Widget<SpriteWidget>(world, WorkMark, node);
            mark.SpriteName = "me_arrow";
            mark.GameObject.SetActive(false);
            scene.workMarks[i] = mark.GameObject;
        }

        var hud = BattleLayout.Hud(world.CreateObject("HUD", camera));
        scene.Num = new Label[3];
        for (var i = 0; i < 3; i++)
        {
            var icon = BattleLayout.Widget<SpriteWidget>(world, CollectRules.Icons[i], hud);
            icon.SpriteName = CollectRules.Icons[i];
            scene.Num[i] = BattleLayout.Widget<Label>(world, "Num", icon.GameObject);
        }
        scene.times = [BattleLayout.Ticket(world, hud, sceneObject, "timex2"), BattleLayout.Ticket(world, hud, sceneObject, "timex3"), BattleLayout.Ticket(world, hud, sceneObject, "timex4")];
        var speed = BattleLayout.Widget<SpriteWidget>(world, "gameSpeedBtn", hud).GameObject.AddComponent<ToggleBtn>();
        speed.toggleCount = 4;
        speed.CheckChangedForClick = false;
        scene.gameSpeedBtn = speed;
        var pause = UiBuilder.Button(world, "pauseBtn", hud).GameObject;
        var pauseBtn = pause.AddComponent<CorvelBtn>();
        pauseBtn.target = sceneObject;
        pauseBtn.message = nameof(CollectScene.pauseClick);

        // Parachutes and rewards share one local frame: a free reward starts where its parachute was.
        var parachutes = world.CreateObject("ParachuteLayer", camera);
        for (var i = 0; i < ParachutePool; i++)
        {
            var p = BattleLayout.Widget<SpriteWidget>(world, "parachute", parachutes);
            p.GameObject.AddComponent<BoxCollider2D>();
            p.GameObject.AddComponent<Parachute>().collectScene = scene;
            p.GameObject.SetActive(false);
        }
        // The scene gets the layer's transform and not a list, so the pooled pieces are to be
        // reached as its children; keep other objects out from under it.
        scene.ParachuteLayer = parachutes.Transform;
        var items = world.CreateObject("ItemLayer", camera);
        for (var i = 0; i < RewardPool; i++)
        {
            var item = BattleLayout.Widget<SpriteWidget>(world, "item", items);
            BattleLayout.Widget<Label>(world, "num", item.GameObject);
            item.GameObject.SetActive(false);
        }
        scene.ItemLayer = items.Transform;
        scene.RewardDialog = BuildRewardDialog(world, camera, sceneObject);
        return scene;
    }

    private static GameObject BuildRewardDialog(World world, GameObject camera, GameObject scene)
    {
        var (root, child, popup) = UiBuilder.PopupFrame(world, "RewardDialog", 60);
        // Puts the dialog under the camera, like the rest of the scene, without holding on to its
        // former world placement.
        root.SetParent(camera, keepWorld: false);
        popup.objectdestoy = false;
        var caption = BattleLayout.Widget<Label>(world, "text", child);
        // The source text is on the label before LocalText wakes and reads it.
        caption.Text = VideoOfferText;
        var local = caption.GameObject.AddComponent<LocalText>();
        local.label = caption;
        local.korean = VideoOfferText;
        var item = BattleLayout.Widget<SpriteWidget>(world, "item", child);
        BattleLayout.Widget<Label>(world, "num", item.GameObject);
        var watch = UiBuilder.Button(world, "videoBtn", child).GameObject;
        var press = watch.AddComponent<CorvelBtn>();
        press.target = scene;
        press.message = nameof(CollectScene.videoClick);
        popup.closeButton = UiBuilder.Button(world, "closeBtn", child);
        // Switched off last, once its parts are wired, and returned so that the scene keeps this
        // one dialog to show.
        root.SetActive(false);
        return root;
    }
}
