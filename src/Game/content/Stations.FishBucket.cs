/*
 * Builds the fish bucket station in one call and returns its component for the caller to keep. The
 * method first makes a root at the given position and yaw, then hangs the solid, the visible tub,
 * a hidden heap of fish and a floating count under it, so all of them move and turn with the root.
 * The bucket component comes last because its fields take the heap, the count texts and the two
 * points built for it. Who may use it, its delay, limit and flight values are set there too.
 */
using System.Numerics;
using Deckhand.Engine;
using Enums;
using Fishing.Collectable;
using static Deckhand.Game.Content.Parts;
using static Deckhand.Game.Content.StationPalette;
using static Deckhand.Game.Content.Tuning;

namespace Deckhand.Game.Content;

public static partial class Stations
{
    /// <summary>The tub's rim, the widest of it front to back.</summary>
    public const float FishBucketWidth = 1.18f;

    /// <summary>Where the handles stand out of the rim at the sides: the widest of it from side to side.</summary>
    private const float FishBucketHandleX = 0.58f, FishBucketHandleWidth = 0.06f;

    /// <summary>"Fish Bucket": a wide blue tub of water that the automated rods fill, with its count floating above.</summary>
    public static FishBucket FishBucket(Transform parent, Vector3 position, float yaw)
    {
        var root = Root(parent, "Fish Bucket", position, yaw);
        Audio(root);
        // The area is measured over the handles, not the tub: 2 × 0.58 + 0.06 = 1.22 from side to
        // side, and 1.18 at the rim from front to back. Moving a handle through the constants
        // widens it as well.
        AroundBody(root, Vector2.Zero, new Vector2(2f * FishBucketHandleX + FishBucketHandleWidth, FishBucketWidth));
        // The solid matches the tub's 1.1 width and 0.6 height, centred at 0.3 so it stands on the
        // deck; rim and handles reach a little beyond it.
        Obstacle(root.transform, "Fish Bucket Solid", new Vector3(0f, 0.3f, 0f), new Vector3(1.1f, 0.6f, 1.1f));
        var t = root.transform;
        Shape(t, "Tub", ShapeKind.Cylinder, BucketBlue, new Vector3(1.1f, 0.6f, 1.1f), new Vector3(0f, 0.3f, 0f));
        Shape(t, "Rim", ShapeKind.Cylinder, BucketRim, new Vector3(1.18f, 0.06f, 1.18f), new Vector3(0f, 0.62f, 0f));
        Shape(t, "Water", ShapeKind.Cylinder, Water, new Vector3(0.98f, 0.02f, 0.98f), new Vector3(0f, 0.6f, 0f));
        foreach (var x in new[] { -FishBucketHandleX, FishBucketHandleX })
            Shape(t, x < 0 ? "Handle Left" : "Handle Right", ShapeKind.Box, BucketRim, new Vector3(FishBucketHandleWidth, 0.14f, 0.24f),
                new Vector3(x, 0.5f, 0f));

        // Heap and splash ring share one parent, so a single SetActive shows or hides them
        // together.
        var effect = new GameObject("Fish In Bucket", t);
        var heap = new (Color C, Vector3 P, Vector3 E)[]
        {
            (Color.FromHex(0xC9CED6), new(-0.18f, 0.66f, 0.05f), new(0f, 30f, 70f)),
            (Color.FromHex(0xF07A2A), new(0.15f, 0.68f, -0.12f), new(0f, -40f, 110f)),
            (Color.FromHex(0x3D5E8C), new(0.05f, 0.7f, 0.2f), new(20f, 80f, 90f)),
        };
        for (int i = 0; i < heap.Length; i++)
            Shape(effect.transform, $"Heap Fish {i + 1}", ShapeKind.Sphere, heap[i].C, new Vector3(0.1f, 0.16f, 0.36f),
                heap[i].P, heap[i].E);
        Shape(effect.transform, "Splash Ring", ShapeKind.Cylinder, Color.FromHex(0xE6FAFF, 170), new Vector3(0.7f, 0.015f, 0.7f),
            new Vector3(0f, 0.62f, 0f));
        // An empty bucket must show no fish, so the heap starts hidden and is handed to the
        // component as fishEffect.
        effect.SetActive(false);

        var canvas = WorldUi.Label(WorldUi.Canvas(t, "Bucket UI", new Vector3(0f, 1.35f, 0f)), UI.LabelRank.Count);
        var (count, shadow) = WorldUi.CountBadge(canvas, "Bucket Count", Vector2.Zero, 76f, 44f, withShadow: true);

        var bucket = root.AddComponent<FishBucket>();
        // The crew carries bait only: a hand walking past must never leave with the catch.
        bucket.allowedCharacterType = CharacterType.Player;
        bucket.allowedCollectableType = CollectableType.Fish;
        bucket.transferDelay = FishBucketDelay;
        bucket.storageLimit = FishBucketLimit;
        bucket.fishEffect = effect;
        bucket.fishArrivePos = Point(t, "Fish Arrive Point", new Vector3(0f, 0.7f, 0f));
        bucket.particlePos = Point(t, "Splash Point", new Vector3(0f, 0.66f, 0f));
        bucket.jumpPower = FishBucketJumpPower;
        bucket.moveToBucketDuration = FishBucketFlight;
        bucket.countText = count;
        bucket.countShadowText = shadow;
        return bucket;
    }
}
