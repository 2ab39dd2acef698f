using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Enums;
using static Deckhand.Game.Content.Parts;

namespace Deckhand.Game.Content;

/// <summary>
/// The bait item, the bait shown in a rod's bucket, the money pile, the wood item and the bill a wood purchase sends flying.
/// </summary>
public static class ItemTemplates
{
    public static readonly Color BaitOrange = Color.FromHex(0xF28C28);
    public static readonly Color BaitDark = Color.FromHex(0xC2611A);
    public static readonly Color MoneyGreen = Color.FromHex(0x3FA34D);
    public static readonly Color MoneyBand = Color.FromHex(0xF4E7B0);
    public static readonly Color WoodTan = Color.FromHex(0xDDB57E);
    public static readonly Color WoodGrain = Color.FromHex(0xA97A45);

    /// <summary>One bait item: a small orange pellet pouch with a darker tie.</summary>
    public static readonly Template FishBait = new("Fish Bait", () =>
    {
        var root = new GameObject("Fish Bait");
        var item = root.AddComponent<Collectable>();
        item.collectableType = CollectableType.Bait;
        Shape(root.transform, "Pouch", ShapeKind.Sphere, BaitOrange, new Vector3(0.2f, 0.14f, 0.2f), Vector3.Zero)
            .GetComponent<ShapeRenderer>()!.shadow = new Vector2(0.16f);
        Shape(root.transform, "Tie", ShapeKind.Cylinder, BaitDark, new Vector3(0.09f, 0.05f, 0.09f), new Vector3(0f, 0.08f, 0f));
        return root;
    })
    { Pooled = true };

    /// <summary>A bait lying in a rod's bucket: decoration only, not an item.</summary>
    public static readonly Template BaitInBucket = new("Bucket Bait", () =>
    {
        var root = new GameObject("Bucket Bait");
        Shape(root.transform, "Pellet", ShapeKind.Sphere, BaitOrange, new Vector3(0.13f, 0.09f, 0.13f), Vector3.Zero);
        return root;
    });

    /// <summary>A money pile: a stack of green bills with a paper band round the middle; two shapes, as a hundred may lie about.</summary>
    public static readonly Template MoneyPile = new("Money", () =>
    {
        var root = new GameObject("Money");
        var money = root.AddComponent<CurrencyCollectable>();
        money.currencyType = CurrencyType.Money;
        var box = root.AddComponent<BoxCollider>();
        box.size = new Vector3(0.36f, 0.15f, 0.22f);
        box.center = new Vector3(0f, 0.075f, 0f);
        Shape(root.transform, "Bills", ShapeKind.Box, MoneyGreen, new Vector3(0.36f, 0.14f, 0.21f), new Vector3(0f, 0.07f, 0f))
            .GetComponent<ShapeRenderer>()!.shadow = new Vector2(0.25f, 0.16f);
        Shape(root.transform, "Band", ShapeKind.Box, MoneyBand, new Vector3(0.07f, 0.152f, 0.218f), new Vector3(0f, 0.071f, 0f));
        return root;
    })
    { Pooled = true };

    /// <summary>One wood item: two tan planks with a darker strap, carried flat across the back.</summary>
    public static readonly Template Wood = new("Wood", () =>
    {
        var root = new GameObject("Wood");
        var item = root.AddComponent<Collectable>();
        item.collectableType = CollectableType.Wood;
        item.rotationOnHolder = Vector3.Zero;
        Shape(root.transform, "Plank Lower", ShapeKind.Box, WoodTan, new Vector3(0.56f, 0.045f, 0.2f), new Vector3(0f, 0.0225f, 0f))
            .GetComponent<ShapeRenderer>()!.shadow = new Vector2(0.33f, 0.15f);
        Shape(root.transform, "Plank Upper", ShapeKind.Box, WoodTan.Scale(0.94f), new Vector3(0.52f, 0.045f, 0.18f),
            new Vector3(0.02f, 0.0675f, 0.01f), new Vector3(0f, 6f, 0f));
        Shape(root.transform, "Strap", ShapeKind.Box, WoodGrain, new Vector3(0.05f, 0.1f, 0.21f), new Vector3(-0.12f, 0.045f, 0f));
        return root;
    })
    { Pooled = true };

    /// <summary>A single green bill, decoration only: it flies from the buyer into the wood machine.</summary>
    public static readonly Template MoneyBill = new("Money Bill", () =>
    {
        var root = new GameObject("Money Bill");
        Shape(root.transform, "Bill", ShapeKind.Box, MoneyGreen, new Vector3(0.34f, 0.03f, 0.18f), Vector3.Zero)
            .GetComponent<ShapeRenderer>()!.shadow = new Vector2(0.21f, 0.12f);
        Shape(root.transform, "Bill Band", ShapeKind.Box, MoneyBand, new Vector3(0.07f, 0.034f, 0.185f), Vector3.Zero);
        return root;
    })
    { Pooled = true };
}
