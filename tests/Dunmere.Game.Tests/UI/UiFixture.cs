/*
 * Gives UI tests a current world, two listening objects and helpers that build widgets and step
 * frames. Messages that reach Owner, and sounds that reach the "GameManager" object, are kept in
 * lists and a counter for a test to read after stepping. The world field is initialised before the
 * constructor body runs, so it is already current when new GameObject, which is handed no world,
 * creates the two listeners.
 */
using Dunmere.Engine;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;

namespace Dunmere.Game.Tests.UI;

/// <summary>A world with a screen owner that records the messages its buttons send, and a stand-in for the game manager's sounds.</summary>
public abstract class UiFixture
{
    protected readonly World world = new World().MakeCurrent();

    protected UiFixture()
    {
        Owner = new GameObject("Owner").AddComponent<MessageLog>();
        Sounds = new GameObject("GameManager").AddComponent<SoundLog>();
    }

    protected MessageLog Owner { get; }

    protected SoundLog Sounds { get; }

    /// <summary>Seconds of the world's clock, rounded to the frame.</summary>
    protected double Now => Math.Round(world.Time.TimeAsDouble, 3);

    /// <summary>An object with a collider and a sprite, as a button template gives it.</summary>
    protected static GameObject Widget(string name, string sprite = "btn")
    {
        var go = new GameObject(name);
        go.AddComponent<BoxCollider2D>();
        go.AddComponent<SpriteWidget>().SpriteName = sprite;
        return go;
    }

    protected static Label AddLabel(GameObject parent, string text = "")
    {
        var l = new GameObject("label", parent).AddComponent<Label>();
        l.Text = text;
        return l;
    }

    /// <summary>
    /// The condition is asked before each step, so one that already holds costs no frame. With
    /// maxFrames 3 it is asked after 0, 1 and 2 steps.
    /// </summary>
    protected void StepUntil(Func<bool> done, int maxFrames, string what)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return;
            }
            world.Step();
        }
        Assert.Fail($"{what}: not reached within {maxFrames} frames (t = {Now})");
    }
}

/// <summary>
/// Each handler records its own name, so Count and Times need that exact spelling, for example
/// "OnSwipRight".
/// </summary>
public sealed class MessageLog : Behaviour
{
    public List<(string Message, string From, double Time)> Got { get; } = [];

    public int Count(string message) => Got.Count(g => g.Message == message);

    public double[] Times(string message) => [.. Got.Where(g => g.Message == message).Select(g => g.Time)];

    /// <summary>
    /// The time is rounded to three decimals like UiFixture.Now, so a test can compare the two
    /// directly. The sender is kept by name, which leaves the entry readable after the object is
    /// gone.
    /// </summary>
    private void Record(string message, GameObject from) => Got.Add((message, from.Name, Math.Round(World.Time.TimeAsDouble, 3)));

    public void OnClick(GameObject from) => Record("OnClick", from);

    public void heroClick(GameObject from) => Record("heroClick", from);

    public void Skill(GameObject from) => Record("Skill", from);

    public void Ready(GameObject from) => Record("Ready", from);

    public void OnTouch(GameObject from) => Record("OnTouch", from);

    public void OnSwipeLeft(GameObject from) => Record("OnSwipeLeft", from);

    public void OnSwipRight(GameObject from) => Record("OnSwipRight", from);
}

public sealed class SoundLog : Behaviour
{
    public int Clicks { get; private set; }

    public List<string> Effects { get; } = [];

    public void Btn_sound() => Clicks++;

    public void Effect_sound(AudioClip clip) => Effects.Add(clip.Name);
}
