namespace Deckhand.Engine;

/// <summary>Persistent map from text keys to an int, a float or a text.</summary>
/// <remarks>
/// A key holds one kind at a time; reading it as another kind yields the default. Reads see every write at once.
/// The frame loop calls <see cref="Commit"/> at the end of each frame; a store on disk may write the frame a little
/// later, but whole and after the frames before it.
/// </remarks>
public interface IPreferenceStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    /// <summary>
    /// Sets a text from characters the caller may reuse after the call (a document written into a kept buffer). The
    /// stores keep their own copy and make the string only when it is read, so a write allocates nothing.
    /// </summary>
    void SetString(string key, ReadOnlySpan<char> value) => SetString(key, value.ToString());

    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Hands every change since the last commit on to be made durable, all together.</summary>
    void Commit();

    /// <summary>Every key the store holds, in no particular order.</summary>
    IReadOnlyCollection<string> Keys { get; }
}

/// <summary>The kinds of value a preference key can hold.</summary>
public enum PrefKind { Int = 0, Float = 1, Text = 2 }

/// <summary>In-memory store with the same contract; used by tests and as a fallback.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    // One value a key, set in place: numbers are not boxed, and a text written as characters is kept in the key's own
    // buffer, its string made only when it is read.
    private sealed class Value
    {
        public PrefKind Kind;
        public int Int;
        public float Float;
        public TextBuffer Text;
    }

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);

    public int CommitCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Text ? v.Text.String() : defaultValue;

    public void SetInt(string key, int value)
    {
        var v = Slot(key);
        v.Kind = PrefKind.Int;
        v.Int = value;
    }

    public void SetFloat(string key, float value)
    {
        var v = Slot(key);
        v.Kind = PrefKind.Float;
        v.Float = value;
    }

    public void SetString(string key, string value)
    {
        var v = Slot(key);
        v.Kind = PrefKind.Text;
        v.Text.Set(value ?? "");
    }

    public void SetString(string key, ReadOnlySpan<char> value)
    {
        var v = Slot(key);
        v.Kind = PrefKind.Text;
        v.Text.Set(value);
    }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Commit() => CommitCount++;
    public IReadOnlyCollection<string> Keys => _values.Keys;
    public void Dispose() { }

    private Value Slot(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.TryGetValue(key, out var v)) _values[key] = v = new Value();
        return v;
    }
}

/// <summary>
/// A text value kept either as a string or as characters in a buffer of its own, reused by the next write; the string
/// is made from the characters when it is first asked for.
/// </summary>
internal struct TextBuffer
{
    private string? _string;
    private char[]? _chars;
    private int _length;

    public void Set(string value) => (_string, _length) = (value, 0);

    public void Set(ReadOnlySpan<char> value)
    {
        if (_chars is null || _chars.Length < value.Length) _chars = new char[Math.Max(value.Length, (_chars?.Length ?? 16) * 2)];
        value.CopyTo(_chars);
        _length = value.Length;
        _string = null;
    }

    /// <summary>The characters, with no string made.</summary>
    public readonly ReadOnlySpan<char> Chars => _string is not null ? _string.AsSpan() : _chars.AsSpan(0, _length);

    public string String() => _string ??= new string(_chars ?? [], 0, _length);
}
