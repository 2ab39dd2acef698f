using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Presentation;
using Enums;
using Fishing.Collectable;
using static Deckhand.Game.Content.Parts;
using static Deckhand.Game.Content.StationPalette;
using static Deckhand.Game.Content.Tuning;

namespace Deckhand.Game.Content;

public static partial class Stations
{
    /// <summary>One bait in the middle and five round it per layer: the heap grows visibly with every bait.</summary>
    public const int BaitSlotsPerLayer = 6;

    /// <summary>The pail's band, the widest of it.</summary>
    public const float PailWidth = 0.62f;

    /// <summary>
    /// A rod's bait bucket: a red pail with six places per layer for the visible bait. Not solid: characters, crew
    /// included, head straight for it; a character anywhere round it is served, walking through is not needed.
    /// </summary>
    private static FishBaitBucket BaitBucket(Transform parent, string name, Vector3 position)
    {
        var root = new GameObject(name, parent);
        root.transform.localPosition = position;
        Audio(root);
        AroundBody(root, Vector2.Zero, new Vector2(PailWidth));
        var t = root.transform;
        // A low pail, so the bait heaped on it shows from the first one on.
        Shape(t, "Pail", ShapeKind.Cylinder, BaitBucketRed, new Vector3(0.6f, 0.2f, 0.6f), new Vector3(0f, 0.1f, 0f));
        Shape(t, "Pail Band", ShapeKind.Cylinder, Metal, new Vector3(0.62f, 0.04f, 0.62f), new Vector3(0f, 0.16f, 0f));

        var pile = new GameObject("Bait Pile", t).transform;
        pile.localPosition = new Vector3(0f, 0.08f, 0f);
        var slots = new Transform[BaitSlotsPerLayer];
        for (int i = 0; i < slots.Length; i++)
        {
            float a = i / (float)slots.Length * MathF.PI * 2f;
            float r = i == 0 ? 0f : 0.15f;
            slots[i] = Point(pile, $"Bait Slot {i + 1}", new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), new Vector3(0f, i * 37f, 0f));
        }

        var bucket = root.AddComponent<FishBaitBucket>();
        bucket.allowedCharacterType = CharacterType.All;
        bucket.allowedCollectableType = CollectableType.Bait;
        bucket.transferDelay = BaitBucketDelay;
        bucket.spawnSlotList = slots;
        bucket.spawnObject = ItemTemplates.BaitInBucket;

        var hint = new GameObject("Bait Wanted", t);
        hint.transform.localPosition = new Vector3(0f, 1.15f, 0f);
        Shape(hint.transform, "Wanted Pouch", ShapeKind.Sphere, ItemTemplates.BaitOrange, new Vector3(0.36f, 0.26f, 0.36f), Vector3.Zero);
        Shape(hint.transform, "Wanted Tie", ShapeKind.Cylinder, ItemTemplates.BaitDark, new Vector3(0.15f, 0.09f, 0.15f),
            new Vector3(0f, 0.15f, 0f));
        Shape(hint.transform, "Wanted Pointer", ShapeKind.Box, ItemTemplates.BaitDark, new Vector3(0.12f, 0.12f, 0.12f),
            new Vector3(0f, -0.24f, 0f), new Vector3(45f, 0f, 45f));
        var show = root.AddComponent<EmptyBucketHint>();
        show.bucket = bucket;
        show.hint = hint;
        return bucket;
    }
}
