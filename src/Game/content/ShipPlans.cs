using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Game.Content;

/// <summary>A station's place on deck in ship coordinates, turned by <see cref="Yaw"/> degrees (its front faces its local +z).</summary>
internal readonly record struct Place(float X, float Z, float Yaw = 0f)
{
    public Vector3 At => new(X, 0f, Z);
}

/// <summary>A rod's place: the rail it stands at (+1 starboard, -1 port) and how far forward.</summary>
internal readonly record struct RodPlace(int Side, float Z);

/// <summary>
/// One ship's hand-placed layout, in ship coordinates (+z the bow, +x starboard, the deck top at y = 0). Every rod bay
/// takes <see cref="Stations.RodSpacing"/> of rail; the unlock pads lie where the stations they hide stand, and the
/// spots keep a player's width from every station's area.
/// </summary>
internal sealed record ShipPlan
{
    public required Vector2 Deck { get; init; }
    public required ShipLook Look { get; init; }
    /// <summary>Rod 1, Rod 2, … in the order they are bought: the next one along the rail from the last.</summary>
    public required RodPlace[] ManualRods { get; init; }
    public required RodPlace[] AutoRods { get; init; }
    public required Place FishBucket { get; init; }
    /// <summary>The bait machines; the first is the one the crew and the tutorial know as "Bait Machine".</summary>
    public required Place[] BaitMachines { get; init; }
    /// <summary>The sell stand, and the side of it its money area lies on (+1 its right seen from the front).</summary>
    public required Place SellStand { get; init; }
    public required int MoneySide { get; init; }
    /// <summary>The wood machine and the upgrade box; none on the last ship.</summary>
    public Place? WoodMachine { get; init; }
    public Place? UpgradeBox { get; init; }
    /// <summary>The player's upgrade pad: open deck near the wheelhouse, clear of every area by more than a player's width.</summary>
    public required Place UpgradeSpot { get; init; }
    /// <summary>The pads of the ship's two species.</summary>
    public required Place[] FishPads { get; init; }
    /// <summary>Where the crew waits: a corner of its own, out of every area, with a clear walk to the machines and pails.</summary>
    public required Place[] CrewSpots { get; init; }
    /// <summary>
    /// Where the reward ship heaves to: off the starboard side, level with a stretch of rail without pads (between the first
    /// rod and the second's pad; on the first ship, whose first rod starts on a pad too, forward of it), so a player who
    /// walks over to tap it stands on no pad.
    /// </summary>
    public required Place RewardStop { get; init; }
    /// <summary>
    /// Where the player steps aboard when it sails here from the ship before: open deck in front of the upgrade box,
    /// clear of every pad and station (the first ship is never sailed to: a new game starts at the spawn point).
    /// </summary>
    public required Place Arrival { get; init; }
}

/// <summary>What tells a ship apart: its colours and the superstructure built on its deck.</summary>
internal sealed record ShipLook
{
    public required Color Hull { get; init; }
    public required Color Stripe { get; init; }
    public required Color Deck { get; init; }
    public required Color Seam { get; init; }
    public required Color Rail { get; init; }
    public required Color RailCap { get; init; }
    /// <summary>Open rails (a top bar on posts) for the steel ships; boarded wooden bulwarks otherwise.</summary>
    public bool OpenRails { get; init; }
    /// <summary>The wheelhouse, bridge, mast, crane or flags, with their solids.</summary>
    public required Action<Transform, Vector2> Superstructure { get; init; }
}

internal static class ShipPlans
{
    private const int S = 1, P = -1;

    public static ShipPlan Of(int level) => Plans[level - 1];

