using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Game.Content;

/// <summary>Small helpers for building models out of lit primitives.</summary>
internal static class Parts
{
    /// <summary>A child object drawn as one primitive.</summary>
    public static GameObject Shape(Transform parent, string name, ShapeKind kind, Color color, Vector3 size,
        Vector3 position, Vector3 euler = default, bool isStatic = false)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        if (euler != default) go.transform.localEulerAngles = euler;
        var r = go.AddComponent<ShapeRenderer>().Set(kind, color, size);
        r.isStatic = isStatic;
        return go;
    }

    /// <summary>
    /// The soft shadow of a body of <paramref name="footprint"/> (x, z) standing at <paramref name="position"/>: an
    /// unseen box that only casts, a little wider than the body so that it shows round its foot.
    /// </summary>
    public static GameObject Shadow(Transform parent, Vector3 position, Vector2 footprint, float margin = 0.3f)
    {
        var go = new GameObject("Shadow", parent);
        go.transform.localPosition = position;
        var r = go.AddComponent<ShapeRenderer>().Set(ShapeKind.Box, new Color(0, 0, 0, 0), new Vector3(footprint.X, 0.01f, footprint.Y));
        r.shadow = footprint / 2f + new Vector2(margin);
        return go;
    }

    /// <summary>An empty child used as a marker or a pivot.</summary>
    public static Transform Point(Transform parent, string name, Vector3 position, Vector3 euler = default)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        if (euler != default) go.transform.localEulerAngles = euler;
        return go.transform;
    }

    /// <summary>A trigger box on the object itself, which is what an area's trigger handlers hear.</summary>
    public static BoxCollider Trigger(GameObject on, Vector3 center, Vector3 size)
    {
        on.layer = Layers.Area;
        var box = on.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = center;
        box.size = size;
        return box;
    }

    /// <summary>A solid box on a child, so characters walk round a station instead of through it.</summary>
    public static BoxCollider Obstacle(Transform parent, string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name, parent) { layer = Layers.Obstacle };
        var box = go.AddComponent<BoxCollider>();
        box.center = center;
        box.size = size;
        return box;
    }

    public static AudioSource Audio(GameObject on) => on.AddComponent<AudioSource>();

    /// <summary>A box's extent on the deck (x, z), turned as it stands.</summary>
    public static (Vector2 Lo, Vector2 Hi) OnDeck(BoxCollider box)
    {
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = box.center + box.size / 2f * new Vector3(i % 2 == 0 ? -1 : 1, i / 2 % 2 == 0 ? -1 : 1, i / 4 == 0 ? -1 : 1);
            var w = box.transform.TransformPoint(corner);
            lo = Vector2.Min(lo, new Vector2(w.X, w.Z));
            hi = Vector2.Max(hi, new Vector2(w.X, w.Z));
        }
        return (lo, hi);
    }
}
