using System.CodeDom.Compiler;
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Kolvy.Engine;

namespace Kolvy.Game.Tests.Architecture;

/// <summary>
/// The rule that keeps games side by side in one process: no static field may hold state that one
/// world could change under another. A static field is allowed when it is
/// <list type="bullet">
/// <item>a constant;</item>
/// <item>declared in a type the compiler made for lambdas, iterators and the like (names with '&lt;'),
/// or in tool-generated code ([GeneratedCode], e.g. generated regular expressions);</item>
/// <item><c>static readonly</c> with a type that is immutable: primitives, enums, string, decimal, the
/// date and time values, Guid, Type, Regex, TimeZoneInfo, Version, Uri, StringComparer, immutable and
/// frozen collections of immutable elements, structs whose fields are all of immutable types, and
/// classes (records with init-only members) whose instance fields are all readonly and of immutable
/// types; or the per-world and per-flow holders <see cref="WorldLocal{T}"/> and <see cref="AsyncLocal{T}"/>.</item>
/// </list>
/// Arrays, delegates, interfaces and ordinary collections are mutable. Backing fields of static
/// auto-properties and of static field-like events are judged like any other field.
/// </summary>
public static class StaticFieldRule
{
    /// <summary>The assemblies built from src/.</summary>
    public static readonly ImmutableArray<string> SourceAssemblies =
        ["Kolvy.Engine", "Kolvy.Figures", "Kolvy.Services", "Kolvy.Backend", "Kolvy.Game", "kolvy"];

    public static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.Where(t => t is not null)!; }
    }

    /// <summary>One line per offending field: "Namespace.Type.field: reason".</summary>
    public static List<string> Offenders(IEnumerable<Type> types)
    {
        var found = new List<string>();
        foreach (var type in types)
        {
            if (IsExemptType(type)) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                var what = $"{type.FullName}.{Describe(f)}";
                if (!f.IsInitOnly) found.Add($"{what}: static and not readonly");
                else if (!IsImmutable(f.FieldType, new HashSet<Type>()))
                    found.Add($"{what}: readonly, but {Pretty(f.FieldType)} is mutable");
            }
        }
        return found;
    }

    private static string Describe(FieldInfo f)
    {
        const string backing = ">k__BackingField";
        if (f.Name.StartsWith('<') && f.Name.EndsWith(backing, StringComparison.Ordinal))
            return $"{f.Name[1..^backing.Length]} (auto-property)";
        return f.DeclaringType?.GetEvent(f.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic) is not null
            ? $"{f.Name} (event)"
            : f.Name;
    }

    private static bool IsExemptType(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.Name.Contains('<') && t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
            if (t.IsDefined(typeof(GeneratedCodeAttribute), false)) return true;
        }
        return false;
    }

    private static readonly ImmutableArray<Type> ImmutableValues =
    [
        typeof(string), typeof(decimal), typeof(DateTime), typeof(DateTimeOffset), typeof(TimeSpan),
        typeof(DateOnly), typeof(TimeOnly), typeof(Guid), typeof(Half), typeof(Int128), typeof(UInt128),
    ];

    private static readonly ImmutableArray<Type> ImmutableBases =
    [
        typeof(Type), typeof(Regex), typeof(TimeZoneInfo), typeof(Version), typeof(Uri), typeof(StringComparer),
    ];

    private static readonly ImmutableArray<Type> ImmutableGenerics =
    [
        typeof(ImmutableArray<>), typeof(ImmutableList<>), typeof(ImmutableHashSet<>), typeof(ImmutableSortedSet<>),
        typeof(ImmutableDictionary<,>), typeof(ImmutableSortedDictionary<,>), typeof(ImmutableQueue<>), typeof(ImmutableStack<>),
        typeof(FrozenSet<>), typeof(FrozenDictionary<,>), typeof(Nullable<>),
    ];

    private static readonly ImmutableArray<Type> Holders = [typeof(WorldLocal<>), typeof(AsyncLocal<>)];

    public static bool IsImmutable(Type t) => IsImmutable(t, new HashSet<Type>());

    private static bool IsImmutable(Type t, HashSet<Type> visiting)
    {
        if (t.IsPrimitive || t.IsEnum || ImmutableValues.Contains(t)) return true;
        if (ImmutableBases.Any(b => b.IsAssignableFrom(t))) return true;
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (Holders.Contains(def)) return true;
            if (ImmutableGenerics.Contains(def)) return t.GetGenericArguments().All(a => IsImmutable(a, visiting));
        }
        if (t.IsArray || t.IsInterface || t.IsPointer || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (!visiting.Add(t)) return true; // already being checked further up
        for (var level = t; level is not null && level != typeof(object) && level != typeof(ValueType); level = level.BaseType)
        {
            foreach (var f in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A struct held in a readonly field cannot be changed in place, so only its contents matter.
                if (!t.IsValueType && !f.IsInitOnly) return false;
                if (!IsImmutable(f.FieldType, visiting)) return false;
            }
        }
        return true;
    }

    private static string Pretty(Type t) =>
        !t.IsGenericType ? t.Name : $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(Pretty))}>";
}
