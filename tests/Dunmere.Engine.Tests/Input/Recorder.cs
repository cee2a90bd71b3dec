using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Physics;

namespace Dunmere.Engine.Tests.Input;

/// <summary>Writes every widget message and trigger hook its object receives, in order.</summary>
public sealed class Recorder : Behaviour, ITriggerEnter2D, ITriggerExit2D
{
    public List<string> Log { get; } = [];

    private void OnPress(bool pressed) => Log.Add(pressed ? "press" : "release");

    private void OnClick() => Log.Add("click");

    private void OnDrag(Vector2 delta) => Log.Add(string.Create(CultureInfo.InvariantCulture, $"drag {delta.X},{delta.Y}"));

    private void OnDragOut(GameObject? over) => Log.Add("dragout " + (over?.Name ?? "-"));

    private void OnHover(bool over) => Log.Add(over ? "hover" : "unhover");

    public void OnTriggerEnter2D(Collider2D other) => Log.Add("enter " + other.GameObject.Name);

    public void OnTriggerExit2D(Collider2D other) => Log.Add("exit " + other.GameObject.Name);

    /// <summary>The log without hover lines, which most tests do not care about.</summary>
    public List<string> Events => Log.Where(static l => !l.Contains("hover", StringComparison.Ordinal)).ToList();
}
