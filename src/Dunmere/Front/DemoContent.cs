/*
 * Register ties two scene builders to a world, and its closures share one BackendClient and one
 * Player between them. A tap on the title's start button runs Login, which logs in through the
 * client, writes a greeting into Player and fades to the field. The field's builder reads that
 * greeting, so it has to be set before the scene loads. DemoHero then moves the hero each frame
 * and fades back to the title on the back key.
 */
using System.Globalization;
using System.Numerics;
using Dunmere.Backend;
using Dunmere.Engine;
using Dunmere.Engine.Input;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;

namespace Dunmere.Front;

/// <summary>
/// FALLBACK: a two-scene demo that the program plays while the game registers no scenes of its
/// own. It shows each kind of thing the page draws (sprites, fills, labels in Korean, a text
/// field, the fader's cover) and takes taps, arrow keys and the back key.
/// </summary>
public static class DemoContent
{
    public const string TitleScene = "DemoTitle";
    public const string FieldScene = "DemoField";

    /// <summary>
    /// Only registers the scenes and returns the name of the title scene; loading it is left to the
    /// caller. The builders run later, so what they share must live in the captured client and
    /// player.
    /// </summary>
    public static string Register(World world, IGameBackend backend)
    {
        var client = new BackendClient(backend, world.MainThread);
        var player = new Player();
        world.Scenes.Register(TitleScene, () => BuildTitle(world, client, player));
        world.Scenes.Register(FieldScene, () => BuildField(world, player));
        return TitleScene;
    }

    /// <summary>Who logged in, shown on the field.</summary>
    private sealed class Player
    {
        public string Greeting = "";
    }

    private static void BuildTitle(World world, BackendClient client, Player player)
    {
        var ui = UiRoot.Create(world);
        Sprite(world, ui, "title_bg", Vector2.Zero, new Vector2(1280, 720), new Color(0.12f, 0.16f, 0.24f), depth: 0);
        Text(world, ui, "Logo", "DUNMERE", new Vector2(0, 200), 72, Color.White);
        Text(world, ui, "Subtitle", "던미어 · 이름을 입력하고 시작을 누르세요", new Vector2(0, 120), 28, new Color(0.8f, 0.85f, 1f));
        var field = Sprite(world, ui, "input_bg", new Vector2(0, 10), new Vector2(420, 64), new Color(0.2f, 0.24f, 0.32f), depth: 1);
        // The collider repeats the sprite's size, so the area that takes taps matches the drawn
        // box; change both together.
        field.AddComponent<BoxCollider2D>().Size = new Vector2(420, 64);
        Text(world, field, "Label", "", Vector2.Zero, 30, Color.White);
        var input = field.AddComponent<TextInput>();
        input.Hint = "이름 (name)";
        input.CharacterLimit = 12;
        var start = Sprite(world, ui, "btn_start", new Vector2(0, -120), new Vector2(280, 90), new Color(0.85f, 0.55f, 0.15f), depth: 1);
        start.AddComponent<BoxCollider2D>().Size = new Vector2(280, 90);
        Text(world, start, "Label", "시작 Start", Vector2.Zero, 34, Color.White);
        // The lambda reads input.Value at the tap, not while the scene is built, so Login gets
        // what has been typed by then.
        EventListener.Get(start).onClick = _ => Login(world, client, player, input.Value);
    }