    // The same pattern on every deck, so a player who learnt one ship finds its way on the next: the sell stand at the
    // bow beside the wheelhouse, the manual rods down the starboard rail from the bow, the automated rods and their fish
    // bucket on the port side, the bait machines (backs to a rail) with the crew inboard of them, the wood trade at the
    // stern. The numbers are each ship's own: what fits its deck and its superstructure.
    private static readonly ShipPlan[] Plans =
    {
        // A small wooden skiff: two rods, one automated, a tiny wheelhouse.
        new()
        {
            Deck = new Vector2(9f, 17f),
            Look = ShipLooks.Skiff,
            ManualRods = [new(S, 3.0f), new(S, -1.8f)],
            AutoRods = [new(P, 1.4f)],
            FishBucket = new(-1.6f, -0.9f),
            BaitMachines = [new(-3.8f, -4.6f, 90f)],
            SellStand = new(0.9f, 7.3f, 180f),
            MoneySide = -1,
            WoodMachine = new(2.9f, -6.9f),
            UpgradeBox = new(0.5f, -7.5f),
            UpgradeSpot = new(-1.2f, 4.4f),
            FishPads = [new(0.4f, -5.1f), new(-3.7f, 5.0f)],
            CrewSpots = [new(-2.6f, -6.4f), new(-1.7f, -6.4f), new(-2.6f, -7.4f), new(-1.7f, -7.4f), new(-0.8f, -7.4f)],
            RewardStop = new(10f, 5.05f),
            Arrival = new(0f, 0f),
        },
        // A red-hulled trawler with a mast.
        new()
        {
            Deck = new Vector2(10f, 20f),
            Look = ShipLooks.Trawler,
            ManualRods = [new(S, 5.0f), new(S, 0.2f), new(S, -4.6f)],
            AutoRods = [new(P, 3.6f)],
            FishBucket = new(-2.0f, 0.2f),
            BaitMachines = [new(-4.3f, -5.0f, 90f)],
            SellStand = new(1.2f, 8.8f, 180f),
            MoneySide = -1,
            WoodMachine = new(3.2f, -8.6f),
            UpgradeBox = new(0.5f, -9.0f),
            UpgradeSpot = new(-1.0f, 5.8f),
            FishPads = [new(1.4f, -4.1f), new(-2.2f, 3.5f)],
            CrewSpots = [new(-3.3f, -7.0f), new(-2.4f, -7.0f), new(-1.5f, -7.0f), new(-2.9f, -8.2f), new(-2.0f, -8.2f)],
            RewardStop = new(11f, 2.3f),
            Arrival = new(0.5f, -7.2f),
        },
        // A blue-and-white seiner with a crane at the stern.
        new()
        {
            Deck = new Vector2(11f, 23f),
            Look = ShipLooks.Seiner,
            ManualRods = [new(S, 7.0f), new(S, 2.2f), new(S, -2.6f), new(S, -7.4f)],
            AutoRods = [new(P, 5.4f)],
            FishBucket = new(-2.6f, 2.0f),
            BaitMachines = [new(-4.8f, -4.6f, 90f)],
            SellStand = new(1.4f, 10.3f, 180f),
            MoneySide = -1,
            WoodMachine = new(-0.7f, -10.4f),
            UpgradeBox = new(1.9f, -10.5f),
            UpgradeSpot = new(-1.0f, 7.0f),
            FishPads = [new(-2.7f, 5.2f), new(0.9f, -3.0f)],
            CrewSpots = [new(-3.8f, -6.6f), new(-2.9f, -6.6f), new(-2.0f, -6.6f), new(-3.4f, -7.6f), new(-2.5f, -7.6f)],
            RewardStop = new(11.5f, 4.3f),
            Arrival = new(0.5f, -8.7f),
        },
        // A green longliner: rods down both rails and racked on the wheelhouse roof, two bait machines to feed them.
        new()
        {
            Deck = new Vector2(12f, 26f),
            Look = ShipLooks.Longliner,
            ManualRods = [new(S, 8.6f), new(S, 3.8f), new(S, -1.0f), new(S, -5.8f)],
            AutoRods = [new(P, 1.8f), new(P, 6.6f)],
            FishBucket = new(-2.4f, 4.6f),
            BaitMachines = [new(-5.3f, -6.0f, 90f), new(-2.6f, -12.3f)],
            SellStand = new(1.4f, 11.8f, 180f),
            MoneySide = -1,
            WoodMachine = new(4.2f, -11.0f),
            UpgradeBox = new(1.5f, -11.0f),
            UpgradeSpot = new(-0.9f, 8.4f),
            FishPads = [new(-3.0f, 6.9f), new(-3.0f, 1.4f)],
            CrewSpots = [new(-4.3f, -8.4f), new(-3.4f, -8.4f), new(-2.5f, -8.4f), new(-3.9f, -9.4f), new(-3.0f, -9.4f)],
            RewardStop = new(12f, 5.9f),
            Arrival = new(1.5f, -9.2f),
        },
        // A grey steel factory ship with a big bridge across the bow.
        new()
        {
            Deck = new Vector2(13f, 29f),
            Look = ShipLooks.FactoryShip,
            ManualRods = [new(S, 9.6f), new(S, 4.8f), new(S, 0f), new(S, -4.8f), new(S, -9.6f)],
            AutoRods = [new(P, 2.2f), new(P, 7.0f)],
            FishBucket = new(-2.9f, 5.0f),
            BaitMachines = [new(-5.8f, -7.0f, 90f), new(1.9f, -13.8f)],
            SellStand = new(2.2f, 13.3f, 180f),
            MoneySide = -1,
            WoodMachine = new(-0.4f, -12.9f),
            UpgradeBox = new(-3.0f, -13.5f),
            UpgradeSpot = new(-1.0f, 8.6f),
            FishPads = [new(-3.1f, 7.4f), new(-3.0f, 2.5f)],
            CrewSpots = [new(-4.8f, -9.6f), new(-3.9f, -9.6f), new(-3.0f, -9.6f), new(-4.4f, -10.6f), new(-3.5f, -10.6f)],
            RewardStop = new(12.5f, 6.9f),
            Arrival = new(-3.0f, -11.7f),
        },
        // A white flagship with gold trim and flags: all six rods down the starboard rail, the last one far aft, a
        // second bait machine across the stern.
        new()
        {
            Deck = new Vector2(14f, 32f),
            Look = ShipLooks.Flagship,
            ManualRods = [new(S, 10.8f), new(S, 6.0f), new(S, 1.2f), new(S, -3.6f), new(S, -8.4f), new(S, -13.2f)],
            AutoRods = [new(P, -1.2f), new(P, 3.6f), new(P, 8.4f)],
            FishBucket = new(-3.6f, 5.0f),
            BaitMachines = [new(-6.3f, -10.4f, 90f), new(1.5f, -15.3f)],
            SellStand = new(2.8f, 14.6f, 180f),
            MoneySide = -1,
            UpgradeSpot = new(-1.0f, 10.0f),
            FishPads = [new(0.2f, 7.3f), new(-3.4f, 1.0f)],
            CrewSpots = [new(-4.6f, -12.4f), new(-3.7f, -12.4f), new(-2.8f, -12.4f), new(-4.2f, -13.4f), new(-3.3f, -13.4f)],
            RewardStop = new(13f, 8.1f),
            Arrival = new(-0.5f, -12.5f),
        },
    };
}
