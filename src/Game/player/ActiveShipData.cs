using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Player;

namespace Controllers
{
    /// <summary>Where any component finds the active ship record.</summary>
    public class ActiveShipData : Behaviour
    {
        public static ActiveShipData? instance;

        static ActiveShipData() => StaticReset.Register(() => instance = null);

        public PlayerUpgradeShipController? playerShipController;

        protected internal override void Awake() => instance = this;

        /// <summary>The active ship record; none before the ship sequence's first frame.</summary>
        public ShipData? GetActiveShip() => playerShipController?.CurrentShipData;
    }
}
