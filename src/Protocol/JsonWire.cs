using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace KestrelBasic.Common;

/// <summary>
/// The JSON form of the framework's records, which the service reads and writes byte for byte:
/// compact text; one member per public instance field under its exact name, base-class fields first, each class's
/// fields in declaration order; a string that is none is written null; int fields as integers; float and double
/// fields in the shortest text that reads back to the same value, always with a decimal point (1 is 1.0;
/// a value that is not finite is written as the string "NaN", "Infinity" or "-Infinity"); lists and arrays of
/// records as arrays of objects.
/// Reading ignores members the record lacks and keeps the initial value of fields the text lacks; a member whose
/// JSON kind does not fit its field makes the whole text unreadable.
/// </summary>
public static class JsonWire
{
    /// <summary>Nesting depth accepted when reading; records here are two levels deep.</summary>
    public const int MaxDepth = 16;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Indented = false,
        // Only what JSON itself requires is escaped: nicknames in any script stay readable on the wire.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    private static readonly JsonDocumentOptions s_readerOptions = new() { MaxDepth = MaxDepth };

    public static byte[] Write(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, s_writerOptions)) WriteObject(w, obj);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Shortest round-trip text of <paramref name="f"/> with a decimal point ("1.0", "0.1", "1.0E+20").</summary>
    public static string FloatText(float f) =>
        float.IsFinite(f) ? WithPoint(f.ToString("R", CultureInfo.InvariantCulture)) : NamedLiteral(f);

    public static string DoubleText(double d) =>
        double.IsFinite(d) ? WithPoint(d.ToString("R", CultureInfo.InvariantCulture)) : NamedLiteral(d);

    /// <summary>Reads a new <typeparamref name="T"/>; false with a reason for empty input, bad JSON or a misfit.</summary>
    public static bool TryRead<T>(ReadOnlySpan<byte> utf8, out T? value, out string? error) where T : class, new()
    {
        value = null;
        if (utf8.IsEmpty) { error = "empty body"; return false; }
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (reader.BytesConsumed != utf8.Length && !OnlyWhitespace(utf8[(int)reader.BytesConsumed..]))
            {
                error = "text after the JSON value";
                return false;
            }
            value = (T)ReadObject(doc.RootElement, typeof(T), "$");
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    // ---- writing --------------------------------------------------------------------------------------------

    private static void WriteObject(Utf8JsonWriter w, object obj)
    {
        w.WriteStartObject();
        foreach (var f in FieldsOf(obj.GetType()))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(obj), f.FieldType);
        }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, object? v, Type type)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case float f: WriteFloat(w, FloatText(f)); return;
            case double d: WriteFloat(w, DoubleText(d)); return;
            case bool b: w.WriteBooleanValue(b); return;
            case int i: w.WriteNumberValue(i); return;
            case uint u: w.WriteNumberValue(u); return;
            case long l: w.WriteNumberValue(l); return;
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture)); return;
            case IList list when ElementType(type) != null:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item, item?.GetType() ?? typeof(object));
                w.WriteEndArray();
                return;
            default:
                if (v.GetType().IsClass) { WriteObject(w, v); return; }
                throw new NotSupportedException($"A field of type {type.Name} has no JSON form here.");
        }
    }

    private static void WriteFloat(Utf8JsonWriter w, string text)
    {
        if (text[0] == '"') w.WriteStringValue(text[1..^1]);
        else w.WriteRawValue(text, skipInputValidation: true);
    }

    private static string WithPoint(string r)
    {
        int e = r.IndexOfAny(['E', 'e']);
        string mantissa = e < 0 ? r : r[..e];
        if (mantissa.Contains('.')) return r;
        return e < 0 ? r + ".0" : mantissa + ".0" + r[e..];
    }

    private static string NamedLiteral(double d) =>
        double.IsNaN(d) ? "\"NaN\"" : d > 0 ? "\"Infinity\"" : "\"-Infinity\"";

    // ---- reading --------------------------------------------------------------------------------------------

    private static object ReadObject(JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Misfit(path, "an object", e);
        object obj = Activator.CreateInstance(type)
            ?? throw new JsonException($"{type.Name} cannot be created.");
        var fields = FieldsOf(type);
        foreach (var p in e.EnumerateObject())
        {
            var f = Array.Find(fields, x => x.Name == p.Name);
            if (f == null) continue;
            if (p.Value.ValueKind == JsonValueKind.Null)
            {
                if (!f.FieldType.IsValueType) f.SetValue(obj, null);
                continue;
            }
            f.SetValue(obj, ReadValue(p.Value, f.FieldType, path + "." + p.Name));
        }
        return obj;
    }

    private static object? ReadValue(JsonElement e, Type t, string path)
    {
        if (t == typeof(string))
            return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Misfit(path, "a string", e);
        if (t == typeof(bool))
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Misfit(path, "true or false", e);
        if (t == typeof(float)) return (float)ReadReal(e, path);
        if (t == typeof(double)) return ReadReal(e, path);
        if (t == typeof(int)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw Misfit(path, "a 32-bit integer", e);
        if (t == typeof(uint)) return e.ValueKind == JsonValueKind.Number && e.TryGetUInt32(out var u) ? u : throw Misfit(path, "an unsigned 32-bit integer", e);
        if (t == typeof(long)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) ? l : throw Misfit(path, "a 64-bit integer", e);
        if (t.IsEnum)
            return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) ? Enum.ToObject(t, n) : throw Misfit(path, "a whole number", e);
        var element = ElementType(t);
        if (element != null)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Misfit(path, "an array", e);
            var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            int k = 0;
            foreach (var item in e.EnumerateArray())
            {
                items.Add(item.ValueKind == JsonValueKind.Null ? null : ReadValue(item, element, $"{path}[{k}]"));
                k++;
            }
            if (!t.IsArray) return items;
            var arr = Array.CreateInstance(element, items.Count);
            items.CopyTo(arr, 0);
            return arr;
        }
        if (t.IsClass && t.GetConstructor(Type.EmptyTypes) != null) return ReadObject(e, t, path);
        throw new JsonException($"{path}: a field of type {t.Name} cannot be read.");
    }

    private static double ReadReal(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.GetDouble();
        if (e.ValueKind == JsonValueKind.String)
        {
            switch (e.GetString())
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }
        throw Misfit(path, "a number", e);
    }

    private static JsonException Misfit(string path, string expected, JsonElement e) =>
        new($"{path}: expected {expected}, found {e.ValueKind.ToString().ToLowerInvariant()}");

    private static bool OnlyWhitespace(ReadOnlySpan<byte> rest)
    {
        foreach (var b in rest)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    private static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>Public instance fields, base class first, each class in declaration (metadata) order.</summary>
    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var chain = new Stack<Type>();
        for (var c = t; c != null && c != typeof(object); c = c.BaseType) chain.Push(c);
        var list = new List<FieldInfo>();
        foreach (var c in chain)
            list.AddRange(c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken));
        return list.ToArray();
    });
}
