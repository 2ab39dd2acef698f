using DataModels.Wrapper;
using Deckhand.Engine;

namespace DataSource;

/// <summary>Holds the built-in rods.</summary>
public class FishingRodSource : Behaviour
{
    public FishingRodsWrapper fishingRodsWrapper = new();
}

/// <summary>Holds the built-in boosters and the reward ship's timings.</summary>
public class RewardsDataSource : Behaviour
{
    public RewardsDataWrapper rewardsDataWrapper = new();
}

/// <summary>Holds the built-in ship sequence.</summary>
public class ShipDataSource : Behaviour
{
    public ShipDataWrapper shipDataWrapper = new();
}
