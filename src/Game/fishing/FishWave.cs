using Deckhand.Engine;

namespace Fishing;

/// <summary>On a school: removed when it swims into a "WaveDestroyer" volume.</summary>
public class FishWave : Behaviour, IReusable
{
    public const string DestroyerTag = "WaveDestroyer";

    private FishWavesController? _waveController;

    /// <summary>Seconds the school has been moving.</summary>
    public float Age { get; internal set; }
    /// <summary>Distance the school has travelled.</summary>
    public float Travelled { get; internal set; }

    public void ResetForReuse()
    {
        _waveController = null;
        Age = 0f;
        Travelled = 0f;
    }

    public void SetFishWaveController(FishWavesController controller) => _waveController = controller;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(DestroyerTag)) return;
        _waveController?.RemoveWaveFromTheList(this);
        Destroy(gameObject);
    }
}
