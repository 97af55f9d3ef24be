using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kelvora.Engine.Runtime;

namespace Kelvora.TestSupport;

/// <summary>
/// Finds the static fields of an assembly by reflection, to check that state lives in the
/// player (<see cref="PlayerModule"/>) unless it is marked <see cref="ProcessWideAttribute"/>.
/// </summary>
public static class StaticState
{
    /// <summary>Every static field the assembly's own code declares (constants and compiler-made types left out).</summary>
    public static IEnumerable<FieldInfo> Fields(Assembly assembly) =>
        from type in assembly.GetTypes()
        where !type.IsDefined(typeof(CompilerGeneratedAttribute)) && !type.Name.StartsWith('<')
        from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !field.IsLiteral
        select field;

    /// <summary>"Namespace.Type.field" of each static field that can hold state and is not marked process-wide, in name order.</summary>
    public static string[] Unmarked(Assembly assembly) => Fields(assembly)
        .Where(f => !IsProcessWide(f) && !(f.IsInitOnly && IsUnchangeable(f.FieldType)))
        .Select(f => $"{f.DeclaringType!.FullName}.{f.Name}")
        .Order(StringComparer.Ordinal)
        .ToArray();

    /// <summary>Names of the classes (without generic arity) that declare a process-wide field.</summary>
    public static string[] ProcessWideClasses(Assembly assembly) => Fields(assembly).Where(IsProcessWide)
        .Select(f => f.DeclaringType!.Name.Split('`')[0])
        .Distinct()
        .Order(StringComparer.Ordinal)
        .ToArray();

    /// <summary>
    /// What is wrong with the statics of <paramref name="assembly"/>: each field that can hold
    /// state outside the player without the process-wide mark, and each class with marked fields
    /// that docs/engine.md does not name; empty when all is well.
    /// </summary>
    public static string[] Problems(Assembly assembly)
    {
        string doc = File.ReadAllText(Path.Combine(Repository.Root, "docs", "engine.md"));
        return Unmarked(assembly).Select(field => $"{field}: state outside the player (move it into a PlayerModule, or mark it [ProcessWide] with the reason)")
            .Concat(ProcessWideClasses(assembly).Where(type => !doc.Contains($"`{type}`", StringComparison.Ordinal))
                .Select(type => $"{type}: holds process-wide state and is not named in docs/engine.md"))
            .ToArray();
    }

    public static bool IsProcessWide(FieldInfo field) => field.IsDefined(typeof(ProcessWideAttribute));

    /// <summary>Whether a value of <paramref name="type"/> cannot change once made, so a readonly static of it holds no state.</summary>
    public static bool IsUnchangeable(Type type) =>
        type.IsValueType || type == typeof(string) || type == typeof(Type) || type == typeof(object) || type == typeof(Lock)
        || typeof(Delegate).IsAssignableFrom(type) || typeof(Encoding).IsAssignableFrom(type) || type == typeof(Regex)
        || type == typeof(JsonSerializerOptions)
        || (type.IsGenericType && type.GetGenericTypeDefinition() is var g && (g == typeof(FrozenSet<>) || g == typeof(FrozenDictionary<,>) || g == typeof(ImmutableArray<>)))
        // A class without instance fields (a comparer, a sentinel) has nothing to change.
        || (!type.IsArray && !type.IsInterface && !type.IsAbstract && InstanceFields(type).Count == 0);

    /// <summary>The instance fields of <paramref name="type"/> and its base classes.</summary>
    public static List<FieldInfo> InstanceFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return fields;
    }
}
