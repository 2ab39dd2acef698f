using System.Numerics;
using Deckhand.Engine;

namespace Sound;

/// <summary>A named effect and its templates; one is picked at random each time it plays.</summary>
public sealed class ParticleData
{
    public string name = "";
    public Template[] particleObj = Array.Empty<Template>();
}

/// <summary>Instantiates named effects. The caller owns the instance: it plays, scales and removes it.</summary>
public sealed class ParticleManager : Behaviour
{
    private static readonly RunSlot<ParticleManager?> Live = new();

    /// <summary>The live instance, set when it wakes.</summary>
    public static ParticleManager instate
    {
        get => Live.Value!;
        private set => Live.Value = value;
    }

    public ParticleData[] particleData = Array.Empty<ParticleData>();
    public readonly Dictionary<string, ParticleData> particleDic = new(StringComparer.Ordinal);

    protected internal override void Awake()
    {
        instate = this;
        particleDic.Clear();
        foreach (var data in particleData) particleDic.Add(data.name, data);
    }

    /// <summary>The effect at its template's own placement.</summary>
    public static GameObject PlayParticle(string n) => Instantiate(Pick(n));

    public static GameObject PlayParticle(string n, Vector3 position, Quaternion rotation) =>
        Instantiate(Pick(n), position, rotation);

    /// <summary>The effect as a child of <paramref name="parent"/>, at the given world position and rotation.</summary>
    public static GameObject PlayParticle(string n, Vector3 position, Quaternion rotation, Transform parent) =>
        Instantiate(Pick(n), position, rotation, parent);

    private static Template Pick(string n)
    {
        var manager = instate ?? throw new InvalidOperationException("no particle manager in the scene");
        if (!manager.particleDic.TryGetValue(n, out var data))
            throw new KeyNotFoundException($"no particle effect named '{n}'");
        return data.particleObj[Deckhand.Engine.Random.Range(0, data.particleObj.Length)];
    }
}
