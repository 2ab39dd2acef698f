/*
 * Holds the widgets of one guide row and writes into them what UIGuideCanvas.CreateFishDataPanel
 * passes; a widget left unassigned is skipped. FishID stays readable so that method can recognise
 * a species that already has a row.
 */
using Deckhand.Engine;

namespace UI;

/// <summary>One row of the fish guide: the species' icon, name and price.</summary>
public sealed class UIFishDataPanel : Behaviour
{
    public Image? icon;
    public Text? fishNameText;
    public Text? priceText;

    public int FishID { get; private set; }

    public void SetFishID(int fishID) => FishID = fishID;

    public void SetIcon(Sprite? picture)
    {
        if (icon is not null) icon.sprite = picture;
    }

    public void SetFishName(string fishName)
    {
        if (fishNameText is not null) fishNameText.text = fishName;
    }

    public void SetPriceText(string price)
    {
        if (priceText is not null) priceText.text = price;
    }
}
