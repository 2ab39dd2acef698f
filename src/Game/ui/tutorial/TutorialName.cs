using System.Collections.Immutable;
namespace Tutorials;

/// <summary>The onboarding steps' names, which are also the keys their completion is stored under.</summary>
public static class TutorialName
{
    public const string UnlockRod = "unlock-rod";
    public const string UnlockBaitMachine = "unlock-bait-machine";
    public const string TakeBait = "take-bait";
    public const string DepositBait = "deposit-bait";
    public const string TakeFish = "take-fish";
    public const string SellFish = "sell-fish";
    public const string TakeWood = "take-wood";
    public const string DepositWood = "deposit-wood";
    public const string UnlockFish = "unlock-fish";
    public const string CompleteUpgrade = "complete-upgrade";
    public const string ActivateSecondRod = "activate-second-rod";

    /// <summary>Every step, in the order a new player meets them.</summary>
    public static readonly ImmutableArray<string> All =
    [
        UnlockRod, UnlockBaitMachine, TakeBait, DepositBait, TakeFish, SellFish, CompleteUpgrade, ActivateSecondRod, UnlockFish,
        TakeWood, DepositWood,
    ];
}
