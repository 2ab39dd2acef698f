using System.Numerics;
using Deckhand.Engine;
using UI;

namespace Deckhand.Game.Presentation;

/// <summary>
/// Frames the deck in the part of the window the game has to itself: while the ad banner takes the foot of the window,
/// the picture moves up by half the banner's height (the camera's lens shift), so the player stays in the middle of
/// what can be seen and what lay at the window's foot now lies just above the banner. Decided from the banner alone,
/// drawn or not: what the camera shows is read by whoever taps the reward boat.
/// </summary>
public sealed class CameraFraming : Behaviour
{
    /// <summary>How fast the picture moves when the banner comes or goes: the share of the way left, as a rate a second.</summary>
    public float ease = 8f;

    private Camera? _camera;

    protected internal override void Awake() => _camera = GetComponent<Camera>();

    protected internal override void LateUpdate()
    {
        if (_camera is null) return;
        var frame = ScreenFrame.Of(gameObject._world);
        frame.Refresh();
        var target = new Vector2(0f, frame.BannerPixels / (2f * frame.Pixels.Y));
        var shift = _camera.lensShift;
        if (shift == target) return;
        var next = shift + (target - shift) * (1f - MathF.Exp(-ease * Time.unscaledDeltaTime));
        _camera.lensShift = Vector2.Distance(next, target) < 1e-4f ? target : next;
    }
}
