using System.Numerics;
using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Fishing;
using Player;

namespace Deckhand.Game.Presentation;

/// <summary>
/// Keeps a sea object (a school's spawn point, a destroyer volume, a fish's area) in its place beside the current
/// ship, measured from the edge of the walkable deck, so that every ship, small or large, has its fish close by and
/// none swims through its hull. Placed on the first frame that has a ship, and again after every ship upgrade.
/// </summary>
public sealed class BesideShip : Behaviour
{
    public PlayerUpgradeShipController? ships;
    /// <summary>The layers of the walkable deck, whose solid boxes give the ship's size.</summary>
    public LayerMask deckLayers;
    /// <summary>−1 port, +1 starboard, 0 the centre line; fractions place between.</summary>
    public float sideX;
    /// <summary>Distance out from the deck's side.</summary>
    public float gapX;
    /// <summary>−1 the stern, +1 the bow, fractions between; the distance below is added past the deck's end.</summary>
    public float alongZ;
    public float gapZ;
    /// <summary>
    /// A stream whose schools under way move over with this object when a new ship arrives, so none swims through the new hull.
    /// </summary>
    public FishWavesController? carrySchools;

    private bool _placed;

    protected internal override void Start()
    {
        if (ships is null) return;
        ships.OnShipUpgrade += OnShipUpgrade;
        if (ships.CurrentShipObject is { } ship) Place(ship);
    }

    protected internal override void OnDestroy()
    {
        if (ships is not null) ships.OnShipUpgrade -= OnShipUpgrade;
    }

    protected internal override void Update()
    {
        if (!_placed && ships?.CurrentShipObject is { } ship) Place(ship);
    }

    private void OnShipUpgrade(GameObject ship, ShipData data) => Place(ship);

    private void Place(GameObject ship)
    {
        var half = DeckHalfSize(ship, deckLayers);
        var local = new Vector3(sideX * (half.X + gapX), 0f, alongZ * (half.Y + gapZ));
        var t = ship.transform;
        var at = t.position + Vector3.Transform(local, t.rotation);
        at.Y = transform.position.Y;
        if (_placed && carrySchools is not null)
        {
            // Sideways only: along the ship they keep their way.
            var side = t.right;
            var shift = side * Vector3.Dot(at - transform.position, side);
            foreach (var school in carrySchools.waves)
                if (school != null) school.transform.position += shift;
        }
        transform.position = at;
        _placed = true;
    }

    /// <summary>Half the width (x) and half the length (z) of a ship's walkable deck, from its solid boxes on the given layers.</summary>
    public static Vector2 DeckHalfSize(GameObject ship, LayerMask layers)
    {
        var t = ship.transform;
        var toShip = Quaternion.Inverse(t.rotation);
        float x = 0f, z = 0f;
        foreach (var box in ship.GetComponentsInChildren<BoxCollider>())
        {
            if (box.isTrigger || !layers.Contains(box.gameObject.layer)) continue;
            var half = box.size / 2f;
            for (int corner = 0; corner < 8; corner++)
            {
                var c = box.center + new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y,
                    (corner & 4) == 0 ? -half.Z : half.Z);
                var p = Vector3.Transform(box.transform.TransformPoint(c) - t.position, toShip);
                x = MathF.Max(x, MathF.Abs(p.X));
                z = MathF.Max(z, MathF.Abs(p.Z));
            }
        }
        return new Vector2(x, z);
    }
}
