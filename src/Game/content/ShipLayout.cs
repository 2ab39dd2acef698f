using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Fishing;

namespace Deckhand.Game.Content;

/// <summary>
/// Where a ship's stations and spots stand, one call each. Ship coordinates: +z is the bow, +x starboard, the deck
/// top at y = 0. Manual rods line the starboard rail, automated rods the port rail with their fish bucket inboard,
/// the bait machine sits aft on the port side, the sell stand with its money area at the bow beside the wheelhouse,
/// the crew waits at the stern on the starboard side.
/// </summary>
internal sealed class ShipLayout
{
    private readonly int _level;
    private readonly float _hw;
    private readonly float _hl;
    private readonly Transform _ship;

    public ShipLayout(int level, Vector2 deck, Transform ship)
    {
        _level = level;
        _hw = deck.X / 2f;
        _hl = deck.Y / 2f;
        _ship = ship;
    }

    public List<FishingRodControllerBase> Rods { get; } = new();
    public List<Transform> CrewIdleSpots { get; } = new();
    public List<Transform> BaitMachineSpots { get; } = new();
    public FishSellStand? SellStand { get; private set; }

    /// <summary>How far in front of the bait machine a character stands to take bait: inside its area.</summary>
    private const float BaitMachineFront = 1.2f;

    private float RailX => _hw - ShipTemplates.RailThickness;

    public void Place()
    {
        // Inboard of the automated rods, leaving a lane along the rail to their upgrade spots.
        var fishBucket = Stations.FishBucket(_ship, new Vector3(-_hw + 3.4f, 0f, _hl - 6.3f), 0f);

        // Manual rods from the bow aft, at most 4.5 apart, the last one clear of the crew's spots.
        int manual = BuiltInData.ManualRodCount(_level);
        float spacing = manual > 1 ? MathF.Min(4.5f, (2f * _hl - 9.5f) / (manual - 1)) : 0f;
        for (int n = 1; n <= manual; n++)
            Rods.Add(Stations.ManualRod(_ship, n, BuiltInData.RodId(_level, n, false), new Vector3(RailX, 0f, _hl - 4.5f - spacing * (n - 1)), 90f));

        for (int n = 1; n <= BuiltInData.AutoRodCount(_level); n++)
            Rods.Add(Stations.AutomatedRod(_ship, n, BuiltInData.RodId(_level, n, true),
                new Vector3(-RailX, 0f, _hl - 4.5f - 5.5f * (n - 1)), -90f, fishBucket));

        var machine = Stations.BaitMachine(_ship, new Vector3(-_hw + 1.8f, 0f, -_hl + 4.5f), 90f);
        // In front of the machine, inside its area; on the machine, so a machine that is not out has no working spot.
        BaitMachineSpots.Add(ShipTemplates.Spot(machine.transform, "Bait Machine Spot", new Vector3(0f, 0f, BaitMachineFront), 180f));

        SellStand = Stations.SellStand(_ship, new Vector3(1.2f, 0f, _hl - 1.6f), 180f);

        // Reserved until the upgrade box is built: aft on the port side, behind the bait machine.
        ShipTemplates.Spot(_ship, "Upgrade Box Spot", new Vector3(-_hw + 2.2f, 0f, -_hl + 2.2f), 0f);

        for (int i = 0; i < ShipTemplates.CrewSpots; i++)
            CrewIdleSpots.Add(ShipTemplates.Spot(_ship, $"Crew Idle Spot {i + 1}", new Vector3(_hw - 4.0f + 0.8f * i, 0f, -_hl + 2.0f), 0f));
    }
}
