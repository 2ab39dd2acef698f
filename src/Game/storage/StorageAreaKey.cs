/*
 * Fixes the key texts for stored records; StorageManager hands a key to PlayerPrefs unchanged, so
 * editing a value leaves data saved under the old text unread.
 */
namespace Storage;

/// <summary>Preference-store keys of the record documents.</summary>
public static class StorageAreaKey
{
    /// <summary>
    /// An unreadable document here moves to "currency.corrupt", so no key may equal another one
    /// plus that suffix.
    /// </summary>
    public const string Currency = "currency";
    public const string ShipsData = "ships-data";
    public const string WoodSellData = "wood-sell-data";
    public const string UnlockArea = "unlock-area";
    public const string AppSettings = "app-settings";
    public const string FishData = "fish-data";
    public const string PlayerUpgradeSource = "player-upgrade";
    public const string PlayerProperties = "player-properties";
    public const string CrewSettings = "crew-settings";
    public const string FishingRods = "fishing-rods";
    public const string AdInterWaitTime = "ad-inter-wait-second";
    public const string RewardsData = "rewards-data";
    public const string BucketFishList = "bucket-fish-list";
    public const string MoneyData = "money-data";
}
