using Deckhand.Engine;

namespace Controllers;

/// <summary>On each player-ship template: where the reward ship stops beside it.</summary>
public class ShipRewardManPositionData : Behaviour
{
    public Transform? rewardShipPosition;

    public Transform? RewardShipPosition => rewardShipPosition;
}
