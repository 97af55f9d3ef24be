/*
 * Turns a curve binding into a live component plus a delegate that writes one number into it, so
 * that applying a curve value needs no reflection. TryBind finds the object, then the component by
 * type name, and asks the Setters cache for the delegate. On a cache miss Compile resolves the
 * chain link by link through FindMember and builds an expression tree. Failures come back as text
 * rather than exceptions, and those from Compile are cached like setters. The delegates receive
 * the component as an argument and hold no instance, so one delegate serves each component of its
 * type.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Animation;

/// <summary>A curve tied to the component it drives and a compiled setter for its number.</summary>
internal readonly record struct BoundCurve(Component Target, Action<object, float> Setter, AnimationCurve Curve);

/// <summary>
/// Finds the component a <see cref="CurveBinding"/> names and compiles a setter for its member
/// chain. Setters are compiled once per component type and chain, and shared.
/// </summary>
internal static class PropertyBinder
{
    /// <summary>
    /// DeclaredOnly limits a lookup to one type's own members. FindMember climbs the base types
    /// itself, because reflection on a derived type leaves out private members of its bases.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The chain is keyed by its exact spelling, so two casings of one chain are compiled
    /// separately. A null Setter marks a chain that failed, with the reason in Error.
    /// </summary>
    [ProcessWide("a cache of what types declare; the same for every player")]
    private static readonly ConcurrentDictionary<(Type, string), (Action<object, float>? Setter, string? Error)> Setters = new();

    /// <summary>Binds <paramref name="binding"/> below <paramref name="root"/>, or says why it cannot.</summary>
    public static bool TryBind(SceneObject root, CurveBinding binding, out BoundCurve bound, out string error)
    {
        bound = default;
        if (binding.Curve == null || string.IsNullOrEmpty(binding.Property))
        {
            error = binding.Curve == null ? "the binding has no curve" : "the binding names no property";
            return false;
        }
        var node = string.IsNullOrEmpty(binding.Path) ? root.Transform : root.Transform.Find(binding.Path);
        if (node == null)
        {
            error = $"no object at path '{binding.Path}'";
            return false;
        }
        var target = node.SceneObject.Components.FirstOrDefault(c => !c.IsDestroyed && IsOfType(c.GetType(), binding.Component ?? ""));
        if (target == null)
        {
            error = $"no component '{binding.Component}' on '{node.Name}'";
            return false;
        }
        // Keyed by the component's runtime type, not the type the binding names, so a binding that
        // names a base class can still reach members of the derived one.
        var (setter, failure) = Setters.GetOrAdd((target.GetType(), binding.Property), key => Compile(key.Item1, key.Item2));
        if (setter == null)
        {
            error = $"{target.GetType().Name}.{binding.Property}: {failure}";
            return false;
        }
        bound = new BoundCurve(target, setter, binding.Curve);
        error = "";
        return true;
    }

    /// <summary>
    /// Matches the simple or full name of the type or a base type, case-sensitively. The climb
    /// stops before Component, so that name itself matches nothing.
    /// </summary>
    private static bool IsOfType(Type type, string name)
    {
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
            if (t.Name == name || t.FullName == name) return true;
        return false;
    }

    /// <summary>
    /// Compiles target => { var a = target.M1; var b = a.M2; b.M3 = value; a.M2 = b; target.M1 = a; }:
    /// members holding value types are copied out, changed and written back.
    /// </summary>
    private static (Action<object, float>?, string?) Compile(Type type, string chain)
    {
        var names = chain.Split('.');
        if (names.Any(n => n.Length == 0)) return (null, "the property is empty or has an empty part");
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(float), "value");
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var writeBacks = new Stack<Expression>();
        Expression current = Expression.Convert(target, type);
        for (int i = 0; i < names.Length; i++)
        {
            var member = FindMember(current.Type, names[i]);
            if (member == null) return (null, $"{current.Type.Name} has no field or property '{names[i]}'");
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            var access = Expression.MakeMemberAccess(current, member);
            bool last = i == names.Length - 1;
            // A value type in mid-chain must be writable because its changed copy is stored back.
            // A reference type there is only read, so a get-only property will do.
            if (last || memberType.IsValueType)
            {
                if (!IsWritable(member)) return (null, $"'{names[i]}' cannot be written");
            }
            else if (!IsReadable(member)) return (null, $"'{names[i]}' cannot be read");
            if (last)
            {
                // A bool turns true from 0.5 upwards: 0.5 gives true, 0.49 and NaN give false.
                Expression converted;
                if (memberType == typeof(float)) converted = value;
                else if (memberType == typeof(double)) converted = Expression.Convert(value, typeof(double));
                else if (memberType == typeof(bool)) converted = Expression.GreaterThanOrEqual(value, Expression.Constant(0.5f));
                else return (null, $"'{names[i]}' is a {memberType.Name}, not a float, double or bool");
                body.Add(Expression.Assign(access, converted));
            }
            else if (memberType.IsValueType)
            {
                if (!IsReadable(member)) return (null, $"'{names[i]}' cannot be read");
                var copy = Expression.Variable(memberType, names[i]);
                locals.Add(copy);
                body.Add(Expression.Assign(copy, access));
                writeBacks.Push(Expression.Assign(access, copy));
                current = copy;
            }
            else current = access;
        }
        // The stack yields the innermost write-back first. For M1.M2.M3 that is a.M2 = b, then
        // target.M1 = a; the other way round, M1 would be stored before it held the new M2.
        body.AddRange(writeBacks);
        var lambda = Expression.Lambda<Action<object, float>>(Expression.Block(locals, body), target, value);
        return (lambda.Compile(), null);
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        // An exact-case match anywhere in the hierarchy beats a case-insensitive one, even one in
        // a more derived type. Within a type, fields come before properties, and indexers are
        // skipped.
        foreach (var comparison in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
        {
            for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                var match = t.GetFields(Members).FirstOrDefault(f => f.Name.Equals(name, comparison)) as MemberInfo
                    ?? t.GetProperties(Members).FirstOrDefault(p => p.GetIndexParameters().Length == 0 && p.Name.Equals(name, comparison));
                if (match != null) return match;
            }
        }
        return null;
    }

    /// <summary>
    /// Non-public setters count as writable; readonly fields and constants do not.
    /// </summary>
    private static bool IsWritable(MemberInfo member) => member switch
    {
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
        PropertyInfo p => p.SetMethod != null,
        _ => false,
    };

    private static bool IsReadable(MemberInfo member) => member is FieldInfo || member is PropertyInfo { GetMethod: not null };
}
