namespace Deckhand.Engine;

/// <summary>Animation parameters by name hash; the presentation reads them to pose and move models.</summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<int, bool> _bools = new();
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, int> _triggers = new();
    private readonly Dictionary<int, float> _triggerTimes = new();

    internal override bool Reusable => true;

    private sealed record Built(KeyValuePair<int, bool>[] Bools, KeyValuePair<int, float>[] Floats);

    internal override object? KeepBuilt() =>
        _bools.Count == 0 && _floats.Count == 0 && _triggers.Count == 0 ? null : new Built(_bools.ToArray(), _floats.ToArray());

    // Triggers count since the animator was made: a new one has none.
    internal override void RestoreBuilt(object? kept)
    {
        _bools.Clear();
        _floats.Clear();
        _triggers.Clear();
        _triggerTimes.Clear();
        if (kept is not Built b) return;
        foreach (var (k, v) in b.Bools) _bools[k] = v;
        foreach (var (k, v) in b.Floats) _floats[k] = v;
    }

    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs and platforms.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    public void SetBool(int id, bool v) => _bools[id] = v;
    public void SetBool(string name, bool v) => SetBool(StringToHash(name), v);
    public bool GetBool(int id) => _bools.TryGetValue(id, out var v) && v;
    public bool GetBool(string name) => GetBool(StringToHash(name));

    public void SetFloat(int id, float v) => _floats[id] = v;
    public void SetFloat(string name, float v) => SetFloat(StringToHash(name), v);
    public float GetFloat(int id) => _floats.TryGetValue(id, out var v) ? v : 0f;
    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public void SetTrigger(int id)
    {
        _triggers[id] = GetTriggerCount(id) + 1;
        _triggerTimes[id] = (float)gameObject._world.GameTime;
    }

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    /// <summary>How often a trigger has fired since the animator was made.</summary>
    public int GetTriggerCount(int id) => _triggers.TryGetValue(id, out var v) ? v : 0;
    public int GetTriggerCount(string name) => GetTriggerCount(StringToHash(name));

    /// <summary>Game time of the trigger's last firing, or −∞.</summary>
    public float GetTriggerTime(int id) => _triggerTimes.TryGetValue(id, out var v) ? v : float.NegativeInfinity;
    public float GetTriggerTime(string name) => GetTriggerTime(StringToHash(name));
}
