using System.Collections;
using Deckhand.Engine;
using Fishing;

namespace Controllers;

/// <summary>
/// One per ship template: the ship's rods, its bait machine spots and its crew idle spots. When the ship becomes
/// active it spawns the hired crew at the idle spots and keeps the list of the rods they may serve; its crew
/// goes with the ship.
/// </summary>
public class ShipCrewController : Behaviour
{
    /// <summary>What is instantiated per crew member.</summary>
    public Template? crewTemplate;
    public float controlRodsEverySec = 0.5f;
    public List<Transform> baitMachinePositions = new();
    /// <summary>One idle spot per crew slot; slot i is used by the i-th crew member.</summary>
    public Transform[] crewIdlePositions = [];
    /// <summary>Every rod of the ship, unlocked or not.</summary>
    public FishingRodControllerBase[] rods = [];

    private readonly List<FishingRodsState> _activeFishRods = new();
    private readonly List<CrewController> _crewList = new();
    private WaitForSeconds _checkingDelay = null!;
    private CrewUpgradeController? _crewUpgradeController;

    /// <summary>The ship's crew members, in spawn order.</summary>
    public IReadOnlyList<CrewController> ActiveCrewList => _crewList;

    /// <summary>The rods the crew may serve, with their claims.</summary>
    public IReadOnlyList<FishingRodsState> ActiveFishRods => _activeFishRods;

    /// <summary>Whether one more crew member can be spawned: an idle spot is free and there is a template to spawn.</summary>
    public bool HasFreeSpot => crewTemplate is not null && _crewList.Count < crewIdlePositions.Length;

    protected internal override void Awake() => _checkingDelay = new WaitForSeconds(controlRodsEverySec);

    protected internal override void OnDestroy() => DestroyAllCrew();

    public void SetCrewSettings(CrewUpgradeController crewUpgradeController)
    {
        // Attached once per ship: a second attach would spawn the roster twice.
        if (_crewUpgradeController != null) return;
        _crewUpgradeController = crewUpgradeController;
        if (!baitMachinePositions.Exists(p => p != null))
            Debug.LogError($"Ship '{name}' has no bait machine spot; its crew stays at its idle spots");
        CheckForActiveRods();
        SpawnCrewAtStart();
        StartCoroutine(CheckRodsForever());
    }

    private IEnumerator CheckRodsForever()
    {
        while (true)
        {
            CheckForActiveRods();
            yield return _checkingDelay;
        }
    }

    /// <summary>Appends every rod that has become active since the last check; rods never leave the list.</summary>
    public void CheckForActiveRods()
    {
        foreach (var rod in rods)
        {
            if (rod == null || !rod.gameObject.activeSelf || IsListed(rod)) continue;
            _activeFishRods.Add(new FishingRodsState { rod = rod });
        }
    }

    private bool IsListed(FishingRodControllerBase rod)
    {
        foreach (var state in _activeFishRods)
            if (ReferenceEquals(state.rod, rod)) return true;
        return false;
    }

    /// <summary>The hired crew, one at each idle spot in hiring order, as far as there are spots.</summary>
    public void SpawnCrewAtStart()
    {
        int count = CrewSettings.Instance?.crewSettings.count ?? 0;
        for (int i = 0; i < count && i < crewIdlePositions.Length; i++) Spawn(i);
    }

    /// <summary>
    /// One more crew member at the next idle spot; the record counts the hire. Nothing when every spot is taken;
    /// returns whether a member was added.
    /// </summary>
    public bool SpawnNewCrew()
    {
        if (!HasFreeSpot || !Spawn(_crewList.Count)) return false;
        var settings = CrewSettings.Instance;
        if (settings is not null)
        {
            settings.crewSettings.count += 1;
            settings.SaveCrewSettingsData();
        }
        return true;
    }

    private bool Spawn(int slot)
    {
        if (crewTemplate is null)
        {
            Debug.LogError($"Ship '{name}' has no crew template");
            return false;
        }
        var spot = crewIdlePositions[slot];
        var member = Instantiate(crewTemplate, spot.position, System.Numerics.Quaternion.Identity);
        member.name = $"Crew {_crewList.Count}";
        var crew = member.GetComponent<CrewController>();
        if (crew is null)
        {
            Debug.LogError($"The crew template '{crewTemplate.name}' has no {nameof(CrewController)}");
            Destroy(member);
            return false;
        }
        CrewSetUpHookPoint(crew, spot);
        _crewList.Add(crew);
        return true;
    }

    /// <summary>Where a new crew member learns its idle spot, the ship's rods and machines, and where its upgrades come from.</summary>
    private void CrewSetUpHookPoint(CrewController crew, Transform idleSpot) =>
        crew.SetCrewSettings(idleSpot, _activeFishRods, baitMachinePositions, _crewUpgradeController!);

    public void DestroyAllCrew()
    {
        foreach (var crew in _crewList)
            if (crew != null) Destroy(crew.gameObject);
    }
}
