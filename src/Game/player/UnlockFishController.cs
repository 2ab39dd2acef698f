using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Enums;
using Fishing;
using UI;

namespace Player;

/// <summary>
/// Beside a fish unlock area: the area shows and charges the catalogue's remaining price of its species, shows the
/// species' icon, and every payment goes back into the catalogue, which unlocks the species once it is paid off.
/// </summary>
public class UnlockFishController : Behaviour
{
    public const string IconPath = "Fishing/Fish/Icons/";

    public Image? fishIcon;
    public UnlockAreaController? unlockAreaController;

    private FishSource? _fishSource;
    private UIGuideCanvas? _guideCanvas;
    private UIDiscoveryCanvas? _discoveryCanvas;

    protected internal override void Awake()
    {
        _fishSource = FindObjectOfType<FishSource>();
        _guideCanvas = UIManager.Instance?.guideCanvas;
        _discoveryCanvas = UIManager.Instance?.discoveryCanvas;
    }

    protected internal override void Start()
    {
        if (unlockAreaController is null) return;
        // After the area's own first frame (it comes first on the object): the catalogue's price is the one that stays.
        unlockAreaController.SetPriceForFishUnlocking();
        if (fishIcon is not null) fishIcon.sprite = Resources.Load<Sprite>(IconPath + unlockAreaController.GetIconNameOfFishUnlocking());
        unlockAreaController.OnMoneySpent += Save;
    }

    protected internal override void OnDestroy()
    {
        if (unlockAreaController is not null) unlockAreaController.OnMoneySpent -= Save;
    }

    /// <summary>After every payment step into the area and after its reward unlock.</summary>
    public void Save()
    {
        if (unlockAreaController?.scriptableTarget is not FishDataObject fish) return;
        float left = unlockAreaController.unlockAreaModel.unlockPrice;
        _fishSource?.SetUnlockPrice(fish, left);
        if (left > 0f || fish.isActive) return;
        DiscoveryHookPoint();
    }

    /// <summary>A species paid off for the first time: it joins the fish guide, and the discovery panel announces it.</summary>
    private void DiscoveryHookPoint()
    {
        if (unlockAreaController?.scriptableTarget is not FishDataObject fish) return;
        var record = _fishSource?.GetFishData(fish.id) ?? fish;
        _guideCanvas ??= UIManager.Instance?.guideCanvas;
        _discoveryCanvas ??= UIManager.Instance?.discoveryCanvas;
        _guideCanvas?.CreateFishDataPanel(record);
        if (_discoveryCanvas is null) return;
        _discoveryCanvas.SetUIPanel(Resources.Load<Sprite>(IconPath + record.iconName), ((FishNames)record.id).ToString());
        if (UIManager.Instance is { } ui) ui.Open(_discoveryCanvas.gameObject);
        else _discoveryCanvas.gameObject.SetActive(true);
    }
}
