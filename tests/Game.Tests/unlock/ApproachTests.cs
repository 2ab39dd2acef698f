using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Ads;

namespace Deckhand.Game.Tests.Unlock;

/// <summary>
/// Every station on every ship serves a player standing at any of its sides that faces the open deck, right up against
/// what the player sees of it, and not a player a metre off.
/// </summary>
public class ApproachTests
{
    private static readonly Vector3[] Directions = [Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX];
    private static readonly string[] SideNames = ["bow", "starboard", "stern", "port"];

    /// <summary>Between the player's capsule and the station: touching, as a player pushing against it stands.</summary>
    private const float Touching = 0.05f;
    /// <summary>A player this far from the station walks past it.</summary>
    private const float Past = 1f;

    public static TheoryData<int> Ships() => new(Enumerable.Range(1, BuiltInData.ShipCount));

    /// <summary>Room for the player: on deck inside the rails and nothing solid within its radius.</summary>
    private static bool Standable(Vector3 feet, Vector2 deckHalf)
    {
        float r = PlayerCharacter.CapsuleRadius;
        float inX = deckHalf.X - ShipTemplates.RailThickness - r, inZ = deckHalf.Y - ShipTemplates.RailThickness - r;
        if (MathF.Abs(feet.X) > inX || MathF.Abs(feet.Z) > inZ) return false;
        return Physics.OverlapSphere(feet + new Vector3(0f, PlayerCharacter.CapsuleHeight / 2f, 0f), r,
            LayerMask.Of(Layers.Obstacle)).Count == 0;
    }

