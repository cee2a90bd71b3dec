using System.Diagnostics.CodeAnalysis;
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
    internal const DynamicallyAccessedMemberTypes Receivers = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private readonly World world;
    private readonly Dictionary<(Type, string), Receiver?> cache = [];

    /// <summary>A found method with its parameter facts, so a delivery copies no parameter array.</summary>
    private sealed record Receiver(MethodInfo Method, int ParameterCount);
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
                // A value-type parameter given no argument receives its zero value from Invoke itself.
                oneArg[0] = arg;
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

    public MethodInfo? Find([DynamicallyAccessedMembers(Receivers)] Type t, string method) => Lookup(t, method)?.Method;

    // Every type on the way up to Component is a component, whose annotation keeps its methods for
    // the native build; what lies above it (EngineObject, object) declares no message receivers.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The base types of a component are components or declare no receivers.")]
    private Receiver? Lookup([DynamicallyAccessedMembers(Receivers)] Type t, string method)
    {
        if (cache.TryGetValue((t, method), out var found))
        {
            return found;
        }
        MethodInfo? m = null;
        for (Type? type = t; type is not null && m is null; type = type.BaseType)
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
            r = new Receiver(m, m.GetParameters().Length);
        }
        cache[(t, method)] = r;
        return r;
    }
}
