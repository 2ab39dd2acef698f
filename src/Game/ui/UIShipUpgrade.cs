using Deckhand.Engine;

namespace UI;

/// <summary>The upgrade box's display: the paid share and the next ship's silhouette.</summary>
public class UIShipUpgrade : Behaviour
{
    public Image? progressImage;
    public GameObject? nextShipShape;

    public void UpdateProgress(float value)
    {
        if (progressImage is not null) progressImage.fillAmount = value;
    }

    public void ShowNextShipShape(bool status) => nextShipShape?.SetActive(status);
}
