/*
 * Supplies the hyphenated strings that callers can hand to ReportManager.UpgradeEvent, which sends
 * them unchanged, so editing a value changes what the analytics receive.
 */
namespace Reporting;

/// <summary>Upgrade names sent as "upgrade_name".</summary>
public static class ActionName
{
    public const string UpgradedFishingRod = "upgrade-fishing-rod";
    public const string UpgradedPlayerCapacity = "upgraded-player-capacity";
    public const string UpgradedPlayerMoveSpeed = "upgraded-player-move-speed";
    public const string UpgradedCrewsCapacity = "upgraded-crews-capacity";
    public const string UpgradedCrewsMoveSpeed = "upgraded-crews-move-speed";
}
