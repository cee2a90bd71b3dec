/*
 * Gives the engine tests two behaviours to observe: Recorder appends its id and the hook's name to
 * a list, and Counter counts its calls and notes their times. Log can be assigned only after the
 * component exists, often one list for several objects; a hook that runs before that writes to the
 * component's own default list.
 */
using System.Collections;

namespace Dunmere.Engine.Tests.Core;

/// <summary>A behaviour that writes every hook it receives into a shared list.</summary>
public sealed class Recorder : Behaviour
{
    public List<string> Log { get; set; } = [];

    public string Tag2 { get; set; } = "";

    public string? FieldSetAfterCreate;

    public string? SeenInStart;

    private string Id => Tag2.Length > 0 ? Tag2 : Name;

    protected internal override void Awake() => Log.Add(Id + ".Awake");

    protected internal override void OnEnable() => Log.Add(Id + ".OnEnable");

    protected internal override void Start()
    {
        // Copied here so a test can tell whether a value assigned after creation was already there
        // when Start ran.
        SeenInStart = FieldSetAfterCreate;
        Log.Add(Id + ".Start");
    }

    protected internal override void Update() => Log.Add(Id + ".Update");

    protected internal override void LateUpdate() => Log.Add(Id + ".LateUpdate");

    protected internal override void OnDisable() => Log.Add(Id + ".OnDisable");

    protected internal override void OnDestroy() => Log.Add(Id + ".OnDestroy");

    public void Ping() => Log.Add(Id + ".Ping");

    public void Hit(int amount) => Log.Add(Id + ".Hit" + amount);

    /// <summary>
    /// An iterator: calling it logs nothing, and routine-begin is written at the first MoveNext.
    /// </summary>
    public IEnumerator Waits(float seconds)
    {
        Log.Add(Id + ".routine-begin");
        yield return new WaitSeconds(seconds);
        Log.Add(Id + ".routine-end");
    }
}

/// <summary>A behaviour without hooks, for counting invokes.</summary>
public sealed class Counter : Behaviour
{
    public int Count;

    public List<float> Times { get; } = [];

    public void Tick()
    {
        Count++;
        Times.Add(World.Time.Time);
    }
}
