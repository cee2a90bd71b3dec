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
    private readonly Dictionary<(Type, string), Receiver?> cache = [];

    /// <summary>A found method with its parameter facts, so a delivery copies no parameter array.</summary>
    private sealed record Receiver(MethodInfo Method, int ParameterCount, Type? ParameterType, object? DefaultArg);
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
        var r = Lookup(target.GetType(), method);
        if (r is null)
        {
            return false;
        }
        try
        {
            if (r.ParameterCount == 0)
            {
                r.Method.Invoke(target, null);
            }
            else
            {
                oneArg[0] = arg ?? r.DefaultArg;
                r.Method.Invoke(target, oneArg);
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

    public MethodInfo? Find(Type t, string method) => Lookup(t, method)?.Method;

    private Receiver? Lookup(Type t, string method)
    {
        if (cache.TryGetValue((t, method), out var found))
        {
            return found;
        }
        MethodInfo? m = null;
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
        Receiver? r = null;
        if (m is not null)
        {
            var ps = m.GetParameters();
            var pt = ps.Length == 1 ? ps[0].ParameterType : null;
            r = new Receiver(m, ps.Length, pt, pt is { IsValueType: true } ? Activator.CreateInstance(pt) : null);
        }
        cache[(t, method)] = r;
        return r;
    }
}
