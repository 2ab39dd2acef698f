using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Fishing;
using Player;
using UI;

namespace Deckhand.Players;

/// <summary>
/// What a station draws on the deck, as a person sees it: the flat boxes (x, z) of its shapes that stand on the deck
/// (not the signs and poles over it), leaving out the stations inside it (a rod's pail and upgrade spot are stations
/// of their own). A person walks to any point of it, not to the middle of a trigger they cannot see.
/// </summary>
public readonly struct Footprint
{
    /// <summary>Shapes whose lowest point is higher than this over the deck are over it, not on it.</summary>
    public const float OnDeckBelow = 0.6f;

    private readonly (Vector2 Min, Vector2 Max)[] _boxes;

    private Footprint((Vector2 Min, Vector2 Max)[] boxes) => _boxes = boxes;

    public IReadOnlyList<(Vector2 Min, Vector2 Max)> Boxes => _boxes ?? [];

    public bool IsEmpty => _boxes is null || _boxes.Length == 0;

    /// <summary>The drawn area, the overlaps of boxes counted twice.</summary>
    public float Area
    {
        get
        {
            float a = 0f;
            foreach (var (lo, hi) in Boxes) a += (hi.X - lo.X) * (hi.Y - lo.Y);
            return a;
        }
    }

    /// <summary>
    /// The footprint of the station on <paramref name="root"/>, as it is drawn now; what reaches over a rail (a rod's
    /// post and pole, at x beyond <paramref name="railX"/> either side) is not on the deck.
    /// </summary>
    public static Footprint Of(GameObject root, float deckY, float railX = float.MaxValue)
    {
        var boxes = new List<(Vector2, Vector2)>();
        Collect(root, root, deckY, railX, boxes);
        return new Footprint(boxes.ToArray());
    }

    public bool Contains(Vector2 p)
    {
        foreach (var (lo, hi) in Boxes)
            if (p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y) return true;
        return false;
    }

    /// <summary>A point drawn uniformly over the footprint (a box by its area, then a point in it).</summary>
    public Vector2 RandomPoint(RandomSource random)
    {
        float pick = (float)random.NextDouble() * Area;
        foreach (var (lo, hi) in Boxes)
        {
            float a = (hi.X - lo.X) * (hi.Y - lo.Y);
            if (pick > a)
            {
                pick -= a;
                continue;
            }
            return new Vector2(lo.X + (float)random.NextDouble() * (hi.X - lo.X), lo.Y + (float)random.NextDouble() * (hi.Y - lo.Y));
        }
        var (l, h) = Boxes[^1];
        return (l + h) / 2f;
    }

    /// <summary>How far a point lies outside the footprint (0 on it).</summary>
    public float DistanceTo(Vector2 p)
    {
        float best = float.MaxValue;
        foreach (var (lo, hi) in Boxes)
        {
            float dx = MathF.Max(0f, MathF.Max(lo.X - p.X, p.X - hi.X)), dz = MathF.Max(0f, MathF.Max(lo.Y - p.Y, p.Y - hi.Y));
            best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
        }
        return best;
    }

    private static void Collect(GameObject node, GameObject root, float deckY, float railX, List<(Vector2, Vector2)> boxes)
    {
        if (!node.activeInHierarchy) return;
        if (!ReferenceEquals(node, root) && (IsStation(node) || IsItem(node))) return;
        foreach (var shape in node.GetComponents<ShapeRenderer>())
            if (shape.enabled && WorldBox(shape) is var (lo, hi) && lo.Y < deckY + OnDeckBelow && hi.Y > deckY - 0.05f
                && hi.X <= railX + 0.05f && lo.X >= -railX - 0.05f)
                boxes.Add((new Vector2(lo.X, lo.Z), new Vector2(hi.X, hi.Z)));
        foreach (var child in node.transform.Children)
        {
            if (child.gameObject.GetComponent<Canvas>() is not null) continue;
            Collect(child.gameObject, root, deckY, railX, boxes);
        }
    }

    /// <summary>What lies on a station (a fish on a tray, bait in a pail) is not the station: its tail may hang over the edge.</summary>
    public static bool IsItem(GameObject o) => o.GetComponent<Collectable>() is not null || o.GetComponent<FishController>() is not null;

    /// <summary>A station of its own: something a person walks to for itself.</summary>
    public static bool IsStation(GameObject o) =>
        o.GetComponent<CollectableTransferBase>() is not null || o.GetComponent<UnlockAreaController>() is not null
        || o.GetComponent<FishingRodUpgrade>() is not null || o.GetComponent<UpgradeAreaController>() is not null
        || o.GetComponent<CollectMoneyArea>() is not null;

    /// <summary>The world box round a shape: its eight corners through the transform.</summary>
    public static (Vector3 Min, Vector3 Max) WorldBox(ShapeRenderer shape)
    {
        var t = shape.transform;
        var half = shape.size / 2f;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = shape.offset + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y,
                (i & 4) == 0 ? -half.Z : half.Z);
            var w = t.TransformPoint(corner);
            lo = Vector3.Min(lo, w);
            hi = Vector3.Max(hi, w);
        }
        return (lo, hi);
    }
}
