using Deckhand.Engine;

namespace UI;

/// <summary>Turns a small label over the ship to face the camera, so it reads from wherever the camera orbits.</summary>
public sealed class CanvasLookAtCamera : Behaviour
{
    private Transform? _mainCameraTransform;
    private Transform? _transform;

    protected internal override void Start()
    {
        _mainCameraTransform = Camera.main?.transform;
        _transform = transform;
    }

    protected internal override void LateUpdate()
    {
        if (_mainCameraTransform == null || _transform is null) return;
        _transform.LookAt(_mainCameraTransform.position);
    }
}
