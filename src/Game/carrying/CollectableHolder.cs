using System.Numerics;
using Controllers;
using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Enums;
using Player;
using Reporting;

namespace Collectables;

/// <summary>A character's carry stack: one item kind at a time, bottom first, up to a capacity.</summary>
public class CollectableHolder : Behaviour
{
    private const float StackSpacing = 0.002f;

    /// <summary>Called after every item added or taken.</summary>
    public Action? StackCountChanged;

    /// <summary>Attachment point; carried items become its children.</summary>
    public GameObject? collectableParent;

    /// <summary>Player or Crew; All reports nothing.</summary>
    public CharacterType ownerType;

    public int maximumStackCount = 5;

    /// <summary>Height marker floating above the pile; may be absent.</summary>
    public GameObject? maxCanvas;

    public float afterShipUpgradeContinueWorkDelay = 2f;

    /// <summary>Height step of the marker per item, in world units.</summary>
    public readonly float maxYValue = 0.1f;

    private bool _hasShipJustUpgraded;
    private Action? _onShipUpgradeComplete;
    private List<GameObject> _collectedItems = new();
    private CollectableType _currentCollectable;
    private PlayerAnimationController? _playerAnimationController;
    private PlayerUpgradeShipController? _playerUpgradeShipController;

    public int CurrentStackCount => _collectedItems.Count;
    public CharacterType OwnerType => ownerType;
    public bool HasShipJustUpgraded => _hasShipJustUpgraded;

    /// <summary>The kind the stack holds or has claimed (Empty when none).</summary>
    public CollectableType CurrentCollectable => _currentCollectable;

    /// <summary>The carried items, bottom first.</summary>
    public IReadOnlyList<GameObject> CollectedItems => _collectedItems;

    protected internal override void Awake()
    {
        _collectedItems = new List<GameObject>();
        _playerAnimationController = GetComponent<PlayerAnimationController>();
        _playerUpgradeShipController = FindObjectOfType<PlayerUpgradeShipController>(true);
        if (_playerUpgradeShipController is not null) _playerUpgradeShipController.OnShipUpgrade += OnShipUpgrade;
    }

    protected internal override void OnDestroy()
    {
        if (_playerUpgradeShipController is not null) _playerUpgradeShipController.OnShipUpgrade -= OnShipUpgrade;
    }

    // Walking into or out of any area with nothing on the back forgets the last kind.
    protected internal override void OnTriggerEnter(Collider other)
    {
        if (_collectedItems.Count == 0) ResetCollectState();
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (_collectedItems.Count == 0) ResetCollectState();
    }

    public bool CheckHasSpace() => _collectedItems.Count < maximumStackCount;

    /// <summary>Sets the capacity; items already carried beyond a lower capacity stay.</summary>
    public void UpdateStackCount(int stackCount) => maximumStackCount = stackCount;

    /// <summary>May an item of this kind be added now? Claims the kind on an empty stack.</summary>
    public bool CheckCanAddToHolder(CollectableType collectableType)
    {
        if (_hasShipJustUpgraded) return false;
        if (_currentCollectable == CollectableType.Empty)
        {
            _currentCollectable = collectableType;
        }
        else if (collectableType != _currentCollectable)
        {
            if (_collectedItems.Count > 0) return false;
            // A stale kind from earlier items: forget it now, the next ask claims the new kind.
            ResetCollectState();
            return false;
        }
        return _collectedItems.Count < maximumStackCount;
    }

    public void AddCollectables(Component item, string areaName, float balance) => AddCollectables(item.gameObject, areaName, balance);

    /// <summary>Puts the item on top of the stack; the caller has asked <see cref="CheckCanAddToHolder"/> first.</summary>
    public void AddCollectables(GameObject item, string areaName, float balance)
    {
        if (_collectedItems.Count >= maximumStackCount) return;
        var collectable = item.GetComponent<Collectable>();
        var kind = collectable?.collectableType ?? CollectableType.Empty;
        if (kind != CollectableType.Bait && maxCanvas is not null) maxCanvas.transform.position += new Vector3(0f, maxYValue, 0f);

        _collectedItems.Add(item);
        if (ownerType != CharacterType.All)
            ReportManager.Instance?.CollectEvent("collected", name, item.name, NameOf(kind), areaName, 1, balance, ActiveLevel());
        StackCountChanged?.Invoke();

        if (collectableParent is not null) item.transform.SetParent(collectableParent.transform, true);
        if (collectable is not null) item.transform.localEulerAngles = collectable.rotationOnHolder;
        LayOutStack();
        _playerAnimationController?.SetCarryAnimation(true);
    }

    /// <summary>Takes the top item if the stack holds that kind; the item stays under the attachment point.</summary>
    public GameObject? TakeFromCollectedItems(CollectableType collectableType, string areaName)
    {
        if (_collectedItems.Count == 0)
        {
            ResetCollectState();
            return null;
        }
        if (collectableType != _currentCollectable) return null;

        var item = _collectedItems[^1];
        _collectedItems.RemoveAt(_collectedItems.Count - 1);
        if (collectableType != CollectableType.Bait && maxCanvas is not null)
            maxCanvas.transform.position -= new Vector3(0f, maxYValue, 0f);
        if (ownerType != CharacterType.All)
            ReportManager.Instance?.DragEvent("dragged", name, item.name, NameOf(collectableType), areaName, 1, ActiveLevel());
        StackCountChanged?.Invoke();
        return item;
    }

    private void ResetCollectState()
    {
        _currentCollectable = CollectableType.Empty;
        _playerAnimationController?.SetCarryAnimation(false);
    }

    // The items' transforms for a layout, kept between adds.
    private readonly List<Transform> _layout = new();

    private void LayOutStack()
    {
        var items = _layout;
        items.Clear();
        foreach (var go in _collectedItems) items.Add(go.transform);
        Formation.LineFormation(items, Vector3.Zero, WorldType.Local, Vector3.UnitY, StackSpacing);
        items.Clear();
    }

    // The kind's name as the reports carry it, without boxing the value for ToString.
    private static string NameOf(CollectableType kind) => kind switch
    {
        CollectableType.Empty => nameof(CollectableType.Empty),
        CollectableType.Fish => nameof(CollectableType.Fish),
        CollectableType.Bait => nameof(CollectableType.Bait),
        CollectableType.Wood => nameof(CollectableType.Wood),
        _ => kind.ToString(),
    };

    private static int ActiveLevel() => ActiveShipData.instance?.GetActiveShip()?.level ?? 0;

    private void OnShipUpgrade(GameObject ship, ShipData shipData)
    {
        int shipCount = _playerUpgradeShipController?.ShipDataSource?.shipDataWrapper.shipDataList.Count ?? 0;
        if (shipData.level == shipCount)
        {
            // The last ship needs no more wood: what is carried is thrown away.
            for (int i = 0; i < _collectedItems.Count; i++)
            {
                var item = _collectedItems[i];
                if (item == null || item.GetComponent<Collectable>()?.collectableType != CollectableType.Wood) continue;
                _collectedItems.RemoveAt(i);
                i--;
                Destroy(item);
            }
        }
        _hasShipJustUpgraded = true;
        Invoke(_onShipUpgradeComplete ??= OnShipUpgradeComplete, afterShipUpgradeContinueWorkDelay);
    }

    private void OnShipUpgradeComplete() => _hasShipJustUpgraded = false;
}
