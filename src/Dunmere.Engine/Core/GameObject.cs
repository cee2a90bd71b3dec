using System.Numerics;

namespace Dunmere.Engine;

/// <summary>
/// An object in the scene graph: a name, an active flag, a parent and ordered children, and
/// components (the first is always its <see cref="Transform"/>).
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = new(4);
    private readonly List<GameObject> children = [];
    private bool activeSelf = true;

    /// <summary>Creates an object at the root of the current world's scene.</summary>
    public GameObject(string name = "GameObject")
        : this(World.Current, name, null)
    {
    }

    /// <summary>Creates an object under a parent (local values zero, scale one).</summary>
    public GameObject(string name, GameObject? parent)
        : this(parent?.World ?? World.Current, name, parent)
    {
    }

    internal GameObject(World world, string name, GameObject? parent)
        : base(world)
    {
        world.CheckThread();
        Name = name;
        Transform = new Transform();
        components.Add(Transform);
        Transform.Attach(this);
        Parent = parent;
        if (parent is null)
        {
            world.Graph.AddRoot(this);
            ActiveInHierarchy = true;
        }
        else
        {
            parent.children.Add(this);
            ActiveInHierarchy = parent.ActiveInHierarchy;
        }
        world.Lifecycle.ObjectCreated(this);
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    public GameObject? Parent { get; private set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>Kept through scene loads (set by <see cref="World.KeepAcrossScenes"/>).</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    public string? Tag { get; set; }

    /// <summary>Created inside a template or scene build whose hooks have not run yet.</summary>
    internal bool InBuild { get; set; }

    public int Layer { get; set; }

    /// <summary>The template it was rented from (see <see cref="TemplateRegistry.Rent"/>); null for any other object.</summary>
    internal string? PoolPath { get; set; }

    /// <summary>Released and waiting for the next rent (see <see cref="TemplateRegistry.Release(GameObject)"/>).</summary>
    public bool InPool { get; internal set; }

    public IReadOnlyList<GameObject> Children => children;

    public int ChildCount => children.Count;

    public IReadOnlyList<Component> Components => components;

    public GameObject GetChild(int index) => children[index];

    public void SetActive(bool value)
    {
        World.CheckThread();
        if (IsDestroyed || activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        World.Lifecycle.RefreshActive(this);
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        World.CheckThread();
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add {typeof(T).Name} to destroyed object '{Name}'");
        }
        var c = new T();
        components.Add(c);
        c.Attach(this);
        World.Lifecycle.ComponentAdded(c);
        return c;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component)
        where T : class => (component = GetComponent<T>()) is not null;

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>This object's component, else the first in its descendants (depth first, in child order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
            {
                list.Add(t);
            }
        }
        for (var i = 0; i < children.Count; i++)
        {
            children[i].CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The first direct child of this name, active or not.</summary>
    public GameObject? FindChild(string name) => FindChild(name.AsSpan());

    /// <summary>A descendant by path "A/B/C" of child names, inactive ones included.</summary>
    public GameObject? Find(string path)
    {
        // Part by part without splitting: screens look their labels up by path as they open.
        GameObject? current = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.Length == 0)
            {
                continue;
            }
            current = current.FindChild(part);
            if (current is null)
            {
                return null;
            }
        }
        return current;
    }

    private GameObject? FindChild(ReadOnlySpan<char> name)
    {
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].IsDestroyed && name.SequenceEqual(children[i].Name))
            {
                return children[i];
            }
        }
        return null;
    }

    /// <summary>How many direct children carry this name, hidden ones counted.</summary>
    public int CountChildren(string name)
    {
        var n = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].IsDestroyed && children[i].Name == name)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Moves this object under a parent (null: to the root), keeping world or local values.</summary>
    public void SetParent(GameObject? parent, bool keepWorld = true)
    {
        World.CheckThread();
        if (parent == Parent || IsDestroyed)
        {
            return;
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent!.Name}'");
            }
        }
        Vector3 pos = default, scale = default;
        float rot = 0;
        if (keepWorld)
        {
            pos = Transform.Position;
            scale = Transform.LossyScale;
            rot = Transform.RotationZ;
        }
        if (Parent is null)
        {
            World.Graph.RemoveRoot(this);
        }
        else
        {
            Parent.children.Remove(this);
        }
        Parent = parent;
        if (parent is null)
        {
            World.Graph.AddRoot(this);
        }
        else
        {
            parent.children.Add(this);
            SurvivesSceneLoad = false;
        }
        if (keepWorld)
        {
            Transform.ReparentKeepingWorld(parent?.Transform, pos, scale, rot);
        }
        World.Lifecycle.RefreshActive(this);
    }

    internal void DetachForDestroy()
    {
        if (Parent is null)
        {
            World.Graph.RemoveRoot(this);
        }
        else
        {
            Parent.children.Remove(this);
        }
    }

    /// <summary>Sends a named message to this object's components; no receiver is no error.</summary>
    public void SendMessage(string method, object? arg = null) => World.Messages.Send(this, method, arg, false);

    /// <summary>Sends a named message to this object and its active descendants.</summary>
    public void BroadcastMessage(string method, object? arg = null) => World.Messages.Send(this, method, arg, true);

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>The root object of the current world's scene by path "Root/Child/...", first a matching active root.</summary>
    public static GameObject? FindInScene(string path) => World.Current.FindObject(path);
}
