using Deckhand.Engine;

namespace UI;

/// <summary>Turns a small label over the ship to face the camera, so it reads from wherever the camera orbits.</summary>
public sealed class CanvasLookAtCamera : PresentationBehaviour, IReusable
{
    private Transform? _mainCameraTransform;
    private Transform? _transform;
    // The versions of both transforms right after the last turn: while neither moved since, the turn would be the same.
    private int _cameraVersion, _ownVersion;
    private bool _turned;

    public void ResetForReuse()
    {
        _mainCameraTransform = null;
        _transform = null;
        (_turned, _cameraVersion, _ownVersion) = (false, 0, 0);
    }

    protected internal override void Start()
    {
        _mainCameraTransform = Camera.main?.transform;
        _transform = transform;
    }

    protected internal override void LateUpdate()
    {
        // After frames nobody drew, the versions kept no longer match once anything moved: the first drawn frame turns it.
        if (_mainCameraTransform == null || _transform is null) return;
        if (_turned && _mainCameraTransform.Version == _cameraVersion && _transform.Version == _ownVersion) return;
        _transform.LookAt(_mainCameraTransform.position);
        // Read the placement once more so both are up to date with the versions kept.
        _ = _transform.position;
        (_turned, _cameraVersion, _ownVersion) = (true, _mainCameraTransform.Version, _transform.Version);
    }
}
