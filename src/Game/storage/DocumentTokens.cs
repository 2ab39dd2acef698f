using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Storage;

/// <summary>
/// The tokens of a document as the reader walks them forward. Two kinds: <see cref="PlainTokens"/> for the common
/// document, straight from its text, and <see cref="Utf8Tokens"/> over <see cref="Utf8JsonReader"/> for anything.
/// </summary>
internal interface IDocumentTokens
{
    JsonTokenType TokenType { get; }

    /// <summary>The next token; false once the document has ended.</summary>
    bool Read();

    /// <summary>From the first token of a value to its last.</summary>
    void Skip();

    /// <summary>Whether the current name or text is <paramref name="utf8"/> (as the text stands, escapes resolved).</summary>
    bool ValueTextEquals(ReadOnlySpan<byte> utf8);

    /// <summary>Whether the current text is exactly a tag of the allow-list, given in both encodings.</summary>
    bool ValueIsTag(string text, byte[] utf8);

    /// <summary>The stored field the current member names, or none.</summary>
    StoredField? FieldNamed(RecordShape shape, ref int next);

    string? GetString();

    bool TryGetInt32(out int value);

    bool TryGetDecimal(out decimal value);

    /// <summary>The nearest float to the current number; an infinity if it is beyond the range of one.</summary>
    float GetSingle();

    /// <summary>The current number as it stands in the document, for error lines.</summary>
    string RawText();
}

/// <summary>Thrown by <see cref="PlainTokens"/> on anything it leaves to the full reader.</summary>
internal sealed class NotPlainException : Exception
{
}

