using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Enums;
using static Deckhand.Game.Content.Parts;
using static Deckhand.Game.Content.StationPalette;
using static Deckhand.Game.Content.Tuning;

namespace Deckhand.Game.Content;

public static partial class Stations
{
    /// <summary>Display places across the counter; a fish still on display may share its place with the next.</summary>
    public const int SellDisplaySlots = 4;

    /// <summary>The counter's top, the widest of the stall.</summary>
    public static readonly Vector2 SellStandBody = new(1.9f, 0.9f);

    /// <summary>
    /// Where the money area lies beside the stall, on its right seen from the front (x) and a little forward: a step
    /// clear of the stall's own area, so picking money up and selling are two places.
    /// </summary>
    public static readonly Vector3 MoneyAreaAt = new(2.3f, 0f, 0.5f);

    /// <summary>"Sell Stand": a market stall with a striped awning, four display places and its "Money Area" at its right.</summary>
    public static FishSellStand SellStand(Transform parent, Vector3 position, float yaw, string name = "Sell Stand", int moneySide = 1)
    {
        var root = Root(parent, name, position, yaw);
        Audio(root);
        AroundBody(root, Vector2.Zero, SellStandBody);
        Obstacle(root.transform, "Sell Stand Solid", new Vector3(0f, 0.45f, 0f), new Vector3(1.8f, 0.9f, 0.8f));
        var t = root.transform;
        Shape(t, "Counter", ShapeKind.Box, Wood, new Vector3(1.8f, 0.85f, 0.8f), new Vector3(0f, 0.425f, 0f));
        Shape(t, "Counter Top", ShapeKind.Box, WoodLight, new Vector3(1.9f, 0.06f, 0.9f), new Vector3(0f, 0.88f, 0f));
        Shape(t, "Ice Tray", ShapeKind.Box, Color.FromHex(0xE4F4FA), new Vector3(1.6f, 0.03f, 0.6f), new Vector3(0f, 0.925f, 0f));
        foreach (var x in new[] { -0.88f, 0.88f })
            Shape(t, x < 0 ? "Post Left" : "Post Right", ShapeKind.Box, WoodDark, new Vector3(0.08f, 1.3f, 0.08f), new Vector3(x, 1.5f, -0.35f));
        for (int i = 0; i < 6; i++)
            Shape(t, $"Awning Stripe {i + 1}", ShapeKind.Box, i % 2 == 0 ? AwningRed : AwningWhite, new Vector3(0.34f, 0.05f, 1.0f),
                new Vector3(-0.85f + 0.34f * i, 2.12f, 0.05f), new Vector3(-12f, 0f, 0f));
        Shape(t, "Sign", ShapeKind.Box, MachineTrim, new Vector3(0.9f, 0.26f, 0.05f), new Vector3(0f, 1.85f, -0.36f));

        var display = new GameObject("Fish Display", t).transform;
        display.localPosition = new Vector3(0f, 0.98f, 0.05f);
        var slots = new Transform[SellDisplaySlots];
        for (int i = 0; i < slots.Length; i++)
            slots[i] = Point(display, $"Display Slot {i + 1}", new Vector3(-0.57f + 0.38f * i, 0f, 0f), new Vector3(0f, 0f, 90f));

        WorldUi.Caption(t, "SELL", new Vector3(0f, CaptionHeight, 0f), SellPlate);

        var area = MoneyArea(t, MoneyAreaAt with { X = MoneyAreaAt.X * moneySide });

        var stand = root.AddComponent<FishSellStand>();
        stand.allowedCharacterType = CharacterType.All;
        stand.allowedCollectableType = CollectableType.Fish;
        stand.transferDelay = SellStandDelay;
        stand.fishSpawnSlotList = slots;
        stand.destroyFishDuration = SoldFishOnDisplay;
        stand.moneyTemplate = ItemTemplates.MoneyPile;
        stand.collectMoneyArea = area;
        return stand;
    }
}
