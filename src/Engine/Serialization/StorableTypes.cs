using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Numerics;
using System.Reflection;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Serialization;

/// <summary>
/// Which field types files hold. Stored fields of other types (dictionaries, sets, delegates,
/// interfaces, <see cref="object"/>, multi-dimensional arrays) are run-time state: not written, not read.
/// </summary>
internal static class StorableTypes
{
    [ProcessWide("a cache of what types declare; the same for every player")]
    private static readonly ConcurrentDictionary<Type, bool> Cache = new();

    public static readonly FrozenSet<Type> Values = new Type[]
    {
        typeof(bool), typeof(sbyte), typeof(byte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
        typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(string),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion),
        typeof(Color), typeof(Color32), typeof(Rect), typeof(Bounds),
    }.ToFrozenSet();

    public static bool IsStorable(Type type) => Cache.GetOrAdd(type, Classify);

    /// <summary>The stored fields of <paramref name="type"/> that files hold, in declaration order.</summary>
    public static IEnumerable<FieldInfo> FieldsOf(Type type) => StoredFields.Of(type).Where(f => IsStorable(f.FieldType));

    public static bool IsReference(Type type) => typeof(EngineObject).IsAssignableFrom(type);

    public static Type? ListElement(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;

    /// <summary>A plain record: a concrete class with a parameterless constructor, or a struct, with stored fields.</summary>
    public static bool IsRecord(Type type)
    {
        if (Values.Contains(type) || type.IsPrimitive || type.IsEnum || type.IsPointer || type.IsByRef || type.IsAbstract || type.IsInterface) return false;
        if (type.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(type) || typeof(IEnumerable).IsAssignableFrom(type)) return false;
        if (IsReference(type) || Nullable.GetUnderlyingType(type) != null) return false;
        if (!type.IsValueType && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null) return false;
        return StoredFields.Of(type).Length > 0;
    }

    private static bool Classify(Type type)
    {
        if (Values.Contains(type) || type.IsEnum || IsReference(type)) return true;
        if (Nullable.GetUnderlyingType(type) is { } underlying) return IsStorable(underlying);
        if (type.IsArray) return type.GetArrayRank() == 1 && !type.IsVariableBoundArray && IsStorable(type.GetElementType()!);
        if (ListElement(type) is { } element) return IsStorable(element);
        return IsRecord(type);
    }
}
