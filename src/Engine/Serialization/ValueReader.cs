/*
 * Turns parsed JSON into field values, choosing each conversion by the declared type of the field
 * and not by the JSON found. ReadFields looks up stored fields by name and hands each value to
 * ReadValue, which converts it directly or passes it to a helper. Sequences and records call back
 * into ReadValue and ReadFields with a greater depth, and ReadFields checks the limit. The shared
 * FileContext builds the exceptions for mismatches; its Enter and Leave calls must stay paired
 * around each child.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Serialization;

/// <summary>
/// Sets stored fields from JSON. A field missing from the file keeps its value; a key that names no
/// stored field is ignored, so files written by older or newer code still load.
/// </summary>
internal sealed class ValueReader(FileContext context, ReferenceReader references)
{
    /// <summary>Sets the fields of <paramref name="target"/> found in <paramref name="fields"/> (a JSON object).</summary>
    public void ReadFields(object target, JsonElement fields, int depth = 0)
    {
        // Depth grows by one for each sequence and each record entered. For a record in a list
        // field of the top object, the list is read at 0, its item at 1 and the item's fields here
        // at 2. ValueWriter counts the same way, so change both together.
        if (depth > ValueWriter.MaxDepth) throw context.Error($"records nest deeper than {ValueWriter.MaxDepth} levels");
        if (fields.ValueKind != JsonValueKind.Object) throw context.Error($"expected an object of fields, found {FileFormat.Describe(fields)}");
        foreach (var field in StorableTypes.FieldsOf(target.GetType()))
        {
            if (!fields.TryGetProperty(field.Name, out var value)) continue;
            // An error inside ReadValue is thrown before Leave runs, so the context still stands
            // at this field when the exception is built.
            context.EnterField(field.Name);
            // A struct target arrives boxed and SetValue changes that box, which is how ReadRecord
            // gets its fields filled.
            field.SetValue(target, ReadValue(value, field.FieldType, depth));
            context.Leave();
        }
    }

    /// <summary>
    /// Tests run from specific to general: a type that matches none of them is read as a record.
    /// </summary>
    public object? ReadValue(JsonElement e, Type type, int depth)
    {
        // An int? takes null or a number, while a plain int goes on to ReadInteger, which rejects
        // null.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return e.ValueKind == JsonValueKind.Null ? null : ReadValue(e, underlying, depth);
        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected("true or false", e),
            };
        }
        if (type == typeof(string))
        {
            return e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Null => null,
                _ => throw Expected("a string", e),
            };
        }
        if (type == typeof(float)) return ReadFloat(e);
        if (type == typeof(double)) return ReadDouble(e);
        if (type.IsEnum) return ReadEnum(e, type);
        // bool, float and double are primitive types too, so they must be handled before this test
        // sends the rest to the whole-number reader.
        if (type.IsPrimitive) return ReadInteger(e, type);
        if (type == typeof(Vector2)) { var f = ReadFloats(e, 2, "[x, y]"); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = ReadFloats(e, 3, "[x, y, z]"); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = ReadFloats(e, 4, "[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) { var f = ReadFloats(e, 4, "[x, y, z, w]"); return new Quaternion(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color)) { var f = ReadFloats(e, 4, "[r, g, b, a]"); return new Color(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = ReadFloats(e, 4, "[x, y, width, height]"); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color32)) return ReadColor32(e);
        if (type == typeof(Bounds)) return ReadBounds(e);
        if (StorableTypes.IsReference(type)) return references.Read(e, type);
        if (type.IsArray || StorableTypes.ListElement(type) != null) return ReadSequence(e, type, depth);
        return ReadRecord(e, type, depth);
    }

    private object? ReadSequence(JsonElement e, Type type, int depth)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array) throw Expected("an array", e);
        var elementType = type.IsArray ? type.GetElementType()! : StorableTypes.ListElement(type)!;
        int count = e.GetArrayLength();
        // For an array, count is the fixed length; for a list it is passed to the constructor as a
        // capacity and the list starts empty. That is why the loop assigns by index in one case
        // and calls Add in the other.
        IList result = type.IsArray ? Array.CreateInstance(elementType, count) : (IList)Activator.CreateInstance(type, count)!;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            context.EnterIndex(i);
            var value = ReadValue(item, elementType, depth + 1);
            if (type.IsArray) result[i] = value;
            else result.Add(value);
            context.Leave();
            i++;
        }
        return result;
    }

    private object? ReadRecord(JsonElement e, Type type, int depth)
    {
        // Null is a valid value for a class record. For a struct it falls through to the next test
        // and is reported as an error.
        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
        if (e.ValueKind != JsonValueKind.Object) throw Expected("an object of fields", e);
        object record;
        try
        {
            // A non-public parameterless constructor will do. Fields missing from the JSON keep
            // whatever that constructor set.
            record = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException ex)
        {
            // Reflection wraps an exception thrown by the constructor, so the real cause is the
            // inner one.
            throw context.Error($"constructing {type.FullName} failed: {ex.InnerException?.Message}", ex.InnerException);
        }
        ReadFields(record, e, depth + 1);
        return record;
    }

    /// <summary>
    /// Returns the number boxed as exactly the requested type; ReadColor32 unboxes it with a cast,
    /// which would fail on any other type.
    /// </summary>
    private object ReadInteger(JsonElement e, Type type)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (e.TryGetInt64(out long signed))
            {
                try
                {
                    // ChangeType checks the range: 200 becomes a byte, while 300, or -1 for a
                    // ulong, overflows and drops to the error at the end.
                    return Convert.ChangeType(signed, type, System.Globalization.CultureInfo.InvariantCulture);
                }
                catch (OverflowException) { }
            }
            else if (e.TryGetUInt64(out ulong unsigned) && type == typeof(ulong))
            {
                // Reached for values above long.MaxValue, which only a ulong can hold. A fraction
                // such as 1.5 parses as neither kind and ends in the error below.
                return unsigned;
            }
        }
        throw Expected($"a whole number that fits a {type.Name}", e);
    }

    private float ReadFloat(JsonElement e)
    {
        // Parsing can succeed with infinity when a number is too large, as 1e39 is for a float, so
        // the finite test turns that into an error.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        if (e.ValueKind == JsonValueKind.String && NonFinite(e.GetString()) is { } special) return (float)special;
        throw Expected("a number that fits a 32-bit float, \"NaN\", \"Infinity\" or \"-Infinity\"", e);
    }

    private double ReadDouble(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d)) return d;
        if (e.ValueKind == JsonValueKind.String && NonFinite(e.GetString()) is { } special) return special;
        throw Expected("a number, \"NaN\", \"Infinity\" or \"-Infinity\"", e);
    }

    private static double? NonFinite(string? s) => s switch
    {
        "NaN" => double.NaN,
        "Infinity" => double.PositiveInfinity,
        "-Infinity" => double.NegativeInfinity,
        _ => null,
    };

    private object ReadEnum(JsonElement e, Type type)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string text = e.GetString()!;
            // Names are case-sensitive. TryParse also takes comma-separated names and digits in a
            // string, the forms Enum.ToString gives for combined flags and unnamed values.
            if (Enum.TryParse(type, text, ignoreCase: false, out var value)) return value!;
            throw context.Error($"\"{text}\" is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
        }
        // ToObject does not require the number to have a name in the enum.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long number)) return Enum.ToObject(type, number);
        throw Expected($"a {type.Name} name", e);
    }

    private float[] ReadFloats(JsonElement e, int count, string shape)
    {
        // The length must match exactly, so a Vector3 given as [1, 2] is an error and is not
        // padded with zero.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw Expected(shape, e);
        var result = new float[count];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            context.EnterIndex(i);
            result[i++] = ReadFloat(item);
            context.Leave();
        }
        return result;
    }

    private Color32 ReadColor32(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4) throw Expected("[r, g, b, a] of 0 to 255", e);
        var c = new byte[4];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            context.EnterIndex(i);
            // The conversion to byte enforces the 0 to 255 range, so 256 is reported at its own
            // index.
            c[i++] = (byte)ReadInteger(item, typeof(byte));
            context.Leave();
        }
        return new Color32(c[0], c[1], c[2], c[3]);
    }

    private Bounds ReadBounds(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected("{\"center\": [x, y, z], \"extents\": [x, y, z]}", e);
        // Starts from a fresh value, so a missing key leaves that part at its default and not at
        // what the field held before.
        var bounds = default(Bounds);
        if (e.TryGetProperty("center", out var center)) bounds.Center = (Vector3)ReadValue(center, typeof(Vector3), 0)!;
        if (e.TryGetProperty("extents", out var extents)) bounds.Extents = (Vector3)ReadValue(extents, typeof(Vector3), 0)!;
        return bounds;
    }

    /// <summary>
    /// Returns the exception and leaves the throw to the caller, so that it can be used inside
    /// switch expressions.
    /// </summary>
    private SceneFileException Expected(string what, JsonElement found) => context.Error($"expected {what}, found {FileFormat.Describe(found)}");
}
