using Deckhand.Engine;

namespace Reporting;

/// <summary>Where a rating prompt would be asked for; this game asks for none.</summary>
public class RateUsController : Behaviour
{
    private static readonly RunSlot<RateUsController?> Live = new();

    /// <summary>The first controller that woke.</summary>
    public static RateUsController Instance
    {
        get => Live.Value!;
        private set => Live.Value = value;
    }

    protected internal override void Awake()
    {
        if (Instance == null) Instance = this;
    }

    public void StartRateUs()
    {
    }

    public void SpawnIOS()
    {
    }
}
