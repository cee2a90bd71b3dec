using System.Reflection;
using System.Reflection.Emit;
using Dunmere.Game.Core;

namespace Dunmere.Game.Tests.Structure;

/// <summary>
/// Which folder of the game uses which, read from the game assembly: every type's base type,
/// interfaces, fields, signatures and the types, methods and fields its IL names. A folder is the
/// first namespace part below Dunmere.Game; types at the root (the composition root) are left out.
/// Constants are copied into the IL that reads them, so a use of a const alone goes unseen.
/// </summary>
internal static class FolderUses
{
    public static readonly Assembly Game = typeof(GameManager).Assembly;

    /// <summary>Between the using type and the used one in a line of <see cref="Read"/>.</summary>
    public const string Arrow = " → ";

    public static string? FolderOf(Type type)
    {
        while (type.IsNested)
        {
            type = type.DeclaringType!;
        }

        var ns = type.Namespace;
        if (ns is null || !ns.StartsWith("Dunmere.Game.", StringComparison.Ordinal))
        {
            return null;
        }

        var rest = ns["Dunmere.Game.".Length..];
        var dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    /// <summary>(from folder, to folder) → "using type → used type" lines, outer types only.</summary>
    public static SortedDictionary<(string From, string To), SortedSet<string>> Read(Assembly assembly)
    {
        var uses = new SortedDictionary<(string, string), SortedSet<string>>();
        foreach (var type in assembly.GetTypes())
        {
            var from = FolderOf(type);
            if (from is null)
            {
                continue;
            }

            foreach (var used in Referenced(type))
            {
                var to = FolderOf(used);
                if (to is null || to == from || used.Assembly != assembly)
                {
                    continue;
                }

                if (!uses.TryGetValue((from, to), out var lines))
                {
                    uses[(from, to)] = lines = new SortedSet<string>(StringComparer.Ordinal);
                }

                lines.Add(Outer(type).Name + Arrow + Outer(used).FullName);
            }
        }
        return uses;
    }

    private static Type Outer(Type type)
    {
        while (type.IsNested)
        {
            type = type.DeclaringType!;
        }

        return type;
    }

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> Referenced(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t is null || t.IsGenericParameter || !found.Add(t))
            {
                return;
            }

            if (t.HasElementType)
            {
                Add(t.GetElementType());
            }

            if (t.IsGenericType)
            {
                foreach (var arg in t.GetGenericArguments())
                {
                    Add(arg);
                }
            }
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces())
        {
            Add(i);
        }

        foreach (var f in type.GetFields(Declared))
        {
            Add(f.FieldType);
        }

        foreach (var p in type.GetProperties(Declared))
        {
            Add(p.PropertyType);
        }

        foreach (var e in type.GetEvents(Declared))
        {
            Add(e.EventHandlerType);
        }

        var bodies = new List<MethodBase>(type.GetMethods(Declared));
        bodies.AddRange(type.GetConstructors(Declared));
        foreach (var m in bodies)
        {
            if (m is MethodInfo mi)
            {
                Add(mi.ReturnType);
            }

            foreach (var p in m.GetParameters())
            {
                Add(p.ParameterType);
            }

            var body = m.GetMethodBody();
            if (body is null)
            {
                continue;
            }

            foreach (var local in body.LocalVariables)
            {
                Add(local.LocalType);
            }

            foreach (var used in InIl(m, body.GetILAsByteArray()!))
            {
                Add(used);
            }
        }
        return found;
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The types named by the tokens of a method body.</summary>
    private static IEnumerable<Type> InIl(MethodBase method, byte[] il)
    {
        var module = method.Module;
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (var i = 0; i < il.Length;)
        {
            short value = il[i++];
            if (value == 0xFE)
            {
                value = (short)(0xFE00 | il[i++]);
            }

            var op = OpCodesByValue[value];
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineType or OperandType.InlineTok or OperandType.InlineMethod
                or OperandType.InlineField)
            {
                var token = BitConverter.ToInt32(il, i);
                MemberInfo? member = null;
                try { member = module.ResolveMember(token, typeArgs, methodArgs); }
                catch (ArgumentException) { }
                switch (member)
                {
                    case Type t:
                        yield return t;
                        break;
                    case FieldInfo f:
                        yield return f.DeclaringType!;
                        yield return f.FieldType;
                        break;
                    case MethodBase m:
                        yield return m.DeclaringType!;
                        if (m is MethodInfo mi)
                        {
                            yield return mi.ReturnType;
                            if (mi.IsGenericMethod)
                            {
                                foreach (var a in mi.GetGenericArguments())
                                {
                                    yield return a;
                                }
                            }
                        }
                        foreach (var p in m.GetParameters())
                        {
                            yield return p.ParameterType;
                        }

                        break;
                }
            }
            i += size;
        }
    }
}
