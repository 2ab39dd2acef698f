using System.Numerics;
using Collectables;
using Deckhand.Engine;
using static Deckhand.Game.Content.Parts;
using static Deckhand.Game.Content.StationPalette;
using static Deckhand.Game.Content.Tuning;

namespace Deckhand.Game.Content;

public static partial class Stations
{
    /// <summary>Piles per side of a layer: nine fit on the mat, and more stack in layers above.</summary>
    public const int MoneyGridSide = 3;
    /// <summary>A pile's width and a little air, so neighbouring piles never overlap.</summary>
    public const float MoneySlotSpacing = 0.42f;
    /// <summary>The mat's border, its widest.</summary>
    public const float MoneyMatSide = 1.5f;

    /// <summary>"Money Area": a green mat with a 3 × 3 grid of pile places; only the player picks money up.</summary>
    private static CollectMoneyArea MoneyArea(Transform parent, Vector3 position)
    {
        var root = new GameObject("Money Area", parent);
        root.transform.localPosition = position;
        Audio(root);
        // The mat is the trigger: a player whose body is on it picks the money up.
        Trigger(root, new Vector3(0f, 0.75f, 0f), new Vector3(MoneyMatSide, 1.5f, MoneyMatSide));
        // A pale mat with a green border: the green bills stand out on it, and the border says "money goes here".
        Shape(root.transform, "Money Mat Edge", ShapeKind.Box, MoneyMatEdge, new Vector3(MoneyMatSide, 0.02f, MoneyMatSide),
            new Vector3(0f, 0.01f, 0f),
            isStatic: true);
        Shape(root.transform, "Money Mat", ShapeKind.Box, MoneyMat, new Vector3(1.34f, 0.022f, 1.34f), new Vector3(0f, 0.012f, 0f),
            isStatic: true);

        var slots = new Transform[MoneyGridSide * MoneyGridSide];
        float half = (MoneyGridSide - 1) * MoneySlotSpacing / 2f;
        for (int z = 0; z < MoneyGridSide; z++)
            for (int x = 0; x < MoneyGridSide; x++)
                slots[z * MoneyGridSide + x] = Point(root.transform, $"Money Slot {z * MoneyGridSide + x + 1}",
                    new Vector3(-half + x * MoneySlotSpacing, 0f, -half + z * MoneySlotSpacing));

        var area = root.AddComponent<CollectMoneyArea>();
        area.transferDelay = MoneyAreaDelay;
        area.moneySpawnSlotList = slots;
        return area;
    }
}