    /// <summary>Logs in with this machine's demo id, sets the typed name, then walks on.</summary>
    private static void Login(World world, BackendClient client, Player player, string name)
    {
        // While an AutoFade instance exists a tap does nothing, so no second login starts during a
        // scene change.
        if (AutoFade.m_Instance is not null)
        {
            return;
        }
        var id = world.Prefs.GetString("demo_id");
        // The id is drawn once and kept in the prefs, so later logins on this machine reuse the
        // same account.
        if (id.Length == 0)
        {
            id = "demo-" + world.Random.Range(0, int.MaxValue).ToString(CultureInfo.InvariantCulture);
            world.Prefs.SetString("demo_id", id);
        }
        void Go(string greeting)
        {
            // Set before the load, because BuildField copies the greeting into its label when it
            // builds the scene.
            player.Greeting = greeting;
            AutoFade.LoadLevel(FieldScene, 0.3f, 0.3f, Color.Black);
        }
        // A failed login or rename still leads to the field, with the error message in place of
        // the greeting.
        void Failed(BackendError e) => Go("backend: " + e.Message);
        client.LoginWithCustomId(id, true, _ =>
        {
            if (name.Trim().Length == 0)
            {
                Go("안녕하세요!");
                return;
            }
            // The greeting uses the name the backend returns, not the typed text.
            client.SetDisplayName(name.Trim(), a => Go($"안녕하세요, {a.DisplayName}!"), Failed);
        }, Failed);
    }

    private static void BuildField(World world, Player player)
    {
        var ui = UiRoot.Create(world);
        Sprite(world, ui, "field_bg", Vector2.Zero, new Vector2(1280, 720), new Color(0.18f, 0.32f, 0.2f), depth: 0);
        Text(world, ui, "Greeting", player.Greeting, new Vector2(0, 240), 34, new Color(1f, 0.95f, 0.6f));
        Text(world, ui, "Hint", "화살표로 이동, Esc로 돌아가기 (arrows move, Esc goes back)", new Vector2(0, 300), 26, Color.White);
        var hero = Sprite(world, ui, "hero", new Vector2(0, -150), new Vector2(90, 120), new Color(0.3f, 0.6f, 0.95f), depth: 2);
        // A child of the hero, so it moves with it; its centre is 80 above the hero's, whose top
        // edge is at 60.
        var bar = Sprite(world, hero, "hp_bar", new Vector2(0, 80), new Vector2(100, 12), Color.Red, depth: 3);
        hero.AddComponent<DemoHero>().Bar = bar.GetComponent<SpriteWidget>();
    }

    private static GameObject Sprite(World world, GameObject parent, string name, Vector2 at, Vector2 size, Color color, int depth)
    {
        var go = world.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var s = go.AddComponent<SpriteWidget>();
        s.SpriteName = name;
        s.Width = size.X;
        s.Height = size.Y;
        s.Color = color;
        s.Depth = depth;
        return go;
    }

    private static void Text(World world, GameObject parent, string name, string text, Vector2 at, int size, Color color)
    {
        var go = world.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var l = go.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Width = 1000;
        l.Color = color;
        // Above the sprites' depths of 0 to 3, so text is not covered by them.
        l.Depth = 10;
    }

    /// <summary>Walks with the arrow keys; its bar drains and refills; the back key returns to the title.</summary>
    private sealed class DemoHero : Behaviour
    {
        private const float Speed = 400;

        public SpriteWidget? Bar { get; set; }

        protected override void Update()
        {
            var input = World.Input;
            // Scaled by frame time, so speed doesn't depend on frame rate: a 0.02 s frame moves 8
            // units.
            var step = Speed * World.Time.DeltaTime;
            var p = Transform.LocalPosition;
            if (input.GetKey(Key.LeftArrow))
            {
                p.X -= step;
            }
            if (input.GetKey(Key.RightArrow))
            {
                p.X += step;
            }
            if (input.GetKey(Key.UpArrow))
            {
                p.Y += step;
            }
            if (input.GetKey(Key.DownArrow))
            {
                p.Y -= step;
            }
            // Limits the hero's centre, not its edges: from x 598, a step of 8 gives 606 and is
            // held at 600.
            Transform.LocalPosition = new Vector3(Math.Clamp(p.X, -600, 600), Math.Clamp(p.Y, -320, 260), 0);
            if (Bar is not null)
            {
                // Falls from full towards empty over 4 s, then jumps back to full: 0.75 at 1 s,
                // 0.25 at 3 s, 1 at 4 s.
                Bar.FillAmount = 1 - (World.Time.Time * 0.25f % 1);
            }
            if (input.BackKeyDown)
            {
                AutoFade.LoadLevel(TitleScene, 0.3f, 0.3f, Color.Black);
            }
        }
    }
}
