using System.Numerics;
using DataModels.Models;
using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Enums;
using Player;
using UI;
using static Deckhand.Game.Content.Parts;

namespace Deckhand.Game.Content;

public static partial class Stations
{
    public static readonly Color PadSlate = Color.FromHex(0x2D4254);
    public static readonly Color PadDash = Color.FromHex(0xF2C230);
    public static readonly Color PadFill = Color.FromHex(0x7CE07A);
    public static readonly Color RingTrack = Color.FromHex(0x1B2B34, 230);

    /// <summary>The ring's track in the second before a pad takes money: the gold of the pad's edge.</summary>
    public static readonly Color RingArming = Color.FromHex(0xF2C14E, 240);
    public static readonly Color RingFill = Color.FromHex(0x7CE07A);
    public static readonly Color RingFace = Color.FromHex(0x2D4254, 240);
    public static readonly Color VideoMark = Color.FromHex(0xF2C14E);
    public static readonly Color VideoInk = Color.FromHex(0x1E2A3A);

    /// <summary>
    /// The price tag floats this high over the pad's middle: drawn on the pad it names, so each pad reads as its own; the
    /// screen's label layout lifts it over the head of a player standing on the pad.
    /// </summary>
    public const float PriceTagHeight = 1f;

    /// <summary>A tag's ring, in canvas units: big enough for a five-digit price.</summary>
    public const float RingSize = 116f;

    /// <summary>What an unlock pad opens and how it looks.</summary>
    public sealed record PadDesign(string Name, UnlockAreaModel Record, EnvironmentType Type, GameObject? Target, bool Reward = false,
        FishDataObject? Fish = null);

    /// <summary>
    /// "{what} Unlock": a slate pad on the deck with a dashed gold edge, where the station it hides will stand, and a
    /// price tag over it: the fill ring round the price (a video mark instead of the price on a reward area, the
    /// species' picture over it on a fish area) and what the pad opens. A green fill spreads over the pad as it is
    /// paid. The trigger is the pad.
    /// </summary>
    public static UnlockAreaController UnlockPad(Transform parent, PadDesign design, Vector3 position, Vector2 size, float yaw,
        UnlockAreaController[] requiredAreas)
    {
        var root = Root(parent, design.Name, position, yaw);
        root.tag = design.Reward ? UnlockAreaController.RewardAreaTag : UnlockAreaController.MoneyAreaTag;
        var trigger = Trigger(root, new Vector3(0f, 0.75f, 0f), new Vector3(size.X, 1.5f, size.Y));

        var shown = new GameObject("Unlock Pad", root.transform);
        var t = shown.transform;
        // The slate and its edge never move: the renderer merges them with the ship.
        Shape(t, "Pad", ShapeKind.Box, PadSlate, new Vector3(size.X, 0.03f, size.Y), new Vector3(0f, 0.015f, 0f), isStatic: true);
        var fill = Shape(t, "Pad Fill", ShapeKind.Box, PadFill, new Vector3(size.X - 0.24f, 0.034f, size.Y - 0.24f),
            new Vector3(0f, 0.017f, 0f));
        fill.SetActive(false);
        PadEdge(t, size);

        var tagAt = new Vector3(0f, PriceTagHeight, 0f);
        var canvas = WorldUi.Label(WorldUi.Canvas(t, "Price Tag", tagAt), LabelRank.Price, station: root);
        var track = new GameObject("Ring Track", canvas);
        WorldUi.Rect(track, Vector2.Zero, new Vector2(RingSize));
        var trackImage = track.AddComponent<Image>();
        trackImage.color = RingTrack;
        trackImage.roundness = 0.5f;
        var ring = new GameObject("Ring Fill", track.transform);
        WorldUi.Rect(ring, Vector2.Zero, new Vector2(RingSize - 8f));
        var ringImage = ring.AddComponent<Image>();
        ringImage.color = RingFill;
        ringImage.fillMethod = ImageFill.Radial;
        ringImage.fillAmount = 0f;
        ringImage.roundness = 0.5f;
        var face = new GameObject("Ring Face", track.transform);
        WorldUi.Rect(face, Vector2.Zero, new Vector2(RingSize - 30f));
        var faceImage = face.AddComponent<Image>();
        faceImage.color = RingFace;
        faceImage.roundness = 0.5f;

        var priceGo = new GameObject(SceneNames.Current.PadPrice, track.transform);
        WorldUi.Rect(priceGo, new Vector2(0f, design.Fish is null ? 0f : 20f), new Vector2(RingSize, 40f));
        var price = priceGo.AddComponent<Text>();
        price.fontSize = design.Fish is null ? 36f : 28f;
        price.color = Color.White;

        var (playImage, _) = PlateLabel(track.transform, "Video Mark", Vector2.Zero, new Vector2(70f, 44f), VideoMark, "AD", ink: VideoInk);
        var play = playImage.gameObject;
        play.SetActive(false);

        // What the pad opens, on a plate under the ring.
        var what = (design.Name.EndsWith(" Unlock", StringComparison.Ordinal) ? design.Name[..^" Unlock".Length] : design.Name)
            .Replace('_', ' ');
        PlateLabel(canvas, "Name Plate", new Vector2(0f, RingSize / 2f + 20f), new Vector2(28f + 15f * what.Length, 34f), RingTrack,
            what, 24f, Color.White, roundness: 0.5f);

        var area = root.AddComponent<UnlockAreaController>();
        area.unlockAreaModel = design.Record;
        area.EnvironmentType = design.Type;
        area.targetObject = design.Target;
        area.scriptableTarget = design.Fish;
        area.collider = trigger;
        area.priceText = price;
        area.playImage = playImage;
        area.canvas = shown;
        area.requiredAreas = requiredAreas;
        var progress = root.AddComponent<UIUnlockProgress>();
        progress.progressImage = ringImage;
        progress.progressPad = fill.transform;
        progress.armingImage = trackImage;
        progress.armingColor = RingArming;

        if (design.Fish is not null)
        {
            var icon = new GameObject(SceneNames.Current.PadFishIcon, track.transform);
            WorldUi.Rect(icon, new Vector2(0f, -18f), new Vector2(72f, 44f));
            var fishIcon = icon.AddComponent<Image>();
            fishIcon.color = Color.White;
            // After the area, so its first frame comes after the area's: the catalogue's price is the one kept.
            var fish = root.AddComponent<UnlockFishController>();
            fish.fishIcon = fishIcon;
            fish.unlockAreaController = area;
        }
        return area;
    }

    /// <summary>Short gold dashes round the pad, so it reads as a place to stand and not as part of the deck.</summary>
    private static void PadEdge(Transform pad, Vector2 size)
    {
        const float dash = 0.22f, gap = 0.14f, width = 0.07f, y = 0.036f;
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            float length = alongX ? size.X : size.Y;
            float across = (alongX ? size.Y : size.X) / 2f - width / 2f - 0.02f;
            float sign = side % 2 == 0 ? 1f : -1f;
            int count = Math.Max(1, (int)((length - 0.1f + gap) / (dash + gap)));
            float start = -(count * dash + (count - 1) * gap) / 2f + dash / 2f;
            for (int i = 0; i < count; i++)
            {
                float along = start + i * (dash + gap);
                var at = alongX ? new Vector3(along, y, sign * across) : new Vector3(sign * across, y, along);
                var extent = alongX ? new Vector3(dash, 0.01f, width) : new Vector3(width, 0.01f, dash);
                Shape(pad, $"Pad Edge {side + 1}.{i + 1}", ShapeKind.Box, PadDash, extent, at, isStatic: true);
            }
        }
    }
}
