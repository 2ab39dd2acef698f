using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Player;

namespace Controllers;

/// <summary>Where any component finds the active ship record.</summary>
public class ActiveShipData : Behaviour
{
    private static readonly RunSlot<ActiveShipData?> Live = new();

    public static ActiveShipData? instance
    {
        get => Live.Value;
        set => Live.Value = value;
    }

    public PlayerUpgradeShipController? playerShipController;

    protected internal override void Awake() => instance = this;

    /// <summary>The active ship record; none before the ship sequence's first frame.</summary>
    public ShipData? GetActiveShip() => playerShipController?.CurrentShipData;
}
