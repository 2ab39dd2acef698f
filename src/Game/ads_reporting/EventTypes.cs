namespace Reporting;

/// <summary>Names of the analytics events the game sends.</summary>
public static class EventTypes
{
    public const string AreaUnlocked = "area_unlocked";
    public const string LevelStarted = "level_started";
    public const string LevelCompleted = "level_completed";
    public const string JourneyStarted = "journey_started";
    public const string JourneyCompleted = "journey_completed";
    public const string ItemUnlocked = "item_unlocked";
    public const string UpgradeUsed = "upgrade_used";
    public const string BoosterUsed = "booster_used";
    public const string Collected = "collected";
    public const string Dragged = "dragged";
    public const string CashEarned = "cash_earned";
    public const string CashSpend = "cash_spend";
    public const string ShopOpen = "shop_open";
    public const string ShopClose = "shop_close";
    public const string ButtonTapped = "button_tapped";

    /// <summary>Everything on the last ship is bought: the finale shows for the first time.</summary>
    public const string GameCompleted = "game_completed";
}
