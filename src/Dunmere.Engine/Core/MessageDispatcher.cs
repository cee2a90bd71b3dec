using System.Reflection;

namespace Dunmere.Engine;

/// <summary>
/// Named messages: a method of that name on each component of the object is called, with the
/// argument when it takes one parameter, without when it takes none. No receiver is no error.
/// Look-ups are cached per type and name.
/// </summary>
internal sealed class MessageDispatcher
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly World world;
    private readonly Dictionary<(Type, string), MethodInfo?> cache = [];
    private readonly object?[] oneArg = new object?[1];

    public MessageDispatcher(World world) => this.world = world;

    public void Send(GameObject go, string method, object? arg, bool descendants)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        if (descendants && !go.ActiveInHierarchy)
        {
            return;
        }
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && !b.IsDestroyed)
            {
                Call(b, method, arg);
            }
        }
        if (!descendants)
        {
            return;
        }
        foreach (var child in go.Children.ToArray())
        {
            Send(child, method, arg, true);
        }
    }

    /// <summary>Calls a named method of a component; false when it has none.</summary>
    public bool Call(Component target, string method, object? arg)
    {
        var m = Find(target.GetType(), method);
        if (m is null)
        {
            return false;
        }
        var ps = m.GetParameters();
        try
        {
            if (ps.Length == 0)
            {
                m.Invoke(target, null);
            }
            else
            {
                var a = arg;
                if (a is null && ps[0].ParameterType.IsValueType)
                {
                    a = Activator.CreateInstance(ps[0].ParameterType);
                }
                oneArg[0] = a;
                m.Invoke(target, oneArg);
                oneArg[0] = null;
            }
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            if (world.Options.CatchExceptions)
            {
                world.Log.Write(LogLevel.Error, $"{target.GetType().Name}.{method} failed: {e.InnerException}");
                return true;
            }
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        return true;
    }

    public MethodInfo? Find(Type t, string method)
    {
        if (cache.TryGetValue((t, method), out var m))
        {
            return m;
        }
        m = null;
        for (var type = t; type is not null && m is null; type = type.BaseType)
        {
            foreach (var candidate in type.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (candidate.Name == method && !candidate.IsGenericMethodDefinition && candidate.GetParameters().Length <= 1)
                {
                    // Prefer the one-parameter form, which receives the argument.
                    if (m is null || candidate.GetParameters().Length > m.GetParameters().Length)
                    {
                        m = candidate;
                    }
                }
            }
        }
        cache[(t, method)] = m;
        return m;
    }
}
