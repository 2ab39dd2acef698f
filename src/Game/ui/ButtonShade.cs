using Deckhand.Engine;

namespace UI;

/// <summary>Greys a button out while it cannot be pressed, so a price the balance does not cover reads at a glance.</summary>
public sealed class ButtonShade : Behaviour
{
    public Button? button;
    public Image? image;
    public Color normal = Color.White;
    public Color disabled = Color.FromHex(0xA7B0B8);

    protected internal override void LateUpdate()
    {
        if (button is null || image is null) return;
        var want = button.interactable ? normal : disabled;
        if (image.color != want) image.color = want;
    }
}
