using System.Numerics;
using Collectables;
using Deckhand.Engine;

namespace UI;

/// <summary>
/// Floats the full-stack tag over the carry stack: at the height marker that the stack raises item by item, or higher
/// wherever the tag would be drawn over the character or its pile (bait never raises the marker; a far camera draws
/// the tag taller than the room the marker leaves), so the tag never covers what is carried.
/// </summary>
public class UIStackTag : PresentationBehaviour
{
    /// <summary>The stack's height marker.</summary>
    public Transform? marker;

    /// <summary>The tag's world canvas.</summary>
    public Transform? tagCanvas;

    public CollectableHolder? holder;

    /// <summary>Gap kept between the tag and the pile on screen, in canvas units.</summary>
    public float margin = 6f;

    private ScreenRect _tag;
    private bool _hasTag;
    private CapsuleCollider? _capsule;

    // The character on screen, and the last rise worked out from it.
    private readonly PlayerOnScreen _seen = new();
    private bool _known;
    private int _seenGeneration;
    private Vector3 _seenAt;
    private float _seenPad, _rise;

    protected internal override void Awake()
    {
        _capsule = GetComponent<CapsuleCollider>();
        if (tagCanvas is not null) _hasTag = ScreenGeometry.LocalRect(tagCanvas.GetComponentsInChildren<RectTransform>(true), out _tag);
    }

    protected internal override void LateUpdate()
    {
        if (marker is null || tagCanvas is null) return;
        var at = marker.position;
        if (_hasTag && Camera.main is { } cam && _seen.Update(cam, transform, _capsule, holder, null, null, default))
        {
            // The same view, body and marker as last frame (nobody moved): the same rise.
            float pad = margin / ScreenGeometry.ReferenceLines;
            if (!_known || _seen.Generation != _seenGeneration || at != _seenAt || pad != _seenPad)
            {
                _rise = ScreenGeometry.RiseToClear(_seen.View, at, _tag, _seen.Rect, pad, float.MaxValue);
                (_known, _seenGeneration, _seenAt, _seenPad) = (true, _seen.Generation, at, pad);
            }
            if (float.IsFinite(_rise)) at.Y += _rise;
        }
        if (tagCanvas.position != at) tagCanvas.position = at;
    }
}
