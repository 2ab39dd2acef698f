using Deckhand.Engine;

namespace Controllers;

/// <summary>
/// The player's own numbers over the whole game: time played, fish caught and sold, money earned. Plain counters
/// in the store, counted from a new game on; a store from before they were kept starts them at 0. Ships sailed and
/// hands hired are not counted here: the ship record and the crew record already hold them.
/// </summary>
public sealed class PlayStats : Behaviour
{
    public const string TimePlayedKey = "stats-time-played";
    public const string FishCaughtKey = "stats-fish-caught";
    public const string FishSoldKey = "stats-fish-sold";
    public const string MoneyEarnedKey = "stats-money-earned";

    private static readonly RunSlot<PlayStats?> Live = new();

    /// <summary>The counters of the game scene; none outside it.</summary>
    public static PlayStats? Instance
    {
        get => Live.Value;
        private set => Live.Value = value;
    }

    private int _seconds, _caught, _sold;
    private double _earned;
    private int _storedSeconds, _storedCaught, _storedSold, _storedEarned;
    private float _partSecond;
    private bool _storeRequested;
    private Action? _store;

    /// <summary>Whole seconds of play: game time, so a pause, an ad or a window without the focus does not count.</summary>
    public int SecondsPlayed => _seconds;

    public int FishCaught => _caught;
    public int FishSold => _sold;

    /// <summary>Money that came in: the piles picked up and the money boosters.</summary>
    public double MoneyEarned => _earned;

    protected internal override void Awake()
    {
        if (Instance == null) Instance = this;
        _seconds = Math.Max(0, PlayerPrefs.GetInt(TimePlayedKey, 0));
        _caught = Math.Max(0, PlayerPrefs.GetInt(FishCaughtKey, 0));
        _sold = Math.Max(0, PlayerPrefs.GetInt(FishSoldKey, 0));
        _earned = Math.Max(0, PlayerPrefs.GetInt(MoneyEarnedKey, 0));
        (_storedSeconds, _storedCaught, _storedSold, _storedEarned) = (_seconds, _caught, _sold, (int)_earned);
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected internal override void Update()
    {
        _partSecond += Time.deltaTime;
        if (_partSecond < 1f) return;
        int whole = (int)_partSecond;
        _partSecond -= whole;
        _seconds = Clamped(_seconds + (long)whole);
        Changed();
    }

    public void CountCaught()
    {
        _caught = Clamped(_caught + 1L);
        Changed();
    }

    public void CountSold()
    {
        _sold = Clamped(_sold + 1L);
        Changed();
    }

    public void CountEarned(float amount)
    {
        if (!(amount > 0f)) return;
        _earned = Math.Min(int.MaxValue, _earned + amount);
        Changed();
    }

    // Many catches and sales in a frame (a thousand piles picked up) are stored once, in the frame's commit.
    private void Changed()
    {
        if (_storeRequested) return;
        _storeRequested = true;
        World.Current.BeforeCommit(_store ??= Store);
    }

    private void Store()
    {
        _storeRequested = false;
        Keep(TimePlayedKey, _seconds, ref _storedSeconds);
        Keep(FishCaughtKey, _caught, ref _storedCaught);
        Keep(FishSoldKey, _sold, ref _storedSold);
        Keep(MoneyEarnedKey, (int)_earned, ref _storedEarned);
    }

    private static void Keep(string key, int value, ref int stored)
    {
        if (value == stored) return;
        stored = value;
        PlayerPrefs.SetInt(key, value);
    }

    private static int Clamped(long value) => (int)Math.Min(int.MaxValue, value);
}
