/*
 * Writes stored fields to a Utf8JsonWriter in a form that ValueReader can load. WriteFields emits
 * one object and calls WriteValue per field, which takes one of two routes by declared type. Types
 * that contain no records are built as text by AppendInline and written raw in one piece; records,
 * and sequences of them, go through the writer's own calls and recurse into WriteFields. The
 * names, component order and depth counting here have counterparts in ValueReader and must change
 * with them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Serialization;

/// <summary>
/// Writes stored fields and their values as JSON. Records are written as indented objects; every
/// other value (numbers, vectors, references, and arrays of them) on one line, so a file reads
/// like "[1, 2, 3]" rather than a column of numbers.
/// </summary>
internal sealed class ValueWriter(Utf8JsonWriter json, FileContext context, ReferenceWriter references)
{
    /// <summary>Deeper nesting than this is taken for a cycle of records.</summary>
    public const int MaxDepth = 64;

    /// <summary>Writes an object of <paramref name="target"/>'s stored fields, by field name, in declaration order.</summary>
    public void WriteFields(object target, int depth = 0)
    {
        if (depth > MaxDepth) throw context.Error($"records nest deeper than {MaxDepth} levels; a record refers back to itself");
        json.WriteStartObject();
        // Two equal keys in one object could not be told apart by the reader, which looks fields
        // up by name alone. The comparison is ordinal, so "size" and "Size" may coexist.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var field in StorableTypes.FieldsOf(target.GetType()))
        {
            context.EnterField(field.Name);
            if (!seen.Add(field.Name)) throw context.Error($"{target.GetType().FullName} has two stored fields named '{field.Name}'; rename one");
            json.WritePropertyName(field.Name);
            WriteValue(field.GetValue(target), field.FieldType, depth);
            context.Leave();
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// The route depends on the declared type and not on the value, so a null string is written by
    /// AppendInline and a null record by WriteNullValue.
    /// </summary>
    public void WriteValue(object? value, Type type, int depth)
    {
        // A nullable value is boxed as its underlying type, or is null.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (IsInline(type))
        {
            var text = new StringBuilder();
            AppendInline(text, value, type);
            // Written raw because the writer's own array calls would put each element on its own
            // line when indenting. The text must therefore be one complete JSON value.
            json.WriteRawValue(text.ToString());
            return;
        }
        if (value == null)
        {
            json.WriteNullValue();
            return;
        }
        // Sequences that get this far hold records at their innermost level; the others were
        // written inline above.
        if (SequenceElement(type) is { } elementType)
        {
            json.WriteStartArray();
            int i = 0;
            foreach (var item in (IEnumerable)value)
            {
                context.EnterIndex(i++);
                WriteValue(item, elementType, depth + 1);
                context.Leave();
            }
            json.WriteEndArray();
            return;
        }
        CheckDeclaredType(value, type);
        // Together with the step taken per sequence item, this matches the depth ReadRecord passes
        // on, so reader and writer reach the limit at the same nesting.
        WriteFields(value, depth + 1);
    }

    private void CheckDeclaredType(object value, Type type)
    {
        // The reader creates an instance of the declared type, so a derived object stored here
        // would lose its type and its extra fields on loading.
        if (value.GetType() != type)
            throw context.Error($"holds a {value.GetType().FullName} where a {type.FullName} is declared; records are stored as their declared type");
    }

    private static Type? SequenceElement(Type type) => type.IsArray ? type.GetElementType() : StorableTypes.ListElement(type);

    private static bool IsInline(Type type)
    {
        // WriteValue strips only the outer nullable, so element types still need it: int?[] leads
        // to int?, then int, which is inline.
        if (Nullable.GetUnderlyingType(type) is { } underlying) return IsInline(underlying);
        if (SequenceElement(type) is { } element) return IsInline(element);
        return !StorableTypes.IsRecord(type);
    }

    /// <summary>
    /// Chooses by the runtime type of the value; the declared type is needed only to find the
    /// element type of a sequence.
    /// </summary>
    private void AppendInline(StringBuilder text, object? value, Type type)
    {
        switch (value)
        {
            case null:
                text.Append("null");
                return;
            case bool b: text.Append(b ? "true" : "false"); return;
            // A boxed enum does not match these integer cases, so it still reaches the Enum case
            // and is written by name.
            case sbyte or short or int or long or byte or ushort or uint or ulong:
                text.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                return;
            case float f: text.Append(FloatText(f)); return;
            case double d: text.Append(double.IsFinite(d) ? d.ToString(CultureInfo.InvariantCulture) : Quoted(NonFiniteName(d))); return;
            case string s: text.Append(Quoted(s)); return;
            // Combined flags give text such as "A, B" and a value without a name gives its digits;
            // ReadEnum parses both.
            case Enum e: text.Append(Quoted(e.ToString())); return;
            case Vector2 v: AppendFloats(text, v.X, v.Y); return;
            case Vector3 v: AppendFloats(text, v.X, v.Y, v.Z); return;
            case Vector4 v: AppendFloats(text, v.X, v.Y, v.Z, v.W); return;
            case Quaternion q: AppendFloats(text, q.X, q.Y, q.Z, q.W); return;
            case Color c: AppendFloats(text, c.R, c.G, c.B, c.A); return;
            case Rect r: AppendFloats(text, r.X, r.Y, r.Width, r.Height); return;
            case Color32 c: text.Append(CultureInfo.InvariantCulture, $"[{c.R}, {c.G}, {c.B}, {c.A}]"); return;
            case Bounds b:
                text.Append("{\"center\": ");
                AppendFloats(text, b.Center.X, b.Center.Y, b.Center.Z);
                text.Append(", \"extents\": ");
                AppendFloats(text, b.Extents.X, b.Extents.Y, b.Extents.Z);
                text.Append('}');
                return;
            case EngineObject target:
                // The text goes in without quoting, so it must already be valid JSON.
                text.Append(references.Text(target));
                return;
        }
        // What matched no case is written as a sequence. Nested ones recurse with their own
        // element type: an int[][] holding {1, 2} and {3} becomes [[1, 2], [3]].
        var elementType = SequenceElement(type)!;
        text.Append('[');
        int i = 0;
        foreach (var item in (IEnumerable)value)
        {
            if (i > 0) text.Append(", ");
            context.EnterIndex(i++);
            AppendInline(text, item, elementType);
            context.Leave();
        }
        text.Append(']');
    }

    /// <summary>
    /// The callers' argument order is the file's component order, and the reader fills its
    /// constructors by the same positions.
    /// </summary>
    private static void AppendFloats(StringBuilder text, params ReadOnlySpan<float> values)
    {
        text.Append('[');
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) text.Append(", ");
            // Each component is formatted alone, so a vector can mix both forms, as in [1, "NaN"],
            // and ReadFloat accepts each element.
            text.Append(FloatText(values[i]));
        }
        text.Append(']');
    }

    // JSON has no NaN or infinities; they are written as the strings the reader accepts back.
    private static string FloatText(float f) => float.IsFinite(f) ? f.ToString(CultureInfo.InvariantCulture) : Quoted(NonFiniteName(f));

    /// <summary>
    /// Call it only for a value already known not to be finite: 5 would come out as "Infinity". The
    /// three names must stay equal to those in ValueReader.NonFinite.
    /// </summary>
    private static string NonFiniteName(double d) => double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";

    /// <summary>A JSON string literal, escaped as the writer escapes.</summary>
    public static string Quoted(string text) => "\"" + JsonEncodedText.Encode(text, FileFormat.WriterOptions.Encoder).ToString() + "\"";
}
