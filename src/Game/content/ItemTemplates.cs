using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Enums;
using static Deckhand.Game.Content.Parts;

namespace Deckhand.Game.Content;

/// <summary>The bait item, the bait shown in a rod's bucket, and the money pile.</summary>
public static class ItemTemplates
{
    public static readonly Color BaitOrange = Color.FromHex(0xF28C28);
    public static readonly Color BaitDark = Color.FromHex(0xC2611A);
    public static readonly Color MoneyGreen = Color.FromHex(0x3FA34D);
    public static readonly Color MoneyBand = Color.FromHex(0xF4E7B0);

    /// <summary>One bait item: a small orange pellet pouch with a darker tie.</summary>
    public static readonly Template FishBait = new("Fish Bait", () =>
    {
        var root = new GameObject("Fish Bait");
        var item = root.AddComponent<Collectable>();
        item.collectableType = CollectableType.Bait;
        Shape(root.transform, "Pouch", ShapeKind.Sphere, BaitOrange, new Vector3(0.2f, 0.14f, 0.2f), Vector3.Zero);
        Shape(root.transform, "Tie", ShapeKind.Cylinder, BaitDark, new Vector3(0.09f, 0.05f, 0.09f), new Vector3(0f, 0.08f, 0f));
        return root;
    });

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
        box.size = new Vector3(0.3f, 0.14f, 0.18f);
        box.center = new Vector3(0f, 0.07f, 0f);
        Shape(root.transform, "Bills", ShapeKind.Box, MoneyGreen, new Vector3(0.3f, 0.13f, 0.17f), new Vector3(0f, 0.065f, 0f));
        Shape(root.transform, "Band", ShapeKind.Box, MoneyBand, new Vector3(0.06f, 0.142f, 0.178f), new Vector3(0f, 0.066f, 0f));
        return root;
    });
}
