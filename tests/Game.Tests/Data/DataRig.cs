using Controllers;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;
using Storage;

namespace Deckhand.Game.Tests.Data;

/// <summary>
/// Remote configuration from a dictionary; remembers which keys were asked for. A value is a text, a number or a bool;
/// null stands for a null entry and <see cref="Structure"/> for an object or an array. Getters of the wrong kind give
/// their default, as the real configuration's do.
/// </summary>
internal sealed class FakeRemoteConfig : IRemoteConfig
{
    /// <summary>An entry that holds an object or an array.</summary>
    public static readonly object Structure = new();

    public readonly Dictionary<string, object?> Values = new(StringComparer.Ordinal);
    public readonly List<string> Asked = new();

    public FakeRemoteConfig()
    {
    }

    /// <summary>The entries of a remote document such as the shipped defaults.</summary>
    public static FakeRemoteConfig FromJson(string json)
    {
        var fake = new FakeRemoteConfig();
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        foreach (var m in doc.RootElement.EnumerateObject())
        {
            fake.Values[m.Name] = m.Value.ValueKind switch
            {
                System.Text.Json.JsonValueKind.String => m.Value.GetString()!,
                System.Text.Json.JsonValueKind.Number => m.Value.GetSingle(),
                System.Text.Json.JsonValueKind.True => true,
                System.Text.Json.JsonValueKind.False => false,
                System.Text.Json.JsonValueKind.Null => null,
                _ => Structure,
            };
        }
        return fake;
    }

    public object? this[string key]
    {
        set => Values[key] = value;
    }

    /// <summary>A document entry's text.</summary>
    public string Text(string key) => (string)Values[key]!;

    public bool Has(string key)
    {
        Asked.Add(key);
        return Values.TryGetValue(key, out var v) && v is not null;
    }

    public RemoteValueKind KindOf(string key)
    {
        Asked.Add(key);
        if (!Values.TryGetValue(key, out var v)) return RemoteValueKind.Absent;
        return v switch
        {
            null => RemoteValueKind.Null,
            string => RemoteValueKind.Text,
            bool => RemoteValueKind.Bool,
            int or float or double => RemoteValueKind.Number,
            _ => RemoteValueKind.Other,
        };
    }

    public string GetString(string key, string defaultValue)
    {
        Asked.Add(key);
        return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public int GetInt(string key, int defaultValue)
    {
        Asked.Add(key);
        return Values.TryGetValue(key, out var v) && v is int or float or double ? Convert.ToInt32(v) : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        Asked.Add(key);
        if (!Values.TryGetValue(key, out var v)) return defaultValue;
        return v switch
        {
            int or float or double => Convert.ToSingle(v),
            string s when float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture,
                out float f) => f,
            _ => defaultValue,
        };
    }

    public bool GetBool(string key, bool defaultValue)
    {
        Asked.Add(key);
        if (!Values.TryGetValue(key, out var v)) return defaultValue;
        return v switch
        {
            bool b => b,
            string s when bool.TryParse(s, out bool b) => b,
            _ => defaultValue,
        };
    }
}

/// <summary>A preference store that remembers which keys were set.</summary>
internal sealed class RecordingStore : IPreferenceStore
{
    private readonly IPreferenceStore _inner;
    public readonly List<string> Sets = new();

    public RecordingStore(IPreferenceStore inner) => _inner = inner;

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    /// <summary>
    /// The key is recorded on each call, even when the value is unchanged. Reads and deletions are
    /// passed on without being recorded.
    /// </summary>
    public void SetInt(string key, int value) { Sets.Add(key); _inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Sets.Add(key); _inner.SetFloat(key, value); }
    public void SetString(string key, string value) { Sets.Add(key); _inner.SetString(key, value); }
    public bool HasKey(string key) => _inner.HasKey(key);
    public void DeleteKey(string key) => _inner.DeleteKey(key);
    public void DeleteAll() => _inner.DeleteAll();
    public void Commit() => _inner.Commit();
    public IReadOnlyCollection<string> Keys => _inner.Keys;
    /// <summary>
    /// Leaves the inner store open, so a test can hand the same store to a second rig after
    /// disposing the first and see what was saved.
    /// </summary>
    public void Dispose() { }
}

/// <summary>A headless run with an in-memory store and a fake remote configuration.</summary>
internal sealed class DataRig : IDisposable
{
    public const string Version = "1.0.0";

    /// <summary>
    /// The recording store must exist before the host that receives it. The fake configuration is
    /// registered before any test code runs, and the storage manager comes last, once the host is
    /// there.
    /// </summary>
    public DataRig(IPreferenceStore? store = null, FakeRemoteConfig? remote = null)
    {
        Store = new RecordingStore(store ?? new MemoryPreferenceStore());
        Host = new HeadlessHost(prefs: Store);
        Remote = remote ?? new FakeRemoteConfig();
        Host.World.Services.Set<IRemoteConfig>(Remote);
        Storage = new StorageManager();
    }

    public HeadlessHost Host { get; }
    public RecordingStore Store { get; }
    public FakeRemoteConfig Remote { get; }
    public StorageManager Storage { get; }
    public World World => Host.World;

    public IEnumerable<LogLine> Errors => World.Log.Errors;

    public void Save<T>(string key, T data)
    {
        World.MakeCurrent();
        Storage.SaveData(key, data);
    }

    public T? Get<T>(string key)
    {
        World.MakeCurrent();
        return Storage.GetData<T>(key);
    }

    /// <summary>
    /// The raw saved document, not the record read from it; the empty string is the default for an
    /// absent key.
    /// </summary>
    public string Text(string key) => Store.GetString(key, "");

    /// <summary>Runs the remote loader alone, on a fixture object, through its first frame.</summary>
    public int RunRemoteLoader()
    {
        World.MakeCurrent();
        int raised = 0;
        // Subscribed before the component is added, so that an event raised as early as
        // AddComponent would still be counted. The result is the number of times it was raised,
        // which also reveals a double completion.
        RemoteDataManager.LoadDataComplete += () => raised++;
        new GameObject("Remote Data Manager").AddComponent<RemoteDataManager>();
        Host.Step();
        return raised;
    }

    /// <summary>Registers the real build list and loads the loading scene, as a launch does.</summary>
    public void Launch()
    {
        World.MakeCurrent();
        ScenesContent.Register(World);
        Host.LoadScene(ScenesContent.LoadingSceneIndex);
    }

    /// <summary>
    /// Gives −1 while no scene is active, which is no valid build index.
    /// </summary>
    public int SceneIndex => World.ActiveScene?.buildIndex ?? -1;

    public void Dispose() => Host.Dispose();
}
