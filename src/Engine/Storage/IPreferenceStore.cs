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
    // Numbers are kept as they are, not boxed: a set allocates nothing.
    private readonly Dictionary<string, (PrefKind Kind, int Int, float Float, string? Text)> _values = new(StringComparer.Ordinal);

    public int CommitCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Text ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => _values[Check(key)] = (PrefKind.Int, value, 0f, null);
    public void SetFloat(string key, float value) => _values[Check(key)] = (PrefKind.Float, 0, value, null);
    public void SetString(string key, string value) => _values[Check(key)] = (PrefKind.Text, 0, 0f, value ?? "");
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Commit() => CommitCount++;
    public IReadOnlyCollection<string> Keys => _values.Keys;
    public void Dispose() { }

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));
}