    /// <summary>
    /// What the player sees of a station, from above: every shape of it on deck below head height, leaving out the
    /// stations, spots and labels built on it and whatever reaches out over the rail (a rod's pole).
    /// </summary>
    private static (Vector3 Centre, Vector3 Half) Seen(Component station, Vector2 deckHalf)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var shape in station.GetComponentsInChildren<ShapeRenderer>(false))
        {
            if (Within(shape.transform, station.transform)) continue;
            var t = shape.transform;
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var corner = shape.offset + shape.size / 2f * new Vector3(i % 2 == 0 ? -1 : 1, i / 2 % 2 == 0 ? -1 : 1,
                    i / 4 == 0 ? -1 : 1);
                var p = t.TransformPoint(corner);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            float railX = deckHalf.X - ShipTemplates.RailThickness;
            if (lo.Y > PlayerCharacter.CapsuleHeight || hi.X > railX + 0.05f || lo.X < -railX - 0.05f) continue;
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        return (((min + max) / 2f) with { Y = 0f }, (max - min) / 2f);
    }

    /// <summary>Whether a shape belongs to something else built on the station: another station, the money mat, a spot, a label.</summary>
    private static bool Within(Transform shape, Transform station)
    {
        for (var p = shape.parent; p is not null && p != station; p = p.parent)
            if (p.GetComponent<CollectableTransferBase>() is not null || p.GetComponent<CollectMoneyArea>() is not null ||
                p.GetComponent<Fishing.FishingRodUpgrade>() is not null ||
                p.GetComponent<Canvas>() is not null)
                return true;
        return false;
    }

    /// <summary>A game on the ship with every station open.</summary>
    private static (HeadlessHost Host, Sdk.SdkServices Sdk) OnShip(int level) => Launch.ToGameScene(seed: 1, before: () =>
    {
        Launch.OpenEveryStation();
        AdsRig.StoreShip(level);
    });

    /// <summary>Puts the player at a deck point, standing still, and lets the physics see it there.</summary>
    private static void StandAt(HeadlessHost host, Transform player, Vector3 feet)
    {
        player.position = feet with { Y = player.position.Y };
        if (player.GetComponent<Rigidbody>() is { } body) body.velocity = Vector3.Zero;
        host.Step(3);
    }

    [Theory]
    [MemberData(nameof(Ships))]
    public void Every_station_serves_a_player_at_each_open_side_and_not_one_walking_past(int level)
    {
        var (host, sdk) = OnShip(level);
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        var player = w.FindWithTag("Player")!.transform;
        var holder = player.GetComponent<CollectableHolder>()!;
        var ship = player.GetComponent<Player.PlayerUpgradeShipController>()!.CurrentShipObject!;
        var deckHalf = ShipTemplates.DeckSize(level) / 2f;
        var clear = ship.transform.position;

        var stations = ship.GetComponentsInChildren<CollectableTransferBase>(false)
            .Where(s => s.GetComponent<BoxCollider>() is { isTrigger: true }).ToList();
        Assert.Contains(stations, s => s.name == "Bait Machine");
        var failures = new List<string>();
        int served = 0;
        foreach (var station in stations)
        {
            var (centre, half) = Seen(station, deckHalf);
            int open = 0;
            for (int side = 0; side < 4; side++)
            {
                var d = Directions[side];
                float toEdge = MathF.Abs(d.X) * half.X + MathF.Abs(d.Z) * half.Z;
                var against = centre + d * (toEdge + PlayerCharacter.CapsuleRadius + Touching);
                if (!Standable(against, deckHalf)) continue;
                open++;

                StandAt(host, player, clear);
                StandAt(host, player, against);
                if (!station.HolderDatas.Any(h => h.holder == holder))
                    failures.Add($"{station.name} ignores a player against its {SideNames[side]} side at {against}");
                else served++;

                var past = centre + d * (toEdge + PlayerCharacter.CapsuleRadius + Past);
                if (!Standable(past, deckHalf)) continue;
                StandAt(host, player, clear);
                StandAt(host, player, past);
                if (station.HolderDatas.Any(h => h.holder == holder))
                    failures.Add($"{station.name} serves a player {Past} m off its {SideNames[side]} side at {past}");
            }
            // Every station can be reached from somewhere on deck.
            if (open == 0) failures.Add($"{station.name} has no open side");
        }
        Assert.True(failures.Count == 0, $"ship {level}:\n" + string.Join("\n", failures));
        Assert.True(served >= stations.Count);
        Assert.Empty(w.Log.Errors);
    }

    public static TheoryData<int, string> WoodTrade()
    {
        var data = new TheoryData<int, string>();
        for (int level = 1; level < BuiltInData.ShipCount; level++)
            foreach (var station in new[] { "Wood Machine", "Upgrade Box" }) data.Add(level, station);
        return data;
    }

    /// <summary>
    /// Seen from the camera a player on the far side of the wood machine or the box stands behind it: the caption rises
    /// above the player there, and stays low at the other open sides.
    /// </summary>
    [Theory]
    [MemberData(nameof(WoodTrade))]
    public void The_caption_of_the_wood_trade_rises_over_a_player_on_its_far_side(int level, string name)
    {
        var (host, sdk) = OnShip(level);
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        var player = w.FindWithTag("Player")!.transform;
        var holder = player.GetComponent<CollectableHolder>()!;
        var area = w.FindObjectsOfType<CollectableTransferBase>(false).Single(a => a.name == name);
        var deckHalf = ShipTemplates.DeckSize(level) / 2f;
        var (centre, size) = Seen(area, deckHalf);
        float half = size.X;
        var label = area.GetComponent<global::UI.WorldLabel>()!;
        var canvas = label.caption!.GetComponent<Canvas>()!;

        // The far side is open deck on every ship: the station stands clear of the stations forward of it.
        Assert.True(Standable(centre + Directions[0] * (half + PlayerCharacter.CapsuleRadius + Touching), deckHalf),
            $"{name} has no room on its bow side");
        for (int side = 0; side < 4; side++)
        {
            var against = centre + Directions[side] * (half + PlayerCharacter.CapsuleRadius + Touching);
            if (!Standable(against, deckHalf)) continue;
            StandAt(host, player, Vector3.Zero);
            host.StepSeconds(1f);
            StandAt(host, player, against);
            host.StepSeconds(1f);
            Assert.Contains(area.HolderDatas, h => h.holder == holder);
            // Seen from the camera the player on the far side stands behind the station: its caption is drawn above the
            // player, or hides where it would have to move too far (LabelClearanceTests checks that no caption is
            // drawn over the player from any side); it never drops below its place.
            bool shown = canvas.alpha > 0f;
            if (side == 0) Assert.True(canvas.screenShift.Y < -20f || !shown, $"the caption stayed at {canvas.screenShift}");
            else Assert.True(canvas.screenShift.Y <= 0f, $"the caption dropped to {canvas.screenShift}");
        }
    }
}