/// <summary>
/// The tokens of a document the way the game writes them: strict JSON whose texts are printable ASCII without
/// escapes, at most 31 levels deep. It reads straight from the UTF-16 text and gives up (<see cref="NotPlainException"/>)
/// on anything else, valid or not, which the full reader then reads and judges.
/// </summary>
internal ref struct PlainTokens : IDocumentTokens
{
    private const int MaxDepth = 31;

    private enum Next : byte
    {
        Value,
        ValueOrEnd,
        Name,
        NameOrEnd,
        CommaOrEnd,
        Nothing,
    }

    private readonly ReadOnlySpan<char> _text;
    private int _pos;
    private int _start;
    private int _length;
    private int _depth;
    // Bit d set: the container at depth d + 1 is an object.
    private uint _objects;
    private Next _next;

    public PlainTokens(ReadOnlySpan<char> text)
    {
        _text = text;
        _next = Next.Value;
        TokenType = JsonTokenType.None;
    }

    public JsonTokenType TokenType { get; private set; }

    private ReadOnlySpan<char> Value => _text.Slice(_start, _length);

    public bool Read()
    {
        var text = _text;
        int pos = _pos;
        while (true)
        {
            while ((uint)pos < (uint)text.Length && text[pos] <= ' ' && IsSpace(text[pos])) pos++;
            if (pos >= text.Length)
            {
                if (_next != Next.Nothing) throw new NotPlainException();
                _pos = pos;
                return false;
            }
            char c = text[pos];
            switch (_next)
            {
                case Next.Value:
                case Next.ValueOrEnd:
                    _pos = pos;
                    if (c == ']' && _next == Next.ValueOrEnd) return Close(JsonTokenType.EndArray);
                    return ReadValue(c);
                case Next.Name:
                case Next.NameOrEnd:
                    _pos = pos;
                    if (c == '}' && _next == Next.NameOrEnd) return Close(JsonTokenType.EndObject);
                    if (c != '"') throw new NotPlainException();
                    ScanText();
                    pos = _pos;
                    while ((uint)pos < (uint)text.Length && IsSpace(text[pos])) pos++;
                    if ((uint)pos >= (uint)text.Length || text[pos] != ':') throw new NotPlainException();
                    _pos = pos + 1;
                    _next = Next.Value;
                    TokenType = JsonTokenType.PropertyName;
                    return true;
                case Next.CommaOrEnd:
                    bool inObject = (_objects & (1u << (_depth - 1))) != 0;
                    if (c == ',')
                    {
                        pos++;
                        _next = inObject ? Next.Name : Next.Value;
                        continue;
                    }
                    _pos = pos;
                    if (c == (inObject ? '}' : ']')) return Close(inObject ? JsonTokenType.EndObject : JsonTokenType.EndArray);
                    throw new NotPlainException();
                default:
                    // Something after the document.
                    throw new NotPlainException();
            }
        }
    }

    private bool ReadValue(char c)
    {
        switch (c)
        {
            case '{':
            case '[':
                if (_depth == MaxDepth) throw new NotPlainException();
                _pos++;
                if (c == '{') _objects |= 1u << _depth;
                else _objects &= ~(1u << _depth);
                _depth++;
                _next = c == '{' ? Next.NameOrEnd : Next.ValueOrEnd;
                TokenType = c == '{' ? JsonTokenType.StartObject : JsonTokenType.StartArray;
                return true;
            case '"':
                ScanText();
                TokenType = JsonTokenType.String;
                break;
            case 't':
                ScanWord("true");
                TokenType = JsonTokenType.True;
                break;
            case 'f':
                ScanWord("false");
                TokenType = JsonTokenType.False;
                break;
            case 'n':
                ScanWord("null");
                TokenType = JsonTokenType.Null;
                break;
            default:
                ScanNumber();
                TokenType = JsonTokenType.Number;
                break;
        }
        _next = _depth == 0 ? Next.Nothing : Next.CommaOrEnd;
        return true;
    }

    private bool Close(JsonTokenType type)
    {
        _pos++;
        _depth--;
        _next = _depth == 0 ? Next.Nothing : Next.CommaOrEnd;
        TokenType = type;
        return true;
    }

    // What a plain text holds: printable ASCII but the quote and the backslash.
    private static readonly System.Buffers.SearchValues<char> PlainText =
        System.Buffers.SearchValues.Create(
            Enumerable.Range(' ', '~' - ' ' + 1).Select(c => (char)c).Where(c => c is not ('"' or '\\')).ToArray());

    private void ScanText()
    {
        var rest = _text[(_pos + 1)..];
        int end = rest.IndexOfAnyExcept(PlainText);
        if (end < 0 || rest[end] != '"') throw new NotPlainException();
        _start = _pos + 1;
        _length = end;
        _pos += end + 2;
    }

    private void ScanWord(string word)
    {
        if (!_text[_pos..].StartsWith(word, StringComparison.Ordinal)) throw new NotPlainException();
        _start = _pos;
        _length = word.Length;
        _pos += word.Length;
    }

    /// <summary>A JSON number: -?(0|[1-9][0-9]*)(.[0-9]+)?([eE][+-]?[0-9]+)?</summary>
    private void ScanNumber()
    {
        int i = _pos;
        if (i < _text.Length && _text[i] == '-') i++;
        if (i < _text.Length && _text[i] == '0') i++;
        else if (i < _text.Length && IsDigit1To9(_text[i])) i = SkipDigits(i + 1);
        else throw new NotPlainException();
        if (i < _text.Length && _text[i] == '.') i = SkipDigits(RequireDigit(i + 1));
        if (i < _text.Length && (_text[i] == 'e' || _text[i] == 'E'))
        {
            i++;
            if (i < _text.Length && (_text[i] == '+' || _text[i] == '-')) i++;
            i = SkipDigits(RequireDigit(i));
        }
        _start = _pos;
        _length = i - _pos;
        _pos = i;
    }

    private int RequireDigit(int i) =>
        i < _text.Length && char.IsAsciiDigit(_text[i]) ? i : throw new NotPlainException();

    private int SkipDigits(int i)
    {
        while (i < _text.Length && char.IsAsciiDigit(_text[i])) i++;
        return i;
    }

    private static bool IsDigit1To9(char c) => c is >= '1' and <= '9';

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool IsSpace(char c) => c is ' ' or '\t' or '\n' or '\r';

    public void Skip()
    {
        if (TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray)) return;
        int outside = _depth - 1;
        while (Read())
            if (_depth == outside && TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray) return;
    }

    public bool ValueTextEquals(ReadOnlySpan<byte> utf8)
    {
        var value = Value;
        if (value.Length != utf8.Length) return false;
        for (int i = 0; i < value.Length; i++)
            if (value[i] != utf8[i]) return false;
        return true;
    }

    public bool ValueIsTag(string text, byte[] utf8) => Value.SequenceEqual(text);

    public StoredField? FieldNamed(RecordShape shape, ref int next) => shape.FieldNamed(Value, ref next);

    public string? GetString() => new(Value);

    public bool TryGetInt32(out int value)
    {
        value = 0;
        var digits = Value;
        bool negative = digits[0] == '-';
        if (negative) digits = digits[1..];
        if (digits.Length > 10) return false;
        long n = 0;
        foreach (char c in digits)
        {
            if (!char.IsAsciiDigit(c)) return false;
            n = n * 10 + (c - '0');
        }
        if (negative) n = -n;
        if (n is < int.MinValue or > int.MaxValue) return false;
        value = (int)n;
        return true;
    }

    // Rare ("5.0" for a whole number): the full reader's parser decides.
    public bool TryGetDecimal(out decimal value) => throw new NotPlainException();

    public float GetSingle()
    {
        var text = Value;
        return ShortFloat.TryParse(text, out float f) ? f : float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    public string RawText() => new(Value);
}

