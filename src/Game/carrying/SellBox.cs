/*
 * Takes fish from a carrier's stack through the base class's SinkStep and turns each into one
 * money pile. Taken starts the fish's flight, and the end of its shrink calls Landed, which
 * destroys the fish and spawns the pile, so a pile appears only after its fish is gone from the
 * stack. Nothing here stores the piles.
 */
using System.Numerics;
using Deckhand.Engine;
using Enums;
using Random = Deckhand.Engine.Random;

namespace Collectables;

/// <summary>A simpler sink: swallows fish and drops a money pile for each at one of its spawn points.</summary>
public class SellBox : CollectableTransferBase
{
    public Template moneyTemplate = null!;
    public Transform[] spawnPoints = Array.Empty<Transform>();
    public Vector3 finalScale = Vector3.One;

    protected override bool CanTransferAgain(CollectableHolder holder) => Carries(holder, CollectableType.Fish);

    protected internal override object? Step(TransferRoutine routine) => SinkStep(routine, detach: true);

    protected override void Taken(Transform fish, CollectableHolder from)
    {
        fish.TweenJump(transform.position, 1f, 1, transferDelay);
        fish.TweenScale(fish.localScale / 3f, transferDelay).OnComplete(_landed ??= Landed, fish);
    }

    private Action<Transform>? _landed;

    private void Landed(Transform fish)
    {
        // The price is read before the fish is destroyed; a fish without a Collectable still
        // leaves a pile, worth 0.
        float price = fish.GetComponent<Collectable>()?.sellValue ?? 0f;
        Destroy(fish.gameObject);
        SpawnMoneyPiles(price);
        TutorialHookPoint();
    }

    private void SpawnMoneyPiles(float currencyToAdd)
    {
        // Needs at least one spawn point: an empty array has no element to pick.
        var point = spawnPoints[Random.Range(0, spawnPoints.Length)];
        var pile = Instantiate(moneyTemplate);
        pile.transform.SetParent(transform, true);
        pile.GetComponent<CurrencyCollectable>()!.currencyToAdd = currencyToAdd;
        var e = point.eulerAngles;
        pile.transform.SetPositionAndRotation(point.position, Mathf.Euler(e.X, Random.Range(0, 180), e.Z));
        // Scaled only after parenting, because finalScale is relative to the box; the pile then
        // grows from nothing in half a second.
        pile.transform.localScale = Vector3.Zero;
        pile.transform.TweenScale(finalScale, 0.5f);
    }
}
