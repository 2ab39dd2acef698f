using System.Collections;
using System.Reflection;
using Deckhand.Engine;

namespace Deckhand.Game.Tests.Shell;

/// <summary>
/// Compares two object trees field by field: every object's name, tag, layer and flags, and every field of every
/// component, public or not. A reference into one tree must point at the same place in the other; one out of the
/// trees must be the very same object.
/// </summary>
internal static class TreeComparer
{
    /// <summary>
    /// Fields that differ by design between a new object and one back from its pool: identities, counters that only
    /// ever grow, and what is worked out again from the rest when it is next asked for.
    /// </summary>
    private static readonly HashSet<string> Skipped = new(StringComparer.Ordinal)
    {
        // Which destroy round took it, its tweens' bucket (none live on either), how often a pool took it in.
        "EngineObject._destroyMark", "EngineObject._tweens", "EngineObject._life",
        // Its world, what it was built as, and its scene (compared as the scene itself).
        "GameObject._world", "GameObject._pooledTree", "GameObject._scene", "GameObject._rootIn",
        // The read-only views of its components and children, made the first time they are asked for.
        "GameObject._componentView", "Transform._childView",
        // The version only counts up (caches compare it), and the world placement worked out from the local one.
        "Transform.<Version>k__BackingField", "Transform._dirty", "Transform._localToWorld", "Transform._worldRotation",
        "Transform._lossyScale",
        // Physics: the entry's id, and the shape and body looked up again on the next step.
        "Collider._physicsId", "Collider._shape", "Collider._shapeVersion", "Collider._shapeCenter", "Collider._shapeParams",
        "Collider._body", "Collider._bodyVersion", "Collider._bodyHierarchy", "Collider._bodyEpoch",
        "Rigidbody._settledVersion", "Rigidbody._pushedEntries",
        // The drops' records are kept for the next burst; the ones in use are counted.
        "ParticleBurst._particles",
        // The id of the item's layout moves, made once.
        "Collectable.FormationId",
        // A version of its own transform, kept to know when it moved.
        "CanvasLookAtCamera._ownVersion",
        // When the label layout heard of it: the two are made one after the other.
        "WorldLabel.Sequence",
        // The widgets' array of the last life, kept for the layout to fill again.
        "WorldLabel.SpareWidgets",
    };

    public static List<string> Differences(GameObject fresh, GameObject reused)
    {
        var a = Walk(fresh);
        var b = Walk(reused);
        var diffs = new List<string>();
        if (a.Count != b.Count)
        {
            diffs.Add($"{a.Count} objects against {b.Count}");
            return diffs;
        }
        var placeA = Places(a);
        var placeB = Places(b);
        for (int i = 0; i < a.Count; i++)
        {
            GameObject x = a[i], y = b[i];
            string at = Path(x);
            Check(diffs, at, "name", x.name, y.name);
            Check(diffs, at, "tag", x.tag, y.tag);
            Check(diffs, at, "layer", x.layer, y.layer);
            Check(diffs, at, "activeSelf", x.activeSelf, y.activeSelf);
            Check(diffs, at, "activeInHierarchy", x.activeInHierarchy, y.activeInHierarchy);
            Check(diffs, at, "destroyed", x.IsDestroyed, y.IsDestroyed);
            Check(diffs, at, "scene", x.scene?.name, y.scene?.name);
            if (x.Components.Count != y.Components.Count)
            {
                diffs.Add($"{at}: {x.Components.Count} components against {y.Components.Count}");
                continue;
            }
            for (int k = 0; k < x.Components.Count; k++)
            {
                Component p = x.Components[k], q = y.Components[k];
                if (p.GetType() != q.GetType())
                {
                    diffs.Add($"{at}: component {k} is a {p.GetType().Name} against a {q.GetType().Name}");
                    continue;
                }
                foreach (var field in Fields(p.GetType()))
                {
                    string name = $"{field.DeclaringType!.Name}.{field.Name}";
                    if (Skipped.Contains(name) || field.Name == "<gameObject>k__BackingField") continue;
                    Same(diffs, $"{at} {name}", field.GetValue(p), field.GetValue(q), placeA, placeB);
                }
            }
        }
        return diffs;
    }

