using Deckhand.Engine;
using Fishing;

namespace Controllers;

/// <summary>
/// One per ship template: the ship's rods, its bait machine spots and its crew idle spots. Spawning and
/// owning the crew comes with the crew roster.
/// </summary>
public class ShipCrewController : Behaviour
{
    /// <summary>What is instantiated per crew member; none until the crew exists.</summary>
    public Template? crewTemplate;
    public float controlRodsEverySec = 0.5f;
    public List<Transform> baitMachinePositions = new();
    /// <summary>One idle spot per crew slot; slot i is used by the i-th crew member.</summary>
    public Transform[] crewIdlePositions = [];
    /// <summary>Every rod of the ship, unlocked or not.</summary>
    public FishingRodControllerBase[] rods = [];
}
