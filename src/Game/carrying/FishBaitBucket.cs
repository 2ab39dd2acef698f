using Collectables;
using Controllers;
using Deckhand.Engine;
using Enums;
using Sound;

namespace Fishing.Collectable;

/// <summary>A rod's bait bucket: takes bait from characters, counts it for the rod and shows it as a growing pile.</summary>
public class FishBaitBucket : CollectableTransferBase
{
    public const float BaseHeight = 0.071f;
    public const float LayerStep = 0.095f;

    public Transform[] spawnSlotList = Array.Empty<Transform>();
    public Template spawnObject = null!;

    /// <summary>
    /// The most bait the pail holds; a character with more keeps the rest for another rod. The ships' pails hold any
    /// amount: with every pail full, a player holding bait could never take the fish that let the rods go on.
    /// </summary>
    public int baitCapacity = int.MaxValue;

    private List<GameObject>? _spawnObjectList;
    private int _slotIndex = 6;
    private int _currentBaitCount;
    private float _spawnYPosition = BaseHeight;

    public int AvailableBaitCount => _currentBaitCount;

    /// <summary>The pail holds all it can; it takes more once the rod has spent some.</summary>
    public bool IsFull => _currentBaitCount >= baitCapacity;

    protected override bool HasRoom => !IsFull;

    protected override bool CanTransferAgain(CollectableHolder holder) => !IsFull && Carries(holder, CollectableType.Bait);

    /// <summary>Every visible bait ever made, in creation order (spent ones hidden).</summary>
    public IReadOnlyList<GameObject> SpawnObjects => _spawnObjectList ??= new List<GameObject>();

    /// <summary>
    /// A full index makes the first new bait open a layer.
    /// </summary>
    protected internal override void Start() => _slotIndex = spawnSlotList.Length;

    /// <summary>
    /// Call only while AvailableBaitCount is above zero; RemoveSpawnObject throws when no bait is
    /// visible.
    /// </summary>
    public void SpendBaitFromBucket()
    {
        _currentBaitCount--;
        RemoveSpawnObject();
    }

    protected internal override object? Step(TransferRoutine routine)
    {
        // A hand gives only to the rod it has claimed: one passing through keeps its bait for its own rod, which would
        // otherwise come up short while this bucket piled up bait its rod may never spend.
        var holder = routine.Holder;
        if (routine.At > 0 && holder.OwnerType == CharacterType.Crew && holder.GetComponent<CrewController>() is { } hand &&
            !ClaimedBy(hand))
            return holder.CurrentStackCount == 0 ? TransferRoutine.End : WaitForTransferDelay;
        return SinkStep(routine);
    }

    private bool ClaimedBy(CrewController hand) => hand.TargetRod?.rod is { } rod && rod != null && rod.FishBaitBucket == this;

    protected override void Taken(Transform bait, CollectableHolder from)
    {
        SpawnNewFishFood();
        bait.TweenJump(transform.position, 1f, 1, 0.5f);
        bait.TweenScale(bait.localScale * 0.5f, 0.5f).OnComplete(static b => Destroy(b.gameObject), bait);
        _currentBaitCount++;

        if (from.OwnerType == CharacterType.Player)
        {
            Haptic.HapticCollect();
            SoundManager.Instance.PlaySound(AudioSource, SoundType.CollectBait);
        }
        TutorialHookPoint();
    }

    private void RemoveSpawnObject()
    {
        var list = _spawnObjectList ??= new List<GameObject>();
        // Searching from the newest hides the top of the pile first.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!list[i].activeSelf) continue;
            list[i].SetActive(false);
            return;
        }
        throw new InvalidOperationException($"bait bucket '{name}' has no visible bait to spend");
    }

    private void SpawnNewFishFood()
    {
        var list = _spawnObjectList ??= new List<GameObject>();
        foreach (var hidden in list)
        {
            if (hidden.activeSelf) continue;
            hidden.SetActive(true);
            return;
        }

        if (_slotIndex == spawnSlotList.Length)
        {
            _slotIndex = 0;
            _spawnYPosition += LayerStep;
        }

        var slot = spawnSlotList[_slotIndex];
        var bait = Instantiate(spawnObject, slot.parent);
        bait.transform.localPosition = slot.localPosition;
        bait.transform.localScale = slot.localScale;
        bait.transform.localRotation = slot.localRotation;
        var p = bait.transform.localPosition;
        bait.transform.localPosition = new System.Numerics.Vector3(p.X, _spawnYPosition, p.Z);

        list.Add(bait);
        _slotIndex++;
    }
}
