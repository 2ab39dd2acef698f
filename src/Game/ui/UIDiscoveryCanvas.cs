using Deckhand.Engine;

namespace UI;

/// <summary>The panel that announces a species the player has just unlocked.</summary>
public sealed class UIDiscoveryCanvas : Behaviour
{
    public const string Heading = "You've Discovered\n";

    public Image? fishIcon;
    public Text? fishNameText;

    public void SetUIPanel(Sprite? picture, string fishName)
    {
        if (fishIcon is not null) fishIcon.sprite = picture;
        if (fishNameText is not null) fishNameText.text = Heading + fishName;
    }
}
