using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Storage;

/// <summary>A stored or remote document that cannot be turned into records, or a record that cannot be written as one.</summary>
public sealed class DocumentFormatException : Exception
{
    public DocumentFormatException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}

/// <summary>
/// Writes records as type-tagged JSON documents and reads them back. Tags are honoured only as an object's first
/// member and only for the game's own record classes and lists of them. Numbers are always finite: the writer
/// refuses NaN and the infinities, and the reader refuses a number that does not fit. A record's document holds every
/// member the writer writes (but those marked <see cref="AddedInAttribute"/>), and lists are never null.
/// </summary>
public static class JsonConverterTool
{
    private static ReadOnlySpan<byte> TypeMember => "$type"u8;
    private static ReadOnlySpan<byte> ValuesMember => "$values"u8;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        Encoder = DocumentTypes.Encoder,
    };

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 32,
    };

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 32,
    };

    // Half of a surrogate pair in a text is refused, not replaced.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>How a document's root is read and written, worked out once per type.</summary>
    private static class Root<T>
    {
        public static readonly RecordShape? ListEntry = DocumentTypes.ListEntryOf(typeof(T));
        public static readonly RecordShape? Record = DocumentTypes.ShapeOf(typeof(T));
    }

    // ------------------------------------------------------------------ writing

    // Documents are written on every change (a fish landing, a pile laid down), so the writer and its buffer are kept.
    [ThreadStatic] private static DocumentWriter? _writer;

    /// <summary>
    /// The document of a record. Throws <see cref="DocumentFormatException"/> for a number that is not finite, or a list or
    /// list entry that is missing.
    /// </summary>
    public static string SerializeData<T>(T data) => new(WriteDocument(data));

    /// <summary>
    /// The document of a record as characters in this thread's writer, valid until its next document: for a store that
    /// copies them (<c>PlayerPrefs.SetString</c>), so that storing a record allocates nothing. Throws as
    /// <see cref="SerializeData{T}"/> does.
    /// </summary>
    public static ReadOnlySpan<char> WriteDocument<T>(T data)
    {
        var w = _writer ??= new DocumentWriter();
        w.Clear();
        try
        {
            WriteRoot(w, data);
            var text = w.Text;
            // A huge document does not keep its buffer alive: this one is handed out, the next writer is new.
            if (w.Capacity > 1 << 20) _writer = null;
            return text;
        }
        catch (PathedFailure f)
        {
            if (w.Capacity > 1 << 20) _writer = null;
            throw f.ToException();
        }
    }

    private static void WriteRoot<T>(DocumentWriter w, T data)
    {
        switch (data)
        {
            case null:
                w.Append("null");
                break;
            case int i:
                w.Append(i);
                break;
            case float f:
                w.Append(f);
                break;
            case bool b:
                w.Append(b ? "true" : "false");
                break;
            case string s:
                w.AppendText(s);
                break;
            case IList list when Root<T>.ListEntry is { } entry:
                WriteList(w, list, entry);
                break;
            default:
                WriteRecord(w, data, Root<T>.Record);
                break;
        }
    }

    private static void WriteList(DocumentWriter w, IList list, RecordShape entry)
    {
        w.Append(entry.ListOpening);
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) w.Append(',');
            var item = list[i];
            try
            {
                if (item is null) throw new PathedFailure("a missing entry");
                WriteRecord(w, item, entry);
            }
            catch (PathedFailure f)
            {
                throw f.Within(i);
            }
        }
        w.Append("]}");
    }

    /// <summary>A record by its own class; <paramref name="declared"/> is the likely class, which saves a lookup.</summary>
    private static void WriteRecord(DocumentWriter w, object record, RecordShape? declared)
    {
        var type = record.GetType();
        var shape = declared is not null && declared.Type == type ? declared : DocumentTypes.ShapeOf(type)
            ?? throw new InvalidOperationException($"{type.FullName} cannot be written to a document");
        w.Append(shape.RecordOpening);
        foreach (var field in shape.Fields)
        {
            w.Append(field.MemberOpening);
            try
            {
                WriteField(w, record, field);
            }
            catch (PathedFailure f)
            {
                throw f.Within(field.Name);
            }
        }
        w.Append('}');
    }

    private static void WriteField(DocumentWriter w, object record, StoredField field)
    {
        switch (field.Kind)
        {
            case FieldKind.Int:
                w.Append(field.GetInt(record));
                break;
            case FieldKind.Float:
                w.Append(field.GetFloat(record));
                break;
            case FieldKind.Bool:
                w.Append(field.GetBool(record) ? "true" : "false");
                break;
            case FieldKind.Text:
                if (field.GetRef(record) is string s) w.AppendText(s);
                else w.Append("null");
                break;
            case FieldKind.List:
                if (field.GetRef(record) is IList list) WriteList(w, list, field.Shape!);
                else throw new PathedFailure("a missing list");
                break;
            case FieldKind.Record:
                if (field.GetRef(record) is { } inner) WriteRecord(w, inner, field.Shape);
                else w.Append("null");
                break;
        }
    }

    /// <summary>
    /// The text of one compact document, put together in place. It writes exactly what <see cref="Utf8JsonWriter"/>
    /// with the documents' encoder writes, and hands texts that need escaping to one.
    /// </summary>
    private sealed class DocumentWriter
    {
        // Printable ASCII the encoder leaves as it is; anything else goes through the JSON writer.
        private static readonly bool[] Plain = MakePlain();

        private char[] _chars = new char[1024];
        private int _length;
        private ArrayBufferWriter<byte>? _escapeBuffer;
        private Utf8JsonWriter? _escapeWriter;

        public int Capacity => _chars.Length;

        public void Clear() => _length = 0;

        public override string ToString() => new(_chars, 0, _length);

        public ReadOnlySpan<char> Text => _chars.AsSpan(0, _length);

        public void Append(char c)
        {
            if (_length == _chars.Length) Grow(1);
            _chars[_length++] = c;
        }

        public void Append(string s)
        {
            if (_length + s.Length > _chars.Length) Grow(s.Length);
            s.CopyTo(0, _chars, _length, s.Length);
            _length += s.Length;
        }

        public void Append(int i)
        {
            if (_length + 11 > _chars.Length) Grow(11);
            i.TryFormat(_chars.AsSpan(_length), out int n, default, CultureInfo.InvariantCulture);
            _length += n;
        }

        /// <summary>
        /// Shortest text that reads back as the same single-precision value. JSON has no NaN or infinities, and neither do the
        /// documents.
        /// </summary>
        public void Append(float f)
        {
            if (!float.IsFinite(f)) throw new PathedFailure($"{f.ToString(CultureInfo.InvariantCulture)} is not a finite number");
            // Whole numbers up to 2^24 are exact and print as the integer (but -0 keeps its sign).
            if (MathF.Abs(f) <= 1 << 24 && f == (int)f && !(f == 0f && float.IsNegative(f)))
            {
                Append((int)f);
                return;
            }
            if (_length + 32 > _chars.Length) Grow(32);
            if (!TryShortDecimal(f, _chars.AsSpan(_length), out int n))
                f.TryFormat(_chars.AsSpan(_length), out n, "R", CultureInfo.InvariantCulture);
            _length += n;
        }

        private static readonly double[] PowersOfTen = { 1, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7 };
        private static readonly float[] FloatPowersOfTen = { 1f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f };

        /// <summary>
        /// The shortest text of a float that is a short decimal (0.3, 12.25): the fewest fraction digits whose
        /// nearest decimal reads back as the float, the way the reader reads it. Between 0.001 and 10^7 and at most
        /// seven digits, this is exactly what the "R" format writes (checked for every such float); anything else
        /// is left to it.
        /// </summary>
        private static bool TryShortDecimal(float f, Span<char> into, out int written)
        {
            written = 0;
            double a = Math.Abs((double)f);
            if (!(a >= 1e-3 && a < 1e7)) return false;
            for (int k = 1; k < PowersOfTen.Length; k++)
            {
                // Exact: 24 bits of the float times at most 24 bits of the power.
                double scaled = a * PowersOfTen[k];
                if (scaled >= 1e7) return false;
                double nearest = Math.Round(scaled);
                if (Math.Abs(scaled - nearest) == 0.5) continue;
                int digits = (int)nearest;
                if ((float)digits / FloatPowersOfTen[k] != (float)a) continue;

                int pos = 0;
                if (f < 0f) into[pos++] = '-';
                int unit = (int)PowersOfTen[k];
                (digits / unit).TryFormat(into[pos..], out int whole, default, CultureInfo.InvariantCulture);
                pos += whole;
                into[pos++] = '.';
                int fraction = digits % unit;
                for (int d = pos + k - 1; d >= pos; d--)
                {
                    into[d] = (char)('0' + fraction % 10);
                    fraction /= 10;
                }
                written = pos + k;
                return true;
            }
            return false;
        }

        /// <summary>A JSON string of <paramref name="s"/>, escaped as the documents' encoder escapes it.</summary>
        public void AppendText(string s)
        {
            foreach (char c in s)
            {
                if (c < 128 && Plain[c]) continue;
                AppendEscaped(s);
                return;
            }
            if (_length + s.Length + 2 > _chars.Length) Grow(s.Length + 2);
            _chars[_length++] = '"';
            s.CopyTo(0, _chars, _length, s.Length);
            _length += s.Length;
            _chars[_length++] = '"';
        }

        private void AppendEscaped(string s)
        {
            var buffer = _escapeBuffer ??= new ArrayBufferWriter<byte>(256);
            var w = _escapeWriter ??= new Utf8JsonWriter(buffer, WriterOptions);
            buffer.ResetWrittenCount();
            w.Reset(buffer);
            w.WriteStringValue(s);
            w.Flush();
            int count = Encoding.UTF8.GetCharCount(buffer.WrittenSpan);
            if (_length + count > _chars.Length) Grow(count);
            _length += Encoding.UTF8.GetChars(buffer.WrittenSpan, _chars.AsSpan(_length));
        }

        private void Grow(int more) => Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _length + more));

        private static bool[] MakePlain()
        {
            var plain = new bool[128];
            for (int c = 0x20; c < 0x7F; c++) plain[c] = c != '"' && c != '\\' && !DocumentTypes.Encoder.WillEncode(c);
            return plain;
        }
    }

    // ------------------------------------------------------------------ reading

    /// <summary>
    /// The record of a document; none for the empty text. Throws <see cref="DocumentFormatException"/> if it cannot be read.
    /// </summary>
    public static T? DeserializeObject<T>(string? jsonString)
    {
        if (string.IsNullOrWhiteSpace(jsonString)) return default;
        // The game's own documents are read straight from the text. Whatever that leaves (escapes, other
        // characters, faults of any kind) is read again in full, which also words the error.
        try
        {
            var plain = new PlainTokens(jsonString);
            return ReadDocument<T, PlainTokens>(ref plain);
        }
        catch (Exception e) when (e is NotPlainException or PathedFailure or InvalidOperationException)
        {
        }
        return ReadInFull<T>(jsonString);
    }

    /// <summary>The record of a document read by the full reader alone: the yardstick of the plain one.</summary>
    internal static T? ReadInFull<T>(string jsonString)
    {
        byte[] utf8 = ArrayPool<byte>.Shared.Rent(StrictUtf8.GetMaxByteCount(jsonString.Length));
        try
        {
            int length;
            try
            {
                length = StrictUtf8.GetBytes(jsonString, utf8);
            }
            catch (EncoderFallbackException e)
            {
                throw TextFault(jsonString) ?? new DocumentFormatException($"not valid text: {e.Message}", e);
            }
            try
            {
                var tokens = new Utf8Tokens(utf8.AsSpan(0, length), ReaderOptions);
                return ReadDocument<T, Utf8Tokens>(ref tokens);
            }
            catch (PathedFailure f)
            {
                throw TextFault(jsonString) ?? f.ToException();
            }
            catch (JsonException e)
            {
                throw TextFault(jsonString) ?? new DocumentFormatException($"not valid JSON: {e.Message}", e);
            }
            catch (InvalidOperationException e)
            {
                // An escaped half surrogate ("\ud800") is valid JSON but reads as no text.
                throw TextFault(jsonString) ?? new DocumentFormatException($"not valid text: {e.Message}", e);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    /// <summary>
    /// The fault of the text itself, if it has one, worked out only once a read has failed: a broken text is
    /// reported as such wherever the break is, before any fault of its content.
    /// </summary>
    private static DocumentFormatException? TextFault(string text)
    {
        try
        {
            using var _ = JsonDocument.Parse(text, DocumentOptions);
            return null;
        }
        catch (JsonException e)
        {
            return new DocumentFormatException($"not valid JSON: {e.Message}", e);
        }
        catch (ArgumentException e)
        {
            // Half of a surrogate pair in the text itself.
            return new DocumentFormatException($"not valid text: {e.Message}", e);
        }
    }

    private static T? ReadDocument<T, TR>(ref TR r) where TR : IDocumentTokens, allows ref struct
    {
        r.Read();
        var result = ReadRoot<T, TR>(ref r);
        // Anything after the document is a fault of the text.
        r.Read();
        return result;
    }

    private static T? ReadRoot<T, TR>(ref TR r) where TR : IDocumentTokens, allows ref struct
    {
        var t = typeof(T);
        if (r.TokenType == JsonTokenType.Null)
        {
            if (t.IsValueType) throw new PathedFailure($"null where {Describe(t)} is expected");
            return default;
        }
        if (t == typeof(int)) return (T)(object)ReadInt(ref r);
        if (t == typeof(float)) return (T)(object)ReadFloat(ref r);
        if (t == typeof(bool)) return (T)(object)ReadBool(ref r);
        if (t == typeof(string)) return (T)(object)ReadText(ref r)!;
        if (Root<T>.ListEntry is { } entry) return (T)ReadList(ref r, entry);
        if (Root<T>.Record is { } record) return (T)ReadRecord(ref r, record);
        throw new PathedFailure($"{t.FullName} is not a stored record");
    }

    private static int ReadInt<TR>(ref TR r) where TR : IDocumentTokens, allows ref struct
    {
        if (r.TokenType != JsonTokenType.Number) throw new PathedFailure($"{Kind(r.TokenType)} where a whole number is expected");
        if (r.TryGetInt32(out int i)) return i;
        // A whole number written with a fraction part ("5.0") is still that number.
        if (r.TryGetDecimal(out decimal d) && d == decimal.Truncate(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        throw new PathedFailure($"{r.RawText()} is not a whole number in range");
    }

    private static float ReadFloat<TR>(ref TR r) where TR : IDocumentTokens, allows ref struct
    {
        if (r.TokenType != JsonTokenType.Number)
        {
            // A text that is no text at all is reported as such.
            if (r.TokenType == JsonTokenType.String) r.GetString();
            throw new PathedFailure($"{Kind(r.TokenType)} where a number is expected");
        }
        float f = r.GetSingle();
        if (!float.IsFinite(f)) throw new PathedFailure($"{r.RawText()} is beyond the range of a number");
        return f;
    }

    private static bool ReadBool<TR>(ref TR r) where TR : IDocumentTokens, allows ref struct => r.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw new PathedFailure($"{Kind(r.TokenType)} where a truth value is expected"),
    };

    private static string? ReadText<TR>(ref TR r) where TR : IDocumentTokens, allows ref struct => r.TokenType switch
    {
        JsonTokenType.String => r.GetString(),
        JsonTokenType.Null => null,
        _ => throw new PathedFailure($"{Kind(r.TokenType)} where a text is expected"),
    };

    /// <summary>A list as a tagged object with "$values" or as a plain array; the reader stands on its first token.</summary>
    private static IList ReadList<TR>(ref TR r, RecordShape entry) where TR : IDocumentTokens, allows ref struct
    {
        if (r.TokenType == JsonTokenType.StartArray) return ReadEntries(ref r, entry);
        if (r.TokenType != JsonTokenType.StartObject) throw new PathedFailure($"{Kind(r.TokenType)} where a list is expected");

        bool first = true;
        bool found = false;
        var valuesKind = JsonTokenType.None;
        IList? values = null;
        Exception? valuesFault = null;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            if (first && r.ValueTextEquals(TypeMember))
            {
                r.Read();
                if (r.TokenType != JsonTokenType.String || !r.ValueIsTag(entry.ListTag, entry.ListTagUtf8)) CheckListTag(ref r, entry);
            }
            else if (r.ValueTextEquals(ValuesMember))
            {
                // The last "$values" counts, so a fault in an earlier one is kept until it is known to be the last.
                r.Read();
                found = true;
                valuesKind = r.TokenType;
                values = null;
                valuesFault = null;
                if (valuesKind == JsonTokenType.StartArray)
                {
                    var start = r;
                    try
                    {
                        values = ReadEntries(ref r, entry);
                    }
                    catch (Exception e) when (e is PathedFailure or InvalidOperationException)
                    {
                        valuesFault = e;
                        r = start;
                        r.Skip();
                    }
                }
                else
                {
                    r.Skip();
                }
            }
            else
            {
                r.Read();
                r.Skip();
            }
            first = false;
        }
        if (!found) throw new PathedFailure("a list without \"$values\"");
        if (valuesKind != JsonTokenType.StartArray) throw new PathedFailure($"\"$values\" is {Kind(valuesKind)}, not an array");
        if (valuesFault is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(valuesFault);
        return values!;
    }

    /// <summary>A list tag other than the expected one: a list of a derived class passes, anything else fails the read.</summary>
    private static void CheckListTag<TR>(ref TR r, RecordShape entry) where TR : IDocumentTokens, allows ref struct
    {
        var tag = TagText(ref r);
        var tagged = DocumentTypes.ListEntryByTag(tag) ?? throw new PathedFailure($"type tag \"{tag}\" is not allowed here");
        if (!entry.Type.IsAssignableFrom(tagged.Type))
            throw new PathedFailure($"type tag \"{tag}\" does not name a list of {entry.Type.FullName}");
    }

    private static IList ReadEntries<TR>(ref TR r, RecordShape entry) where TR : IDocumentTokens, allows ref struct
    {
        var list = entry.NewList();
        int index = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            try
            {
                if (r.TokenType == JsonTokenType.Null) throw new PathedFailure($"null where {entry.Type.FullName} is expected");
                list.Add(ReadRecord(ref r, entry));
            }
            catch (PathedFailure f)
            {
                throw f.Within(index);
            }
            index++;
        }
        return list;
    }

    /// <summary>A record; the reader stands on its first token and ends on its last.</summary>
    private static object ReadRecord<TR>(ref TR r, RecordShape expected) where TR : IDocumentTokens, allows ref struct
    {
        if (r.TokenType != JsonTokenType.StartObject)
            throw new PathedFailure($"{Kind(r.TokenType)} where {expected.Type.FullName} is expected");
        r.Read();
        var shape = expected;
        if (r.TokenType == JsonTokenType.PropertyName && r.ValueTextEquals(TypeMember))
        {
            r.Read();
            shape = RecordTag(ref r, expected);
            r.Read();
        }
        if (!shape.CanCreate) throw new PathedFailure($"an entry of {expected.Type.FullName} without the type tag of its kind");
        var record = shape.Create();

        int next = 0;
        ulong seen = 0;
        for (; r.TokenType == JsonTokenType.PropertyName; r.Read())
        {
            // Members the record lacks (a later "$type" among them) are skipped.
            var field = r.FieldNamed(shape, ref next);
            r.Read();
            if (field is null)
            {
                r.Skip();
                continue;
            }
            seen |= 1UL << IndexOf(shape.Fields, field, next);
            try
            {
                ReadField(ref r, record, field);
            }
            catch (PathedFailure f)
            {
                throw f.Within(field.Name);
            }
        }
        // A member left out would read as its default: a balance of 0, a list of no ships. That is damage, not a
        // record, unless a later content version added the member.
        if ((shape.Required & ~seen) != 0) throw new PathedFailure(MissingMember(shape, seen));
        return record;
    }

    /// <summary>Where a field found by name stands among the fields; <paramref name="next"/> is usually just past it.</summary>
    private static int IndexOf(StoredField[] fields, StoredField field, int next)
    {
        int guess = next == 0 ? fields.Length - 1 : next - 1;
        return ReferenceEquals(fields[guess], field) ? guess : Array.IndexOf(fields, field);
    }

    private static string MissingMember(RecordShape shape, ulong seen)
    {
        ulong missing = shape.Required & ~seen;
        int first = System.Numerics.BitOperations.TrailingZeroCount(missing);
        int more = System.Numerics.BitOperations.PopCount(missing) - 1;
        string others = more == 0 ? "" : $" (and {more.ToString(CultureInfo.InvariantCulture)} more)";
        return $"no \"{shape.Fields[first].Name}\" member{others} in {shape.Type.Name}";
    }

    private static void ReadField<TR>(ref TR r, object record, StoredField field) where TR : IDocumentTokens, allows ref struct
    {
        var token = r.TokenType;
        switch (field.Kind)
        {
            case FieldKind.Int:
                if (token == JsonTokenType.Null) throw new PathedFailure("null where a whole number is expected");
                field.SetInt(record, ReadInt(ref r));
                break;
            case FieldKind.Float:
                if (token == JsonTokenType.Null) throw new PathedFailure("null where a number is expected");
                field.SetFloat(record, ReadFloat(ref r));
                break;
            case FieldKind.Bool:
                if (token == JsonTokenType.Null) throw new PathedFailure("null where a truth value is expected");
                field.SetBool(record, ReadBool(ref r));
                break;
            case FieldKind.Text:
                field.SetRef(record, ReadText(ref r));
                break;
            case FieldKind.List:
                // The game never writes a missing list; one read as null would stay null for good.
                if (token == JsonTokenType.Null) throw new PathedFailure("null where a list is expected");
                field.SetRef(record, ReadList(ref r, field.Shape!));
                break;
            case FieldKind.Record:
                field.SetRef(record, token == JsonTokenType.Null ? null : ReadRecord(ref r, field.Shape!));
                break;
        }
    }

    /// <summary>The class a record's tag names, which must be <paramref name="expected"/> or derived from it.</summary>
    private static RecordShape RecordTag<TR>(ref TR r, RecordShape expected) where TR : IDocumentTokens, allows ref struct
    {
        if (r.TokenType == JsonTokenType.String)
        {
            foreach (var fitting in expected.Fitting)
                if (r.ValueIsTag(fitting.Tag, fitting.TagUtf8)) return fitting;
        }
        var tag = TagText(ref r);
        var shape = DocumentTypes.RecordByTag(tag) ?? throw new PathedFailure($"type tag \"{tag}\" is not allowed");
        if (!expected.Type.IsAssignableFrom(shape.Type))
            throw new PathedFailure($"type tag \"{tag}\" does not fit {expected.Type.FullName}");
        return shape;
    }

    private static string TagText<TR>(ref TR r) where TR : IDocumentTokens, allows ref struct =>
        r.TokenType == JsonTokenType.String
            ? r.GetString()!
            : throw new PathedFailure($"a type tag that is {Kind(r.TokenType)}, not a text");

    private static string Kind(JsonTokenType t) => t switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a truth value",
        _ => "null",
    };

    private static string Describe(Type t) => t == typeof(int) ? "a whole number" : t == typeof(float) ? "a number"
        : t == typeof(bool) ? "a truth value" : t.FullName ?? t.Name;

    /// <summary>
    /// A fault found while reading or writing. The path to it ("$.shipDataList[2].level") is put together only while
    /// the fault travels out, so a document that has none costs no path texts.
    /// </summary>
    private sealed class PathedFailure : Exception
    {
        private readonly string _what;
        private readonly List<string> _outward = new();

        public PathedFailure(string what) : base(what) => _what = what;

        public PathedFailure Within(string field)
        {
            _outward.Add("." + field);
            return this;
        }

        public PathedFailure Within(int index)
        {
            _outward.Add($"[{index.ToString(CultureInfo.InvariantCulture)}]");
            return this;
        }

        public DocumentFormatException ToException()
        {
            var path = new StringBuilder("$");
            for (int i = _outward.Count - 1; i >= 0; i--) path.Append(_outward[i]);
            return new DocumentFormatException($"{_what} at {path}");
        }
    }
}
