using System.Collections;
using System.Numerics;
using Deckhand.Engine;

namespace Fishing;

/// <summary>
/// One stream of fish schools: schools appear at a spawn point at a fixed interval and glide in a straight line
/// until a "WaveDestroyer" volume removes them. Decoration only.
/// </summary>
/// <remarks>
/// A school that never meets a destroyer (a stream moved beside a bigger ship, a volume left out) still goes once it
/// is older than <see cref="waveLifetime"/> or has travelled <see cref="maxWaveDistance"/>, so the schools never pile up.
/// </remarks>
public class FishWavesController : Behaviour
{
    public Template? fishWaveTemplate;
    public Transform? spawnPoint;
    public Transform[] startSpawnPoints = [];
    /// <summary>Units per second.</summary>
    public float waveSpeed = 2f;
    public float spawnFrequencySec = 4f;
    /// <summary>Direction of travel; normalised when used.</summary>
    public Vector3 direction = new(0f, 0f, -1f);
    /// <summary>Seconds of travel after which a school goes.</summary>
    public float waveLifetime = 60f;
    /// <summary>Distance after which a school goes.</summary>
    public float maxWaveDistance = 120f;

    private bool _movementActive = true;
    public List<FishWave> waves = new();
#pragma warning disable IDE1006 // the game's own name for it
    private WaitForSeconds spawnDelay = null!;
#pragma warning restore IDE1006

    protected internal override void Awake()
    {
        waves = new List<FishWave>();
        spawnDelay = new WaitForSeconds(spawnFrequencySec);
    }

    protected internal override void Start()
    {
        foreach (var point in startSpawnPoints)
            if (point is not null) SpawnWave(point.position);
        StartCoroutine(StartSpawnWaveLoop());
    }

    protected internal override void Update()
    {
        if (_movementActive) MakeMovement();
    }

    public void SpawnWave(Vector3 pos)
    {
        if (fishWaveTemplate is null) return;
        var school = World.Current.Instantiate(fishWaveTemplate, pos, null, null, false);
        var wave = school.GetComponent<FishWave>();
        if (wave is null)
        {
            Debug.LogError($"school template '{fishWaveTemplate.name}' has no FishWave; it is removed");
            Destroy(school);
            return;
        }
        wave.SetFishWaveController(this);
        waves.Add(wave);
    }

    public void RemoveWaveFromTheList(FishWave wave) => waves.Remove(wave);

    /// <summary>Moves every school along the direction; schools past their limits go.</summary>
    public void MakeMovement()
    {
        float dt = Time.deltaTime;
        float distance = waveSpeed * dt;
        var step = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) * distance : Vector3.Zero;
        float travelled = step.Length();
        for (int i = waves.Count - 1; i >= 0; i--)
        {
            var wave = waves[i];
            if (wave == null)
            {
                waves.RemoveAt(i);
                continue;
            }
            wave.transform.position += step;
            wave.Age += dt;
            wave.Travelled += travelled;
            if (wave.Age > waveLifetime || wave.Travelled > maxWaveDistance)
            {
                waves.RemoveAt(i);
                Destroy(wave.gameObject);
            }
        }
    }

    public IEnumerator StartSpawnWaveLoop()
    {
        while (true)
        {
            if (!_movementActive) yield break;
            if (spawnPoint is not null) SpawnWave(spawnPoint.position);
            yield return spawnDelay;
        }
    }

    /// <summary>Halts every school; the spawn loop ends at its next turn.</summary>
    public void StopWaveMovement() => _movementActive = false;

    /// <summary>Lets the schools move again; the spawn loop stays ended.</summary>
    public void StartAndContinueMovement() => _movementActive = true;
}
