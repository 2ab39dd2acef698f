using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Fishing;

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

    protected internal override void Awake()
    {
        _fishSource = FindObjectOfType<FishSource>();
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

    /// <summary>Where the fish guide will add the species and show the discovery panel; nothing listens yet.</summary>
    private void DiscoveryHookPoint()
    {
    }
}
