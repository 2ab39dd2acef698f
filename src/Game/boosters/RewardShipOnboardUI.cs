using Deckhand.Engine;
using UI;

namespace Controllers;

/// <summary>While the reward ship waits, the screen marker shows whenever the player is far from it along the ship's length (x).</summary>
public class RewardShipOnboardUI : Behaviour, IReusable
{
    /// <summary>How far apart along x the player and the reward ship must be for the marker to show.</summary>
    public float activeDistance = 6f;

    private GameObject? _uiObject;
    private Transform? _playerTransform;

    public bool IsActive { get; set; }

    public void ResetForReuse()
    {
        _uiObject = null;
        _playerTransform = null;
        IsActive = false;
    }

    public void SetUIObject(GameObject? uiObj, Transform? playerTransform)
    {
        _uiObject = uiObj;
        _playerTransform = playerTransform;
        if (_uiObject?.GetComponent<ScreenEdgePointer>() is { } pointer) pointer.target = transform;
    }

    protected internal override void Update()
    {
        if (!IsActive || _uiObject == null || _playerTransform == null) return;
        bool show = MathF.Abs(_playerTransform.position.X - transform.position.X) > activeDistance;
        if (_uiObject.activeSelf != show) _uiObject.SetActive(show);
    }
}
