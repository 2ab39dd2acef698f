/*
 * Takes fish one at a time from a carrier's stack and leaves one wood pile per fish at a random
 * spawn point. Step sets the pace and starts each fish's flight; the end of the shrink calls
 * Landed, which destroys the fish and spawns the pile. The price record is loaded in Start, but
 * the yield does not depend on it.
 */
using System.Numerics;
using DataModels.Models;
using Deckhand.Engine;
using Enums;
using Storage;

namespace Collectables;

/// <summary>Turns fish taken from a stack into wood piles lying about the area. Nothing collects the piles.</summary>
public class WoodSellArea : CollectableTransferBase
{
    public WoodSellingData woodSellData = new();
    public Text? woodPriceText;

    /// <summary>A wood pile: a currency pile of wood.</summary>
    public Template? woodTemplate;
    public GameObject[] spawnPoints = [];
    public Vector3 finalScale = Vector3.One;

    private StorageManager? _storageManager;

    public int EachWoodPrice => woodSellData.eachWoodPrice;
    public float SellFrequencySec => woodSellData.sellingFrequency;

    protected internal override void Awake()
    {
        base.Awake();
        _storageManager = new StorageManager();
    }

    /// <summary>
    /// Until this runs, the price and frequency are the editor's; afterwards they come from the
    /// stored record, if it is usable.
    /// </summary>
    protected internal override void Start() => LoadData();

    protected override bool CanTransferAgain(CollectableHolder holder) => Carries(holder, CollectableType.Fish);

    protected internal override object? Step(TransferRoutine routine)
    {
        // The first step only waits, so a carrier who has just arrived keeps the first fish for
        // one transfer delay.
        if (Begins(routine)) return WaitForTransferDelay;
        // Fish, whatever the area's kind says.
        var item = routine.Holder.TakeFromCollectedItems(CollectableType.Fish, name);
        // No fish left to take ends the routine.
        if (item is null) return TransferRoutine.End;
        var t = item.transform;
        t.SetParent(null, true);
        t.TweenJump(transform.position, 1f, 1, transferDelay);
        // Shrinking lasts as long as the jump, so Landed runs as the fish arrives.
        t.TweenScale(t.localScale / 3f, transferDelay).OnComplete(_landed ??= Landed, t);
        return WaitForTransferDelay;
    }

    private Action<Transform>? _landed;

    private void Landed(Transform fish)
    {
        Destroy(fish.gameObject);
        // The tween runs on the fish and can finish after the area is destroyed: the fish is still
        // removed, but no pile is made.
        if (this == null) return;
        // Each fish yields 1 wood, whatever its sell value.
        SpawnWoodPiles(1f);
        TutorialHookPoint();
    }

    private void SpawnWoodPiles(float woodToAdd)
    {
        // Without a template or spawn points the fish is still used up and the tutorial hook still
        // fires; only the pile is left out.
        if (woodTemplate is null || spawnPoints.Length == 0) return;
        var point = spawnPoints[Deckhand.Engine.Random.Range(0, spawnPoints.Length)].transform;
        var pile = Instantiate(woodTemplate);
        var t = pile.transform;
        t.SetParent(transform, true);
        var currency = pile.GetComponent<CurrencyCollectable>();
        if (currency is not null) currency.currencyToAdd = woodToAdd;
        var euler = point.eulerAngles;
        t.position = point.position;
        // Keeps the spawn point's tilt and randomises only the heading.
        t.eulerAngles = new Vector3(euler.X, Deckhand.Engine.Random.Range(0, 180), euler.Z);
        t.localScale = Vector3.Zero;
        t.TweenScale(finalScale, 0.5f);
    }

    private void LoadData() => woodSellData = WoodPriceRecord.Load(_storageManager ??= new StorageManager(), woodSellData);
}
