/*
 * Works out by reflection which fields of a type count as stored, once per type, under a lock that
 * guards the cache. Callers receive the cached array itself, so they must not modify it.
 */
using System.Reflection;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Scenes;

/// <summary>The stored fields of a type: public instance fields and fields marked <see cref="StoredAttribute"/>.</summary>
public static class StoredFields
{
    [ProcessWide("a cache of what types declare; the same for every player")]
    private static readonly Dictionary<Type, FieldInfo[]> Cache = new();

    /// <summary>Stored fields in declaration order, base class fields first.</summary>
    public static FieldInfo[] Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var cached)) return cached;
            var chain = new List<Type>();
            // Stops below EngineObject, leaving its fields out: C : B : EngineObject gives [C, B],
            // reversed to [B, C].
            for (Type? t = type; t != null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            var fields = new List<FieldInfo>();
            foreach (var t in chain)
            {
                // Walked level by level because reflection on a derived type omits its bases'
                // private fields.
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    // Skips the backing fields of auto-properties.
                    if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                    bool stored = f.IsPublic ? !f.IsDefined(typeof(NotStoredAttribute)) : f.IsDefined(typeof(StoredAttribute));
                    if (stored) fields.Add(f);
                }
            }
            // GetFields guarantees no order, and metadata tokens compare only within one module,
            // so chain position sorts first.
            var result = fields.OrderBy(f => chain.IndexOf(f.DeclaringType!)).ThenBy(f => f.MetadataToken).ToArray();
            Cache[type] = result;
            return result;
        }
    }
}
