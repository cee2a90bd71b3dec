using System.Reflection;
using System.Reflection.Emit;
using Dunmere.Game.Core;

namespace Dunmere.Game.Tests.Structure;

/// <summary>
/// Which folder of an assembly uses which, read from the assembly: every type's base type,
/// interfaces, fields, signatures and the types, methods and fields its IL names. A folder is the
/// first namespace part below the assembly's own (Dunmere.Game, Dunmere.Engine); types at the root
/// are left out (the game's composition root) or count as a folder of their own (the engine's Core).
/// Constants are copied into the IL that reads them, so a use of a const alone goes unseen.
/// </summary>
internal static class FolderUses
{
    public static readonly Assembly Game = typeof(GameManager).Assembly;

    public static readonly Assembly Engine = typeof(Dunmere.Engine.World).Assembly;

    /// <summary>Between the using type and the used one in a line of <see cref="Read"/>.</summary>
    public const string Arrow = " → ";

    /// <param name="root">The folder that types of the root namespace count in; null leaves them out.</param>
    private static string? FolderOf(Type type, string root, string? rootFolder)
    {
        while (type.IsNested)
        {
            type = type.DeclaringType!;
        }

        var ns = type.Namespace;
        if (ns == root && rootFolder is not null)
        {
            return rootFolder;
        }
        if (ns is null || !ns.StartsWith(root + ".", StringComparison.Ordinal))
        {
            return null;
        }

        var rest = ns[(root.Length + 1)..];
        var dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    /// <summary>(from folder, to folder) → "using type → used type" lines, outer types only.</summary>
    public static SortedDictionary<(string From, string To), SortedSet<string>> Read(Assembly assembly, string? rootFolder = null)
    {
        var root = assembly.GetName().Name!;
        var uses = new SortedDictionary<(string, string), SortedSet<string>>();
        foreach (var type in assembly.GetTypes())
        {
            var from = FolderOf(type, root, rootFolder);
            if (from is null)
            {
                continue;
            }

            foreach (var used in Referenced(type))
            {
                var to = FolderOf(used, root, rootFolder);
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

    /// <summary>
    /// Every use against the direction of <paramref name="layers"/> (lower first), one line each: a
    /// folder uses any folder of a lower layer, one of its own layer only where <paramref name="sideways"/>
    /// allows the line, and no two folders use each other.
    /// </summary>
    public static List<string> Faults(IReadOnlyDictionary<(string From, string To), SortedSet<string>> uses, string[][] layers, Func<string, bool> sideways)
    {
        int LayerOf(string folder) => Array.FindIndex(layers, l => l.Contains(folder));
        var faults = new List<string>();
        foreach (var ((from, to), lines) in uses)
        {
            int a = LayerOf(from), b = LayerOf(to);
            if (a < 0 || b < 0)
            {
                faults.Add($"{(a < 0 ? from : to)} has no layer");
                continue;
            }
            if (uses.ContainsKey((to, from)) && string.CompareOrdinal(from, to) < 0)
            {
                faults.Add($"{from} and {to} use each other");
            }

            if (a < b)
            {
                faults.AddRange(lines.Select(l => $"{from} reaches up into {to}: {l}"));
            }
            else if (a == b)
            {
                faults.AddRange(lines.Where(l => !sideways(l)).Select(l => $"{from} reaches sideways into {to}: {l}"));
            }
        }
        return faults;
    }

    /// <summary>The used type of a line of <see cref="Read"/>.</summary>
    public static string Used(string line) => line[(line.IndexOf(Arrow, StringComparison.Ordinal) + Arrow.Length)..];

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
