namespace Deckhand.Game.Content;

/// <summary>
/// The pace and the capacities of the stations, as an editor would have tuned them on the scene objects, each with
/// why it plays well. The stations' builders (Stations.*.cs) set them; the built-in records are beside this file.
/// </summary>
public static class Tuning
{
    /// <summary>One bait every 0.2 s fills a stack of five in a second: standing at the machine never feels like waiting.</summary>
    public const float BaitMachineDelay = 0.2f;

    /// <summary>A little quicker than the machine, so unloading at a rod is over before the player wants to walk on.</summary>
    public const float BaitBucketDelay = 0.15f;

    /// <summary>The machine's pace: a rod's three fish are on the stack in well under a second.</summary>
    public const float RodPickupDelay = 0.2f;

    /// <summary>The same pace as the other sources, so every pickup feels alike.</summary>
    public const float FishBucketDelay = 0.2f;

    /// <summary>Empties a full stack in about a second, yet slow enough that each fish's jump onto the stall reads.</summary>
    public const float SellStandDelay = 0.2f;

    /// <summary>Long enough to see the bills fly to the player, short enough that the balance rises at once.</summary>
    public const float MoneyAreaDelay = 0.25f;

    /// <summary>About four stacks: the automated rods work through a couple of sell trips, then the full bucket wants a visit.</summary>
    public const int FishBucketLimit = 20;

    /// <summary>A high arc, so a fish flying from an automated rod into the bucket shows from anywhere on deck.</summary>
    public const float FishBucketJumpPower = 1.5f;

    /// <summary>Slow enough to follow a fish with the eye from the rod to the bucket.</summary>
    public const float FishBucketFlight = 0.6f;

    /// <summary>
    /// A manual rod keeps five fish, the fish a first stack of bait makes: a player who brings bait, sells and comes back
    /// finds the rod's whole catch waiting, and the rod still fills and stops while the player is busy elsewhere.
    /// </summary>
    public const int ManualRodMaximum = 5;

    /// <summary>
    /// An automated rod catches up to three fish a run, as many as a manual rod holds, so both kinds keep the same rhythm.
    /// </summary>
    public const int AutomatedRodRun = 3;

    /// <summary>How often an idle rod looks for bait: soon enough that bait just delivered starts a catch at once.</summary>
    public const float RodCheckDelay = 0.5f;

    /// <summary>A sold fish lies on the stall long enough to be seen, and is gone before the four places crowd.</summary>
    public const float SoldFishOnDisplay = 1.5f;

    /// <summary>A little slower than the bait machine, so each bill can be seen flying in and the balance drops step by step.</summary>
    public const float WoodMachineDelay = 0.25f;

    /// <summary>A stack of five planks is in the box in a second; each still jumps in visibly.</summary>
    public const float UpgradeBoxDelay = 0.2f;

    /// <summary>
    /// How far a station's trigger reaches past what the player sees of it, on every side: a player whose body (radius
    /// 0.38, the ring under its feet) touches the station is served, and one whose feet stand half a metre off is not.
    /// The ring shows the player where the body stands, so the trigger need not make up for guessing.
    /// </summary>
    public const float StationReach = 0.1f;
}
