using System.Collections.Concurrent;
using System.Numerics;
using Dunmere.Engine;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;

namespace Dunmere.Front.Tests;

/// <summary>
/// A world with two scenes, played through the front end on a free loopback port: the first has a
/// start button, pressing it loads the second.
/// </summary>
public sealed class TestGame : IAsyncDisposable
{
    public const string FirstScene = "TestTitle";
    public const string NextScene = "TestNext";
    public const string ButtonSprite = "btn_start";

    // Stage pixels (origin top-left) of the button's centre and its colour.
    public static readonly Vector2 ButtonOnStage = new(640 + 200, 360 + 100);
    public static readonly Color ButtonColor = new(1f, 0.5f, 0f);

    // The hero figure's box on the stage: centred above its feet, 120 × 210.
    public static readonly Vector2 HeroOnStage = new(640 - 300, 360 + 200 - 105);

    // A text field's centre on the stage: a tap selects it and typing goes to it.
    public static readonly Vector2 FieldOnStage = new(640 - 250, 360 - 60);

    private TestGame(World world, FrontEnd front, ConcurrentQueue<string> log)
    {
        World = world;
        Front = front;
        Log = log;
    }

    public World World { get; }

    public FrontEnd Front { get; }

    /// <summary>What the front end logged (refused page messages and the like).</summary>
    public ConcurrentQueue<string> Log { get; }

    public Uri Address => Front.Address;

    /// <summary>What the first scene heard: the phone's going to the background and back, and the left arrow held.</summary>
    public PageEvents Heard => EventsOf(World);

    private static PageEvents EventsOf(World world) => world.State(static _ => new PageEvents());

    /// <param name="port">0 picks a free port; a game started again takes the port it had.</param>
    /// <param name="key">The page's key; a game started again keeps the one it had.</param>
    public static async Task<TestGame> StartAsync(int port = 0, string? key = null)
    {
        var world = new World(new WorldOptions { CatchExceptions = true });
        world.Scenes.Register(FirstScene, () => BuildFirst(world));
        world.Scenes.Register(NextScene, () => BuildNext(world));
        world.Run(() => world.Scenes.LoadScene(FirstScene));
        var log = new ConcurrentQueue<string>();
        var front = await FrontEnd.StartAsync(world, port, log.Enqueue, key);
        return new TestGame(world, front, log);
    }

    public ValueTask DisposeAsync() => Front.DisposeAsync();

    private static void BuildFirst(World world)
    {
        var ui = UiRoot.Create(world);
        var title = world.CreateObject("Title", ui);
        title.Transform.LocalPosition = new Vector3(0, 200, 0);
        var label = title.AddComponent<Label>();
        label.Text = "시작 화면";
        label.FontSize = 48;
        var button = world.CreateObject("StartButton", ui);
        button.Transform.LocalPosition = new Vector3(200, -100, 0);
        var sprite = button.AddComponent<SpriteWidget>();
        sprite.SpriteName = ButtonSprite;
        sprite.Width = 200;
        sprite.Height = 80;
        sprite.Color = ButtonColor;
        button.AddComponent<BoxCollider2D>().Size = new Vector2(200, 80);
        EventListener.Get(button).onClick = _ => world.Scenes.LoadScene(NextScene);
        var hero = world.CreateObject("Hero", ui);
        hero.Transform.LocalPosition = new Vector3(-300, -200, 0);
        var figure = hero.AddComponent<SkeletonFigure>();
        figure.SetData(SkeletonData.Parse("Test/hero", """
            { "bounds": { "x": -60, "y": 0, "width": 120, "height": 210 }, "animations": { "idle": { "duration": 1.0 } } }
            """));
        figure.SetAnimation(0, "idle", true);
        figure.FlipX = true;
        hero.AddComponent<Listener>();
        var field = world.CreateObject("NameField", ui);
        field.Transform.LocalPosition = new Vector3(-250, 60, 0);
        var frame = field.AddComponent<SpriteWidget>();
        frame.SpriteName = "input_bg";
        frame.Width = 300;
        frame.Height = 64;
        field.AddComponent<BoxCollider2D>().Size = new Vector2(300, 64);
        var shown = world.CreateObject("text", field).AddComponent<Label>();
        shown.Width = 280;
        shown.FontSize = 28;
        var input = field.AddComponent<TextInput>();
        input.OnChange = i => EventsOf(world).Typed = i.Value;
    }

    /// <summary>Read from the test's thread while the loop writes.</summary>
    public sealed class PageEvents
    {
        public ConcurrentQueue<bool> Pauses { get; } = new();

        public ConcurrentQueue<bool> Turns { get; } = new();

        public volatile bool LeftHeld;

        /// <summary>The text field's value as typed so far.</summary>
        public volatile string Typed = "";
    }

    private sealed class Listener : Behaviour
    {
        protected override void Update() => EventsOf(World).LeftHeld = World.Input.GetKey(Engine.Input.Key.LeftArrow);

        private void OnApplicationPause(bool paused) => EventsOf(World).Pauses.Enqueue(paused);

        private void OnScreenTurned(bool upright) => EventsOf(World).Turns.Enqueue(upright);
    }

    private static void BuildNext(World world)
    {
        var ui = UiRoot.Create(world);
        var label = world.CreateObject("Done", ui).AddComponent<Label>();
        label.Text = "다음 장면";
    }
}