    private static List<GameObject> Walk(GameObject root)
    {
        var list = new List<GameObject>();
        void Add(Transform t)
        {
            list.Add(t.gameObject);
            foreach (var child in t.Children) Add(child);
        }
        Add(root.transform);
        return list;
    }

    /// <summary>Where each object and component of a tree stands in it.</summary>
    private static Dictionary<object, string> Places(List<GameObject> tree)
    {
        var places = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < tree.Count; i++)
        {
            places[tree[i]] = $"object {i}";
            for (int k = 0; k < tree[i].Components.Count; k++) places[tree[i].Components[k]] = $"object {i} component {k}";
        }
        return places;
    }

    private static string Path(GameObject go) => go.transform.parent is { } p ? Path(p.gameObject) + "/" + go.name : go.name;

    private static IEnumerable<FieldInfo> Fields(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    private static void Check<T>(List<string> diffs, string at, string what, T x, T y)
    {
        if (!EqualityComparer<T>.Default.Equals(x, y)) diffs.Add($"{at}: {what} {x} against {y}");
    }

    private static void Same(List<string> diffs, string at, object? x, object? y, Dictionary<object, string> placeA,
        Dictionary<object, string> placeB)
    {
        if (x is null || y is null)
        {
            if (x is not null || y is not null) diffs.Add($"{at}: {x ?? "null"} against {y ?? "null"}");
            return;
        }
        // Into the tree: the same place in both.
        if (placeA.TryGetValue(x, out var px) || placeB.TryGetValue(y, out _))
        {
            if (!placeB.TryGetValue(y, out var py) || px != py) diffs.Add($"{at}: points at {px ?? "outside"} against {py ?? "outside"}");
            return;
        }
        var type = x.GetType();
        if (type != y.GetType())
        {
            diffs.Add($"{at}: a {type.Name} against a {y.GetType().Name}");
            return;
        }
        if (type.IsPrimitive || type.IsEnum || x is string || type.IsValueType && !HoldsReferences(type))
        {
            if (!x.Equals(y)) diffs.Add($"{at}: {x} against {y}");
            return;
        }
        if (type.IsValueType)
        {
            foreach (var f in Fields(type)) Same(diffs, $"{at}.{f.Name}", f.GetValue(x), f.GetValue(y), placeA, placeB);
            return;
        }
        switch (x)
        {
            case IDictionary dx:
            {
                var dy = (IDictionary)y;
                if (dx.Count != dy.Count)
                {
                    diffs.Add($"{at}: {dx.Count} entries against {dy.Count}");
                    return;
                }
                foreach (DictionaryEntry e in dx)
                {
                    if (!dy.Contains(e.Key)) diffs.Add($"{at}: no {e.Key} in the reused one");
                    else Same(diffs, $"{at}[{e.Key}]", e.Value, dy[e.Key], placeA, placeB);
                }
                return;
            }
            case IList lx:
            {
                var ly = (IList)y;
                if (lx.Count != ly.Count)
                {
                    diffs.Add($"{at}: {lx.Count} items against {ly.Count}");
                    return;
                }
                for (int i = 0; i < lx.Count; i++) Same(diffs, $"{at}[{i}]", lx[i], ly[i], placeA, placeB);
                return;
            }
            case Delegate fx:
            {
                var fy = (Delegate)y;
                if (fx.Method != fy.Method) diffs.Add($"{at}: calls {fx.Method.Name} against {fy.Method.Name}");
                else Same(diffs, $"{at} target", fx.Target, fy.Target, placeA, placeB);
                return;
            }
        }
        // Anything else out of the trees (a record, a sprite, a template, a scene object) is the same one for both.
        if (!ReferenceEquals(x, y)) diffs.Add($"{at}: another {type.Name}");
    }

    private static bool HoldsReferences(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => !f.FieldType.IsValueType || (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && HoldsReferences(f.FieldType)));
}
