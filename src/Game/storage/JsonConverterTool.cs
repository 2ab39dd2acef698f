using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Storage;

/// <summary>A stored or remote document that cannot be turned into records.</summary>
public sealed class DocumentFormatException : Exception
{
    public DocumentFormatException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}

/// <summary>
/// Writes records as type-tagged JSON documents and reads them back. Tags are honoured only as an object's first
/// member and only for the game's own record classes and lists of them.
/// </summary>
public static class JsonConverterTool
{
    private const string TypeMember = "$type";
    private const string ValuesMember = "$values";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        // Keeps tags such as List`1[[…]] readable; the documents never end up inside HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 32,
    };

    // ------------------------------------------------------------------ writing

    // Documents are written on every change (a fish landing, a pile laid down), so the writer and its buffer are kept.
    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _writer;

    public static string SerializeData<T>(T data)
    {
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(1024);
        var w = _writer ??= new Utf8JsonWriter(buffer, WriterOptions);
        buffer.ResetWrittenCount();
        w.Reset(buffer);
        try
        {
            WriteValue(w, data, typeof(T));
            w.Flush();
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        finally
        {
            // A huge document does not keep its buffer alive.
            if (buffer.Capacity > 1 << 20) (_buffer, _writer) = (null, null);
        }
    }

    private static void WriteValue(Utf8JsonWriter w, object? value, Type declared)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case int i:
                w.WriteNumberValue(i);
                break;
            case float f:
                WriteFloat(w, f);
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case IList list when ListEntryType(declared) is { } entry:
                w.WriteStartObject();
                w.WriteString(TypeMember, DocumentTypes.ListTagOf(entry));
                w.WritePropertyName(ValuesMember);
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item, entry);
                w.WriteEndArray();
                w.WriteEndObject();
                break;
            default:
                var type = value.GetType();
                if (!DocumentTypes.IsRecord(type))
                    throw new InvalidOperationException($"{type.FullName} cannot be written to a document");
                w.WriteStartObject();
                w.WriteString(TypeMember, DocumentTypes.TagOf(type));
                foreach (var field in DocumentTypes.FieldsOf(type))
                {
                    w.WritePropertyName(field.Name);
                    WriteValue(w, field.GetValue(value), field.FieldType);
                }
                w.WriteEndObject();
                break;
        }
    }

    /// <summary>Shortest text that reads back as the same single-precision value; JSON has no NaN or infinities, so those go as text.</summary>
    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (!float.IsFinite(f))
        {
            w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // Formatted straight into UTF-8: no text per number. 32 bytes hold any float's shortest form.
        Span<byte> text = stackalloc byte[32];
        if (!f.TryFormat(text, out int length, "R", CultureInfo.InvariantCulture)) throw new InvalidOperationException("float text too long");
        w.WriteRawValue(text[..length], skipInputValidation: true);
    }

    /// <summary>The entry class of a list of records, or none.</summary>
    private static Type? ListEntryType(Type t) => DocumentTypes.ListEntryOf(t);

    // ------------------------------------------------------------------ reading

    /// <summary>The record of a document; none for the empty text. Throws <see cref="DocumentFormatException"/> if it cannot be read.</summary>
    public static T? DeserializeObject<T>(string? jsonString)
    {
        if (string.IsNullOrWhiteSpace(jsonString)) return default;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(jsonString, ReaderOptions);
        }
        catch (JsonException e)
        {
            throw new DocumentFormatException($"not valid JSON: {e.Message}", e);
        }
        catch (ArgumentException e)
        {
            // Half of a surrogate pair in the text itself.
            throw new DocumentFormatException($"not valid text: {e.Message}", e);
        }
        using (doc)
        {
            try
            {
                return (T?)ReadValue(doc.RootElement, typeof(T), "$");
            }
            catch (InvalidOperationException e)
            {
                // An escaped half surrogate ("\ud800") is valid JSON but reads as no text.
                throw new DocumentFormatException($"not valid text: {e.Message}", e);
            }
        }
    }

    private static object? ReadValue(JsonElement e, Type expected, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (expected.IsValueType) throw Fail(path, $"null where {Describe(expected)} is expected");
            return null;
        }
        if (expected == typeof(int)) return ReadInt(e, path);
        if (expected == typeof(float)) return ReadFloat(e, path);
        if (expected == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(path, $"{Kind(e)} where a truth value is expected"),
            };
        }
        if (expected == typeof(string))
            return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Fail(path, $"{Kind(e)} where a text is expected");
        if (ListEntryType(expected) is { } entry) return ReadList(e, expected, entry, path);
        if (DocumentTypes.IsRecord(expected)) return ReadRecord(e, expected, path);
        throw Fail(path, $"{expected.FullName} is not a stored record");
    }

    private static object ReadInt(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Fail(path, $"{Kind(e)} where a whole number is expected");
        if (e.TryGetInt32(out int i)) return i;
        // A whole number written with a fraction part ("5.0") is still that number.
        if (e.TryGetDecimal(out decimal d) && d == decimal.Truncate(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        throw Fail(path, $"{e.GetRawText()} is not a whole number in range");
    }

    private static object ReadFloat(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                // Parsed straight from the text, so the value is the nearest float and not a rounded double.
                return float.Parse(JsonMarshal.GetRawUtf8Value(e), NumberStyles.Float, CultureInfo.InvariantCulture);
            case JsonValueKind.String when e.GetString() is "NaN" or "Infinity" or "-Infinity":
                return float.Parse(e.GetString()!, CultureInfo.InvariantCulture);
            default:
                throw Fail(path, $"{Kind(e)} where a number is expected");
        }
    }

    private static object ReadList(JsonElement e, Type listType, Type entry, string path)
    {
        JsonElement values;
        if (e.ValueKind == JsonValueKind.Array)
        {
            values = e;
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            bool first = true;
            JsonElement? found = null;
            foreach (var member in e.EnumerateObject())
            {
                if (first && member.NameEquals(TypeMember))
                {
                    var tag = TagText(member.Value, path);
                    var tagged = DocumentTypes.ListEntryByTag(tag) ?? throw Fail(path, $"type tag \"{tag}\" is not allowed here");
                    if (!entry.IsAssignableFrom(tagged)) throw Fail(path, $"type tag \"{tag}\" does not name a list of {entry.FullName}");
                }
                else if (member.NameEquals(ValuesMember))
                {
                    found = member.Value;
                }
                first = false;
            }
            values = found ?? throw Fail(path, "a list without \"$values\"");
            if (values.ValueKind != JsonValueKind.Array) throw Fail(path, $"\"$values\" is {Kind(values)}, not an array");
        }
        else
        {
            throw Fail(path, $"{Kind(e)} where a list is expected");
        }

        var list = (IList)Activator.CreateInstance(listType)!;
        int index = 0;
        foreach (var item in values.EnumerateArray())
        {
            list.Add(ReadValue(item, entry, $"{path}[{index}]"));
            index++;
        }
        return list;
    }

    private static object ReadRecord(JsonElement e, Type expected, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(path, $"{Kind(e)} where {Describe(expected)} is expected");
        var members = e.EnumerateObject();
        Type concrete = expected;
        bool tagged = false;
        foreach (var member in members)
        {
            if (member.NameEquals(TypeMember))
            {
                var tag = TagText(member.Value, path);
                var type = DocumentTypes.RecordByTag(tag) ?? throw Fail(path, $"type tag \"{tag}\" is not allowed");
                if (!expected.IsAssignableFrom(type)) throw Fail(path, $"type tag \"{tag}\" does not fit {expected.FullName}");
                concrete = type;
                tagged = true;
            }
            break;
        }
        var record = DocumentTypes.TryCreate(concrete)
            ?? throw Fail(path, $"an entry of {expected.FullName} without the type tag of its kind");

        bool first = true;
        foreach (var member in e.EnumerateObject())
        {
            if (first && tagged)
            {
                first = false;
                continue;
            }
            first = false;
            // Members the record lacks (a later "$type" among them) are skipped.
            var field = DocumentTypes.FieldNamed(concrete, member);
            if (field is null) continue;
            field.SetValue(record, ReadValue(member.Value, field.FieldType, $"{path}.{field.Name}"));
        }
        return record;
    }

    private static string TagText(JsonElement tag, string path) =>
        tag.ValueKind == JsonValueKind.String ? tag.GetString()! : throw Fail(path, $"a type tag that is {Kind(tag)}, not a text");

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a truth value",
        _ => "null",
    };

    private static string Describe(Type t) => t == typeof(int) ? "a whole number" : t == typeof(float) ? "a number"
        : t == typeof(bool) ? "a truth value" : t.FullName ?? t.Name;

    private static DocumentFormatException Fail(string path, string what) => new($"{what} at {path}");
}
