using System.Numerics;
using Collectables;
using Deckhand.Engine;

namespace Controllers;

/// <summary>
/// A hired crew member: waits at its idle spot until a rod has run out of bait, claims it, fills its stack at the
/// nearest bait machine, unloads at the rod's bait bucket, and goes back for more or back to idle.
/// It only walks and watches counts; the bait moves through the machine's and the bucket's areas.
/// </summary>
public class CrewController : Behaviour
{
    public enum CrewState
    {
        Idle = 0,
        TakingBait = 1,
        PlacingBaits = 2,
    }

    /// <summary>Farther than this from the machine spot after arriving, the member was pushed off it and walks back.</summary>
    public const float PushedOffDistance = 0.5f;
    public const float ActivationDelay = 1.5f;

    public AIMover mover = null!;
    public CollectableHolder collectableHolder = null!;
    public CrewUpgradeController? crewUpgradeController;

    private CrewState _currentState = CrewState.Idle;
    private bool _standingOnBaitMachine;
    private bool _standingOnRod;
    private bool _settingsAreDone;
    private FishingRodsState? _currentTargetRod;
    private List<FishingRodsState> _activeRodStates = new();
    private List<Transform> _baitMachinePositions = new();
    private Transform? _idlePosition;
    private int _currentStackCount;

    private Action? _arrivedAtMachine;
    private Action? _arrivedAtRod;
    private Action? _updateData;
    private Action? _setCrewActive;

    public CrewState State => _currentState;
    public bool IsWorking => _settingsAreDone;

    /// <summary>The rod this member has claimed; none while idle.</summary>
    public FishingRodsState? TargetRod => _currentTargetRod;

    public Transform? IdlePosition => _idlePosition;

    public void SetCrewSettings(Transform idlePos, List<FishingRodsState> rodList, List<Transform> baitMachinePositions,
        CrewUpgradeController crewUpgrade)
    {
        _idlePosition = idlePos;
        _activeRodStates = rodList;
        _baitMachinePositions = baitMachinePositions;
        crewUpgradeController = crewUpgrade;
        UpdateData();
        crewUpgrade.OnCrewUpgrade += _updateData ??= UpdateData;
        // Held where it was put until it starts work: a new ship's hands appear in the frame the old ship goes, whose
        // rails would otherwise push them off their spots.
        if (mover.rigidbody is { } body) body.isKinematic = true;
        Invoke(_setCrewActive ??= SetCrewActive, ActivationDelay);
    }

    public void SetCrewActive()
    {
        _settingsAreDone = true;
        if (mover.rigidbody is { } body) body.isKinematic = false;
    }

    /// <summary>Capacity and speed from the crew settings; runs again on every crew upgrade.</summary>
    public void UpdateData()
    {
        if (crewUpgradeController is null) return;
        _currentStackCount = crewUpgradeController.GetCurentStackCount();
        collectableHolder.UpdateStackCount(_currentStackCount);
        mover.SetSpeed(crewUpgradeController.GetCurrentSpeedValue());
    }

    protected internal override void OnDestroy()
    {
        if (crewUpgradeController is not null && _updateData is not null) crewUpgradeController.OnCrewUpgrade -= _updateData;
    }

    protected internal override void Update()
    {
        if (!_settingsAreDone) return;
        switch (_currentState)
        {
            case CrewState.Idle: Idle(); break;
            case CrewState.TakingBait: TakingBait(); break;
            case CrewState.PlacingBaits: PlacingBaits(); break;
        }
    }

    private void Idle()
    {
        if (!mover.MovementOn && _idlePosition is not null) mover.StartMovement(_idlePosition.position, null);

        // Without a working bait machine an empty-handed member has nothing to fetch: it stays where it is.
        if (collectableHolder.CurrentStackCount <= 0 && FindNearestBaitMachine() is null) return;
        var rod = AreThereForAvailableToPlacingRod();
        if (rod is null) return;

        mover.StopMovement();
        _currentTargetRod = rod;
        rod.crewSetToRod = true;
        _currentState = collectableHolder.CurrentStackCount <= 0 ? CrewState.TakingBait : CrewState.PlacingBaits;
    }

    /// <summary>The last rod in list order whose bucket is empty and that no one has claimed; none if there is none.</summary>
    private FishingRodsState? AreThereForAvailableToPlacingRod()
    {
        FishingRodsState? chosen = null;
        foreach (var state in _activeRodStates)
        {
            var rod = state.rod;
            if (rod == null || state.crewSetToRod || rod.HasEnoughBait) continue;
            chosen = state;
        }
        return chosen;
    }

    private void TakingBait()
    {
        if (!mover.MovementOn && !_standingOnBaitMachine && !WalkToBaitMachine())
        {
            // The machine has gone (a locked or missing station): the rod is free for others.
            ReleaseRod();
            _currentState = CrewState.Idle;
            return;
        }

        if (!collectableHolder.CheckHasSpace())
        {
            mover.StopMovement();
            _standingOnBaitMachine = false;
            _currentState = CrewState.PlacingBaits;
        }
        else if (_standingOnBaitMachine && mover.GetDistanceToCurrentTarget() >= PushedOffDistance)
        {
            _standingOnBaitMachine = false;
            WalkToBaitMachine();
        }
    }

    private bool WalkToBaitMachine()
    {
        var spot = FindNearestBaitMachine();
        if (spot is null) return false;
        mover.StartMovement(spot.position, _arrivedAtMachine ??= () => _standingOnBaitMachine = true);
        return true;
    }

    private void PlacingBaits()
    {
        var target = _currentTargetRod?.rod;
        if (target == null)
        {
            ReleaseRod();
            _standingOnRod = false;
            _currentState = CrewState.Idle;
            return;
        }
        var bucket = target.FishBaitBucket;
        if (!mover.MovementOn && !_standingOnRod)
            mover.StartMovement(bucket.transform.position, _arrivedAtRod ??= () => _standingOnRod = true);

        // A full pail takes no more: a load bigger than it holds leaves the rest for the next rod.
        int threshold = Math.Min(Math.Max(1, _currentStackCount - 2), bucket.baitCapacity);
        if (bucket.AvailableBaitCount < threshold)
        {
            if (collectableHolder.CurrentStackCount > 0) return;
            // Emptied before the bucket is full enough: more bait for the same rod, which stays claimed.
            _standingOnRod = false;
            mover.StopMovement();
            _currentState = CrewState.TakingBait;
            return;
        }

        ReleaseRod();
        _standingOnRod = false;
        mover.StopMovement();
        _currentState = CrewState.Idle;
    }

    /// <summary>Gives up the claim this member holds, and forgets the rod, so it never clears a claim someone else took since.</summary>
    private void ReleaseRod()
    {
        if (_currentTargetRod is not null) _currentTargetRod.crewSetToRod = false;
        _currentTargetRod = null;
    }

    /// <summary>The nearest working bait machine spot; among equal distances the first. None when no machine works.</summary>
    public Transform? FindNearestBaitMachine()
    {
        Transform? nearest = null;
        float best = float.PositiveInfinity;
        var position = transform.position;
        foreach (var spot in _baitMachinePositions)
        {
            // A spot belongs to its machine: a machine that is not out (still locked) has no working spot.
            if (spot == null || !spot.gameObject.activeInHierarchy) continue;
            float d = Vector3.Distance(position, spot.position);
            if (d >= best) continue;
            best = d;
            nearest = spot;
        }
        return nearest;
    }
}
