using System.Numerics;
using Deckhand.Engine;
using UI;

namespace Deckhand.Game.Presentation;

/// <summary>
/// Frames the deck in the part of the window the game has to itself: while the ad banner takes the foot of the window,
/// the whole picture the window showed without it is fitted above it (the view a little wider, moved up by half the
/// banner's height with the camera's lens shift), so the banner covers nothing that would show without it and the player
/// stays in the middle of what can be seen. Decided from the banner alone, drawn or not: what the camera shows is read by
/// whoever taps the reward boat.
/// </summary>
public sealed class CameraFraming : Behaviour
{
    /// <summary>How fast the picture moves when the banner comes or goes: the share of the way left, as a rate a second.</summary>
    public float ease = 8f;

    private Camera? _camera;
    private float _fieldOfView;
    private float _share;

    /// <summary>The share of the window's height the picture is framed for being taken by the banner now.</summary>
    public float BannerShare => _share;

    protected internal override void Awake()
    {
        _camera = GetComponent<Camera>();
        if (_camera is not null) _fieldOfView = _camera.fieldOfView;
    }

    protected internal override void LateUpdate()
    {
        if (_camera is null) return;
        var frame = ScreenFrame.Of(gameObject.world);
        frame.Refresh();
        float target = Math.Clamp(frame.BannerPixels / frame.Pixels.Y, 0f, 0.5f);
        if (_share == target) return;
        float next = _share + (target - _share) * (1f - MathF.Exp(-ease * Time.unscaledDeltaTime));
        _share = MathF.Abs(next - target) < 1e-4f ? target : next;
        // The window's height less the banner shows what the whole window showed: the same angle spread over less.
        float half = MathF.Atan(MathF.Tan(_fieldOfView * 0.5f * Mathf.Deg2Rad) / (1f - _share));
        _camera.fieldOfView = 2f * half * Mathf.Rad2Deg;
        _camera.lensShift = new Vector2(0f, _share / 2f);
    }
}
