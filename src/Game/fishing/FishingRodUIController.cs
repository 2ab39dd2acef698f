/*
 * Display only, with no Update of its own: the rod's Update passes its catch timer's share to
 * UpdateUI, and the pickup area's event passes the count of waiting fish.
 */
using Deckhand.Engine;
using Fishing.Collectable;

namespace Fishing;

/// <summary>The bar over a rod that fills during each catch, and the count of fish waiting on a manual rod.</summary>
public class FishingRodUIController : Behaviour
{
    public Image? progressImage;
    public GameObject? progressImageBackground;
    public Text? caughtFishCountText;

    private FishingRodCollectables? _fishingRodCollectables;

    protected internal override void Awake()
    {
        _fishingRodCollectables = GetComponent<FishingRodCollectables>();
        if (_fishingRodCollectables is not null)
            _fishingRodCollectables.CaughtFishListCountUpdated += UpdateCaughtFishCountText;
        // The event fires only on a change, so the first text is set here; a rod without a pickup
        // area shows 0.
        UpdateCaughtFishCountText(_fishingRodCollectables?.CaughtFishCount ?? 0);
    }

    protected internal override void OnDestroy()
    {
        if (_fishingRodCollectables is not null)
            _fishingRodCollectables.CaughtFishListCountUpdated -= UpdateCaughtFishCountText;
    }

    public void UpdateUI(float progress)
    {
        if (progressImage is not null) progressImage.fillAmount = progress;
        // Zero, which the rod sends when no catch is running, hides the background; 0.2 of 0.5
        // seconds gives 0.4 and shows it.
        progressImageBackground?.SetActive(progress > 0f);
    }

    public void UpdateCaughtFishCountText(int caughtFishCount)
    {
        if (caughtFishCountText is not null) caughtFishCountText.text = Tools.NumberFormat.Integer(caughtFishCount);
    }
}
