using Deckhand.Engine;
using Deckhand.Sdk;
using Levels;

namespace Reporting;

/// <summary>
/// The one way analytics leave the game: each operation sends one custom event whose level number is the
/// active ship's level, and level events also track the ship level's attribution token.
/// </summary>
public class ReportManager : Behaviour
{
    private static readonly RunSlot<ReportManager?> Live = new();

    /// <summary>The live reporter; the first one that woke.</summary>
    public static ReportManager Instance
    {
        // Null until a reporter has woken, despite the non-nullable type, which is why callers
        // write Instance?. before an event method.
        get => Live.Value!;
        private set => Live.Value = value;
    }

    /// <summary>Attribution tokens by ship level − 1.</summary>
    public string[] shipAttributionId = ["qa3kfp", "wn8rbe", "jd4hso", "xe2lgu", "pc9wya", "rb7nkq"];

    /// <summary>
    /// One flag covers every service type: once a missing publisher has been warned about, a
    /// missing attribution service on this reporter goes unmentioned.
    /// </summary>
    private bool _warnedNoServices;

    protected internal override void Awake() => Initialize();

    /// <summary>
    /// Repeating this is harmless, since the same static handlers are assigned again; a second
    /// reporter therefore changes nothing in how level notifications are sent.
    /// </summary>
    public void Initialize()
    {
        // A second reporter leaves the first in place and stays as it is.
        if (Instance == null) Instance = this;

        // Assigned, not added: the level notifications replace whatever listened before.
        LevelManager.OnLevelStart = SendLevelStarted;
        LevelManager.OnLevelComplete = SendLevelCompleted;
        LevelManager.OnLevelFail = SendLevelFailed;
    }

    // Stateless, so one of each serves every run.
    private static readonly LevelStartHandler SendLevelStarted = level => Publisher()?.LevelStarted(level.levelNumber);
    /// <summary>
    /// The number comes from the level in the notification, not from a levelId chosen by a caller
    /// as in the event methods below.
    /// </summary>
    private static readonly LevelCompleteHandler SendLevelCompleted = level => Publisher()?.LevelCompleted(level.levelNumber);
    private static readonly LevelFailHandler SendLevelFailed = level => Publisher()?.LevelFailed(level.levelNumber);

    /// <summary>
    /// Looked up at each notification, so the handlers hold no service from an earlier world.
    /// Unlike Service, it gives no warning when nothing is found.
    /// </summary>
    private static IPublisherAnalytics? Publisher() => World.Current.Services.Find<IPublisherAnalytics>();

    public void AreaEvent(string eventType, int levelId, string areaName, string paymentType, int balance) =>
        Send(eventType, levelId,
            new("area_name", areaName),
            new("source", paymentType),
            new("balance", balance),
            new("level_id", levelId));

    /// <summary>
    /// The token depends on levelId alone, not on eventType, so a start and a completion of the
    /// same level both track it. With the six default tokens, level 1 reads index 0 and level 6
    /// index 5, while 0 and 7 track none.
    /// </summary>
    public void LevelEvent(string eventType, int levelId, string areaName, float duration)
    {
        Send(eventType, levelId,
            new("area_name", areaName),
            new("duration", (double)duration),
            new("level_id", levelId));

        // Only ship levels have tokens; other levels send the custom event alone.
        if (levelId >= 1 && levelId <= shipAttributionId.Length)
            Service<IAttribution>()?.TrackEvent(shipAttributionId[levelId - 1]);
    }

    public void JourneyEvent(string eventType, string areaName, float duration, int levelId) =>
        Send(eventType, levelId,
            new("area_name", areaName),
            new("duration", (double)duration),
            new("level_id", levelId));

    /// <summary>
    /// Two levels travel here: level is sent as "level", while levelId is the report's level
    /// number. The balance is text, so it can hold a price or the word "reward" from
    /// PurchaseReport.Balance.
    /// </summary>
    public void ItemUnlockEvent(string eventType, string itemName, int level, string paymentType, string balance, int levelId) =>
        Send(eventType, levelId,
            new("item_name", itemName),
            new("level", level),
            new("source", paymentType),
            new("balance", balance),
            new("level_id", levelId));

    public void UpgradeEvent(
        string eventType, string itemName, string upgradeName, int level, string paymentType, string balance, int levelId) =>
        Send(eventType, levelId,
            new("item_name", itemName),
            new("upgrade_name", upgradeName),
            new("level", level),
            new("source", paymentType),
            new("balance", balance),
            new("level_id", levelId));

    public void BoosterEvent(
        string eventType, string boosterName, string areaName, string paymentType, string balance, float duration, int levelId) =>
        Send(eventType, levelId,
            new("booster_name", boosterName),
            new("area_name", areaName),
            new("source", paymentType),
            new("balance", balance),
            new("duration", (double)duration),
            new("level_id", levelId));

    /// <summary>
    /// The item goes out as "collected_item_name" here but as "item_name" in DragEvent, so a query
    /// over both needs both keys.
    /// </summary>
    public void CollectEvent(
        string eventType, string collector, string itemName, string type, string areaName, int count, float balance, int levelId) =>
        Send(eventType, levelId,
            new("collector", collector),
            new("collected_item_name", itemName),
            new("type", type),
            new("area_name", areaName),
            new("count", count),
            new("balance", (double)balance),
            new("level_id", levelId));

    public void DragEvent(string eventType, string collector, string itemName, string type, string areaName, int count, int levelId) =>
        Send(eventType, levelId,
            new("collector", collector),
            new("item_name", itemName),
            new("type", type),
            new("area_name", areaName),
            new("count", count),
            new("level_id", levelId));

    public void TransactionEvent(string eventType, string areaName, string paymentType, float value, string itemName, int levelId) =>
        Send(eventType, levelId,
            new("area_name", areaName),
            new("source", paymentType),
            new("value", (double)value),
            new("item_name", itemName),
            new("level_id", levelId));

    public void ShopEvent(string eventType, string shopName, float duration, int levelId) =>
        Send(eventType, levelId,
            new("shop_name", shopName),
            new("duration", (double)duration),
            new("level_id", levelId));

    public void ButtonEvent(string eventType, string areaName, string activityName, int levelId) =>
        Send(eventType, levelId,
            new("area_name", areaName),
            new("activity_name", activityName),
            new("level_id", levelId));

    /// <summary>The player's own numbers when the game is won, as the finale panel shows them.</summary>
    public void FinaleEvent(string eventType, int levelId, string areaName, float duration, int fishCaught, int fishSold,
        float moneyEarned, int shipsSailed, int crewHired) =>
        Send(eventType, levelId,
            new("area_name", areaName),
            new("duration", (double)duration),
            new("fish_caught", fishCaught),
            new("fish_sold", fishSold),
            new("money_earned", (double)moneyEarned),
            new("ships_sailed", shipsSailed),
            new("crew_hired", crewHired),
            new("level_id", levelId));

    // The parameters live on the stack for the call: the log copies them.
    private void Send(string eventType, int levelId, params ReadOnlySpan<EventParameter> parameters) =>
        Service<IPublisherAnalytics>()?.CustomEvent(eventType, levelId, parameters);

    // Reporting never fails the game: without the services (a bare test scene) events are dropped, with one warning.
    private T? Service<T>() where T : class
    {
        // Searched afresh on every call, so a service registered after the warning is used from
        // the next event on.
        var s = World.Current.Services.Find<T>();
        if (s is null && !_warnedNoServices)
        {
            _warnedNoServices = true;
            Debug.LogWarning($"analytics services are not set up; {typeof(T).Name} events are dropped");
        }
        return s;
    }
}
