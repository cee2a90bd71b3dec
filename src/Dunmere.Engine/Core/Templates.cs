namespace Dunmere.Engine;

/// <summary>
/// Object templates: builders registered by resource path ("Prefabs/...") that create an object
/// tree. Instantiating builds the whole tree first, then runs its creation hooks, so a field
/// set right after <see cref="Instantiate"/> is in place before Start.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly World world;
    private readonly Dictionary<string, Func<GameObject>> builders = [];
    private readonly List<string> requests = [];

    internal TemplateRegistry(World world) => this.world = world;

    /// <summary>Every instantiation asked for, by path, in order.</summary>
    public IReadOnlyList<string> Requests => requests;

    public void Register(string path, Func<GameObject> build) => builders[path] = build;

    public bool Has(string path) => builders.ContainsKey(path);

    /// <summary>Every registered template path.</summary>
    public IEnumerable<string> Paths => builders.Keys;

    /// <summary>Builds the template under a parent (local values as the builder set them).</summary>
    public GameObject Instantiate(string path, GameObject? parent = null) =>
        TryInstantiate(path, parent) ?? throw new InvalidOperationException(
            $"no template registered at '{path}': register a builder with world.Templates.Register(\"{path}\", ...)");

    /// <summary>As <see cref="Instantiate"/>, but a missing template is logged and gives null.</summary>
    public GameObject? TryInstantiate(string path, GameObject? parent = null)
    {
        world.CheckThread();
        requests.Add(path);
        if (!builders.TryGetValue(path, out var build))
        {
            world.Log.Write(LogLevel.Error, $"no template registered at '{path}'");
            return null;
        }
        GameObject? root = null;
        world.Lifecycle.BeginBuild();
        try
        {
            world.Run(() => root = build());
            if (parent is not null)
            {
                root!.SetParent(parent, keepWorld: false);
            }
            // Laid out before the tree's hooks run, so Awake and Start see the sheet's values.
            world.Layouts.ApplyTemplate(path, root!);
        }
        finally
        {
            world.Lifecycle.EndBuild();
        }
        return root!;
    }

    /// <summary>Builds a tree in code with its hooks deferred to the end, like a template.</summary>
    public T Build<T>(Func<T> build)
    {
        world.Lifecycle.BeginBuild();
        try
        {
            return build();
        }
        finally
        {
            world.Lifecycle.EndBuild();
        }
    }
}
