using System.Numerics;
using Deckhand.Engine;

namespace UI;

/// <summary>An unlock area's fill ring, and the fill that spreads over its pad on the deck with it.</summary>
public class UIUnlockProgress : Behaviour
{
    public Image? progressImage;

    /// <summary>Grows across the pad (x and z) with the paid share; may be absent.</summary>
    public Transform? progressPad;

    /// <summary>The ring's track, which lights up while the pad is about to take money.</summary>
    public Image? armingImage;
    public Color armingColor = Color.White;
    private Color _restColor;

    /// <summary>The player stands on the pad and its second before paying runs: the ring's track shows it.</summary>
    public bool IsArming { get; private set; }

    /// <summary>Lights the ring's track (or puts it back) for the second before money flows, so a player can step off.</summary>
    public void ShowArming(bool arming)
    {
        if (arming == IsArming) return;
        IsArming = arming;
        if (armingImage is null) return;
        if (arming) _restColor = armingImage.color;
        armingImage.color = arming ? armingColor : _restColor;
    }

    public void UpdateProgress(float value)
    {
        // Damaged records (a price above the full price) must not turn the ring inside out.
        float share = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        if (progressImage is not null) progressImage.fillAmount = share;
        if (progressPad is null) return;
        progressPad.localScale = new Vector3(share, 1f, share);
        bool show = share > 0f;
        if (progressPad.gameObject.activeSelf != show) progressPad.gameObject.SetActive(show);
    }
}
