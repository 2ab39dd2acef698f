/*
 * Builds each ship from its template and measures the deck plan, without playing. Box colliders
 * are flattened to rectangles seen from above, and distances between these, or to a single point,
 * are compared with the room a player needs. Inactive objects are included, because stations
 * behind unpaid pads are switched off but will stand there later.
 */
using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Player;

namespace Deckhand.Game.Tests.Unlock;

/// <summary>Where the unlock pads, the wood machine and the upgrade box stand on each ship.</summary>
public class LayoutTests
{
    /// <summary>A player's width: two volumes closer than this can both hold the player at once.</summary>
    private const float PlayerWidth = 2f * PlayerCharacter.CapsuleRadius;

    /// <summary>
    /// A footprint on the deck, axis-aligned in world space: the Y of Min and Max holds world Z,
    /// and height is dropped.
    /// </summary>
    private readonly record struct Volume(string Name, GameObject Owner, Vector2 Min, Vector2 Max)
    {
        /// <summary>
        /// On each axis at most one of the two differences is positive, and both are clamped to 0
        /// where the footprints overlap. Rectangles 3 apart in X and 4 in Z give 5; touching or
        /// overlapping ones give 0.
        /// </summary>
        public float Gap(Volume o)
        {
            float dx = MathF.Max(0f, MathF.Max(o.Min.X - Max.X, Min.X - o.Max.X));
            float dz = MathF.Max(0f, MathF.Max(o.Min.Y - Max.Y, Min.Y - o.Max.Y));
            return MathF.Sqrt(dx * dx + dz * dz);
        }
    }

    /// <summary>
    /// Transforms all eight corners, so rotation and scale of the parents count. A box turned off
    /// the axes gets the larger rectangle that encloses it, which makes the gaps come out smaller,
    /// not larger.
    /// </summary>
    private static Volume Of(BoxCollider box)
    {
        var t = box.transform;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The bits of i choose the signs of x, y and z: i = 5 gives +, -, +.
            var corner = box.center + box.size / 2f * new Vector3(i % 2 == 0 ? -1 : 1, i / 2 % 2 == 0 ? -1 : 1, i / 4 == 0 ? -1 : 1);
            var p = t.TransformPoint(corner);
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        return new Volume(box.name, box.gameObject, min, max);
    }

    /// <summary>
    /// An object counts as under itself, and a null ancestor holds nothing, so a volume without a
    /// pad excludes no one.
    /// </summary>
    private static bool Under(GameObject go, GameObject? ancestor)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (ancestor is not null && t.gameObject == ancestor) return true;
        return false;
    }

    public static TheoryData<int> Ships()
    {
        var levels = new TheoryData<int>();
        for (int level = 1; level <= BuiltInData.ShipCount; level++) levels.Add(level);
        return levels;
    }

    [Theory]
    [MemberData(nameof(Ships))]
    public void Pads_the_wood_machine_and_the_box_lie_on_deck_and_a_player_never_stands_in_one_of_them_and_another_station(int level)
    {
        using var host = new HeadlessHost();
        ScenesContent.Register(host.World);
        var ship = ShipTemplates.Build(level);
        var size = ShipTemplates.DeckSize(level);
        float inside = size.X / 2f - ShipTemplates.RailThickness;

        var all = ship.GetComponentsInChildren<BoxCollider>(includeInactive: true).Where(b => b.isTrigger).Select(Of).ToList();
        var pads = ship.GetComponentsInChildren<UnlockAreaController>(includeInactive: true);
        bool IsNew(Volume v) => v.Owner.GetComponent<UnlockAreaController>() is not null || v.Owner.GetComponent<WoodBuyMachine>() is not null ||
                                v.Owner.GetComponent<UpgradeShipBox>() is not null;
        // What a pad opens; null for a volume that is no pad.
        GameObject? Hidden(Volume v) => v.Owner.GetComponent<UnlockAreaController>()?.targetObject;

        var mine = all.Where(IsNew).ToList();
        // The last ship has no next one, so it carries neither wood machine nor box. The count
        // also catches a pad whose trigger is missing, which the loop below would silently pass
        // over.
        Assert.Equal(pads.Count + (level < BuiltInData.ShipCount ? 2 : 0), mine.Count);
        foreach (var v in mine)
        {
            Assert.True(v.Min.X >= -inside - 1e-3f && v.Max.X <= inside + 1e-3f, $"{v.Owner.name} reaches over the rail");
            Assert.True(v.Min.Y >= -size.Y / 2f + ShipTemplates.RailThickness - 1e-3f && v.Max.Y <= size.Y / 2f - ShipTemplates.RailThickness + 1e-3f,
                $"{v.Owner.name} reaches over the bow or the stern");
            foreach (var o in all)
            {
                // A pad may overlap the station it opens: the station is inactive until the pad is
                // paid, and the pad's trigger goes off then. Both directions are tested, as either
                // volume can be the pad.
                if (o.Owner == v.Owner || Under(o.Owner, Hidden(v)) || Under(v.Owner, Hidden(o))) continue;
                Assert.True(v.Gap(o) >= PlayerWidth, $"{v.Owner.name} and {o.Owner.name} are {v.Gap(o):0.00} apart on ship {level}");
            }
        }
    }

    /// <summary>Room the player's upgrade pad needs round its spot: its half and a player's width.</summary>
    private const float UpgradePadClearance = 0.6f + PlayerWidth;

    // The upgrade pad is built on the ship's "Upgrade Spot": open deck, where standing on the pad never means standing
    // in a station's area or against a solid.
    [Theory]
    [MemberData(nameof(Ships))]
    public void The_upgrade_spot_lies_on_open_deck_clear_of_every_area_and_solid(int level)
    {
        using var host = new HeadlessHost();
        ScenesContent.Register(host.World);
        var ship = ShipTemplates.Build(level);
        var size = ShipTemplates.DeckSize(level);
        var spot = Assert.Single(ship.GetComponentsInChildren<Transform>(includeInactive: true), t => t.name == "Upgrade Spot");
        var at = new Vector2(spot.position.X, spot.position.Z);
        // The deck is centred on the origin, so one absolute value covers both sides.
        Assert.True(MathF.Abs(at.X) + UpgradePadClearance <= size.X / 2f - ShipTemplates.RailThickness,
            "the upgrade spot is against a rail");
        Assert.True(MathF.Abs(at.Y) + UpgradePadClearance <= size.Y / 2f - ShipTemplates.RailThickness,
            "the upgrade spot is against the bow or the stern");

        var boxes = ship.GetComponentsInChildren<BoxCollider>(includeInactive: true);
        foreach (var box in boxes.Where(b => b.isTrigger || b.gameObject.layer == Layers.Obstacle))
        {
            var v = Of(box);
            // Rails are left out because the two checks above already measure the distance to
            // them.
            if (v.Owner.name.StartsWith("Rail ", StringComparison.Ordinal)) continue;
            // The upgrade pad itself, which is built on the spot.
            if (v.Owner.name == Stations.UpgradePadName) continue;
            // Distance from a point to a rectangle, 0 inside it: with the spot at x = 0.5 and a
            // box from 2 to 4, dx is 1.5.
            float dx = MathF.Max(0f, MathF.Max(v.Min.X - at.X, at.X - v.Max.X));
            float dz = MathF.Max(0f, MathF.Max(v.Min.Y - at.Y, at.Y - v.Max.Y));
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) >= UpgradePadClearance,
                $"the upgrade spot is {MathF.Sqrt(dx * dx + dz * dz):0.00} from {v.Owner.name} on ship {level}");
        }
    }
}