/// <summary>Any document, through <see cref="Utf8JsonReader"/>.</summary>
internal ref struct Utf8Tokens : IDocumentTokens
{
    private Utf8JsonReader _reader;

    public Utf8Tokens(ReadOnlySpan<byte> utf8, JsonReaderOptions options) => _reader = new Utf8JsonReader(utf8, options);

    public JsonTokenType TokenType => _reader.TokenType;

    public bool Read() => _reader.Read();

    public void Skip() => _reader.Skip();

    public bool ValueTextEquals(ReadOnlySpan<byte> utf8) => _reader.ValueTextEquals(utf8);

    public bool ValueIsTag(string text, byte[] utf8) => !_reader.ValueIsEscaped && _reader.ValueSpan.SequenceEqual(utf8);

    public StoredField? FieldNamed(RecordShape shape, ref int next)
    {
        if (!_reader.ValueIsEscaped) return shape.FieldNamed(_reader.ValueSpan, ref next);
        // Compared field by field as the text stands, escapes and all.
        foreach (var f in shape.Fields)
            if (_reader.ValueTextEquals(f.NameUtf8)) return f;
        return null;
    }

    public string? GetString() => _reader.GetString();

    public bool TryGetInt32(out int value) => _reader.TryGetInt32(out value);

    public bool TryGetDecimal(out decimal value) => _reader.TryGetDecimal(out value);

    public float GetSingle()
    {
        var text = _reader.ValueSpan;
        return ShortFloat.TryParse(text, out float f) ? f : float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    public string RawText() => Encoding.UTF8.GetString(_reader.ValueSpan);
}

/// <summary>
/// Most numbers in a document are short ("4", "0.3", "12.25"): at most seven digits and no exponent. Such a number
/// is a whole number below 2^24 over a power of ten up to 10^7, both exact as floats, so one division gives the
/// nearest float. Anything else is left to the full parser.
/// </summary>
internal static class ShortFloat
{
    private static readonly float[] PowersOfTen = { 1f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f };

    /// <summary>For the characters of a text or the bytes of its UTF-8.</summary>
    public static bool TryParse<TChar>(ReadOnlySpan<TChar> text, out float value) where TChar : unmanaged, IBinaryInteger<TChar>
    {
        value = 0f;
        int i = text.Length > 0 && int.CreateTruncating(text[0]) == '-' ? 1 : 0;
        bool negative = i == 1;
        int digits = 0, fraction = 0, mantissa = 0;
        bool point = false;
        for (; i < text.Length; i++)
        {
            int c = int.CreateTruncating(text[i]);
            if (c == '.' && !point)
            {
                point = true;
                continue;
            }
            uint d = (uint)(c - '0');
            if (d > 9 || ++digits > 7) return false;
            mantissa = mantissa * 10 + (int)d;
            if (point) fraction++;
        }
        if (digits == 0) return false;
        value = fraction == 0 ? mantissa : mantissa / PowersOfTen[fraction];
        if (negative) value = -value;
        return true;
    }
}
