using System.Collections;
using System.Numerics;
using System.Text.Json;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Serialization;

/// <summary>Writes stored fields and their values as JSON.</summary>
internal sealed class ValueWriter(Utf8JsonWriter json, FileContext context, ReferenceWriter references)
{
    /// <summary>Deeper nesting than this is taken for a cycle of records.</summary>
    public const int MaxDepth = 64;

    /// <summary>Writes an object of <paramref name="target"/>'s stored fields, by field name, in declaration order.</summary>
    public void WriteFields(object target, int depth = 0)
    {
        if (depth > MaxDepth) throw context.Error($"records nest deeper than {MaxDepth} levels; a record refers back to itself");
        json.WriteStartObject();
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

    public void WriteValue(object? value, Type type, int depth)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            if (value == null) json.WriteNullValue();
            else WriteValue(value, underlying, depth);
            return;
        }
        switch (value)
        {
            case bool b: json.WriteBooleanValue(b); return;
            case sbyte or short or int or long: json.WriteNumberValue(Convert.ToInt64(value)); return;
            case byte or ushort or uint or ulong: json.WriteNumberValue(Convert.ToUInt64(value)); return;
            case float f: WriteFloat(f); return;
            case double d: WriteDouble(d); return;
            case string s: json.WriteStringValue(s); return;
            case Enum e: json.WriteStringValue(e.ToString()); return;
            case Vector2 v: WriteFloats(v.X, v.Y); return;
            case Vector3 v: WriteFloats(v.X, v.Y, v.Z); return;
            case Vector4 v: WriteFloats(v.X, v.Y, v.Z, v.W); return;
            case Quaternion q: WriteFloats(q.X, q.Y, q.Z, q.W); return;
            case Color c: WriteFloats(c.R, c.G, c.B, c.A); return;
            case Rect r: WriteFloats(r.X, r.Y, r.Width, r.Height); return;
            case Color32 c:
                json.WriteStartArray();
                json.WriteNumberValue(c.R);
                json.WriteNumberValue(c.G);
                json.WriteNumberValue(c.B);
                json.WriteNumberValue(c.A);
                json.WriteEndArray();
                return;
            case Bounds b:
                json.WriteStartObject();
                json.WritePropertyName("center");
                WriteFloats(b.Center.X, b.Center.Y, b.Center.Z);
                json.WritePropertyName("extents");
                WriteFloats(b.Extents.X, b.Extents.Y, b.Extents.Z);
                json.WriteEndObject();
                return;
        }
        if (StorableTypes.IsReference(type))
        {
            references.Write(json, (EngineObject?)value);
            return;
        }
        if (value == null)
        {
            json.WriteNullValue();
            return;
        }
        if (type.IsArray || StorableTypes.ListElement(type) != null)
        {
            var elementType = type.IsArray ? type.GetElementType()! : StorableTypes.ListElement(type)!;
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
        if (value.GetType() != type)
            throw context.Error($"holds a {value.GetType().FullName} where a {type.FullName} is declared; records are stored as their declared type");
        WriteFields(value, depth + 1);
    }

    private void WriteFloats(params ReadOnlySpan<float> values)
    {
        json.WriteStartArray();
        foreach (var v in values) WriteFloat(v);
        json.WriteEndArray();
    }

    // JSON has no NaN or infinities; they are written as the strings the reader accepts back.
    private void WriteFloat(float f)
    {
        if (float.IsFinite(f)) json.WriteNumberValue(f);
        else json.WriteStringValue(NonFiniteName(f));
    }

    private void WriteDouble(double d)
    {
        if (double.IsFinite(d)) json.WriteNumberValue(d);
        else json.WriteStringValue(NonFiniteName(d));
    }

    private static string NonFiniteName(double d) => double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";
}
