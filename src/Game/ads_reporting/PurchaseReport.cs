using System.Globalization;
using Controllers;
using Enums;

namespace Reporting;

/// <summary>How every purchase names its payment in the reports: the source, and the price paid or "reward".</summary>
public static class PurchaseReport
{
    public const string RewardBalance = "reward";

    public static string Source(bool isReward) => isReward ? nameof(PaymentType.RewardVideo) : nameof(PaymentType.Money);

    /// <summary>The price written with "{0}", or "reward" for a video.</summary>
    public static string Balance(bool isReward, float price) =>
        isReward ? RewardBalance : string.Format(CultureInfo.InvariantCulture, "{0}", price);

    /// <summary>The active ship's level, the level number of every report; 0 before the first ship.</summary>
    public static int ShipLevel => ActiveShipData.instance?.GetActiveShip()?.level ?? 0;
}
