using System.Numerics;
using Deckhand.Engine;
using Fishing.Collectable;

namespace Deckhand.Game.Presentation;

/// <summary>
/// A bait pouch that bobs over a rod's empty bait bucket: it tells a newcomer where the bait from the machine goes,
/// and later shows at a glance which rod has run dry.
/// </summary>
public sealed class EmptyBucketHint : Behaviour
{
    public FishBaitBucket bucket = null!;
    public GameObject hint = null!;
    public float bobHeight = 0.12f;
    public float bobSpeed = 3.5f;

    private Vector3 _rest;

    protected internal override void Awake() => _rest = hint.transform.localPosition;

    protected internal override void LateUpdate()
    {
        bool empty = bucket.AvailableBaitCount == 0;
        if (hint.activeSelf != empty) hint.SetActive(empty);
        if (empty) hint.transform.localPosition = _rest + new Vector3(0f, (MathF.Sin(Time.time * bobSpeed) * 0.5f + 0.5f) * bobHeight, 0f);
    }
}
