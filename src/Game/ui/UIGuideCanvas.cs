using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Enums;
using Fishing;
using Tools;

namespace UI;

/// <summary>The fish guide: one row per unlocked species, with its icon, its name and its price.</summary>
public sealed class UIGuideCanvas : Behaviour
{
    public const string IconPath = "Fishing/Fish/Icons/";

    public Template? fishDataPanelTemplate;
    public Transform? scrollViewTransform;
    public FishSource? fishSource;

    private readonly List<UIFishDataPanel> _fishDataPanels = new();

    /// <summary>The rows made so far, in the order they were made.</summary>
    public IReadOnlyList<UIFishDataPanel> FishDataPanels => _fishDataPanels;

    /// <summary>A row for every unlocked species, in the catalogue's order.</summary>
    public void InitiatePanel()
    {
        if (fishSource is null) return;
        foreach (var fish in fishSource.ActiveFishList) CreateFishDataPanel(fish);
    }

    public void AddToGuideUI(FishDataObject fishData) => CreateFishDataPanel(fishData);

    public void CreateFishDataPanel(FishDataObject fishData)
    {
        if (fishDataPanelTemplate is null) return;
        // A species shows once, however often its unlock is announced.
        foreach (var row in _fishDataPanels)
            if (row != null && row.FishID == fishData.id) return;
        var go = Instantiate(fishDataPanelTemplate, scrollViewTransform);
        go.transform.localScale = System.Numerics.Vector3.One;
        var panel = go.GetComponent<UIFishDataPanel>();
        if (panel is null) return;
        panel.SetFishID(fishData.id);
        panel.SetIcon(GetIconFromResources(fishData.iconName ?? ""));
        panel.SetFishName(GetFishName(fishData.id));
        panel.SetPriceText(NumberFormat.General(fishData.sellPrice));
        _fishDataPanels.Add(panel);
    }

    /// <summary>The species' name with blanks for underscores; a number no species has is shown as it is.</summary>
    public static string GetFishName(int fishID) =>
        Enum.IsDefined(typeof(FishNames), fishID) ? ((FishNames)fishID).ToString().Replace('_', ' ') : NumberFormat.Integer(fishID);

    public static Sprite? GetIconFromResources(string iconName) => Resources.Load<Sprite>(IconPath + iconName);
}
