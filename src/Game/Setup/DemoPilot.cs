using System.Numerics;
using Collectables;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Enums;
using Fishing;
using Fishing.Collectable;
using Player;

namespace Deckhand.Game;

/// <summary>
/// Plays the loop by itself, for the desktop's demo run: it pushes the on-screen stick from station to station the way
/// a player would, deciding only from what a player sees (what is carried, the bait in the buckets, the fish waiting,
/// the piles lying, the price tags and the balance). It never calls into the game; all it does is move the stick.
/// With empty hands it first stands on the cheapest unlock pad it can pay off at once, so a fresh game opens its
/// first rod and bait machine before it fishes.
/// </summary>
public sealed class DemoPilot : IInputSource
{
    /// <summary>A manual rod is fetched from once this many fish wait on it; the fish bucket once it holds this many.</summary>
    public const int RodFetchAt = 3, BucketFetchAt = 5;

    /// <summary>Bait is fetched for the emptiest rod bucket while it holds fewer than this.</summary>
    public const int RefillBelow = 2;

    private readonly World _world;
    private readonly IInputSource? _inner;
    private Component? _goal;
    private CurrencyController? _ledger;
    private Func<bool>? _done;

    /// <param name="inner">The devices, still sampled, so keys and a pad keep working beside the pilot.</param>
    public DemoPilot(World world, IInputSource? inner = null)
    {
        _world = world;
        _inner = inner;
    }

    /// <summary>Where the pilot pushed the stick this frame.</summary>
    public Vector2 Stick { get; private set; }

    public void Sample(InputState state)
    {
        _inner?.Sample(state);
        Stick = Steer();
        state.PointerStick = Stick;
    }

    private Vector2 Steer()
    {
        var player = _world.FindWithTag("Player");
        var holder = player?.GetComponent<CollectableHolder>();
        if (player is null || holder is null || player.GetComponent<PlayerUpgradeShipController>()?.CurrentShipObject == null)
            return Vector2.Zero;

        if (_goal == null || _done is null || _done()) (_goal, _done) = NextTask(holder);
        if (_goal == null) return Vector2.Zero;

        var d = AreaCentre(_goal) - player.transform.position;
        var flat = new Vector2(d.X, d.Z);
        float distance = flat.Length();
        // Slow down in the last stretch so the player stops inside the area instead of circling its middle.
        return distance < 0.15f ? Vector2.Zero : flat / distance * Math.Clamp(distance, 0.35f, 1f);
    }

    private (Component? Goal, Func<bool>? Done) NextTask(CollectableHolder holder)
    {
        var machine = _world.FindObjectOfType<FishBaitStorage>(false);
        var stand = _world.FindObjectOfType<FishSellStand>(false);
        var bucket = _world.FindObjectOfType<FishBucket>(false);
        var rods = _world.FindObjectsOfType<FishingRodControllerBase>(false).Where(r => r.FishBaitBucket is not null).ToList();
        var manual = _world.FindObjectsOfType<FishingRodCollectables>(false);
        bool Empty() => holder.CurrentStackCount == 0;
        // Full, or holding something else: an area passed on the way (the fish bucket) may have handed over another kind.
        bool Full() => !holder.CheckHasSpace() || (holder.CurrentStackCount > 0 && holder.CurrentCollectable != Wanted);

        if (!Empty() && holder.CurrentCollectable == CollectableType.Fish && stand is not null) return (stand, Empty);
        if (!Empty() && holder.CurrentCollectable == CollectableType.Bait && rods.Count > 0)
            return (rods.MinBy(r => r.FishBaitBucket.AvailableBaitCount)!.FishBaitBucket, Empty);
        if (!Empty()) return (null, null);

        var pad = CheapestAffordablePad(Balance());
        if (pad is not null) return (pad, () => !pad.IsOffered || Balance() + 1e-3f < pad.unlockAreaModel.unlockPrice);

        var fullRod = manual.FirstOrDefault(m => m.CaughtFishCount >= RodFetchAt);
        if (fullRod is not null) return (Want(CollectableType.Fish, fullRod), () => Full() || fullRod.CaughtFishCount == 0);
        if (bucket is not null && bucket.FishCount >= BucketFetchAt) return (Want(CollectableType.Fish, bucket), () => Full() || bucket.FishCount == 0);
        if (machine is not null && rods.Count > 0 && rods.Min(r => r.FishBaitBucket.AvailableBaitCount) < RefillBelow)
            return (Want(CollectableType.Bait, machine), Full);
        if (stand?.collectMoneyArea is { } money && money.Piles.Count > 0) return (money, () => money.Piles.Count == 0);
        var anyRod = manual.FirstOrDefault(m => m.CaughtFishCount > 0);
        if (anyRod is not null) return (Want(CollectableType.Fish, anyRod), () => Full() || anyRod.CaughtFishCount == 0);
        if (bucket is not null && bucket.FishCount > 0) return (Want(CollectableType.Fish, bucket), () => Full() || bucket.FishCount == 0);
        return (null, null);
    }

    /// <summary>What the pilot went to fetch: a stack of anything else sends it on to deliver that instead.</summary>
    private CollectableType Wanted { get; set; }

    private Component Want(CollectableType kind, Component goal)
    {
        Wanted = kind;
        return goal;
    }

    private float Balance()
    {
        // The ledger of the game scene; looked for again after a scene load has replaced it.
        if (_ledger == null) _ledger = _world.FindObjectOfType<CurrencyController>(false);
        return _ledger?.GetData<MoneyCurrencyObject>()?.currentTotal ?? 0f;
    }

    /// <summary>The money pad with the lowest price tag that the balance covers; reward pads want a video and are left alone.</summary>
    private UnlockAreaController? CheapestAffordablePad(float money)
    {
        UnlockAreaController? best = null;
        foreach (var pad in _world.FindObjectsOfType<UnlockAreaController>(false))
        {
            if (!pad.IsOffered || pad.IsRewardArea) continue;
            float price = pad.unlockAreaModel.unlockPrice;
            if (price > money || (best is not null && price >= best.unlockAreaModel.unlockPrice)) continue;
            best = pad;
        }
        return best;
    }

    private static Vector3 AreaCentre(Component area) =>
        area.GetComponent<BoxCollider>() is { } box ? area.transform.TransformPoint(box.center) : area.transform.position;
}
