using System.Collections;
using System.Reflection;

namespace Kelvora.Engine.Scenes;

/// <summary>
/// Maps objects and components of a cloned subtree to their clones while their state is copied.
/// </summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject source, EngineObject clone) => _map[source] = clone;

    /// <summary>The clone of <paramref name="source"/> when it lies inside the cloned subtree, else <paramref name="source"/> itself.</summary>
    public EngineObject? Map(EngineObject? source) => source != null && _map.TryGetValue(source, out var clone) ? clone : source;

    /// <summary>Copies every stored field of <paramref name="source"/> to <paramref name="target"/>, remapping references.</summary>
    public void CopyStoredFields(object source, object target)
    {
        foreach (var field in StoredFields.Of(source.GetType()))
            field.SetValue(target, CopyValue(field.GetValue(source), 0));
    }

    /// <summary>A copy of a stored value: references into the subtree remapped, collections and plain records copied.</summary>
    public object? CopyValue(object? value, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject engineObject:
                return Map(engineObject);
            case string or Delegate:
                return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || depth > 16) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(CopyValue(item, depth + 1));
            return list;
        }
        if (type.IsValueType)
        {
            if (!HasReferenceFields(type)) return value;
            object boxed = value;
            object copy = Activator.CreateInstance(type)!;
            foreach (var f in StoredFields.Of(type)) f.SetValue(copy, CopyValue(f.GetValue(boxed), depth + 1));
            return copy;
        }
        if (type.GetConstructor(Type.EmptyTypes) is { } ctor && !typeof(IEnumerable).IsAssignableFrom(type))
        {
            var copy = ctor.Invoke(null);
            foreach (var f in StoredFields.Of(type)) f.SetValue(copy, CopyValue(f.GetValue(value), depth + 1));
            return copy;
        }
        return value;
    }

    private static bool HasReferenceFields(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => !f.FieldType.IsValueType || (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != type && HasReferenceFields(f.FieldType)));
}
